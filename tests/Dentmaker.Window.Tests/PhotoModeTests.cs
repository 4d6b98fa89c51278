using System.Globalization;
using Xunit.Abstractions;

namespace Dentmaker.Window.Tests;

/// <summary>Photo mode in the window with real keys: F12 there saves the frame as it was drawn, without any HUD.</summary>
public sealed class PhotoModeTests(ITestOutputHelper output)
{
    /// <summary>What the game logs when the photo mode's key hint goes after its few seconds.</summary>
    private const string HintGone = "Photo mode: the key hint is put away.";

    [XvfbFact]
    public void F12_in_photo_mode_saves_the_frozen_frame_without_the_hud_the_hint_or_the_crosshair()
    {
        Skip.If(GameProcess.FindOnPath("xdotool") == null, "xdotool is not installed (Debian: apt-get install xdotool).");
        using var dir = new TempFolder();
        Directory.CreateDirectory(dir.File("config/Dentmaker"));
        // A fixed graphics level: AUTO would try levels while the pictures are taken.
        File.WriteAllText(dir.File("config/Dentmaker/settings.json"), """{ "aim": "pointer", "graphics": "low" }""");
        Directory.CreateDirectory(dir.File("pictures/Dentmaker"));

        // The script waits for what the game reports (each picture in the folder, the hint put away in the log)
        // and, once, for the intro's longest time, which is counted in real seconds. A picture of the calm yard with
        // its HUD, then photo mode, a picture while its hint shows and one after it has gone (a frame drawn without
        // the HUD), then Escape to the pause menu and to play, each followed by a picture, so every key has been
        // handled before the stop. The bounds only guard against a hang.
        var log = dir.File("save/Dentmaker.log");
        var script = $$"""
            "$0" "$1" --seed 4 --window 1280x720 --save-dir '{{dir.File("save")}}' &
            game=$!
            folder='{{dir.File("pictures/Dentmaker")}}'
            pictures() { ls "$folder" 2>/dev/null | grep -c '[.]png$'; }
            give_up() { echo "$1" >&2; kill -TERM "$game"; exit 3; }
            picture() {
                want=$(( $(pictures) + 1 ))
                checks=0
                xdotool key --window "$window" F12
                while [ "$(pictures)" -lt "$want" ]; do
                    checks=$((checks + 1))
                    if [ "$checks" -ge 3000 ]; then give_up "the game never saved picture $want"; fi
                    if [ $((checks % 20)) -eq 0 ]; then xdotool key --window "$window" F12; fi
                    sleep 0.1
                done
            }
            window=$(xdotool search --sync --onlyvisible --name '^Dentmaker$' | head -1)
            xdotool windowmove "$window" 0 0
            xdotool mousemove --window "$window" 900 500
            picture
            # The intro is cut off 20 real seconds into the run at the latest; after it the yard stands calm.
            sleep 21
            picture
            xdotool key --window "$window" F10
            picture
            checks=0
            until grep -q '{{HintGone}}' '{{log}}' 2>/dev/null; do
                checks=$((checks + 1))
                if [ "$checks" -ge 3000 ]; then give_up "the photo mode's hint was never put away"; fi
                sleep 0.1
            done
            picture
            xdotool key --window "$window" Escape
            picture
            xdotool key --window "$window" Escape
            picture
            kill -TERM "$game"
            wait "$game"
            """;
        var run = GameProcess.RunScriptInXvfb(script, dir.File("config"), dir.File("pictures"));
        Assert.True(run.ExitCode == 0, run.ToString());

        // Before the two of the pause menu and play: the calm yard with its HUD, the photo with its hint on screen,
        // the photo after it was put away (the log's clock and the files' are the same UTC clock).
        var pictures = Directory.GetFiles(dir.File("pictures/Dentmaker"), "Dentmaker-*.png").OrderBy(File.GetLastWriteTimeUtc).ToList();
        Assert.True(pictures.Count >= 6, string.Join("\n", pictures) + "\n" + run);
        var hintGone = DateTime.SpecifyKind(DateTime.ParseExact(
            File.ReadLines(log).First(l => l.Contains(HintGone, StringComparison.Ordinal))[..23], "yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture), DateTimeKind.Utc);
        Assert.True(File.GetLastWriteTimeUtc(pictures[^4]) < hintGone, $"the picture meant to be taken with the hint on screen was saved after it went ({hintGone:HH:mm:ss.fff})");
        var (live, withHint, clean) = (PngImage.Load(pictures[^5]), PngImage.Load(pictures[^4]), PngImage.Load(pictures[^3]));

        // The hint never reaches the picture: the frozen frame is the same with it on screen (bottom middle) and
        // without. (A few pixels where the tyres meet their shadows can round differently from draw to draw.)
        var hintArea = Share(withHint, clean, 150, 650, 980, 50);
        var whole = Share(withHint, clean, 0, 0, 1280, 720);
        Assert.True(hintArea < 0.002 && whole < 0.002, $"the pictures with and without the hint differ: {hintArea:0.0000} of the hint's area, {whole:0.0000} in all");

        // The live picture carries the HUD; the photo does not. Where the HUD stands (the dollar panel top left,
        // the slot bar bottom left, the crosshair at the pointer) they differ; the car's flank between is the same
        // (the garage's show car turns on its stand meanwhile, so the yard as a whole is not).
        var hud = Share(live, clean, 30, 25, 230, 50) + Share(live, clean, 40, 600, 520, 90) + Share(live, clean, 885, 485, 30, 30);
        var yard = Share(live, clean, 480, 380, 150, 80);
        output.WriteLine($"differing share: HUD areas {hud / 3:0.000}, open yard {yard:0.000}; the hint went {(hintGone - File.GetLastWriteTimeUtc(pictures[^4])).TotalSeconds:0.0} s after the picture with it");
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
