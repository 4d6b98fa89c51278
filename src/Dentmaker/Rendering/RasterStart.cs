using Raylib_cs;

namespace Dentmaker.Rendering;

/// <summary>
/// Hands what is drawn so far to the renderer's fill, so a software renderer fills the sky while this thread
/// still prepares the world, and the world while it lays out the HUD. Mesa's software renderer queues
/// everything until a swap, a read-back or a change of render target, and then fills it on its own threads
/// while the caller waits; a clear of a tiny target of our own is such a change. It changes no pixel, and on a
/// graphics card it costs a clear of 16 pixels.
/// </summary>
internal sealed class RasterStart : IDisposable
{
    /// <summary>
    /// Up to these many pixels a start pays. Each start makes the renderer go over the picture once more, which costs
    /// by the pixel, while what it wins (this thread's work of preparing the next part) does not grow with the
    /// picture: measured on Mesa's software renderer at four threads, starting after the sky won 2–3 ms a frame at
    /// 1280 × 720 and lost about 2 at 1920 × 1080; starting after the world won about 1 ms at 1280 × 720, was even
    /// at 1920 × 1080 and lost about 4 at 2560 × 1440.
    /// </summary>
    public const float SkyPixels = 1.2e6f, WorldPixels = 2.5e6f;

    public static bool PaysAt(float width, float height, float most) => width * height <= most;

    private RenderTexture2D _target;

    public void Now()
    {
        Rlgl.DrawRenderBatchActive();
        var drawingTo = Rlgl.GetActiveFramebuffer();
        if (_target.Id == 0) _target = Raylib.LoadRenderTexture(4, 4);
        Rlgl.EnableFramebuffer(_target.Id);
        Rlgl.ClearColor(0, 0, 0, 0);
        Rlgl.ClearScreenBuffers();
        if (drawingTo != 0) Rlgl.EnableFramebuffer(drawingTo);
        else Rlgl.DisableFramebuffer();
    }

    public void Dispose()
    {
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        _target = default;
    }
}
