namespace Dentmaker;

/// <summary>
/// The game's own icon: the red car with a dent in its door, on a yellow tile. It is drawn on the CPU
/// (no window needed) from a few shapes on a 100 × 100 grid, every pixel averaged over a grid of samples
/// so edges stay smooth from 16 px to 512 px. Small sizes drop the tile's margin and the finest details.
/// </summary>
public static partial class AppIcon
{
    /// <summary>The sizes a desktop asks for, in pixels.</summary>
    public static readonly int[] Sizes = [16, 24, 32, 48, 64, 128, 256, 512];

    /// <summary>Sizes handed to the window: the window manager picks the one that fits its title bar or task switcher.</summary>
    public static readonly int[] WindowSizes = [16, 24, 32, 48, 64, 128];

    /// <summary>The icon as straight (not premultiplied) RGBA bytes, row by row from the top.</summary>
    public static byte[] Render(int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 1);
        var shapes = Design(size <= 32);
        // Finer sampling where a pixel covers more of the design.
        var n = size <= 64 ? 8 : size <= 256 ? 4 : 3;
        var pixels = new byte[size * size * 4];
        var scale = 100f / size;
        var inv = 1f / (n * n);
        // The shapes that can reach a pixel, front first: a pixel of bare tile asks one shape, not all of them.
        var reaching = new Shape[shapes.Length];
        for (var py = 0; py < size; py++)
        {
            for (var px = 0; px < size; px++)
            {
                var count = 0;
                for (var i = shapes.Length - 1; i >= 0; i--)
                    if (shapes[i].Reaches(px * scale, py * scale, (px + 1) * scale, (py + 1) * scale)) reaching[count++] = shapes[i];
                float r = 0, g = 0, b = 0, a = 0;
                for (var sy = 0; sy < n; sy++)
                {
                    var y = (py + (sy + 0.5f) / n) * scale;
                    for (var sx = 0; sx < n; sx++)
                    {
                        var x = (px + (sx + 0.5f) / n) * scale;
                        // Painter's order: later shapes cover earlier ones.
                        for (var i = 0; i < count; i++)
                        {
                            var s = reaching[i];
                            if (!s.Contains(x, y)) continue;
                            r += s.R; g += s.G; b += s.B; a += 1f;
                            break;
                        }
                    }
                }
                var o = (py * size + px) * 4;
                if (a <= 0f) continue;
                pixels[o] = (byte)MathF.Round(r / a);
                pixels[o + 1] = (byte)MathF.Round(g / a);
                pixels[o + 2] = (byte)MathF.Round(b / a);
                pixels[o + 3] = (byte)MathF.Round(255f * a * inv);
            }
        }
        return pixels;
    }

    private abstract class Shape(uint rgb, (float X0, float Y0, float X1, float Y1) bounds)
    {
        // Nothing outside these bounds is inside the shape; the margin covers rounding at the edge.
        private const float Margin = 0.01f;

        public readonly float R = (rgb >> 16) & 0xFF, G = (rgb >> 8) & 0xFF, B = rgb & 0xFF;
        public readonly (float X0, float Y0, float X1, float Y1) Bounds = bounds;
        public abstract bool Contains(float x, float y);

        /// <summary>Whether any point of the rectangle may be inside the shape.</summary>
        public bool Reaches(float x0, float y0, float x1, float y1) =>
            x1 >= Bounds.X0 - Margin && x0 <= Bounds.X1 + Margin && y1 >= Bounds.Y0 - Margin && y0 <= Bounds.Y1 + Margin;
    }

    private static (float, float, float, float) Overlap((float X0, float Y0, float X1, float Y1) a, (float X0, float Y0, float X1, float Y1) b) =>
        (Math.Max(a.X0, b.X0), Math.Max(a.Y0, b.Y0), Math.Min(a.X1, b.X1), Math.Min(a.Y1, b.Y1));

    /// <summary>The box around a polygon's corners, given as x, y pairs.</summary>
    private static (float, float, float, float) Around(float[] xy)
    {
        var (x0, y0, x1, y1) = (float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);
        for (var i = 0; i < xy.Length; i += 2)
            (x0, y0, x1, y1) = (Math.Min(x0, xy[i]), Math.Min(y0, xy[i + 1]), Math.Max(x1, xy[i]), Math.Max(y1, xy[i + 1]));
        return (x0, y0, x1, y1);
    }

    private sealed class RoundedRect(float x0, float y0, float x1, float y1, float radius, uint rgb) : Shape(rgb, (x0, y0, x1, y1))
    {
        public override bool Contains(float x, float y)
        {
            if (x < x0 || x > x1 || y < y0 || y > y1) return false;
            var dx = Math.Max(Math.Max(x0 + radius - x, x - (x1 - radius)), 0f);
            var dy = Math.Max(Math.Max(y0 + radius - y, y - (y1 - radius)), 0f);
            return dx * dx + dy * dy <= radius * radius;
        }
    }

    private sealed class Ellipse(float cx, float cy, float rx, float ry, uint rgb) : Shape(rgb, (cx - rx, cy - ry, cx + rx, cy + ry))
    {
        public override bool Contains(float x, float y)
        {
            var dx = (x - cx) / rx;
            var dy = (y - cy) / ry;
            return dx * dx + dy * dy <= 1f;
        }
    }

    /// <summary>A part of another shape: what lies inside both.</summary>
    private sealed class Clipped(Shape shape, Shape clip, uint rgb) : Shape(rgb, Overlap(shape.Bounds, clip.Bounds))
    {
        public override bool Contains(float x, float y) => clip.Contains(x, y) && shape.Contains(x, y);
    }

    /// <summary>What lies inside a shape but outside another: a crescent from two ellipses.</summary>
    private sealed class Without(Shape shape, Shape hole, uint rgb) : Shape(rgb, shape.Bounds)
    {
        public override bool Contains(float x, float y) => shape.Contains(x, y) && !hole.Contains(x, y);
    }

    /// <summary>A polygon, inside by the even-odd rule.</summary>
    private sealed class Polygon(uint rgb, params float[] xy) : Shape(rgb, Around(xy))
    {
        public override bool Contains(float x, float y)
        {
            var inside = false;
            for (int i = 0, j = xy.Length - 2; i < xy.Length; j = i, i += 2)
            {
                float xi = xy[i], yi = xy[i + 1], xj = xy[j], yj = xy[j + 1];
                if ((yi > y) != (yj > y) && x < (xj - xi) * (y - yi) / (yj - yi) + xi) inside = !inside;
            }
            return inside;
        }
    }

    /// <summary>A thick straight stroke with round ends.</summary>
    private sealed class Stroke(float x0, float y0, float x1, float y1, float width, uint rgb)
        : Shape(rgb, (Math.Min(x0, x1) - width / 2, Math.Min(y0, y1) - width / 2, Math.Max(x0, x1) + width / 2, Math.Max(y0, y1) + width / 2))
    {
        public override bool Contains(float x, float y)
        {
            float vx = x1 - x0, vy = y1 - y0;
            var t = Math.Clamp(((x - x0) * vx + (y - y0) * vy) / (vx * vx + vy * vy), 0f, 1f);
            float dx = x - (x0 + t * vx), dy = y - (y0 + t * vy);
            return dx * dx + dy * dy <= width * width * 0.25f;
        }
    }

    private const uint Tile = 0xF6B93B, TileShade = 0xE0962A, Ground = 0x6E4A2A;
    private const uint Body = 0xD8382C, BodyShade = 0xA9261D, Glass = 0xBFE6F7, Tyre = 0x22252A, Hub = 0xB9BEC4;
    private const uint DentDark = 0x6E130D, DentFloor = 0xB22C21, DentRim = 0xF58A74, Headlight = 0xFFF1B0, Taillight = 0x7A0E0A;

    /// <summary>Back to front. <paramref name="small"/>: full-bleed tile, a larger car, no fine lines.</summary>
    private static Shape[] Design(bool small)
    {
        var m = small ? 0f : 4f;
        var tile = new RoundedRect(m, m, 100 - m, 100 - m, small ? 16f : 20f, Tile);
        var list = new List<Shape>
        {
            tile,
            new Clipped(new RoundedRect(0, 70, 100, 100, 0, TileShade), tile, TileShade),
            new Clipped(new RoundedRect(0, 82, 100, 86, 0, Ground), tile, Ground),
        };

        // The car, facing right; small icons get it a little larger.
        var k = small ? 1.1f : 1f;
        float X(float x) => 50 + (x - 50) * k;
        float Y(float y) => 56 + (y - 56) * k;
        float L(float l) => l * k;

        list.Add(new Polygon(Body, X(24), Y(52), X(34), Y(31), X(63), Y(31), X(76), Y(52)));
        list.Add(new RoundedRect(X(8), Y(48), X(92), Y(74), L(8), Body));
        list.Add(new RoundedRect(X(8), Y(64), X(92), Y(74), L(6), BodyShade));
        list.Add(new Polygon(Glass, X(31), Y(49), X(37.5f), Y(35), X(48), Y(35), X(48), Y(49)));
        list.Add(new Polygon(Glass, X(52), Y(49), X(52), Y(35), X(61), Y(35), X(70), Y(49)));
        list.Add(new RoundedRect(X(86), Y(53), X(92), Y(59), L(2), Headlight));
        list.Add(new RoundedRect(X(8), Y(53), X(12), Y(59), L(1.5f), Taillight));

        // The dent: a hollow pushed into the door. Light from above leaves its upper part in shadow and
        // catches the lower lip; small icons keep just a dark hollow, which still reads at 16 px.
        if (small)
        {
            list.Add(new Ellipse(X(50), Y(60), L(12), L(8.5f), DentRim));
            list.Add(new Ellipse(X(49.5f), Y(58.5f), L(11), L(7.5f), DentDark));
        }
        else
        {
            list.Add(new Ellipse(X(50), Y(59), L(13), L(8.5f), DentFloor));
            list.Add(new Without(new Ellipse(X(50), Y(58.5f), L(12), L(7.5f), 0), new Ellipse(X(51.5f), Y(61.5f), L(12), L(7), 0), DentDark));
            list.Add(new Without(new Ellipse(X(50), Y(60.5f), L(12.5f), L(7.5f), 0), new Ellipse(X(49), Y(58), L(12.5f), L(7.5f), 0), DentRim));
            // Creases running out from the hollow.
            list.Add(new Stroke(X(36.5f), Y(56), X(31), Y(53.5f), 1.6f, BodyShade));
            list.Add(new Stroke(X(63.5f), Y(56), X(69), Y(53), 1.6f, BodyShade));
            list.Add(new Stroke(X(58), Y(66.5f), X(62), Y(70), 1.6f, BodyShade));
        }

        foreach (var wx in new[] { 27f, 73f })
        {
            list.Add(new Ellipse(X(wx), Y(74), L(11), L(11), Tyre));
            list.Add(new Ellipse(X(wx), Y(74), L(small ? 4.5f : 4.8f), L(small ? 4.5f : 4.8f), Hub));
        }
        return list.ToArray();
    }
}
