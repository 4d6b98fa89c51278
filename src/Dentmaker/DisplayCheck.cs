using System.Runtime.InteropServices;

namespace Dentmaker;

/// <summary>
/// Finds out, before raylib is asked, whether a window can open at all. raylib's window library crashes
/// the process when it cannot reach a display, so a missing display must be caught here.
/// </summary>
internal static unsafe class DisplayCheck
{
    /// <summary>True when a window can probably open; otherwise <paramref name="why"/> says what is missing.</summary>
    public static bool CanOpenWindow(out string why)
    {
        why = "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;

        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
        {
            why = string.IsNullOrWhiteSpace(wayland)
                ? "neither DISPLAY nor WAYLAND_DISPLAY is set"
                : "the window needs X11 (XWayland) and DISPLAY is not set";
            return false;
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
        {
            why = "the X11 library libX11.so.6 is not installed (Debian: libx11-6)";
            return false;
        }
        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl))
        {
            why = "the OpenGL library libGL.so.1 is not installed (Debian: libgl1 libglx-mesa0 libgl1-mesa-dri)";
            return false;
        }
        NativeLibrary.Free(gl);
        try
        {
            if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
                return true;
            var connection = ((delegate* unmanaged[Cdecl]<sbyte*, IntPtr>)open)(null);
            if (connection == IntPtr.Zero)
            {
                why = $"cannot connect to the X display '{display}'";
                return false;
            }
            ((delegate* unmanaged[Cdecl]<IntPtr, int>)close)(connection);
            return true;
        }
        finally
        {
            NativeLibrary.Free(x11);
        }
    }
}
