/*
 * Converts the platform's float colours, nominally 0 to 1 per channel, into raylib's byte colours,
 * and does the colour arithmetic on both. Conversions to bytes go through Byte, which rounds and
 * clamps; the float helpers leave out-of-range values as they are.
 */
using System.Numerics;
using PColor = Dentmaker.Platform.Color;
using RColor = Raylib_cs.Color;

namespace Dentmaker.Rendering;

internal static class ColorX
{
    public static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public static RColor ToRaylib(PColor c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    public static RColor ToRaylib(PColor c, float alpha) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A * alpha));

    /// <summary>
    /// Scales the alpha already there rather than replacing it: 200 at 0.5 gives 100.
    /// </summary>
    public static RColor WithAlpha(RColor c, float alpha) => new(c.R, c.G, c.B, Byte(c.A / 255f * alpha));

    public static PColor Lerp(PColor a, PColor b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    public static PColor Multiply(PColor a, PColor b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    public static Vector3 Rgb(PColor c) => new(c.R, c.G, c.B);

    public static PColor FromRgb(Vector3 v, float a = 1f) => new(v.X, v.Y, v.Z, a);
}
