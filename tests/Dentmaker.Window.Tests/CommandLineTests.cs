using System.Globalization;
using System.Text.RegularExpressions;

namespace Dentmaker.Window.Tests;

public class CommandLineTests
{
    private const string SummaryPattern =
        @"^summary: seconds=(?<seconds>[0-9.]+) frames=(?<frames>\d+) throws=\d+ shots=\d+ hits=\d+ " +
        @"dollars=-?\d+ experience=-?\d+ level=-?\d+ rewards=\d+ abilities=\d+ cars=\d+ dents=\d+ wreck=[01]\.\d\d$";

    [Theory]
    [InlineData("unknown option --bogus", "--bogus")]
    [InlineData("--seconds", "--headless", "--seconds", "abc")]
    [InlineData("--seconds", "--headless", "--seconds", "0")]
    [InlineData("--frames", "--headless", "--frames", "0")]
    [InlineData("--seed", "--headless", "--seed", "x1")]
    [InlineData("--ad-fill", "--headless", "--ad-fill", "1.5")]
    [InlineData("--ad-watch", "--headless", "--ad-watch", "-1")]
    [InlineData("--save-dir", "--headless", "--save-dir")]
    [InlineData("unexpected argument", "--headless", "yard")]
    [InlineData("--screenshot", "--headless", "--screenshot", "frame.png")]
    public void A_bad_command_line_exits_with_code_2_and_says_what_is_wrong(string expected, params string[] args)
    {
        var run = GameProcess.Run(args);

        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Contains(expected, run.Stderr);
        Assert.Empty(run.StdoutLines);
    }

    [Fact]
    public void Help_lists_every_option_and_exits_0()
    {
        var run = GameProcess.Run(["--help"]);

        Assert.True(run.ExitCode == 0, run.ToString());
        foreach (var option in new[] { "--save-dir", "--fullscreen", "--headless", "--seconds", "--autoplay", "--seed", "--screenshot", "--frames", "--ad-fill", "--ad-watch", "--version", "--help" })
            Assert.Contains(option, run.Stdout);
    }

    [Fact]
    public void A_headless_run_prints_one_summary_line_with_every_key_in_order()
    {
        using var dir = new TempFolder();
        var save = dir.File("save");

        var run = GameProcess.Run(["--headless", "--seconds", "5", "--seed", "1", "--save-dir", save]);

        Assert.True(run.ExitCode == 0, run.ToString());
        var line = Assert.Single(run.StdoutLines);
        var m = Regex.Match(line, SummaryPattern);
        Assert.True(m.Success, line);
        Assert.Equal("5", m.Groups["seconds"].Value);
        Assert.Equal("300", m.Groups["frames"].Value);
        // The save folder is the one asked for: it holds the log.
        Assert.True(File.Exists(Path.Combine(save, "Dentmaker.log")));
    }

    [Fact]
    public void The_version_is_printed_on_its_own_and_heads_the_log_of_a_run()
    {
        var version = GameProcess.Run(["--version"]);

        Assert.True(version.ExitCode == 0, version.ToString());
        var banner = Assert.Single(version.StdoutLines);
        // A number, then the commit when the build came from a git checkout.
        Assert.Matches(@"^Dentmaker \d+\.\d+\.\d+(-[0-9A-Za-z.]+)?(\+[0-9a-f]{7,40})?$", banner);
        Assert.Empty(version.Stderr);

        using var dir = new TempFolder();
        var run = GameProcess.Run(["--headless", "--frames", "1", "--save-dir", dir.Path]);
        Assert.True(run.ExitCode == 0, run.ToString());
        var firstLine = File.ReadLines(dir.File("Dentmaker.log")).First();
        Assert.Contains($"] {banner} starting:", firstLine);
    }

    [Fact]
    public void Headless_autoplay_runs_with_the_same_seed_cover_the_same_frames()
    {
        // The physics library orders contact pairs by a hash that .NET seeds afresh in every process, so
        // two processes may resolve a pile-up of items a hair differently; the frames and game time repeat,
        // and within one process a seed repeats the whole run (see the game's own tests).
        using var dir = new TempFolder();

        var first = GameProcess.Run(["--headless", "--autoplay", "--seconds", "20", "--seed", "42", "--save-dir", dir.File("a")]);
        var second = GameProcess.Run(["--headless", "--autoplay", "--seconds", "20", "--seed", "42", "--save-dir", dir.File("b")]);

        Assert.True(first.ExitCode == 0, first.ToString());
        Assert.True(second.ExitCode == 0, second.ToString());
        var a = Assert.Single(first.StdoutLines);
        Assert.Matches(SummaryPattern, a);
        Assert.Equal(Frames(a), Frames(Assert.Single(second.StdoutLines)));
    }

    private static string Frames(string summary) => Regex.Match(summary, @"frames=\d+").Value;

    [Fact]
    public void A_headless_autoplay_run_lasts_the_game_seconds_asked_for_even_when_adverts_stop_the_clock()
    {
        using var dir = new TempFolder();

        var run = GameProcess.Run(["--headless", "--autoplay", "--seconds", "60", "--seed", "3", "--save-dir", dir.File("save")]);

        Assert.True(run.ExitCode == 0, run.ToString());
        var m = Regex.Match(Assert.Single(run.StdoutLines), SummaryPattern);
        Assert.True(m.Success, run.ToString());
        Assert.Equal("60", m.Groups["seconds"].Value);
        Assert.True(long.Parse(m.Groups["frames"].Value, CultureInfo.InvariantCulture) >= 3600, run.Stdout);
    }

    [Theory]
    [InlineData(null, null)]
    [InlineData(":987", null)]
    [InlineData(null, "wayland-987")]
    public void Without_a_reachable_display_the_window_does_not_open_and_headless_is_suggested(string? display, string? wayland)
    {
        using var dir = new TempFolder();

        var run = GameProcess.Run(["--save-dir", dir.File("save")],
            new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland });

        Assert.True(run.ExitCode != 0 && run.ExitCode != 2, run.ToString());
        Assert.Contains("display", run.Stderr);
        Assert.Contains("--headless", run.Stderr);
        Assert.Empty(run.StdoutLines);
    }

    [Fact]
    public void A_save_folder_that_cannot_be_created_is_reported_and_the_run_fails()
    {
        using var dir = new TempFolder();
        var blocker = dir.File("not-a-folder");
        File.WriteAllText(blocker, "a file where the save folder's parent should be");

        var run = GameProcess.Run(["--headless", "--seconds", "1", "--save-dir", Path.Combine(blocker, "save")]);

        Assert.True(run.ExitCode != 0 && run.ExitCode != 2, run.ToString());
        Assert.Contains("save folder", run.Stderr);
        Assert.Contains(blocker, run.Stderr);
        Assert.Empty(run.StdoutLines);
    }
}
