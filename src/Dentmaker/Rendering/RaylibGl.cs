using System.Runtime.InteropServices;
using Raylib_cs;

namespace Dentmaker.Rendering;

/// <summary>
/// raylib's GL loader exports the slots it fills with GL's entry points as the window opens (glad_glBlitFramebuffer
/// and the like); GL calls that raylib does not wrap are made through them.
/// </summary>
internal static class RaylibGl
{
    private static readonly Lazy<nint> s_raylib = new(() => NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var raylib) ? raylib : 0);

    /// <summary>The address of raylib's slot named <paramref name="name"/>, or 0 when raylib does not export it.</summary>
    public static nint Slot(string name) =>
        s_raylib.Value != 0 && NativeLibrary.TryGetExport(s_raylib.Value, name, out var slot) ? slot : 0;
}
