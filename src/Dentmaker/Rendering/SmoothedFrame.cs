using Raylib_cs;

namespace Dentmaker.Rendering;

/// <summary>
/// Four-times edge smoothing in a picture of our own, resolved into the window as the frame ends. The window's
/// own smoothing is fixed when the window opens, so a level that wanted it otherwise had to wait for the next
/// start, and every window paid its start-up cost and its buffers even where AUTO then picked a level without
/// it. This one comes and goes with the level.
/// The window's own buffers lie top row first, and a renderer smooths in the buffer's own rows, so a picture of
/// ours drawn the usual way up would put the four samples of every pixel mirrored, and every smoothed edge would
/// come out a shade apart. It is drawn upside down instead (the projection turned over, and with it which
/// winding faces the camera), smoothed just as the window is, and turned back as it is resolved into the window.
/// </summary>
internal sealed unsafe class SmoothedFrame : IDisposable
{
    private const uint Framebuffer = 0x8D40, ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Renderbuffer = 0x8D41;
    private const uint Rgba8 = 0x8058, Depth24Stencil8 = 0x88F0;
    private const uint ColorAttachment0 = 0x8CE0, DepthStencilAttachment = 0x821A;
    private const uint ColorBufferBit = 0x4000, Nearest = 0x2600, Complete = 0x8CD5;
    private const int Samples = 4;

    // The slots of raylib's GL loader (see RaylibGl) this needs.
    private static readonly string[] Names =
    [
        "glad_glGenFramebuffers", "glad_glDeleteFramebuffers", "glad_glBindFramebuffer", "glad_glCheckFramebufferStatus",
        "glad_glGenRenderbuffers", "glad_glDeleteRenderbuffers", "glad_glBindRenderbuffer",
        "glad_glRenderbufferStorageMultisample", "glad_glFramebufferRenderbuffer", "glad_glBlitFramebuffer",
        "glad_glFrontFace", "glad_glGetIntegerv", "glad_glGetError",
    ];
    private const uint Clockwise = 0x0900, AntiClockwise = 0x0901, Viewport = 0x0BA2;

    private static nint[]? s_slots;

    /// <summary>Whether raylib exports what this needs; asked before the window opens, which opens with its own smoothing otherwise.</summary>
    public static bool Available => Slots() != null;

    private static nint[]? Slots()
    {
        if (s_slots != null) return s_slots.Length == 0 ? null : s_slots;
        var slots = new nint[Names.Length];
        for (var i = 0; i < slots.Length; i++)
            if ((slots[i] = RaylibGl.Slot(Names[i])) == 0)
            {
                slots = [];
                break;
            }
        s_slots = slots;
        return slots.Length == 0 ? null : slots;
    }

    private static nint Entry(int i) => *(nint*)Slots()![i];

    // GL's entry points, in the order of Names.
    private static delegate* unmanaged<int, uint*, void> GenFramebuffers => (delegate* unmanaged<int, uint*, void>)Entry(0);
    private static delegate* unmanaged<int, uint*, void> DeleteFramebuffers => (delegate* unmanaged<int, uint*, void>)Entry(1);
    private static delegate* unmanaged<uint, uint, void> BindFramebuffer => (delegate* unmanaged<uint, uint, void>)Entry(2);
    private static delegate* unmanaged<uint, uint> CheckFramebufferStatus => (delegate* unmanaged<uint, uint>)Entry(3);
    private static delegate* unmanaged<int, uint*, void> GenRenderbuffers => (delegate* unmanaged<int, uint*, void>)Entry(4);
    private static delegate* unmanaged<int, uint*, void> DeleteRenderbuffers => (delegate* unmanaged<int, uint*, void>)Entry(5);
    private static delegate* unmanaged<uint, uint, void> BindRenderbuffer => (delegate* unmanaged<uint, uint, void>)Entry(6);
    private static delegate* unmanaged<uint, int, uint, int, int, void> RenderbufferStorageMultisample => (delegate* unmanaged<uint, int, uint, int, int, void>)Entry(7);
    private static delegate* unmanaged<uint, uint, uint, uint, void> FramebufferRenderbuffer => (delegate* unmanaged<uint, uint, uint, uint, void>)Entry(8);
    private static delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> BlitFramebuffer => (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)Entry(9);
    private static delegate* unmanaged<uint, void> FrontFace => (delegate* unmanaged<uint, void>)Entry(10);
    private static delegate* unmanaged<uint, int*, void> GetIntegerv => (delegate* unmanaged<uint, int*, void>)Entry(11);
    private static delegate* unmanaged<uint> GetError => (delegate* unmanaged<uint>)Entry(12);

    private uint _fbo, _color, _depth;
    // Where a driver will not resolve and turn over in one blit: the resolved picture, the right way round for it.
    private uint _flatFbo, _flatColor;
    private int _w, _h;
    private bool _failed, _unchecked, _twoSteps;

    /// <summary>Whether this frame is being drawn into the smoothed picture.</summary>
    public bool On { get; private set; }

    /// <summary>Whether what is drawn now goes into the smoothed picture, which is drawn upside down (one picture at a time, as there is one GL context).</summary>
    public static bool UpsideDown { get; private set; }

    // The picture's pixels to one of the frame's: more than 1 where the window's buffer is finer than its size
    // (a Retina screen, where raylib sets the viewport that much larger).
    private static float s_pixelScale = 1f;

    /// <summary>
    /// After a 3D view has set its projection, turns it over while the frame is drawn upside down; the view's end
    /// brings back the 2D one, already turned.
    /// </summary>
    public static void TurnProjection()
    {
        if (UpsideDown) Turn();
    }

    // Turns the picture's rows over: the y row of the projection is negated, which is exact, and so is turning back.
    private static void Turn()
    {
        var p = Rlgl.GetMatrixProjection();
        (p.M21, p.M22, p.M23, p.M24) = (-p.M21, -p.M22, -p.M23, -p.M24);
        Rlgl.SetMatrixProjection(p);
    }

    /// <summary>Clips to a rectangle given from the top left, as raylib's scissor mode does, in whichever picture is drawn into.</summary>
    public static void BeginClip(int x, int y, int width, int height)
    {
        if (!UpsideDown)
        {
            Raylib.BeginScissorMode(x, y, width, height);
            return;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        var s = s_pixelScale;
        Rlgl.Scissor((int)(x * s), (int)(y * s), (int)(width * s), (int)(height * s));
    }

    /// <summary>
    /// Right after the frame begins: with <paramref name="smooth"/> everything drawn goes to the smoothed picture of
    /// the window's size until <see cref="Resolve"/>; without it the picture's memory is given back.
    /// </summary>
    public void Begin(int width, int height, bool smooth)
    {
        On = false;
        if (!smooth || _failed || !Available)
        {
            Free();
            return;
        }
        // The picture is as large as the viewport raylib set for the window, which is the window's buffer: on a
        // Retina screen that is the frame's size times the screen's scale.
        var viewport = stackalloc int[4];
        GetIntegerv(Viewport, viewport);
        var (pw, ph) = viewport[2] > 0 && viewport[3] > 0 ? (viewport[2], viewport[3]) : (width, height);
        s_pixelScale = pw / (float)Math.Max(1, width);
        (width, height) = (pw, ph);
        if (_fbo == 0 || width != _w || height != _h)
        {
            Free();
            if (!Make(width, height))
            {
                // Drawn without smoothing rather than not at all; said once.
                _failed = true;
                Free();
                Raylib.TraceLog(TraceLogLevel.Warning, "Edge smoothing could not be set up; the frame is drawn without it.");
                return;
            }
            _unchecked = true;
        }
        Enter();
    }

    private void Enter()
    {
        Rlgl.DrawRenderBatchActive();
        BindFramebuffer(Framebuffer, _fbo);
        FrontFace(Clockwise);
        Turn();
        On = UpsideDown = true;
    }

    /// <summary>
    /// Puts what was drawn so far into the window (drawn into the window itself, it is handed to the renderer) and
    /// draws on into the window; <see cref="Resume"/> goes back.
    /// </summary>
    public void Resolve()
    {
        Rlgl.DrawRenderBatchActive();
        if (!On) return;
        Turn();
        FrontFace(AntiClockwise);
        BindFramebuffer(ReadFramebuffer, _fbo);
        BindFramebuffer(DrawFramebuffer, 0);
        // Desktop GL lets a resolve turn the picture over; GL ES does not, and a driver that reads the rules that
        // way would leave the window unpainted. The first resolve after the picture is made is checked, and where
        // it was refused the picture is resolved first and turned over in a second, plain copy: the same pixels.
        var check = _unchecked;
        _unchecked = false;
        for (var i = 0; check && i < 16 && GetError() != 0; i++) { }
        if (!_twoSteps)
        {
            Blit(0, _h, _w, 0);
            if (check && GetError() != 0)
            {
                _twoSteps = true;
                Raylib.TraceLog(TraceLogLevel.Info, "Edge smoothing: the driver resolves and turns the picture over in two steps.");
            }
        }
        if (_twoSteps && !ResolveInTwoSteps(check))
        {
            _failed = true;
            Raylib.TraceLog(TraceLogLevel.Warning, "Edge smoothing could not be put into the window; the frame is drawn without it.");
        }
        BindFramebuffer(Framebuffer, 0);
        On = UpsideDown = false;
    }

    private void Blit(int toX0, int toY0, int toX1, int toY1) => BlitFramebuffer(0, 0, _w, _h, toX0, toY0, toX1, toY1, ColorBufferBit, Nearest);

    // The smoothed picture resolved into a plain one as it lies, then that copied into the window turned over;
    // false when even that was refused (looked at only with check).
    private bool ResolveInTwoSteps(bool check)
    {
        if (_flatFbo == 0 && !MakeFlat()) return false;
        BindFramebuffer(ReadFramebuffer, _fbo);
        BindFramebuffer(DrawFramebuffer, _flatFbo);
        Blit(0, 0, _w, _h);
        BindFramebuffer(ReadFramebuffer, _flatFbo);
        BindFramebuffer(DrawFramebuffer, 0);
        Blit(0, _h, _w, 0);
        return !check || GetError() == 0;
    }

    /// <summary>After a <see cref="Resolve"/> in mid-frame (a screenshot): drawing goes on into the smoothed picture.</summary>
    public void Resume()
    {
        if (_fbo == 0 || _failed) return;
        Enter();
    }

    private bool Make(int width, int height)
    {
        if (Entry(0) == 0) return false;
        (_w, _h) = (width, height);
        _color = NewRenderbuffer(Samples, Rgba8);
        _depth = NewRenderbuffer(Samples, Depth24Stencil8);
        var drawingTo = Rlgl.GetActiveFramebuffer();
        var complete = NewFramebuffer(_color, _depth, out _fbo);
        BindFramebuffer(Framebuffer, drawingTo);
        return complete;
    }

    private bool MakeFlat()
    {
        _flatColor = NewRenderbuffer(0, Rgba8);
        return NewFramebuffer(_flatColor, 0, out _flatFbo);
    }

    private uint NewRenderbuffer(int samples, uint format)
    {
        uint id;
        GenRenderbuffers(1, &id);
        BindRenderbuffer(Renderbuffer, id);
        RenderbufferStorageMultisample(Renderbuffer, samples, format, _w, _h);
        BindRenderbuffer(Renderbuffer, 0);
        return id;
    }

    // A framebuffer of the colour (and the depth, if any) given, left bound; whether it is complete.
    private static bool NewFramebuffer(uint color, uint depth, out uint fbo)
    {
        uint id;
        GenFramebuffers(1, &id);
        fbo = id;
        BindFramebuffer(Framebuffer, id);
        FramebufferRenderbuffer(Framebuffer, ColorAttachment0, Renderbuffer, color);
        if (depth != 0) FramebufferRenderbuffer(Framebuffer, DepthStencilAttachment, Renderbuffer, depth);
        return CheckFramebufferStatus(Framebuffer) == Complete;
    }

    private void Free()
    {
        if (_fbo == 0 && _color == 0 && _depth == 0 && _flatFbo == 0 && _flatColor == 0) return;
        uint fbo = _fbo, color = _color, depth = _depth, flatFbo = _flatFbo, flatColor = _flatColor;
        if (fbo != 0) DeleteFramebuffers(1, &fbo);
        if (flatFbo != 0) DeleteFramebuffers(1, &flatFbo);
        if (color != 0) DeleteRenderbuffers(1, &color);
        if (depth != 0) DeleteRenderbuffers(1, &depth);
        if (flatColor != 0) DeleteRenderbuffers(1, &flatColor);
        (_fbo, _color, _depth, _flatFbo, _flatColor, _w, _h) = (0, 0, 0, 0, 0, 0, 0);
    }

    public void Dispose()
    {
        On = UpsideDown = false;
        Free();
    }
}
