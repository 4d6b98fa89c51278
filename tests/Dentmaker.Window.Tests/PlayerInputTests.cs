using System.Text.RegularExpressions;

namespace Dentmaker.Window.Tests;

/// <summary>
/// The window with real X input, as xdotool gives it: a plain click is a press and release that land between
/// two frames; Escape pauses; F12 takes a picture without raylib's own capture writing into the current
/// folder; a stop signal ends the run the same way as closing.
/// </summary>
public partial class PlayerInputTests
{
    [XvfbFact]
    public void A_plain_click_throws_Escape_pauses_F12_saves_a_picture_and_SIGTERM_ends_the_run()
    {
        Skip.If(GameProcess.FindOnPath("xdotool") == null, "xdotool is not installed (Debian: apt-get install xdotool).");
        using var dir = new TempFolder();
        Directory.CreateDirectory(dir.File("cwd"));
        // Aim at the pointer, so a click on the car is a throw at the car.
        Directory.CreateDirectory(dir.File("config/Dentmaker"));
        File.WriteAllText(dir.File("config/Dentmaker/settings.json"), """{ "aim": "pointer" }""");

        // The script waits for what the game reports, never for a time: each step ends with F12, and the next
        // begins once that picture is in the pictures folder, so the game has handled everything sent before it.
        // The first picture, asked for until one comes, says the game's frames are running. Clicks at the car's
        // middle (1280 x 720 window); the second lands on the pause menu. The bound only guards against a hang.
        var script = $$"""
            cd '{{dir.File("cwd")}}'
            "$0" "$1" --seed 4 --window 1280x720 --save-dir '{{dir.File("save")}}' &
            game=$!
            pictures() { ls '{{dir.File("pictures/Dentmaker")}}' 2>/dev/null | grep -c '[.]png$'; }
            picture() {
                want=$(( $(pictures) + 1 ))
                xdotool key --window "$window" F12
                until_pictures "$want" "$1"
            }
            until_pictures() {
                checks=0
                while [ "$(pictures)" -lt "$1" ]; do
                    checks=$((checks + 1))
                    if [ "$checks" -ge 3000 ]; then echo "the game never saved picture $1 ($2)" >&2; kill -TERM "$game"; exit 3; fi
                    if [ -n "$3" ] && [ $((checks % 20)) -eq 0 ]; then xdotool key --window "$window" F12; fi
                    sleep 0.1
                done
            }
            window=$(xdotool search --sync --onlyvisible --name '^Dentmaker$' | head -1)
            xdotool windowmove "$window" 0 0
            xdotool key --window "$window" F12
            until_pictures 1 "frames running" again
            xdotool mousemove --window "$window" 640 400 click 1
            picture "the click"
            xdotool key --window "$window" Escape
            picture "the pause"
            xdotool mousemove --window "$window" 640 400 click 1
            want=$(( $(pictures) + 1 ))
            xdotool keydown --window "$window" F12
            until_pictures "$want" "a held F12"
            xdotool keyup --window "$window" F12
            kill -TERM "$game"
            wait "$game"
            """;
        var run = GameProcess.RunScriptInXvfb(script, dir.File("config"), dir.File("pictures"));

        Assert.True(run.ExitCode == 0, run.ToString());
        var summary = Assert.Single(run.StdoutLines, l => l.StartsWith("summary:", StringComparison.Ordinal));
        Assert.Equal("1", Throws().Match(summary).Groups[1].Value);
        Assert.True(Directory.GetFiles(dir.File("pictures/Dentmaker"), "Dentmaker-*.png").Length >= 4, run.ToString());
        Assert.Empty(Directory.GetFileSystemEntries(dir.File("cwd")));
    }

    [GeneratedRegex(@"throws=(\d+)")]
    private static partial Regex Throws();
}
