using Dentmaker.Rendering;
using Raylib_cs;

namespace Dentmaker.Game.Tests.Desktop;

public sealed class HudPictureTests
{
    private static byte[] Alpha(byte[] rgba)
    {
        var a = new byte[rgba.Length / 4];
        for (var i = 0; i < a.Length; i++) a[i] = rgba[i * 4 + 3];
        return a;
    }

    /// <summary>The HUD's own panels and bars, at the places they take on a 1280 × 720 window, and some awkward ones.</summary>
    [Theory]
    [InlineData(20f, 18f, 230f, 56f, 28f)]
    [InlineData(450f, 37.742188f, 380f, 30f, 12f)]
    [InlineData(18f, 582f, 560f, 120f, 22f)]
    [InlineData(1000f, 340f, 80f, 80f, 20f)]
    [InlineData(1090f, 340f, 80f, 80f, 40f)]
    [InlineData(17.999878f, 547f, 200f, 22f, 11f)]
    [InlineData(5.25f, 3.5f, 40.75f, 30.125f, 7.4f)]
    [InlineData(0.6f, 0.3f, 12.2f, 9.9f, 4.45f)]
    public void Corner_pictures_and_plain_rectangles_cover_a_rounded_rectangle_as_its_outline_does(float x, float y, float w, float h, float radius)
    {
        var rect = new Rectangle(x, y, w, h);
        var corners = new (HudPictures.Key Key, System.Numerics.Vector2 At)[4];
        var rects = new Rectangle[3];
        var count = HudPictures.Layout(rect, radius, corners, rects);
        Assert.True(count >= 0);

        // The whole outline, sampled in one picture that starts a pixel above and left of it.
        var (ox, oy) = (MathF.Floor(x) - 1, MathF.Floor(y) - 1);
        var (cw, ch) = ((int)MathF.Ceiling(x + w - ox) + 1, (int)MathF.Ceiling(y + h - oy) + 1);
        var whole = new SampleCanvas();
        whole.Begin(cw, ch);
        whole.Shape(SampleCanvas.Rounded(x + radius - ox, y + radius - oy, x + w - radius - ox, y + h - radius - oy, radius, 10), Color.White);
        var expected = Alpha(whole.Pixels());

        // The pieces, each laid where it is drawn; every pixel must come from one piece at most.
        var got = new int[cw * ch];
        var pieces = new int[cw * ch];
        void Add(byte[] alpha, int pw, int ph, float px, float py)
        {
            var (bx, by) = ((int)(px - ox), (int)(py - oy));
            for (var j = 0; j < ph; j++)
            for (var i = 0; i < pw; i++)
            {
                var a = alpha[j * pw + i];
                if (a == 0) continue;
                Assert.InRange(bx + i, 0, cw - 1);
                Assert.InRange(by + j, 0, ch - 1);
                got[(by + j) * cw + bx + i] += a;
                pieces[(by + j) * cw + bx + i]++;
            }
        }
        foreach (var (key, at) in corners)
        {
            var (pw, ph) = HudPictures.Size(key);
            var canvas = new SampleCanvas();
            canvas.Begin(pw, ph);
            HudPictures.PaintCorner(canvas, key);
            Add(Alpha(canvas.Pixels()), pw, ph, at.X, at.Y);
        }
        for (var k = 0; k < count; k++)
        {
            var r = rects[k];
            // A plain rectangle, sampled where it lies: its inner edges are on pixel lines.
            var (px, py) = (MathF.Floor(r.X), MathF.Floor(r.Y));
            var (pw, ph) = ((int)(MathF.Ceiling(r.X + r.Width) - px), (int)(MathF.Ceiling(r.Y + r.Height) - py));
            var canvas = new SampleCanvas();
            canvas.Begin(pw, ph);
            canvas.Shape(SampleCanvas.Rect(r.X - px, r.Y - py, r.Width, r.Height), Color.White);
            Add(Alpha(canvas.Pixels()), pw, ph, px, py);
        }

        for (var i = 0; i < expected.Length; i++)
        {
            Assert.True(pieces[i] <= 1, $"pixel {i % cw},{i / cw} is drawn by {pieces[i]} pieces");
            Assert.True(expected[i] == got[i], $"pixel {i % cw},{i / cw}: the outline covers {expected[i]}, the pieces {got[i]}");
        }
    }

    [Theory]
    [InlineData(450f, 37.742188f, 380f, 30f, 15f)]
    [InlineData(1090.5f, 340.25f, 80f, 80f, 40f)]
    [InlineData(453f, 40.742188f, 93.83244f, 24f, 30f)]
    public void A_shape_whose_corners_would_share_pixels_is_left_to_raylib(float x, float y, float w, float h, float radius) =>
        Assert.Equal(-1, HudPictures.Layout(new Rectangle(x, y, w, h), radius, new (HudPictures.Key, System.Numerics.Vector2)[4], new Rectangle[3]));

    [Fact]
    public void A_pixel_is_the_mean_of_its_four_samples_each_blended_in_turn()
    {
        var canvas = new SampleCanvas();
        canvas.Begin(4, 4);
        // Top edge a quarter of a pixel above the third sample row: one sample of four in the first row.
        canvas.Shape(SampleCanvas.Rect(0f, 0.742f, 4f, 4f), new Color(255, 0, 0, 255));
        // Left edge through the middle of the last column: two samples of four there.
        canvas.Shape(SampleCanvas.Rect(3.5f, 0f, 1f, 4f), new Color(255, 255, 255, 128));
        var p = canvas.Pixels();
        byte At(int x, int y, int c) => p[(y * 4 + x) * 4 + c];

        Assert.Equal(64, At(0, 0, 3));
        Assert.Equal((255, 0, 0, 255), (At(0, 1, 0), At(0, 1, 1), At(0, 1, 2), At(0, 1, 3)));
        // Half-white over red in half the samples of a covered pixel: a quarter of the way to white.
        Assert.InRange(At(3, 2, 1), 63, 65);
        Assert.Equal(255, At(3, 2, 3));
        // Over nothing, the half-white samples alone: a quarter covered, white.
        canvas.Begin(2, 1);
        canvas.Shape(SampleCanvas.Rect(1.5f, 0f, 1f, 1f), new Color(255, 255, 255, 128));
        p = canvas.Pixels();
        Assert.Equal((0, 255, 255, 255), (At(0, 0, 3), p[4], p[5], p[6]));
        Assert.InRange(p[7], 63, 65);
    }
}
