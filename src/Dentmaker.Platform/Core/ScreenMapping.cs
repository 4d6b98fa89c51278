using System.Numerics;

namespace Dentmaker.Platform;

/// <summary>
/// From the window's pointer to the game's screen pixels, and the window's size on a monitor. Pure
/// functions: the window backend feeds them what the system reports.
/// </summary>
public static class ScreenMapping
{
    /// <summary>
    /// A pointer position in window coordinates (origin top left, in the window's own units, which on a
    /// high-DPI screen are points, not pixels) to drawing pixels with the origin at the bottom left.
    /// </summary>
    /// <param name="window">The window's size in its own units.</param>
    /// <param name="render">The drawing surface's size in pixels.</param>
    public static Vector2 WindowToScreen(Vector2 pointer, Vector2 window, Vector2 render)
    {
        var sx = window.X > 0 ? render.X / window.X : 1f;
        var sy = window.Y > 0 ? render.Y / window.Y : 1f;
        return new Vector2(pointer.X * sx, render.Y - pointer.Y * sy);
    }

    /// <summary>The share of a monitor a first window may take.</summary>
    public const float FirstWindowShare = 0.85f;

    /// <summary>
    /// The window at first start: 1280 × 720 where that fits within <see cref="FirstWindowShare"/> of the
    /// monitor, else the largest 16:9 size that does (never below 480 × 270).
    /// </summary>
    public static (int Width, int Height) FirstWindowSize(int monitorWidth, int monitorHeight)
    {
        if (monitorWidth <= 0 || monitorHeight <= 0) return (1280, 720);
        var maxW = monitorWidth * FirstWindowShare;
        var maxH = monitorHeight * FirstWindowShare;
        var w = Math.Min(1280f, Math.Min(maxW, maxH * 16f / 9f));
        var width = Math.Max(480, (int)MathF.Floor(w / 16f) * 16);
        return (width, width * 9 / 16);
    }

    /// <summary>Whether a remembered window still fits on the monitor it would open on.</summary>
    public static bool Fits(int width, int height, int monitorWidth, int monitorHeight) =>
        width >= 480 && height >= 270 && (monitorWidth <= 0 || width <= monitorWidth) && (monitorHeight <= 0 || height <= monitorHeight);
}
