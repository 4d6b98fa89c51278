using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Dentmaker.Rendering;

/// <summary>
/// HUD shapes drawn as a few textured quads instead of the hundreds of small triangles raylib makes of them, which
/// a software renderer pays for one by one. Each picture holds what four-times edge smoothing would leave of the
/// shape in every pixel, worked out here once from raylib's own outlines and the four sample points (see
/// <see cref="SampleCanvas"/>): a rounded rectangle by its corners, an icon whole.
/// A picture is made once its shape has been drawn the same way two frames running, and reaches the GPU at the
/// start of the next frame; until then the shape is drawn as before. The pictures share one texture, which starts
/// afresh when it is full.
/// </summary>
internal sealed unsafe class HudPictures : IDisposable
{
    // Raylib's own corner, as the HUD's panels draw it.
    private const int PanelSegments = 10;

    // Larger shapes are drawn as they always were.
    private const int LargestPicture = 256;

    // A picture is an icon, or one corner of a rounded rectangle (1 to 4, clockwise from the top left).
    private const int Icon = 10;

    /// <summary>What a picture shows: its kind, its size, and where it sits in its first pixel.</summary>
    internal readonly record struct Key(int Kind, string? Name, float W, float H, float Radius, float Fx, float Fy, uint Tint);

    /// <summary>Where a picture lies in the texture, and how far its first drawn pixel lies from its block's corner.</summary>
    private readonly struct Entry(int x, int y, int w, int h, int dx = 0, int dy = 0)
    {
        public readonly int X = x, Y = y, W = w, H = h, Dx = dx, Dy = dy;
    }

    private Texture2D _atlas;
    private readonly Dictionary<Key, Entry> _entries = new();
    private HashSet<Key> _seen = new(), _seenBefore = new();
    private readonly HashSet<Key> _refused = new();
    private readonly List<(Key Key, Entry At, byte[] Pixels)> _pending = new();
    private readonly SampleCanvas _canvas = new();
    private readonly (Key Key, Vector2 At)[] _corners = new (Key, Vector2)[4];
    private readonly Rectangle[] _rects = new Rectangle[3];
    private int _shelfX, _shelfY, _shelfH;
    private bool _full;

    /// <summary>Whether a picture is made and put on the GPU the first time it is asked for (a run that draws one frame).</summary>
    public bool AtOnce { get; set; }

    /// <summary>Whether the frame smooths edges four times, as the pictures then do; a change makes them afresh.</summary>
    public bool Smoothed
    {
        get => _canvas.Smoothed;
        set
        {
            if (value == _canvas.Smoothed) return;
            _canvas.Smoothed = value;
            Reset();
            _seen.Clear();
            _seenBefore.Clear();
            _refused.Clear();
        }
    }

    private int _size;
    private long _frame, _resetAt;

    private void Load(int size)
    {
        // No picture to copy from: only the parts that pictures are written into are ever drawn.
        _atlas = new Texture2D
        {
            Id = Rlgl.LoadTexture(null, size, size, PixelFormat.UncompressedR8G8B8A8, 1),
            Width = size,
            Height = size,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        _size = size;
        if (_atlas.Id == 0) return;
        Raylib.SetTextureFilter(_atlas, TextureFilter.Point);
        Reset();
    }

    private void Reset()
    {
        _entries.Clear();
        _pending.Clear();
        (_shelfX, _shelfY, _shelfH) = (0, 0, 0);
        _full = false;
    }

    /// <summary>At the start of a frame, before anything is drawn: the pictures made last frame go to the GPU.</summary>
    /// <param name="height">The window's height: the HUD of up to 800 lines fits 512 × 512 pixels (1 MB), a larger one twice that.</param>
    public void BeginFrame(int height)
    {
        _frame++;
        if (_size == 0) Load(height <= 800 ? 512 : 1024);
        if (_atlas.Id == 0) return;
        // Last frame's misses become the ones seen before; the older set is emptied for this frame's.
        (_seenBefore, _seen) = (_seen, _seenBefore);
        _seen.Clear();
        foreach (var (key, at, pixels) in _pending) Upload(key, at, pixels);
        _pending.Clear();
        // Full: made afresh as they are next drawn, but not over and over; a HUD that outgrows the picture is
        // drawn as shapes meanwhile.
        if (_full && _frame - _resetAt > 600)
        {
            Reset();
            _resetAt = _frame;
        }
    }

    private void Upload(Key key, Entry at, byte[] pixels)
    {
        if (at.W > 0 && at.H > 0)
            fixed (byte* p = pixels) Raylib.UpdateTextureRec(_atlas, new Rectangle(at.X, at.Y, at.W, at.H), p);
        _entries[key] = at;
    }

    // ---- rounded rectangles ----

    /// <summary>Draws a rounded rectangle (top-left origin, radius in pixels); false when raylib is to draw it.</summary>
    public bool DrawRounded(Rectangle r, float radius, RColor color)
    {
        if (_atlas.Id == 0) return false;
        var (corners, rects) = (_corners, _rects);
        var count = Layout(r, radius, corners, rects);
        if (count < 0) return false;
        Span<Entry> found = stackalloc Entry[4];
        for (var k = 0; k < 4; k++)
            if (!Find(corners[k].Key, out found[k])) return false;
        for (var k = 0; k < 4; k++) Quad(found[k], corners[k].At.X, corners[k].At.Y, color);
        for (var i = 0; i < count; i++) Raylib.DrawRectangleRec(rects[i], color);
        return true;
    }

    /// <summary>
    /// A rounded rectangle as four corner blocks of whole pixels, each from its picture, and up to three plain
    /// rectangles whose inner edges lie on pixel lines, so no sample is covered twice: the straight edges stay raylib's
    /// own, so shapes laid over one another along an edge blend as they always did. Returns the rectangles' count, or
    /// -1 for a shape too round to divide (its corners would share pixels).
    /// </summary>
    internal static int Layout(Rectangle r, float radius, Span<(Key Key, Vector2 At)> corners, Span<Rectangle> rects)
    {
        radius = Math.Min(radius, Math.Min(r.Width, r.Height) * 0.5f);
        if (radius <= 0f) return -1;
        var (left, right) = (r.X + radius, r.X + r.Width - radius);
        var (top, bottom) = (r.Y + radius, r.Y + r.Height - radius);
        var (innerLeft, innerRight) = (MathF.Ceiling(left), MathF.Floor(right));
        var (innerTop, innerBottom) = (MathF.Ceiling(top), MathF.Floor(bottom));
        if (innerLeft > innerRight || innerTop > innerBottom) return -1;
        // A corner's coverage depends only on where its centre sits in its pixel.
        Span<(float Cx, float Cy)> centres = [(left, top), (right, top), (right, bottom), (left, bottom)];
        for (var k = 0; k < 4; k++)
        {
            var (cx, cy) = centres[k];
            var key = new Key(k + 1, null, 0f, 0f, radius, cx - MathF.Floor(cx), cy - MathF.Floor(cy), 0);
            var at = new Vector2(k is 0 or 3 ? MathF.Floor(cx - radius) : MathF.Floor(cx), k is 0 or 1 ? MathF.Floor(cy - radius) : MathF.Floor(cy));
            corners[k] = (key, at);
        }
        var count = 0;
        if (innerRight > innerLeft) rects[count++] = new Rectangle(innerLeft, r.Y, innerRight - innerLeft, r.Height);
        if (innerBottom > innerTop)
        {
            rects[count++] = new Rectangle(r.X, innerTop, innerLeft - r.X, innerBottom - innerTop);
            rects[count++] = new Rectangle(innerRight, innerTop, r.X + r.Width - innerRight, innerBottom - innerTop);
        }
        return count;
    }

    // ---- icons ----

    /// <summary>Draws an icon's shapes from its picture at the rectangle; false when they are to be drawn as shapes.</summary>
    public bool DrawIcon(string name, Rectangle rect, RColor tint, Func<SampleCanvas, Rectangle, bool> paint)
    {
        if (_atlas.Id == 0) return false;
        var x0 = MathF.Floor(rect.X);
        var y0 = MathF.Floor(rect.Y);
        var key = new Key(Icon, name, rect.Width, rect.Height, 0f, rect.X - x0, rect.Y - y0, (uint)(tint.R << 24 | tint.G << 16 | tint.B << 8 | tint.A));
        if (!Find(key, out var e, paint)) return false;
        Quad(e, x0, y0, RColor.White);
        return true;
    }

    private void Quad(in Entry e, float x, float y, RColor color)
    {
        if (e.W > 0 && e.H > 0) Raylib.DrawTextureRec(_atlas, new Rectangle(e.X, e.Y, e.W, e.H), new Vector2(x + e.Dx, y + e.Dy), color);
    }

    private bool Find(Key key, out Entry entry, Func<SampleCanvas, Rectangle, bool>? paint = null)
    {
        if (_entries.TryGetValue(key, out entry)) return true;
        _seen.Add(key);
        if (_full || (!AtOnce && !_seenBefore.Contains(key)) || _refused.Contains(key)) return false;
        foreach (var p in _pending)
            if (p.Key == key) return false;
        var (w, h) = Size(key);
        if (w > LargestPicture || h > LargestPicture) return false;
        _canvas.Begin(w, h);
        if (paint == null) PaintCorner(_canvas, key);
        else if (!paint(_canvas, new Rectangle(key.Fx, key.Fy, key.W, key.H)))
        {
            if (_refused.Count < 256) _refused.Add(key);
            return false;
        }
        var pixels = _canvas.Pixels();
        // Only the part that shows is kept and drawn: an icon's clear margins would cost as much to fill as its shapes.
        var (dx, dy) = (0, 0);
        if (paint != null) (pixels, dx, dy, w, h) = Trimmed(pixels, w, h);
        if (!Place(w, h, out entry)) return false;
        entry = new Entry(entry.X, entry.Y, w, h, dx, dy);
        if (AtOnce)
        {
            // Whatever is already batched was drawn from other parts of the picture.
            Upload(key, entry, pixels);
            return true;
        }
        _pending.Add((key, entry, pixels));
        return false;
    }

    /// <summary>The smallest rectangle of a picture that holds every pixel that shows, and where it starts.</summary>
    private static (byte[] Pixels, int Dx, int Dy, int W, int H) Trimmed(byte[] pixels, int w, int h)
    {
        int x0 = w, y0 = h, x1 = -1, y1 = -1;
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        {
            if (pixels[(y * w + x) * 4 + 3] == 0) continue;
            (x0, y0, x1, y1) = (Math.Min(x0, x), Math.Min(y0, y), Math.Max(x1, x), Math.Max(y1, y));
        }
        if (x1 < 0) return ([], 0, 0, 0, 0);
        var (tw, th) = (x1 - x0 + 1, y1 - y0 + 1);
        if (tw == w && th == h) return (pixels, 0, 0, w, h);
        var trimmed = new byte[tw * th * 4];
        for (var y = 0; y < th; y++) Array.Copy(pixels, ((y0 + y) * w + x0) * 4, trimmed, y * tw * 4, tw * 4);
        return (trimmed, x0, y0, tw, th);
    }

    internal static (int W, int H) Size(Key key)
    {
        if (key.Kind == Icon) return ((int)MathF.Ceiling(key.Fx + key.W), (int)MathF.Ceiling(key.Fy + key.H));
        // A corner's block runs from its centre's pixel out to the pixel the outline ends in.
        var w = key.Kind is 1 or 4 ? (int)(MathF.Ceiling(key.Fx) - MathF.Floor(key.Fx - key.Radius)) : (int)MathF.Ceiling(key.Fx + key.Radius);
        var h = key.Kind is 1 or 2 ? (int)(MathF.Ceiling(key.Fy) - MathF.Floor(key.Fy - key.Radius)) : (int)MathF.Ceiling(key.Fy + key.Radius);
        return (Math.Max(1, w), Math.Max(1, h));
    }

    private bool Place(int w, int h, out Entry entry)
    {
        entry = default;
        if (w > _size) return false;
        if (_shelfX + w > _size) (_shelfX, _shelfY, _shelfH) = (0, _shelfY + _shelfH + 1, 0);
        if (_shelfY + h > _size)
        {
            _full = true;
            return false;
        }
        entry = new Entry(_shelfX, _shelfY, w, h);
        _shelfX += w + 1;
        _shelfH = Math.Max(_shelfH, h);
        return true;
    }

    /// <summary>One corner of a rounded rectangle as raylib outlines it, in white, in its block's own place.</summary>
    internal static void PaintCorner(SampleCanvas canvas, Key key)
    {
        var r = key.Radius;
        // Its centre where it sits in the block; the other corners far off beyond the block.
        var cx = key.Kind is 1 or 4 ? key.Fx - MathF.Floor(key.Fx - r) : key.Fx;
        var cy = key.Kind is 1 or 2 ? key.Fy - MathF.Floor(key.Fy - r) : key.Fy;
        const float far = 1e4f;
        var left = key.Kind is 1 or 4 ? cx : -far;
        var right = key.Kind is 2 or 3 ? cx : far;
        var top = key.Kind is 1 or 2 ? cy : -far;
        var bottom = key.Kind is 3 or 4 ? cy : far;
        canvas.Shape(SampleCanvas.Rounded(left, top, right, bottom, r, PanelSegments), RColor.White);
    }

    public void Dispose()
    {
        if (_atlas.Id == 0) return;
        Raylib.UnloadTexture(_atlas);
        _atlas = default;
    }
}
