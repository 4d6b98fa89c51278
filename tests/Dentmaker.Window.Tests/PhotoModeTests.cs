using Xunit.Abstractions;

namespace Dentmaker.Window.Tests;

/// <summary>Photo mode in the window with real keys: F12 there saves the frame as it was drawn, without any HUD.</summary>
public sealed class PhotoModeTests(ITestOutputHelper output)
{
    [XvfbFact]
    public void F12_in_photo_mode_saves_the_frozen_frame_without_the_hud_the_hint_or_the_crosshair()
    {
        Skip.If(GameProcess.FindOnPath("xdotool") == null, "xdotool is not installed (Debian: apt-get install xdotool).");
        using var dir = new TempFolder();
        Directory.CreateDirectory(dir.File("config/Dentmaker"));
        File.WriteAllText(dir.File("config/Dentmaker/settings.json"), """{ "aim": "pointer" }""");
        Directory.CreateDirectory(dir.File("pictures/Dentmaker"));

        // A calm yard: a picture with the HUD, then photo mode, a picture while its hint shows and one after it
        // has gone (a frame drawn without the HUD), then Escape to the pause menu and Escape to play.
        var script = $"""
            "$0" "$1" --seed 4 --window 1280x720 --save-dir '{dir.File("save")}' &
            game=$!
            window=$(xdotool search --sync --onlyvisible --name '^Dentmaker$' | head -1)
            xdotool windowmove "$window" 0 0
            xdotool mousemove --window "$window" 900 500
            sleep 7
            xdotool key --window "$window" F12
            sleep 1.1
            xdotool key --window "$window" F10
            sleep 0.4
            xdotool key --window "$window" F12
            sleep 3.6
            xdotool key --window "$window" F12
            sleep 0.5
            xdotool key --window "$window" Escape
            sleep 0.4
            xdotool key --window "$window" Escape
            sleep 0.5
            kill -TERM "$game"
            wait "$game"
            """;
        var run = GameProcess.RunScriptInXvfb(script, dir.File("config"), dir.File("pictures"));
        Assert.True(run.ExitCode == 0, run.ToString());

        // Named by the second they were taken, a -2 and -3 after a name already taken.
        var pictures = Directory.GetFiles(dir.File("pictures/Dentmaker"), "Dentmaker-*.png").Order(StringComparer.Ordinal).ToList();
        Assert.True(pictures.Count == 3, string.Join("\n", pictures) + "\n" + run);
        var byTime = pictures.OrderBy(File.GetLastWriteTimeUtc).Select(PngImage.Load).ToList();
        var (live, withHint, clean) = (byTime[0], byTime[1], byTime[2]);

        // The hint never reaches the picture: the frozen frame is the same with it on screen and without.
        Assert.Equal(clean.Rgba, withHint.Rgba);

        // The live picture carries the HUD; the photo does not. Where the HUD stands (the dollar panel top left,
        // the slot bar bottom left, the crosshair at the pointer) they differ; the yard between is the same frame.
        var hud = Share(live, clean, 30, 25, 230, 50) + Share(live, clean, 40, 600, 520, 90) + Share(live, clean, 885, 485, 30, 30);
        var yard = Share(live, clean, 560, 260, 200, 160);
        output.WriteLine($"differing share: HUD areas {hud / 3:0.000}, open yard {yard:0.000}");
        Assert.True(hud / 3 > 0.3, $"the HUD areas differ in only {hud / 3:0.000} of their pixels");
        Assert.True(yard < 0.05, $"the open yard differs in {yard:0.000} of its pixels");
    }

    /// <summary>The share of pixels in a rectangle (top-left origin) that differ by more than a few levels.</summary>
    private static double Share(PngImage a, PngImage b, int x, int y, int w, int h)
    {
        var off = 0;
        for (var j = y; j < y + h; j++)
        for (var i = x; i < x + w; i++)
        {
            var p = a.Pixel(i, j);
            var q = b.Pixel(i, j);
            if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 24) off++;
        }
        return off / (double)(w * h);
    }
}
