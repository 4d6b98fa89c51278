using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

namespace Dentmaker.Window.Tests;

/// <summary>A logout, a shutdown or a closed terminal ends the game the way closing its window does.</summary>
public partial class SignalTests
{
    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    private const int SigHup = 1, SigTerm = 15;

    [SkippableTheory]
    [InlineData(SigTerm)]
    [InlineData(SigHup)]
    public void A_stop_signal_saves_prints_the_summary_and_exits_0(int signal)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "Stop signals are sent with Linux's kill.");
        using var dir = new TempFolder();
        var save = dir.File("SaveFile.es3");
        // As a terminal or a session starts it: a run under nohup or from a background job inherits these signals
        // ignored, and the game rightly keeps ignoring what it was started ignoring.
        using var game = GameProcess.Start(["--headless", "--autoplay", "--seconds", "100000", "--seed", "5", "--save-dir", dir.Path],
            wrapper: ["env", "--default-signal=HUP,INT,TERM"]);

        // Play until the bot's dollars have been saved twice, so the signal comes in the middle of play, with
        // progress since the last save. The game is another process: its file is what it tells.
        Assert.True(Wait.Until(() => Saved(save, "totalldoller") > 0 || game.HasExited, GameProcess.HangGuard), "no dollars were ever saved");
        var first = Saved(save, "totalldoller");
        Assert.True(Wait.Until(() => Saved(save, "totalldoller") > first || game.HasExited, GameProcess.HangGuard), "the dollars were saved only once");
        Assert.False(game.HasExited, "the game ended before the signal");
        Assert.Equal(0, kill(game.Id, signal));
        var run = game.WaitForExit();

        Assert.True(run.ExitCode == 0, run.ToString());
        var summary = Assert.Single(run.StdoutLines);
        var m = SummaryNumbers().Match(summary);
        Assert.True(m.Success, summary);
        Assert.True(long.Parse(m.Groups["hits"].Value) > 0, summary);
        // The summary reads the save after the quit; the quit wrote what the run had.
        Assert.Equal(long.Parse(m.Groups["dollars"].Value), Saved(save, "totalldoller"));
        Assert.Equal(long.Parse(m.Groups["experience"].Value), Saved(save, "totallexp"));
        Assert.True(Saved(save, "totalldoller") > 0);
    }

    /// <summary>An int entry of the save file, or -1 while it is missing or being replaced.</summary>
    private static long Saved(string file, string key)
    {
        try
        {
            var m = Regex.Match(File.ReadAllText(file), "\"" + key + "\"\\s*:\\s*\\{[^}]*\"value\"\\s*:\\s*(-?\\d+)");
            return m.Success ? long.Parse(m.Groups[1].Value) : -1;
        }
        catch (IOException)
        {
            return -1;
        }
    }

    [GeneratedRegex(@"hits=(?<hits>\d+) dollars=(?<dollars>-?\d+) experience=(?<experience>-?\d+)")]
    private static partial Regex SummaryNumbers();
}
