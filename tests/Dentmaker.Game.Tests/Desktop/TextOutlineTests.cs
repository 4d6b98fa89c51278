/*
 * Holds the fast text outline to a slow reference that works out every pixel. The test paints
 * blobs of coverage into a small picture, runs both over it at several reaches and demands the
 * same bytes.
 */
using System.Numerics;
using Dentmaker.Rendering;

namespace Dentmaker.Game.Tests.Desktop;

public sealed class TextOutlineTests
{
    /// <summary>The outline as first defined: every pixel, eight filtered looks at the glyphs' coverage.</summary>
    private static byte[] EveryPixel(byte[] source, int w, int h, float reach)
    {
        float Coverage(float x, float y)
        {
            var x0 = (int)MathF.Floor(x);
            var y0 = (int)MathF.Floor(y);
            var fx = x - x0;
            var fy = y - y0;
            // Anything outside the picture counts as empty, so looks that cross an edge need no
            // special case.
            float At(int px, int py) => px < 0 || py < 0 || px >= w || py >= h ? 0f : source[py * w + px] / 255f;
            var top = At(x0, y0) * (1 - fx) + At(x0 + 1, y0) * fx;
            var bottom = At(x0, y0 + 1) * (1 - fx) + At(x0 + 1, y0 + 1) * fx;
            return top * (1 - fy) + bottom * fy;
        }
        var target = new byte[w * h];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var clear = 1f;
                for (var k = 0; k < 8; k++)
                {
                    var o = new Vector2(MathF.Cos(k * MathF.PI / 4f), MathF.Sin(k * MathF.PI / 4f)) * reach;
                    // Multiplies what each look leaves uncovered: two looks of 0.5 leave 0.25,
                    // which gives 191, and one full look gives 255 whatever the others find.
                    clear *= 1f - Coverage(x - o.X, y - o.Y);
                }
                target[y * w + x] = (byte)MathF.Round((1f - clear) * 255f);
            }
        return target;
    }

    [Theory]
    [InlineData(64f / 14f)]
    [InlineData(1.2f)]
    [InlineData(9.5f)]
    public void The_outline_that_skips_empty_squares_equals_the_outline_of_every_pixel(float reach)
    {
        // Glyph-like blobs: at the corners and edges, a lone pixel in the middle of nowhere, faint and full coverage.
        const int w = 83, h = 61;
        var source = new byte[w * h];
        // The fixed seed gives the same blobs on each run.
        var random = new Random(5);
        void Blob(int x0, int y0, int bw, int bh)
        {
            for (var y = y0; y < y0 + bh; y++)
                for (var x = x0; x < x0 + bw; x++)
                    source[y * w + x] = (byte)random.Next(0, 256);
        }
        Blob(0, 0, 5, 7);
        Blob(w - 6, h - 4, 6, 4);
        Blob(30, 20, 12, 15);
        Blob(w - 3, 10, 3, 9);
        // The faintest coverage that is not empty, which the skipping must not take for an empty
        // square.
        source[40 * w + 60] = 1;
        source[5 * w + 50] = 255;

        var fast = new byte[w * h];
        TextPainter.Outline(source, fast, w, h, reach);

        Assert.Equal(EveryPixel(source, w, h, reach), fast);
        // Two blank outlines would also be equal, so something must have been drawn.
        Assert.Contains(fast, a => a > 0);
    }
}
