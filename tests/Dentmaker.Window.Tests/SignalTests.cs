using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

namespace Dentmaker.Window.Tests;

/// <summary>A logout, a shutdown or a closed terminal ends the game the way closing its window does.</summary>
public partial class SignalTests
{
    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    private const int SigHup = 1, SigTerm = 15;

    [Theory]
    [InlineData(SigTerm)]
    [InlineData(SigHup)]
    public void A_stop_signal_saves_prints_the_summary_and_exits_0(int signal)
    {
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempFolder();
        var save = dir.File("SaveFile.es3");
        using var game = GameProcess.Start(["--headless", "--autoplay", "--seconds", "100000", "--seed", "5", "--save-dir", dir.Path]);

        // Play until the bot's dollars have been saved once, then a little more, so there is unsaved progress too.
        // The game is another process: its file is polled, under the hang guard, and a short pause lets it play on.
#pragma warning disable RS0030
        var guard = DateTime.UtcNow + GameProcess.HangGuard;
        while (Saved(save, "totalldoller") <= 0 && !game.HasExited && DateTime.UtcNow < guard) Thread.Sleep(20);
        Assert.False(game.HasExited, "the game ended before the signal");
        Thread.Sleep(250);
#pragma warning restore RS0030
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
