using System.Runtime.InteropServices;

namespace Dentmaker;

/// <summary>
/// Finds out, before raylib is asked, whether a window can open at all. raylib's window library crashes
/// the process when it cannot reach a display, so a missing display must be caught here.
/// </summary>
internal static unsafe class DisplayCheck
{
    /// <summary>
    /// The size of the monitor a new window opens on, as the check found it (null when it could not tell), so the
    /// window can open at its size at once: a window sized after it opens has the renderer make its buffers anew
    /// before it frees the old ones.
    /// </summary>
    public static (int Width, int Height)? PrimaryMonitor { get; private set; }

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
            PrimaryMonitor = MonitorSize(x11, connection);
            ((delegate* unmanaged[Cdecl]<IntPtr, int>)close)(connection);
            return true;
        }
        finally
        {
            NativeLibrary.Free(x11);
        }
    }

    // XRRMonitorInfo: name (an Atom), primary, automatic, noutput, x, y, width, height, mwidth, mheight, outputs.
    private const int MonitorInfoSize = 56, PrimaryAt = 8, WidthAt = 28, HeightAt = 32;

    /// <summary>
    /// The primary monitor's size, which the window library centres a new window on: from RandR's monitors when
    /// the library is there, else the X screen's size.
    /// </summary>
    private static (int, int)? MonitorSize(IntPtr x11, IntPtr connection)
    {
        if (!NativeLibrary.TryGetExport(x11, "XDefaultScreen", out var defaultScreen) || !NativeLibrary.TryGetExport(x11, "XRootWindow", out var rootWindow)
            || !NativeLibrary.TryGetExport(x11, "XDisplayWidth", out var displayWidth) || !NativeLibrary.TryGetExport(x11, "XDisplayHeight", out var displayHeight))
            return null;
        var screen = ((delegate* unmanaged[Cdecl]<IntPtr, int>)defaultScreen)(connection);
        var root = ((delegate* unmanaged[Cdecl]<IntPtr, int, nuint>)rootWindow)(connection, screen);
        (int, int)? size = (((delegate* unmanaged[Cdecl]<IntPtr, int, int>)displayWidth)(connection, screen),
            ((delegate* unmanaged[Cdecl]<IntPtr, int, int>)displayHeight)(connection, screen));
        // Left loaded: closing the display calls back into it, and the window library loads it again anyway.
        if (!NativeLibrary.TryLoad("libXrandr.so.2", out var randr)
            || !NativeLibrary.TryGetExport(randr, "XRRGetMonitors", out var getMonitors) || !NativeLibrary.TryGetExport(randr, "XRRFreeMonitors", out var freeMonitors))
            return size;
        int count;
        var monitors = ((delegate* unmanaged[Cdecl]<IntPtr, nuint, int, int*, byte*>)getMonitors)(connection, root, 1, &count);
        if (monitors == null) return size;
        // The one marked primary, else the first, as the window library takes them.
        var chosen = count > 0 ? 0 : -1;
        for (var i = 0; i < count; i++)
            if (*(int*)(monitors + i * MonitorInfoSize + PrimaryAt) != 0)
            {
                chosen = i;
                break;
            }
        if (chosen >= 0) size = (*(int*)(monitors + chosen * MonitorInfoSize + WidthAt), *(int*)(monitors + chosen * MonitorInfoSize + HeightAt));
        ((delegate* unmanaged[Cdecl]<byte*, void>)freeMonitors)(monitors);
        return size;
    }
}
