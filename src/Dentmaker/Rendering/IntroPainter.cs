/*
 * Paints one frame of the intro from the clock value it is given. Draw keeps no state between
 * calls, so the same time and length give the same timeline position and a pause or seek needs no
 * reset. The times in Hits drive the car's shake, the hammer, the dents, the star and the money
 * together. Layers go down back to front, and sizes scale from a 1280 by 720 layout.
 */
using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Dentmaker.Rendering;

/// <summary>
/// The intro clip, drawn procedurally from the video player's clock: the title drops in letter by letter,
/// a hammer dents a car three times for a shower of dollars, then the picture fades.
/// </summary>
internal sealed class IntroPainter
{
    private const string Title = "DENTMAKER";
    private static readonly string[] Letters = Title.Select(c => c.ToString()).ToArray();
    /// <summary>
    /// Seconds from the start of the clip. They must stay ascending, since the loops in Draw stop
    /// at, or keep, the last match.
    /// </summary>
    private static readonly float[] Hits = [1.6f, 2.5f, 3.3f];

    private readonly TextPainter _text;
    private readonly Icons _icons;

    public IntroPainter(TextPainter text, Icons icons)
    {
        _text = text;
        _icons = icons;
    }

    public void Draw(Rectangle r, float time, float length, float alpha)
    {
        if (alpha <= 0f || r.Width < 2 || r.Height < 2) return;
        // The floor keeps a zero length from making the fade-out hide every frame.
        length = Math.Max(0.5f, length);
        // Fade in over the first fifth of a second and out over the last half second.
        var fade = Math.Clamp(time / 0.2f, 0f, 1f) * Math.Clamp((length - time) / 0.5f, 0f, 1f);
        var a = alpha;
        Raylib.DrawRectangleGradientV((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height,
            ColorX.WithAlpha(new RColor(24, 32, 58, 255), a), ColorX.WithAlpha(new RColor(70, 36, 92, 255), a));
        // The backdrop uses only the caller's alpha; everything over it also takes the fade, so
        // the clip fades to the gradient and not to what lies behind.
        var k = a * fade;
        var unit = Math.Min(r.Width / 1280f, r.Height / 720f);
        var centre = new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);

        // Title letters drop in one after another.
        var size = 120f * unit;
        var total = _text.Measure(Title, size, true).X;
        var x = centre.X - total * 0.5f;
        for (var i = 0; i < Letters.Length; i++)
        {
            var w = _text.Measure(Letters[i], size, true).X;
            // Each letter starts 0.07 s after the one before and takes 0.45 s, so the ninth starts
            // at 0.71 s and lands at 1.16 s.
            var t = Math.Clamp((time - 0.15f - i * 0.07f) / 0.45f, 0f, 1f);
            var drop = (1f - OutBack(t)) * -260f * unit;
            var letterAlpha = k * Math.Clamp(t * 3f, 0f, 1f);
            _text.DrawCentred(Letters[i], new Vector2(x + w * 0.5f, r.Y + r.Height * 0.24f + drop), size, true,
                ColorX.WithAlpha(new RColor(255, 214, 58, 255), letterAlpha), ColorX.WithAlpha(new RColor(60, 20, 0, 255), letterAlpha));
            x += w;
        }

        // The car, shaken by each hit.
        var shake = 0f;
        // Far enough back that no shake or star shows before the first hit.
        var lastHit = -10f;
        foreach (var h in Hits)
            if (time >= h) lastHit = h;
        var since = time - lastHit;
        if (since < 0.3f) shake = MathF.Sin(since * 70f) * (1f - since / 0.3f) * 10f * unit;
        var carSize = 420f * unit;
        var carRect = new Rectangle(centre.X - carSize * 0.5f + shake, r.Y + r.Height * 0.42f, carSize, carSize * 0.8f);
        _icons.Draw("CAR1", carRect, ColorX.WithAlpha(new RColor(255, 255, 255, 255), k));

        // The hammer swings down onto the roof for each hit.
        var next = -1f;
        // A hit stays current for 0.15 s after it lands, which holds the hammer down before it
        // jumps up for the next one. After the last it rests on the roof.
        foreach (var h in Hits)
            if (h > time - 0.15f) { next = h; break; }
        var swing = next < 0 ? 1f : Math.Clamp(1f - (next - time) / 0.35f, 0f, 1f);
        var hammerSize = 190f * unit;
        // Squaring makes the fall speed up: halfway through the 0.35 s swing the hammer is still
        // at 112.5 of its 150 units.
        var lift = (1f - swing * swing) * 150f * unit;
        var hammerRect = new Rectangle(centre.X - 140f * unit + shake, carRect.Y - 20f * unit - lift, hammerSize, hammerSize);
        if (time > 1f) _icons.Draw("HAMMER", hammerRect, ColorX.WithAlpha(new RColor(255, 255, 255, 255), k * Math.Clamp((time - 1f) / 0.3f, 0f, 1f)));

        // Each hit leaves its dent in the roof.
        var roof = new Vector2(centre.X - 10f * unit + shake, carRect.Y + 97f * unit);
        for (var i = 0; i < Hits.Length; i++)
        {
            if (time < Hits[i]) break;
            var d = roof + new Vector2((i - 1) * 26f * unit, (i % 2) * 3f * unit);
            Raylib.DrawEllipse((int)d.X, (int)d.Y, 14f * unit, 5f * unit, ColorX.WithAlpha(new RColor(140, 34, 30, 255), k));
        }

        // Impact star and the money it makes.
        if (since < 0.9f)
        {
            var impact = roof;
            var burst = Math.Clamp(1f - since / 0.25f, 0f, 1f);
            if (burst > 0f)
            {
                Raylib.DrawPoly(impact, 8, (40f + 40f * (1f - burst)) * unit, since * 200f, ColorX.WithAlpha(new RColor(255, 245, 170, 255), k * burst));
                Raylib.DrawPoly(impact, 4, (60f + 50f * (1f - burst)) * unit, 45f + since * 200f, ColorX.WithAlpha(new RColor(255, 200, 60, 200), k * burst));
            }
            var rise = since / 0.9f;
            _text.DrawCentred("+$", impact + new Vector2(110f * unit, -40f * unit - rise * 120f * unit), 64f * unit, true,
                ColorX.WithAlpha(new RColor(130, 240, 110, 255), k * (1f - rise)), ColorX.WithAlpha(new RColor(10, 45, 10, 255), k * (1f - rise)));
        }

        var tagAlpha = k * Math.Clamp((time - 3.6f) / 0.4f, 0f, 1f);
        _text.DrawCentred("Wreck it. Get paid.", new Vector2(centre.X, r.Y + r.Height * 0.9f), 44f * unit, true,
            ColorX.WithAlpha(new RColor(240, 240, 255, 255), tagAlpha), ColorX.WithAlpha(new RColor(20, 10, 40, 255), tagAlpha));
    }

    /// <summary>
    /// Eases from 0 to 1 but peaks near 1.1 at about t = 0.58, so a letter dips some 26 units below
    /// its line before settling.
    /// </summary>
    private static float OutBack(float t)
    {
        const float c1 = 1.70158f, c3 = c1 + 1f;
        var u = t - 1f;
        return 1f + c3 * u * u * u + c1 * u * u;
    }
}
