using System.Numerics;
using Dentmaker.Platform;

namespace Dentmaker.Platform.Tests.Shell;

public sealed class InputTests
{
    /// <summary>
    /// Button transitions queued between frames, as the window delivers them, and what each frame then sees:
    /// "d"/"u" are a press and a release queued before a frame, "|" a frame boundary; each frame reads as
    /// P (pressed), R (released), H (held) or "-".
    /// </summary>
    [Theory]
    [InlineData("du|", "PR")]           // a tap inside one frame is a press and its release
    [InlineData("dudu||", "PR,PR")]     // two taps in one frame become two presses, one a frame
    [InlineData("d|u|", "PH,R")]        // a slow click: down one frame, up the next
    [InlineData("d|d|u|", "PH,H,R")]    // a repeated press while down adds nothing
    [InlineData("u|", "-")]             // a release with nothing down is nothing
    [InlineData("d||u|", "PH,H,R")]     // no transition: the button stays held
    public void Every_press_counts_even_within_one_frame(string script, string expected)
    {
        var q = new InputQueue();
        var seen = new List<string>();
        var at = new Vector2(10, 20);
        foreach (var c in script)
        {
            if (c == 'd') q.Button(true, at);
            else if (c == 'u') q.Button(false, at);
            else
            {
                var p = q.NextPointer(at);
                var s = (p.Pressed ? "P" : "") + (p.Released ? "R" : "") + (p.Held && !p.Released ? "H" : "");
                seen.Add(s.Length == 0 ? "-" : s);
            }
        }
        Assert.Equal(expected, string.Join(",", seen));
    }

    /// <summary>The one mapping from the window's pointer to the game's pixels: the y flip, high-DPI scale, window size.</summary>
    [Theory]
    // pointer x, y | window w, h | render w, h | screen x, y
    [InlineData(0f, 0f, 1280f, 720f, 1280f, 720f, 0f, 720f)]          // top left of the window is the top of the screen
    [InlineData(0f, 720f, 1280f, 720f, 1280f, 720f, 0f, 0f)]          // bottom left is the origin
    [InlineData(640f, 180f, 1280f, 720f, 1280f, 720f, 640f, 540f)]
    [InlineData(400f, 300f, 800f, 600f, 800f, 600f, 400f, 300f)]      // the centre stays the centre
    [InlineData(100f, 50f, 1280f, 720f, 2560f, 1440f, 200f, 1340f)]   // high DPI: points to twice the pixels
    [InlineData(1920f, 1080f, 1920f, 1080f, 2880f, 1620f, 2880f, 0f)] // fractional scale, bottom right corner
    [InlineData(100f, 100f, 0f, 0f, 800f, 600f, 100f, 500f)]          // a window size of zero leaves the scale at one
    public void The_pointer_maps_to_bottom_left_pixels(float px, float py, float ww, float wh, float rw, float rh, float sx, float sy)
    {
        var s = ScreenMapping.WindowToScreen(new Vector2(px, py), new Vector2(ww, wh), new Vector2(rw, rh));
        Assert.Equal(sx, s.X, 0.01f);
        Assert.Equal(sy, s.Y, 0.01f);
    }

    [Theory]
    [InlineData(1920, 1080, 1280, 720)] // room to spare: the usual window
    [InlineData(1280, 720, 1088, 612)]  // a 720p screen: 85 % of it
    [InlineData(1024, 768, 864, 486)]   // 4:3: its width decides
    [InlineData(800, 600, 672, 378)]
    [InlineData(3840, 1080, 1280, 720)] // ultra-wide
    [InlineData(0, 0, 1280, 720)]       // no monitor reported
    public void The_first_window_is_16_by_9_and_fits_the_monitor(int mw, int mh, int w, int h)
    {
        var (width, height) = ScreenMapping.FirstWindowSize(mw, mh);
        Assert.Equal((w, h), (width, height));
        if (mw > 0) Assert.True(width <= mw * 0.85f && height <= mh * 0.85f);
    }
}
