using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace Dentmaker.Window.Tests;

/// <summary>
/// The window with real X input, as xdotool gives it: a plain click is a press and release that land between
/// two frames; Escape pauses; F12 takes a picture without raylib's own capture writing into the current
/// folder; a stop signal ends the run the same way as closing.
/// </summary>
public partial class PlayerInputTests(ITestOutputHelper output)
{
    [XvfbFact]
    public void A_plain_click_throws_Escape_pauses_F12_saves_a_picture_and_SIGTERM_ends_the_run()
    {
        if (GameProcess.FindOnPath("xdotool") == null)
        {
            output.WriteLine("Skipped: xdotool is not installed (Debian: apt-get install xdotool).");
            return;
        }
        using var dir = new TempFolder();
        Directory.CreateDirectory(dir.File("cwd"));
        // Aim at the pointer, so a click on the car is a throw at the car.
        Directory.CreateDirectory(dir.File("config/Dentmaker"));
        File.WriteAllText(dir.File("config/Dentmaker/settings.json"), """{ "aimStyle": "pointer" }""");

        // Clicks at the car's middle (1280 x 720 window); the second lands on the pause menu.
        var script = $"""
            cd '{dir.File("cwd")}'
            "$0" "$1" --seed 4 --window 1280x720 --save-dir '{dir.File("save")}' &
            game=$!
            window=$(xdotool search --sync --onlyvisible --name '^Dentmaker$' | head -1)
            xdotool windowmove "$window" 0 0
            sleep 2
            xdotool mousemove --window "$window" 640 400 click 1
            sleep 1.5
            xdotool key --window "$window" Escape
            sleep 0.5
            xdotool mousemove --window "$window" 640 400 click 1
            sleep 0.5
            xdotool key --window "$window" F12
            xdotool keydown --window "$window" F12
            sleep 0.3
            xdotool keyup --window "$window" F12
            sleep 0.5
            kill -TERM "$game"
            wait "$game"
            """;
        var run = GameProcess.Run(["-c", script, DotnetHostForShell, GameProcess.DllPath],
            environment: new Dictionary<string, string?> { ["XDG_CONFIG_HOME"] = dir.File("config"), ["XDG_PICTURES_DIR"] = dir.File("pictures") },
            wrapper: ["xvfb-run", "-a", "-s", "-screen 0 1280x720x24", "sh"],
            passGameCommand: false);
        if (run.ExitCode != 0 && run.Stderr.Contains("Xvfb failed to start"))
        {
            output.WriteLine("Skipped: no virtual display could be started here.\n" + run);
            return;
        }

        Assert.True(run.ExitCode == 0, run.ToString());
        var summary = Assert.Single(run.StdoutLines, l => l.StartsWith("summary:", StringComparison.Ordinal));
        Assert.Equal("1", Throws().Match(summary).Groups[1].Value);
        Assert.NotEmpty(Directory.GetFiles(dir.File("pictures/Dentmaker"), "Dentmaker-*.png"));
        Assert.Empty(Directory.GetFileSystemEntries(dir.File("cwd")));
    }

    private static string DotnetHostForShell =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } p && File.Exists(p) ? p : "dotnet";

    [GeneratedRegex(@"throws=(\d+)")]
    private static partial Regex Throws();
}
