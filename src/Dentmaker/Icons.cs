/*
 * Turns a sprite name, a rectangle and a tint into drawn shapes. Draw looks up a painter and hands
 * it a Pen, whose methods convert grid units to pixels and then either call raylib or add a shape
 * to a SampleCanvas. When HudPictures is present, the same painter can run more than once: through
 * Record to make the picture, then with a text-only Pen over it. Record gets its name, painter and
 * tint from fields, so Draw has to fill them before it calls DrawIcon. Painters hold no state and
 * layer back to front, so the order of their calls decides what stays visible.
 */
using System.Numerics;
using Dentmaker.Game;
using Dentmaker.Platform;
using Dentmaker.Rendering;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Dentmaker;

/// <summary>
/// The game's icons, drawn from raylib shapes by sprite name. Each is laid out on a 100 × 100 grid
/// (y down) that is fitted, centred, into the image's rectangle, and every colour is multiplied by the
/// image's colour as a tint.
/// </summary>
internal sealed class Icons
{
    private readonly TextPainter _text;
    private readonly HudPictures? _pictures;
    /// <summary>
    /// Keeps the shortened text for names without a painter, so Unknown cuts each name once and not
    /// on each draw.
    /// </summary>
    private readonly Dictionary<string, string> _initials = new();
    private readonly Func<SampleCanvas, Rectangle, bool> _record;

    // The icon being made into a picture: its name, its painter and its tint.
    private string _recordName = "";
    /// <summary>
    /// Null when the name has no painter; Paint then falls back to Unknown, in recording as in
    /// direct drawing.
    /// </summary>
    private Action<Icons, Pen>? _recordPaint;
    private RColor _recordTint;

    /// <summary>
    /// Without pictures, Draw skips recording and sends the shapes straight to raylib.
    /// </summary>
    public Icons(TextPainter text, HudPictures? pictures = null)
    {
        _text = text;
        _pictures = pictures;
        // The delegate is made once here; passing the method itself in Draw would create a new one
        // per call.
        _record = Record;
    }

    // One painter per sprite name: the item icons under their item names, then the controls' own.
    private static readonly Dictionary<string, Action<Icons, Pen>> Painters = new(StringComparer.Ordinal)
    {
        [TAG.HAMMER] = (_, p) => Hammer(p, 0, 0, 1f),
        [TAG.CROWBAR] = (_, p) => Crowbar(p),
        [TAG.VASE] = (_, p) => Vase(p),
        [TAG.MELON] = (_, p) => Melon(p),
        [TAG.LAPTOP] = (_, p) => Laptop(p),
        [TAG.LIQUOR] = (_, p) => Liquor(p),
        [TAG.WOODENBARREL] = (_, p) => WoodenBarrel(p),
        [TAG.BARREL] = (_, p) => RedBarrel(p),
        [TAG.POISON] = (_, p) => Poison(p),
        [TAG.M1A1] = (_, p) => M1A1(p),
        [TAG.GATLING] = (_, p) => Gatling(p),
        [TAG.M79] = (_, p) => M79(p),
        [TAG.REVOLVER] = (_, p) => Revolver(p),
        [TAG.ALPHA] = (_, p) => EmptySlot(p),
        [TAG.CAR1] = (_, p) => Hatchback(p),
        [TAG.CAR2] = (_, p) => Pickup(p),
        [TAG.CAR3] = (_, p) => SportsCar(p),
        [TAG.CAR4] = (_, p) => Van(p),
        ["CROSSHAIR"] = (_, p) => Crosshair(p),
        ["LOCK"] = (_, p) => Lock(p),
        ["TOOL"] = (_, p) => Wrench(p),
        ["ABILITY1"] = (i, p) => i.DoubleHammer(p),
        ["ABILITY2"] = (_, p) => Flame(p, 50, 50, 1f),
        ["COIN"] = (i, p) => i.Coin(p),
        ["RELOAD"] = (_, p) => Reload(p),
        ["CLOSE"] = (_, p) => Close(p),
    };

    /// <summary>Every sprite name with an icon of its own; any other name is drawn as its initials.</summary>
    public static IReadOnlyCollection<string> Known => Painters.Keys;

    /// <summary>Draws the icon called <paramref name="name"/> into a top-left-origin rectangle.</summary>
    public void Draw(string name, Rectangle rect, RColor tint)
    {
        // A fully transparent tint or an empty rectangle shows nothing, so it stops before any
        // lookup or recording. It also keeps the Pen's scale above zero.
        if (tint.A == 0 || rect.Width <= 0 || rect.Height <= 0) return;
        // The lookup is ordinal, so case counts: "COIN" has a painter, "coin" does not. A miss
        // leaves paint null, which is a valid value from here on.
        Painters.TryGetValue(name, out var paint);
        // DrawIcon receives a callback that takes only a canvas and a place, so the rest of the
        // request travels through the record fields. They must be set before the call.
        if (_pictures != null)
        {
            (_recordName, _recordPaint, _recordTint) = (name, paint, tint);
            // Its shapes as one picture, and any text over them as ever.
            if (_pictures.DrawIcon(name, rect, tint, _record))
            {
                // Runs the same painter again with its shapes switched off. Only painters that
                // call the text painter, such as Coin, put anything on screen here.
                Paint(name, paint, new Pen(rect, tint, PenMode.TextOnly));
                return;
            }
        }
        // Reached without pictures or when DrawIcon returned false; this one pass draws shapes and
        // text together.
        Paint(name, paint, new Pen(rect, tint));
    }

    /// <summary>
    /// Shared by direct drawing and Record, so both choose between painter and initials tile in the
    /// same way.
    /// </summary>
    private void Paint(string name, Action<Icons, Pen>? paint, Pen pen)
    {
        if (paint != null) paint(this, pen);
        else Unknown(pen, name);
    }

    /// <summary>Paints the icon being asked for into a picture, in the picture's own place; false when it cannot be.</summary>
    private bool Record(SampleCanvas canvas, Rectangle at)
    {
        // Cleared first because drawing only ever sets this flag; a value left by an earlier icon
        // would reject this one.
        canvas.Unsupported = false;
        // Uses the place given by the caller, not the rectangle passed to Draw, so the shapes land
        // where the picture is kept.
        Paint(_recordName, _recordPaint, new Pen(at, _recordTint, PenMode.Record, canvas));
        // False once a painter has used RoundOutline, as EmptySlot and Unknown do.
        return !canvas.Unsupported;
    }

    /// <summary>
    /// Shapes run in Draw and Record, text in Draw and TextOnly. A Record pass and a TextOnly pass
    /// together therefore cover what one Draw pass does.
    /// </summary>
    private enum PenMode { Draw, Record, TextOnly }

    /// <summary>
    /// Maps the 100 × 100 design grid into the target rectangle and tints colours. It draws the shapes, records them
    /// into a picture instead (text is then left for later), or draws only the text.
    /// </summary>
    private readonly struct Pen
    {
        /// <summary>
        /// The top-left corner of the fitted square in pixels, and the pixels per grid unit.
        /// </summary>
        private readonly float _x, _y, _s;
        private readonly RColor _tint;
        private readonly PenMode _mode;
        /// <summary>
        /// Goes with PenMode.Record. The shape methods choose canvas or raylib by whether this is
        /// null, not by the mode, so a recording Pen must be given one.
        /// </summary>
        private readonly SampleCanvas? _canvas;

        public Pen(Rectangle r, RColor tint, PenMode mode = PenMode.Draw, SampleCanvas? canvas = null)
        {
            // The shorter side sets the scale and the spare length is split evenly. A 200 × 100
            // rectangle at (10, 20) gives scale 1 and origin (60, 20), so grid point (50, 50)
            // lands on (110, 70).
            _s = Math.Min(r.Width, r.Height) / 100f;
            _x = r.X + (r.Width - 100f * _s) * 0.5f;
            _y = r.Y + (r.Height - 100f * _s) * 0.5f;
            _tint = tint;
            _mode = mode;
            _canvas = canvas;
        }

        /// <summary>Whether the painter draws its text now.</summary>
        public bool DrawsText => _mode != PenMode.Record;

        /// <summary>
        /// The gate at the top of the shape methods: false means draw nothing, true with a canvas
        /// means record, true with null means call raylib.
        /// </summary>
        private bool Shapes(out SampleCanvas? canvas)
        {
            canvas = _canvas;
            return _mode != PenMode.TextOnly;
        }

        public float Scale => _s;
        /// <summary>
        /// Positions take both offset and scale; sizes, radii and thicknesses go through L, which
        /// only scales. Mixing them up would shift a size by the icon's place on screen.
        /// </summary>
        public Vector2 P(float x, float y) => new(_x + x * _s, _y + y * _s);
        public Vector2 P(Vector2 v) => P(v.X, v.Y);
        public float L(float v) => v * _s;

        /// <summary>
        /// Takes colour as 0xRRGGBB. Each channel is multiplied by the tint's and divided by 255
        /// with the fraction dropped: 128 under a tint of 128 gives 16384 / 255 = 64, while a tint
        /// of 255 changes nothing. The alpha fraction scales the tint's alpha, so 0.35 of 255
        /// becomes 89, and is clamped before the cast to byte.
        /// </summary>
        public RColor C(uint rgb, float alpha = 1f) => new(
            (byte)(((rgb >> 16) & 0xFF) * _tint.R / 255),
            (byte)(((rgb >> 8) & 0xFF) * _tint.G / 255),
            (byte)((rgb & 0xFF) * _tint.B / 255),
            (byte)Math.Clamp(alpha * _tint.A, 0, 255));

        public RColor Tint => _tint;

        public void Rect(float x, float y, float w, float h, uint rgb, float alpha = 1f)
        {
            if (!Shapes(out var canvas)) return;
            var r = new Rectangle(P(x, y), L(w), L(h));
            if (canvas != null) canvas.Shape(SampleCanvas.Rect(r.X, r.Y, r.Width, r.Height), C(rgb, alpha));
            else Raylib.DrawRectangleRec(r, C(rgb, alpha));
        }

        public void Round(float x, float y, float w, float h, float radius, uint rgb, float alpha = 1f)
        {
            if (!Shapes(out var canvas)) return;
            var rr = new Rectangle(P(x, y), L(w), L(h));
            // raylib wants roundness as a share of half the shorter side, not a radius. Radius 8
            // on a 56 × 82 box gives 16 / 56, about 0.29. Grid units will do because the scale
            // cancels out; the floor of 0.001 avoids dividing by zero, and the clamp makes an
            // oversized radius fully round.
            var roundness = Math.Clamp(2f * radius / Math.Max(1e-3f, Math.Min(w, h)), 0f, 1f);
            if (canvas != null) canvas.Shape(SampleCanvas.RoundedRect(rr.X, rr.Y, rr.Width, rr.Height, roundness, 8), C(rgb, alpha));
            else Raylib.DrawRectangleRounded(rr, roundness, 8, C(rgb, alpha));
        }

        public void RoundOutline(float x, float y, float w, float h, float radius, float thick, uint rgb, float alpha = 1f)
        {
            if (!Shapes(out var canvas)) return;
            // Not made into pictures: an icon with one is drawn as shapes.
            if (canvas != null)
            {
                // Only raises the flag, so the painter runs on to its end and Record then reports
                // the failure.
                canvas.Unsupported = true;
                return;
            }
            var rr = new Rectangle(P(x, y), L(w), L(h));
            var roundness = Math.Clamp(2f * radius / Math.Max(1e-3f, Math.Min(w, h)), 0f, 1f);
            // Keeps the line at least one pixel thick: 3 units in a 20-pixel icon would be 0.6
            // pixels.
            Raylib.DrawRectangleRoundedLinesEx(rr, roundness, 8, Math.Max(1f, L(thick)), C(rgb, alpha));
        }

        public void Circle(float x, float y, float r, uint rgb, float alpha = 1f)
        {
            if (!Shapes(out var canvas)) return;
            // raylib's circle is a sector of thirty-six pieces.
            if (canvas != null) canvas.Shape(SampleCanvas.Sector(P(x, y), L(r), 0f, 360f, 36), C(rgb, alpha));
            else Raylib.DrawCircleV(P(x, y), L(r), C(rgb, alpha));
        }

        public void Ellipse(float x, float y, float rx, float ry, uint rgb, float alpha = 1f)
        {
            if (!Shapes(out var canvas)) return;
            // raylib's ellipse takes a whole-pixel centre, so the fraction is cut off while the
            // radii keep theirs. The recorded shape is cut the same way, so both forms agree.
            var c = P(x, y);
            if (canvas != null) canvas.Shape(SampleCanvas.Ellipse((int)c.X, (int)c.Y, L(rx), L(ry)), C(rgb, alpha));
            else Raylib.DrawEllipse((int)c.X, (int)c.Y, L(rx), L(ry), C(rgb, alpha));
        }

        /// <summary>Part of a ring; angles in degrees, clockwise from the right.</summary>
        public void Ring(float x, float y, float inner, float outer, float from, float to, uint rgb, float alpha = 1f)
        {
            if (!Shapes(out var canvas)) return;
            if (canvas != null) canvas.Shape(SampleCanvas.Ring(P(x, y), L(inner), L(outer), from, to, 32), C(rgb, alpha));
            else Raylib.DrawRing(P(x, y), L(inner), L(outer), from, to, 32, C(rgb, alpha));
        }

        /// <summary>
        /// Angles run as in Ring: degrees, clockwise from the right.
        /// </summary>
        public void Sector(float x, float y, float r, float from, float to, uint rgb, float alpha = 1f)
        {
            if (!Shapes(out var canvas)) return;
            if (canvas != null) canvas.Shape(SampleCanvas.Sector(P(x, y), L(r), from, to, 32), C(rgb, alpha));
            else Raylib.DrawCircleSector(P(x, y), L(r), from, to, 32, C(rgb, alpha));
        }

        /// <summary>A thick straight stroke: also a rectangle turned along any direction.</summary>
        public void Bar(float x0, float y0, float x1, float y1, float thick, uint rgb, float alpha = 1f)
        {
            if (!Shapes(out var canvas)) return;
            if (canvas != null) canvas.Shape(SampleCanvas.Line(P(x0, y0), P(x1, y1), L(thick)), C(rgb, alpha));
            else Raylib.DrawLineEx(P(x0, y0), P(x1, y1), L(thick), C(rgb, alpha));
        }

        public void Tri(float ax, float ay, float bx, float by, float cx, float cy, uint rgb, float alpha = 1f)
        {
            var a = P(ax, ay);
            var b = P(bx, by);
            var c = P(cx, cy);
            // raylib fills only one winding; put the corners in its order.
            var cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
            // With y down, a positive cross product means the corners run clockwise on screen.
            // (0,0), (10,0), (0,10) gives 100, so the last two are swapped. Painters can therefore
            // list corners in either direction.
            if (cross > 0) (b, c) = (c, b);
            if (!Shapes(out var canvas)) return;
            if (canvas != null) canvas.Shape(SampleCanvas.Triangle(a, b, c), C(rgb, alpha));
            else Raylib.DrawTriangle(a, b, c, C(rgb, alpha));
        }

        /// <summary>A convex four-cornered shape, corners in order around it.</summary>
        public void Quad(float ax, float ay, float bx, float by, float cx, float cy, float dx, float dy, uint rgb, float alpha = 1f)
        {
            // Splits the shape along the diagonal from the first corner to the third. Corners out
            // of order, or a dent at the second or fourth corner, would fill the wrong area.
            Tri(ax, ay, bx, by, cx, cy, rgb, alpha);
            Tri(ax, ay, cx, cy, dx, dy, rgb, alpha);
        }
    }

    // ---- throwing items ----

    /// <summary>A claw hammer leaning right, optionally moved and shrunk (the ability icon uses two).</summary>
    private static void Hammer(Pen p, float ox, float oy, float k)
    {
        // Scales about the grid's centre, then shifts. With k 0.72 and ox -10, x 22 becomes 50 -
        // 20.16 - 10 = 19.84. Bar knows nothing of k, so the thicknesses below are multiplied by
        // it separately.
        float X(float v) => 50 + (v - 50) * k + ox;
        float Y(float v) => 50 + (v - 50) * k + oy;
        p.Bar(X(22), Y(82), X(64), Y(36), 11 * k, 0xa0703f);
        p.Bar(X(24), Y(80), X(62), Y(38), 3 * k, 0xc28c55);
        p.Bar(X(18), Y(86), X(34), Y(70), 13 * k, 0x2f3338);
        // Head across the top of the handle: a striking face on one side, the claw on the other.
        p.Bar(X(50), Y(20), X(80), Y(50), 17 * k, 0x7d8894);
        p.Bar(X(52), Y(18), X(80), Y(46), 5 * k, 0xb9c3cc);
        p.Bar(X(76), Y(46), X(88), Y(58), 20 * k, 0x5f6873);
        p.Tri(X(50), Y(20), X(36), Y(12), X(44), Y(28), 0x5f6873);
    }

    private static void Crowbar(Pen p)
    {
        p.Bar(28, 88, 62, 26, 9, 0xc9362c);
        p.Bar(30, 86, 60, 30, 3, 0xe0675c);
        // With y down, 180 to 360 degrees is the upper half. The ring's middle radius is 10, so
        // its left foot sits at (62, 28), on the end of the shaft.
        p.Ring(72, 28, 6, 14, 180, 360, 0xc9362c);
        p.Bar(82, 28, 80, 38, 8, 0x9aa3ad);
        p.Bar(28, 88, 18, 84, 8, 0x9aa3ad);
    }

    private static void Vase(Pen p)
    {
        p.Ellipse(50, 62, 26, 28, 0x2f6fc0);
        p.Rect(39, 18, 22, 28, 0x2f6fc0);
        p.Ellipse(50, 18, 16, 5, 0x3f86db);
        p.Ellipse(50, 18, 10, 2.5f, 0x1d3f6e);
        p.Rect(36, 86, 28, 6, 0x24579a);
        // The band spans 25 to 75 and just fits the body, which is about 24.3 to 75.7 wide at y
        // 58; a wider band would stick out.
        p.Rect(25, 58, 50, 7, 0xf1e6c8);
        p.Rect(29, 69, 42, 3, 0xf1e6c8);
        p.Ellipse(38, 52, 5, 10, 0xffffff, 0.35f);
    }

    private static void Melon(Pen p)
    {
        p.Ellipse(50, 54, 42, 34, 0x3d9140);
        // Stripes stand 15 units apart and shorten towards the sides, with half-heights 32, 27 and
        // 22, so they stay inside the curved outline.
        for (var i = -2; i <= 2; i++)
            p.Ellipse(50 + i * 15, 54, 4.5f, 32 - Math.Abs(i) * 5, 0x1f5e2a);
        p.Ellipse(36, 38, 9, 5, 0xffffff, 0.3f);
        p.Circle(50, 20, 3, 0x7a5a2b);
    }

    private static void Laptop(Pen p)
    {
        p.Round(18, 14, 64, 48, 4, 0x3b4048);
        p.Rect(23, 19, 54, 38, 0x5fb4ea);
        p.Tri(23, 19, 50, 19, 23, 45, 0x8fd0f5);
        p.Quad(12, 64, 88, 64, 97, 78, 3, 78, 0xc5ccd4);
        p.Rect(3, 78, 94, 4, 0x8e96a0);
        p.Rect(42, 70, 16, 3, 0x8e96a0);
    }

    private static void Liquor(Pen p)
    {
        p.Round(32, 40, 36, 52, 8, 0x9c5316);
        p.Ellipse(50, 42, 18, 9, 0x9c5316);
        p.Rect(44, 14, 12, 30, 0x9c5316);
        p.Rect(42, 7, 16, 9, 0xc9302c);
        p.Rect(35, 56, 30, 22, 0xf0e2bf);
        p.Rect(39, 62, 22, 3, 0x9c5316);
        p.Rect(39, 68, 16, 3, 0x9c5316);
        // A translucent shine drawn last, because it also crosses the label's left edge.
        p.Rect(36, 44, 5, 44, 0xffffff, 0.25f);
    }

    private static void WoodenBarrel(Pen p)
    {
        p.Ellipse(50, 50, 30, 40, 0xa8683a);
        p.Rect(24, 12, 52, 76, 0xa8683a);
        // The staves fan out slightly: the outermost goes from 20 units off centre at the top to
        // 21 at the bottom. The hoops come afterwards to cross over them.
        for (var i = -2; i <= 2; i++) p.Bar(50 + i * 10, 14, 50 + i * 10.5f, 86, 1.8f, 0x7b4a26);
        p.Rect(21, 24, 58, 7, 0x4c4f55);
        p.Rect(21, 69, 58, 7, 0x4c4f55);
        p.Ellipse(50, 12, 26, 5, 0xc4854f);
        p.Ellipse(50, 12, 20, 3, 0x8b5630);
    }

    private static void RedBarrel(Pen p)
    {
        p.Round(22, 10, 56, 82, 8, 0xd13a2a);
        p.Rect(22, 26, 56, 5, 0x9c2519);
        p.Rect(22, 71, 56, 5, 0x9c2519);
        p.Rect(26, 14, 6, 74, 0xffffff, 0.2f);
        // Hazard mark: a yellow warning triangle with an exclamation.
        p.Tri(50, 34, 68, 64, 32, 64, 0xf7d038);
        p.Bar(50, 42, 50, 55, 4, 0x222222);
        p.Circle(50, 59.5f, 2.2f, 0x222222);
    }

    private static void Poison(Pen p)
    {
        p.Circle(50, 62, 30, 0x5cc23a);
        p.Rect(41, 16, 18, 24, 0x5cc23a);
        p.Round(39, 7, 22, 11, 3, 0x8a5a30);
        p.Ellipse(38, 52, 6, 10, 0xffffff, 0.3f);
        // Skull.
        p.Circle(50, 60, 12, 0xf4f4ec);
        p.Rect(44, 66, 12, 9, 0xf4f4ec);
        p.Circle(45.5f, 59, 3.2f, 0x2c3a22);
        p.Circle(54.5f, 59, 3.2f, 0x2c3a22);
        p.Tri(50, 63, 48, 67, 52, 67, 0x2c3a22);
        p.Bar(47, 71, 47, 75, 1.5f, 0x2c3a22);
        p.Bar(53, 71, 53, 75, 1.5f, 0x2c3a22);
    }

    // ---- guns (side views, muzzle to the right) ----

    private static void M1A1(Pen p)
    {
        p.Quad(4, 42, 26, 44, 26, 56, 6, 64, 0x8b5a2b);
        p.Rect(24, 40, 36, 14, 0x3c4046);
        p.Rect(58, 43, 36, 6, 0x2c2f34);
        // Five ribs, 2.5 wide with gaps of 2.5, stand out 2 units above and below the barrel.
        for (var i = 0; i < 5; i++) p.Rect(62 + i * 5, 41, 2.5f, 10, 0x4a4f57);
        p.Round(64, 52, 9, 16, 3, 0x8b5a2b);
        p.Rect(38, 54, 8, 24, 0x2c2f34);
        // 0 to 180 degrees is the lower half, so the guard hangs below the receiver.
        p.Ring(33, 56, 3, 6, 0, 180, 0x2c2f34);
        p.Quad(26, 54, 34, 54, 30, 70, 22, 70, 0x6e4422);
        p.Rect(28, 36, 6, 4, 0x2c2f34);
    }

    private static void Gatling(Pen p)
    {
        p.Round(6, 34, 26, 32, 5, 0x6b7480);
        p.Rect(10, 40, 18, 4, 0x9aa3ad);
        // Three barrels 9 units apart, the middle one lighter. The u suffixes are needed: a plain
        // constant converts to uint by itself, but a conditional that depends on i does not.
        for (var i = 0; i < 3; i++) p.Rect(30, 37 + i * 9, 64, 6, i == 1 ? 0xc3cad2u : 0x9aa3adu);
        p.Rect(48, 34, 7, 32, 0x4a4f57);
        p.Rect(80, 34, 7, 32, 0x4a4f57);
        p.Circle(94, 49, 4, 0x3a3e44);
        p.Bar(16, 34, 16, 20, 4, 0x4a4f57);
        p.Bar(16, 20, 28, 20, 4, 0x4a4f57);
        p.Bar(20, 66, 10, 88, 5, 0x8b5a2b);
        p.Bar(22, 66, 34, 88, 5, 0x8b5a2b);
    }

    private static void M79(Pen p)
    {
        p.Quad(4, 44, 30, 46, 30, 58, 8, 68, 0x9a6a35);
        p.Rect(28, 42, 16, 16, 0x3c4046);
        p.Round(42, 37, 50, 22, 5, 0x4d5a3a);
        p.Circle(92, 48, 9, 0x2b3122);
        p.Circle(92, 48, 5, 0x111111);
        p.Round(52, 57, 16, 8, 3, 0x9a6a35);
        p.Ring(35, 60, 3, 6, 0, 180, 0x2c2f34);
        p.Rect(50, 33, 5, 5, 0x2c2f34);
    }

    private static void Revolver(Pen p)
    {
        p.Rect(46, 36, 48, 9, 0x7d8691);
        p.Rect(90, 32, 3, 5, 0x4a4f57);
        p.Round(24, 32, 26, 22, 4, 0x5b636d);
        // The cylinder covers part of the frame, and the two thin bars on it must follow to be
        // seen.
        p.Round(34, 33, 16, 20, 5, 0x8b949e);
        p.Rect(36, 38, 12, 2.5f, 0x5b636d);
        p.Rect(36, 46, 12, 2.5f, 0x5b636d);
        p.Quad(20, 48, 36, 50, 28, 86, 10, 82, 0x7a4a24);
        p.Ring(40, 58, 4, 8, 0, 180, 0x4a4f57);
        p.Bar(22, 34, 16, 28, 4, 0x4a4f57);
    }

    // A mid grey reads as faint on both the light slot buttons and dark panels.
    private static void EmptySlot(Pen p)
    {
        // This outline cannot be recorded, so the whole icon depends on the direct drawing path.
        p.RoundOutline(14, 14, 72, 72, 14, 3, 0x8a939e, 0.6f);
        p.Bar(50, 34, 50, 66, 6, 0x8a939e, 0.7f);
        p.Bar(34, 50, 66, 50, 6, 0x8a939e, 0.7f);
    }

    /// <summary>The aim marker: an open ring with ticks and a dot, light on a dark rim so it shows anywhere.</summary>
    private static void Crosshair(Pen p)
    {
        // The whole dark pass comes before the white one, so no rim covers a light part. It is 3
        // units larger on each side, which is why bar thickness grows by twice that, from 6 to 12.
        for (var pass = 0; pass < 2; pass++)
        {
            var rgb = pass == 0 ? 0x1b1f24u : 0xffffffu;
            var a = pass == 0 ? 0.55f : 0.95f;
            var grow = pass == 0 ? 3f : 0f;
            // Each white arc covers 66 degrees, the first from 12 to 78, leaving gaps of 24
            // degrees on the axes where the ticks pass.
            for (var q = 0; q < 4; q++)
                p.Ring(50, 50, 24 - grow, 31 + grow, q * 90 + 12 - grow, q * 90 + 78 + grow, rgb, a);
            p.Bar(50, 4 - grow, 50, 22 + grow, 6 + grow * 2, rgb, a);
            p.Bar(50, 78 - grow, 50, 96 + grow, 6 + grow * 2, rgb, a);
            p.Bar(4 - grow, 50, 22 + grow, 50, 6 + grow * 2, rgb, a);
            p.Bar(78 - grow, 50, 96 + grow, 50, 6 + grow * 2, rgb, a);
            p.Circle(50, 50, 5 + grow, rgb, a);
        }
    }

    // ---- cars (side views, front to the right) ----

    private static void Wheels(Pen p, float y, float r, float x0, float x1)
    {
        Wheel(p, x0, y, r);
        Wheel(p, x1, y, r);
    }

    private static void Wheel(Pen p, float x, float y, float r)
    {
        // Tyre, rim and hub are discs laid on one another, the inner two as fractions of r, so a
        // wheel keeps its proportions at another size.
        p.Circle(x, y, r, 0x23262b);
        p.Circle(x, y, r * 0.5f, 0xb9c0c8);
        p.Circle(x, y, r * 0.18f, 0x5b636d);
    }

    private static void Hatchback(Pen p)
    {
        p.Quad(20, 48, 28, 28, 62, 28, 78, 48, 0xcf3b34);
        p.Round(6, 46, 88, 22, 7, 0xd6453d);
        p.Quad(25, 46, 31, 32, 44, 32, 44, 46, 0x9fd3f0);
        p.Quad(48, 46, 48, 32, 60, 32, 72, 46, 0x9fd3f0);
        p.Rect(6, 56, 88, 3, 0xa52d27);
        p.Rect(88, 50, 6, 5, 0xfff2b0);
        p.Rect(6, 50, 4, 5, 0xff7b5a);
        // The body ends at y 68, the height of the wheel centres. Drawn last, the wheels cover its
        // lower edge and hang half below it.
        Wheels(p, 68, 11, 26, 74);
    }

    private static void Pickup(Pen p)
    {
        p.Round(4, 44, 92, 24, 5, 0x2f6dc4);
        p.Quad(48, 46, 53, 24, 72, 24, 82, 46, 0x2a62b0);
        p.Quad(56, 44, 58, 28, 70, 28, 77, 44, 0x9fd3f0);
        p.Rect(6, 38, 40, 6, 0x2a62b0);
        p.Rect(6, 38, 40, 2, 0x1e4a86);
        p.Rect(4, 56, 92, 3, 0x1e4a86);
        p.Rect(91, 48, 5, 5, 0xfff2b0);
        Wheels(p, 68, 11, 22, 76);
    }

    private static void SportsCar(Pen p)
    {
        p.Quad(24, 54, 38, 38, 62, 38, 82, 54, 0xe8b820);
        p.Round(4, 52, 92, 18, 7, 0xf2c52a);
        p.Quad(32, 52, 41, 41, 50, 41, 50, 52, 0x2b3440);
        p.Quad(53, 52, 53, 41, 61, 41, 74, 52, 0x2b3440);
        p.Rect(4, 44, 12, 4, 0x2b3440);
        p.Rect(8, 44, 3, 10, 0x2b3440);
        p.Rect(4, 60, 92, 3, 0xc29612);
        p.Rect(90, 55, 6, 3, 0xfff2b0);
        Wheels(p, 70, 10, 24, 76);
    }

    private static void Van(Pen p)
    {
        p.Round(6, 20, 80, 48, 7, 0xf2f4f5);
        p.Quad(78, 24, 86, 24, 96, 46, 92, 68, 0xf2f4f5);
        // Fills the nose out to x 96, where the sloping panel narrows, so the stripe from 6 to 96
        // ends on the body.
        p.Round(86, 46, 10, 22, 3, 0xf2f4f5);
        p.Quad(80, 28, 85, 28, 93, 44, 80, 44, 0x9fd3f0);
        p.Rect(12, 28, 18, 14, 0x9fd3f0);
        p.Rect(34, 28, 18, 14, 0x9fd3f0);
        p.Rect(56, 28, 18, 14, 0x9fd3f0);
        p.Rect(6, 48, 90, 7, 0x2bb3a3);
        p.Rect(92, 58, 4, 5, 0xfff2b0);
        Wheels(p, 68, 11, 24, 76);
    }

    // ---- interface icons ----

    private static void Lock(Pen p)
    {
        // The upper half of a ring with radii 14 and 22 ends at x 28 to 36 and 64 to 72, exactly
        // where the two legs below continue it. The lock's body then hides the legs' lower ends.
        p.Ring(50, 42, 14, 22, 180, 360, 0xaab2bc);
        p.Rect(28, 40, 8, 8, 0xaab2bc);
        p.Rect(64, 40, 8, 8, 0xaab2bc);
        p.Round(22, 44, 56, 44, 8, 0xf0b429);
        p.Rect(26, 48, 48, 4, 0xffffff, 0.25f);
        p.Circle(50, 62, 6, 0x5a3d00);
        p.Tri(50, 62, 45, 78, 55, 78, 0x5a3d00);
    }

    private static void Wrench(Pen p)
    {
        p.Bar(26, 76, 66, 36, 12, 0x9aa3ad);
        p.Circle(24, 78, 11, 0x9aa3ad);
        p.Circle(24, 78, 5, 0x2b3038, 0.9f);
        // The open jaw: a thick ring left open toward the top right.
        p.Ring(70, 30, 7, 18, -5, 275, 0x9aa3ad);
        p.Bar(30, 70, 60, 40, 3, 0xd0d6dc);
    }

    private void DoubleHammer(Pen p)
    {
        Hammer(p, -10, 4, 0.72f);
        Hammer(p, 12, -6, 0.72f);
        // Skipped while recording and drawn by the later text-only pass. The text painter does not
        // know the grid, so place, size and colours go through the Pen first.
        if (p.DrawsText) _text.DrawCentred("x2", p.P(76, 80), p.L(30), true, p.C(0xffe14d), p.C(0x3a2a00));
    }

    private static void Flame(Pen p, float cx, float cy, float k)
    {
        // Moves the design's centre from (50, 50) to (cx, cy) and scales around it; 50, 50 and 1
        // leave it as designed.
        float X(float v) => cx + (v - 50) * k;
        float Y(float v) => cy + (v - 50) * k;
        // Three layers, each a disc with a pointed top, with radii 26, 17 and 9. They must go from
        // outer to inner, as each covers the middle of the one before.
        p.Circle(X(50), Y(64), 26 * k, 0xe8481c);
        p.Tri(X(25), Y(58), X(75), Y(58), X(54), Y(6), 0xe8481c);
        p.Tri(X(30), Y(48), X(44), Y(60), X(28), Y(26), 0xe8481c);
        p.Circle(X(50), Y(70), 17 * k, 0xf99a1c);
        p.Tri(X(34), Y(66), X(66), Y(66), X(52), Y(28), 0xf99a1c);
        p.Circle(X(50), Y(76), 9 * k, 0xffe14d);
        p.Tri(X(42), Y(74), X(58), Y(74), X(50), Y(52), 0xffe14d);
    }

    private void Coin(Pen p)
    {
        // The darker disc sits 4 units lower, so a crescent of it shows below the face as the
        // coin's edge.
        p.Circle(50, 52, 40, 0xc98a12);
        p.Circle(50, 48, 40, 0xf2c230);
        p.Ring(50, 48, 31, 35, 0, 360, 0xd9a21a);
        p.Ellipse(36, 32, 10, 6, 0xffffff, 0.35f);
        if (p.DrawsText) _text.DrawCentred("$", p.P(50, 49), p.L(48), true, p.C(0x9a6508), p.C(0xffe27a, 0f));
    }

    private static void Reload(Pen p)
    {
        p.Ring(50, 52, 22, 32, 60, 330, 0xffffff);
        // Arrow head at the open end of the ring, pointing along the turn.
        var a = 330f * MathF.PI / 180f;
        // 27 is the middle of the ring's band, so this is the centre of its open end, about (73.4,
        // 38.5).
        var end = new Vector2(50 + MathF.Cos(a) * 27, 52 + MathF.Sin(a) * 27);
        var tangent = new Vector2(-MathF.Sin(a), MathF.Cos(a));
        var normal = new Vector2(MathF.Cos(a), MathF.Sin(a));
        var tip = end + tangent * 16;
        // The head's base is 28 units wide against the band's 10 and starts 2 units back, so it
        // overlaps the arc and leaves no gap.
        var b1 = end + normal * 14 - tangent * 2;
        var b2 = end - normal * 14 - tangent * 2;
        p.Tri(tip.X, tip.Y, b1.X, b1.Y, b2.X, b2.Y, 0xffffff);
    }

    private static void Close(Pen p)
    {
        p.Circle(50, 50, 42, 0xd8413a);
        // The smaller, lighter disc leaves a darker rim 4 units wide.
        p.Circle(50, 50, 42 - 4, 0xe45a4f);
        p.Bar(33, 33, 67, 67, 10, 0xffffff);
        p.Bar(67, 33, 33, 67, 10, 0xffffff);
    }

    private void Unknown(Pen p, string name)
    {
        p.Round(8, 8, 84, 84, 16, 0x6b7480);
        p.RoundOutline(8, 8, 84, 84, 16, 3, 0xffffff, 0.35f);
        if (!_initials.TryGetValue(name, out var letters))
        {
            // Takes at most two characters: "AB" stays whole and "TOMATO" becomes "TO". An empty
            // name stays empty, and the length check below then leaves the tile blank.
            letters = name.Length <= 2 ? name : name[..2];
            _initials[name] = letters;
        }
        if (letters.Length > 0 && p.DrawsText) _text.DrawCentred(letters, p.P(50, 52), p.L(40), true, p.C(0xffffff), p.C(0x000000, 0f));
    }
}
