using System.Numerics;
using RColor = Raylib_cs.Color;

namespace Dentmaker.Rendering;

/// <summary>
/// A small picture made on the CPU the way four-times edge smoothing makes it: every pixel has four sample points,
/// each shape is blended once into every sample it covers, and a pixel is the mean of its samples. Shapes are raylib's
/// own, outline for outline, so a picture drawn over the screen looks as the shapes drawn one by one did (only where
/// the screen under a pixel's samples differs, at an edge of what lies beneath, can it differ by a shade).
/// </summary>
internal sealed class SampleCanvas
{
    // Where four-times edge smoothing samples a pixel (the usual pattern), in the HUD's coordinates (y down); without
    // it, every sample is the pixel's centre.
    private static readonly Vector2[] FourSamples = [new(0.375f, 0.125f), new(0.875f, 0.375f), new(0.125f, 0.625f), new(0.625f, 0.875f)];
    private static readonly Vector2[] OneSample = [new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f)];
    private Vector2[] _samples = FourSamples;

    /// <summary>Whether the window smooths edges four times; without, a pixel is covered or not by its centre.</summary>
    public bool Smoothed
    {
        get => _samples == FourSamples;
        set => _samples = value ? FourSamples : OneSample;
    }

    private int _w, _h;
    // Per sample: the colour so far (premultiplied) and how much of what lies beneath still shows.
    private float[] _r = [], _g = [], _b = [], _through = [];
    private int[] _mark = [];
    private readonly List<int> _covered = new();
    private int _shape;

    /// <summary>Set by a painter that met a shape this canvas does not make.</summary>
    public bool Unsupported { get; set; }

    public void Begin(int w, int h)
    {
        (_w, _h) = (w, h);
        var n = w * h * 4;
        if (_r.Length < n)
        {
            // Room for a HUD-sized picture at once: growing step by step would leave large arrays behind each time.
            n = Math.Max(n, 128 * 128 * 4);
            (_r, _g, _b, _through, _mark) = (new float[n], new float[n], new float[n], new float[n], new int[n]);
            _shape = 0;
            n = w * h * 4;
        }
        Array.Clear(_r, 0, n);
        Array.Clear(_g, 0, n);
        Array.Clear(_b, 0, n);
        Array.Fill(_through, 1f, 0, n);
    }

    /// <summary>One shape: the union of its convex pieces, blended in one colour into every sample it covers.</summary>
    public void Shape(List<Vector2[]> pieces, RColor color)
    {
        _shape++;
        var covered = _covered;
        covered.Clear();
        foreach (var piece in pieces)
        {
            var sign = Orientation(piece);
            if (sign == 0f) continue;
            float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
            foreach (var v in piece)
            {
                minX = Math.Min(minX, v.X);
                minY = Math.Min(minY, v.Y);
                maxX = Math.Max(maxX, v.X);
                maxY = Math.Max(maxY, v.Y);
            }
            var (x0, y0) = (Math.Max(0, (int)MathF.Floor(minX)), Math.Max(0, (int)MathF.Floor(minY)));
            var (x1, y1) = (Math.Min(_w - 1, (int)MathF.Floor(maxX)), Math.Min(_h - 1, (int)MathF.Floor(maxY)));
            for (var y = y0; y <= y1; y++)
            for (var x = x0; x <= x1; x++)
            for (var s = 0; s < 4; s++)
            {
                var i = (y * _w + x) * 4 + s;
                if (_mark[i] == _shape) continue;
                if (!Inside(piece, sign, new Vector2(x + _samples[s].X, y + _samples[s].Y))) continue;
                _mark[i] = _shape;
                covered.Add(i);
            }
        }
        var a = color.A / 255f;
        var (r, g, b) = (color.R / 255f * a, color.G / 255f * a, color.B / 255f * a);
        foreach (var i in covered)
        {
            _r[i] = r + _r[i] * (1f - a);
            _g[i] = g + _g[i] * (1f - a);
            _b[i] = b + _b[i] * (1f - a);
            _through[i] *= 1f - a;
        }
    }

    /// <summary>The picture, four bytes a pixel, its colour not premultiplied, for drawing with ordinary blending.</summary>
    public byte[] Pixels()
    {
        var pixels = new byte[_w * _h * 4];
        for (var p = 0; p < _w * _h; p++)
        {
            float r = 0, g = 0, b = 0, through = 0;
            for (var s = 0; s < 4; s++)
            {
                r += _r[p * 4 + s];
                g += _g[p * 4 + s];
                b += _b[p * 4 + s];
                through += _through[p * 4 + s];
            }
            var alpha = 1f - through / 4f;
            if (alpha <= 0.5f / 255f) continue;
            var k = 1f / (4f * alpha);
            pixels[p * 4] = Byte(r * k);
            pixels[p * 4 + 1] = Byte(g * k);
            pixels[p * 4 + 2] = Byte(b * k);
            pixels[p * 4 + 3] = Byte(alpha);
        }
        return pixels;
    }

    private static byte Byte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);

    private static float Orientation(Vector2[] piece)
    {
        var area = 0f;
        for (var i = 0; i < piece.Length; i++)
        {
            var (a, b) = (piece[i], piece[(i + 1) % piece.Length]);
            area += a.X * b.Y - b.X * a.Y;
        }
        return MathF.Abs(area) < 1e-9f ? 0f : MathF.Sign(area);
    }

    private static bool Inside(Vector2[] piece, float sign, Vector2 p)
    {
        for (var i = 0; i < piece.Length; i++)
        {
            var (a, b) = (piece[i], piece[(i + 1) % piece.Length]);
            if (a == b) continue;
            var side = ((b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X)) * sign;
            if (side < 0f) return false;
            if (side > 0f) continue;
            // On the edge: a sample there belongs to the shape on its left or upper side only, as the renderer fills.
            var (nx, ny) = (-(b.Y - a.Y) * sign, (b.X - a.X) * sign);
            if (!(nx > 0f || (nx == 0f && ny > 0f))) return false;
        }
        return true;
    }

    // ---- raylib's shapes, vertex for vertex ----

    private const float SmoothCircleErrorRate = 0.5f;
    private const float Deg2Rad = MathF.PI / 180f;

    // The software renderer places vertices on a grid of 1/256 pixel.
    private static Vector2 Snap(float x, float y) => new(MathF.Round(x * 256f) / 256f, MathF.Round(y * 256f) / 256f);

    private static Vector2 At(Vector2 c, float degrees, float rx, float ry) =>
        Snap(c.X + MathF.Cos(Deg2Rad * degrees) * rx, c.Y + MathF.Sin(Deg2Rad * degrees) * ry);

    public static List<Vector2[]> Rect(float x, float y, float w, float h) =>
        [[Snap(x, y), Snap(x + w, y), Snap(x + w, y + h), Snap(x, y + h)]];

    public static List<Vector2[]> Triangle(Vector2 a, Vector2 b, Vector2 c) => [[Snap(a.X, a.Y), Snap(b.X, b.Y), Snap(c.X, c.Y)]];

    /// <summary>A thick line: the four corners raylib's strip has.</summary>
    public static List<Vector2[]> Line(Vector2 from, Vector2 to, float thick)
    {
        var d = to - from;
        var length = MathF.Sqrt(d.X * d.X + d.Y * d.Y);
        if (length <= 0f || thick <= 0f) return [];
        var scale = thick / (2 * length);
        var r = new Vector2(-scale * d.Y, scale * d.X);
        return [[Snap(from.X - r.X, from.Y - r.Y), Snap(from.X + r.X, from.Y + r.Y), Snap(to.X + r.X, to.Y + r.Y), Snap(to.X - r.X, to.Y - r.Y)]];
    }

    /// <summary>The convex outline of a rounded rectangle with its corner centres and radius.</summary>
    public static List<Vector2[]> Rounded(float left, float top, float right, float bottom, float r, int segments)
    {
        var points = new Vector2[4 * (segments + 1)];
        var n = 0;
        Span<(float X, float Y, float Angle)> corners = [(left, top, 180f), (right, top, 270f), (right, bottom, 0f), (left, bottom, 90f)];
        var step = 90f / segments;
        foreach (var (cx, cy, from) in corners)
            for (var i = 0; i <= segments; i++)
                points[n++] = At(new Vector2(cx, cy), from + step * i, r, r);
        return [points];
    }

    /// <summary>raylib's rounded rectangle from its roundness.</summary>
    public static List<Vector2[]> RoundedRect(float x, float y, float w, float h, float roundness, int segments)
    {
        if (roundness <= 0f) return Rect(x, y, w, h);
        roundness = Math.Min(1f, roundness);
        var r = (w > h ? h * roundness : w * roundness) / 2;
        if (r <= 0f) return [];
        return Rounded(x + r, y + r, x + w - r, y + h - r, r, segments);
    }

    private static int SegmentsFor(float radius, float from, float to, int segments)
    {
        var least = (int)MathF.Ceiling((to - from) / 90f);
        if (segments >= least) return segments;
        var th = MathF.Acos(2 * MathF.Pow(1 - SmoothCircleErrorRate / radius, 2) - 1);
        segments = (int)((to - from) * MathF.Ceiling(2 * MathF.PI / th) / 360f);
        return segments <= 0 ? least : segments;
    }

    public static List<Vector2[]> Sector(Vector2 c, float radius, float from, float to, int segments)
    {
        if (radius <= 0f) radius = 0.1f;
        if (to < from) (from, to) = (to, from);
        segments = SegmentsFor(radius, from, to, segments);
        var step = (to - from) / segments;
        var pieces = new List<Vector2[]>(segments);
        var centre = Snap(c.X, c.Y);
        for (var i = 0; i < segments; i++)
            pieces.Add([centre, At(c, from + step * (i + 1), radius, radius), At(c, from + step * i, radius, radius)]);
        return pieces;
    }

    public static List<Vector2[]> Ring(Vector2 c, float inner, float outer, float from, float to, int segments)
    {
        if (from == to) return [];
        if (outer < inner) (inner, outer) = (outer, inner);
        if (outer <= 0f) outer = 0.1f;
        if (to < from) (from, to) = (to, from);
        segments = SegmentsFor(outer, from, to, segments);
        if (inner <= 0f) return Sector(c, outer, from, to, segments);
        var step = (to - from) / segments;
        var pieces = new List<Vector2[]>(segments);
        for (var i = 0; i < segments; i++)
        {
            var (a, b) = (from + step * i, from + step * (i + 1));
            pieces.Add([At(c, a, outer, outer), At(c, a, inner, inner), At(c, b, inner, inner), At(c, b, outer, outer)]);
        }
        return pieces;
    }

    /// <summary>raylib's ellipse: thirty-six slices of ten degrees round a centre on whole pixels.</summary>
    public static List<Vector2[]> Ellipse(int cx, int cy, float rx, float ry)
    {
        var points = new Vector2[36];
        for (var i = 0; i < 36; i++) points[i] = At(new Vector2(cx, cy), i * 10, rx, ry);
        return [points];
    }
}
