namespace Dentmaker.Platform;

/// <summary>The drawing surface's size in pixels.</summary>
public sealed class ScreenInfo
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
}
