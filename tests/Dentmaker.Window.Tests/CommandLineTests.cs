/*
 * Starts the built game as a separate process and checks what a caller sees from outside: the exit
 * code, standard output, standard error and the files left behind. Each test goes through
 * GameProcess.Run, which waits for the exit and returns all of that in a RunResult. The tests hold
 * the game to a contract: 0 for success, 1 for a run that failed, 2 for a command line it refuses,
 * with messages on standard error so that standard output stays readable by a script.
 * SummaryPattern and Keys describe the summary line for several tests, so a change to that line
 * must be matched there and in the help text.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace Dentmaker.Window.Tests;

public class CommandLineTests
{
    /// <summary>
    /// The anchors and single spaces fix the keys, their order and the absence of anything else on
    /// the line. Only dollars, experience and level may be negative, and wreck has exactly two
    /// decimals.
    /// </summary>
    private const string SummaryPattern =
        @"^summary: seconds=(?<seconds>[0-9.]+) frames=(?<frames>\d+) throws=\d+ shots=\d+ hits=\d+ " +
        @"dollars=-?\d+ experience=-?\d+ level=-?\d+ rewards=\d+ abilities=\d+ cars=\d+ dents=\d+ wreck=[01]\.\d\d$";

    /// <summary>
    /// The first value is text that standard error must contain, usually the option at fault. The
    /// rows cover missing, malformed and out-of-range values. 10000001 seconds and 600000001 frames
    /// are each one above round figures that agree at 60 frames a second, and 99999999999 does not
    /// even fit a 32-bit integer.
    /// </summary>
    [Theory]
    [InlineData("unknown option --bogus", "--bogus")]
    [InlineData("--seconds", "--headless", "--seconds", "abc")]
    [InlineData("--seconds", "--headless", "--seconds", "0")]
    [InlineData("--frames", "--headless", "--frames", "0")]
    [InlineData("--seconds", "--headless", "--seconds", "4e16")]
    [InlineData("--seconds", "--headless", "--seconds", "1e30")]
    [InlineData("--seconds", "--headless", "--seconds", "10000001")]
    [InlineData("--frames", "--headless", "--frames", "600000001")]
    [InlineData("--frames", "--headless", "--frames", "99999999999")]
    [InlineData("--seed", "--headless", "--seed", "x1")]
    [InlineData("--ad-fill", "--headless", "--ad-fill", "1.5")]
    [InlineData("--ad-watch", "--headless", "--ad-watch", "-1")]
    [InlineData("--save-dir", "--headless", "--save-dir")]
    [InlineData("unexpected argument", "--headless", "yard")]
    [InlineData("--window", "--headless", "--window", "1280")]
    [InlineData("--window", "--headless", "--window", "100x100")]
    [InlineData("--screenshot", "--headless", "--screenshot", "frame.png")]
    public void A_bad_command_line_exits_with_code_2_and_says_what_is_wrong(string expected, params string[] args)
    {
        var run = GameProcess.Run(args);

        // Passing the run as the message puts the exit code and both streams into a failure
        // report.
        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Contains(expected, run.Stderr);
        // A script that reads standard output must not mistake an error for a result.
        Assert.Empty(run.StdoutLines);
    }

    [Fact]
    public void Help_lists_every_option_and_exits_0()
    {
        var run = GameProcess.Run(["--help"]);

        Assert.True(run.ExitCode == 0, run.ToString());
        foreach (var option in new[] { "--save-dir", "--fullscreen", "--window", "--headless", "--seconds", "--autoplay", "--seed", "--screenshot", "--frames", "--ad-fill", "--ad-watch", "--version", "--help" })
            Assert.Contains(option, run.Stdout);
    }

    [Fact]
    public void A_headless_run_prints_one_summary_line_with_every_key_in_order()
    {
        using var dir = new TempFolder();
        // The folder does not exist yet, so the game has to create it.
        var save = dir.File("save");

        var run = GameProcess.Run(["--headless", "--seconds", "5", "--seed", "1", "--save-dir", save]);

        Assert.True(run.ExitCode == 0, run.ToString());
        var line = Assert.Single(run.StdoutLines);
        var m = Regex.Match(line, SummaryPattern);
        Assert.True(m.Success, line);
        Assert.Equal("5", m.Groups["seconds"].Value);
        // The game steps 60 frames for each second, so 5 seconds give 300 frames.
        Assert.Equal("300", m.Groups["frames"].Value);
        // The save folder is the one asked for: it holds the log.
        Assert.True(File.Exists(Path.Combine(save, "Dentmaker.log")));

        // --help names the same keys in the same order.
        var help = GameProcess.Run(["--help"]).Stdout;
        // Cut from "summary:" on, so that earlier help text adds no keys. If the word is missing,
        // the index is -1 and the slice throws, which fails the test too.
        var described = help[help.IndexOf("summary:", StringComparison.Ordinal)..];
        Assert.Equal(Keys(line), Keys(described));
    }

    /// <summary>
    /// Takes the lower-case word before each "=", so "seconds=5 frames=300" gives seconds and
    /// frames. In the help, any other "word=" after "summary:" would count as a key and break the
    /// comparison.
    /// </summary>
    private static string[] Keys(string text) => [.. Regex.Matches(text, @"([a-z]+)=").Select(k => k.Groups[1].Value)];

    [Fact]
    public void A_run_whose_saves_fail_still_prints_its_summary_and_exits_1()
    {
        using var dir = new TempFolder();
        // A folder where the save's temporary file goes makes every save fail, even for root.
        Directory.CreateDirectory(dir.File("SaveFile.es3.tmp"));

        var run = GameProcess.Run(["--headless", "--seconds", "4", "--seed", "1", "--save-dir", dir.Path]);

        Assert.True(run.ExitCode == 1, run.ToString());
        // Failed saves change the exit code but must not cost the caller the result of the run.
        Assert.Matches(SummaryPattern, Assert.Single(run.StdoutLines));
        Assert.Contains("progress was not saved", run.Stderr);
        Assert.False(File.Exists(dir.File("SaveFile.es3")));
        // The predicate must match exactly one line, so the failure is logged once, however often
        // saving is tried.
        Assert.Single(File.ReadLines(dir.File("Dentmaker.log")), l => l.Contains("[Error] Progress is not being saved:"));
    }

    [Theory]
    [InlineData("/nonexistent-home-folder", "does not exist")]
    [InlineData("relative/home", "not an absolute path")]
    public void A_home_folder_that_is_missing_or_relative_is_an_error_that_suggests_save_dir(string home, string expected)
    {
        using var dir = new TempFolder();
        // No --save-dir is given, and null removes XDG_DATA_HOME, so the game has to work out its
        // save folder from HOME. DOTNET_CLI_HOME gives the dotnet host a usable folder while HOME
        // is broken.
        var run = GameProcess.Run(["--headless", "--frames", "1"],
            new Dictionary<string, string?> { ["HOME"] = home, ["XDG_DATA_HOME"] = null, ["DOTNET_CLI_HOME"] = dir.Path });

        // The code is 1 and not 2, because the command line itself is valid.
        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.Contains(expected, run.Stderr);
        Assert.Contains("--save-dir", run.Stderr);
        Assert.Empty(run.StdoutLines);
    }

    [Fact]
    public void The_version_is_printed_on_its_own_and_heads_the_log_of_a_run()
    {
        var version = GameProcess.Run(["--version"]);

        Assert.True(version.ExitCode == 0, version.ToString());
        // The banner is kept to be searched for in the log below, which ties both places to the
        // same version text.
        var banner = Assert.Single(version.StdoutLines);
        // A number, then the commit when the build came from a git checkout.
        Assert.Matches(@"^Dentmaker \d+\.\d+\.\d+(-[0-9A-Za-z.]+)?(\+[0-9a-f]{7,40})?$", banner);
        Assert.Empty(version.Stderr);

        // A settings file that cannot be read is reported, but only after the line that names the build.
        using var dir = new TempFolder();
        Directory.CreateDirectory(dir.File("config/Dentmaker"));
        File.WriteAllText(dir.File("config/Dentmaker/settings.json"), "{ not json");
        // This replaces the private settings folder that GameProcess.Start would otherwise set, so
        // the game finds the broken file.
        var run = GameProcess.Run(["--headless", "--frames", "1", "--save-dir", dir.File("save")],
            new Dictionary<string, string?> { ["XDG_CONFIG_HOME"] = dir.File("config") });
        // Unreadable settings are no reason to fail: the run goes on and exits 0.
        Assert.True(run.ExitCode == 0, run.ToString());
        var log = File.ReadAllLines(dir.File("save/Dentmaker.log"));
        // The first line has to be the banner even though the settings problem is already there at
        // startup.
        Assert.Contains($"] {banner} starting:", log[0]);
        Assert.Contains(log, line => line.Contains("settings", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public async Task Two_processes_with_the_same_seed_play_the_same_autoplay_run_and_leave_byte_identical_saves()
    {
        // Each process has a hash seed of its own; physics, contacts, adverts and the bot must not depend on it.
        // Both start from the same level-11 save, where items pile up and break within the two minutes.
        using var dir = new TempFolder();
        // The folder must exist before the save is copied into it. Only the folder differs between
        // the two runs.
        RunResult Play(string save)
        {
            Directory.CreateDirectory(dir.File(save));
            File.Copy(Path.Combine(AppContext.BaseDirectory, "MidGame.es3"), Path.Combine(dir.File(save), "SaveFile.es3"));
            return GameProcess.Run(["--headless", "--autoplay", "--seconds", "120", "--seed", "1", "--save-dir", dir.File(save)]);
        }

        // GameProcess.Run blocks until the game exits, so each call gets a task and the two
        // processes can run side by side.
        var runs = await Task.WhenAll(Task.Run(() => Play("a")), Task.Run(() => Play("b")));

        foreach (var run in runs) Assert.True(run.ExitCode == 0, run.ToString());
        var summary = Assert.Single(runs[0].StdoutLines);
        Assert.Matches(SummaryPattern, summary);
        Assert.Equal(summary, Assert.Single(runs[1].StdoutLines));
        // Everything the run keeps, byte for byte; only the log, which carries wall-clock times, may differ.
        var kept = Directory.GetFiles(dir.File("a")).Select(Path.GetFileName).Where(f => !f!.StartsWith("Dentmaker.log", StringComparison.Ordinal)).Order().ToList();
        Assert.Contains("SaveFile.es3", kept);
        // Both lists are sorted, since the order in which a folder is listed is not guaranteed.
        // Comparing names first also catches a file that only one run left.
        Assert.Equal(kept, Directory.GetFiles(dir.File("b")).Select(Path.GetFileName).Where(f => !f!.StartsWith("Dentmaker.log", StringComparison.Ordinal)).Order().ToList());
        foreach (var file in kept) Assert.True(File.ReadAllBytes(Path.Combine(dir.File("a"), file!)).SequenceEqual(File.ReadAllBytes(Path.Combine(dir.File("b"), file!))), $"{file} differs");
    }


    [Fact]
    public void A_headless_autoplay_run_lasts_the_game_seconds_asked_for_even_when_adverts_stop_the_clock()
    {
        using var dir = new TempFolder();

        var run = GameProcess.Run(["--headless", "--autoplay", "--seconds", "60", "--seed", "3", "--save-dir", dir.File("save")]);

        Assert.True(run.ExitCode == 0, run.ToString());
        var m = Regex.Match(Assert.Single(run.StdoutLines), SummaryPattern);
        Assert.True(m.Success, run.ToString());
        Assert.Equal("60", m.Groups["seconds"].Value);
        // 60 seconds at 60 frames make 3600, the least possible. Frames that pass while an advert
        // holds the game clock come on top, so only a lower bound can be checked.
        Assert.True(long.Parse(m.Groups["frames"].Value, CultureInfo.InvariantCulture) >= 3600, run.Stdout);
    }

    [Theory]
    [InlineData(null, null)]
    [InlineData(":987", null)]
    [InlineData(null, "wayland-987")]
    public void Without_a_reachable_display_the_window_does_not_open_and_headless_is_suggested(string? display, string? wayland)
    {
        using var dir = new TempFolder();

        // Null removes a variable from the child's environment, so the rows stand for no display
        // at all, an X display that is not there and a Wayland socket that is not there.
        var run = GameProcess.Run(["--save-dir", dir.File("save")],
            new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland });

        // Neither success nor a bad command line. The exact code is left open.
        Assert.True(run.ExitCode != 0 && run.ExitCode != 2, run.ToString());
        Assert.Contains("display", run.Stderr);
        Assert.Contains("--headless", run.Stderr);
        Assert.Empty(run.StdoutLines);
    }

    [Fact]
    public void A_save_folder_that_cannot_be_created_is_reported_and_the_run_fails()
    {
        using var dir = new TempFolder();
        // A plain file stands where a parent folder is needed, so creating the save folder fails
        // whatever rights the user has.
        var blocker = dir.File("not-a-folder");
        File.WriteAllText(blocker, "a file where the save folder's parent should be");

        var run = GameProcess.Run(["--headless", "--seconds", "1", "--save-dir", Path.Combine(blocker, "save")]);

        Assert.True(run.ExitCode != 0 && run.ExitCode != 2, run.ToString());
        Assert.Contains("save folder", run.Stderr);
        // The message must name the path, so that the player can tell which folder is meant.
        Assert.Contains(blocker, run.Stderr);
        Assert.Empty(run.StdoutLines);
    }
}
