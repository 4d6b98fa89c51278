/*
 * Checks how the second advert network's SDK key is handled, by running whole scenes through
 * AdScene. One test drives a full advert, a reload and a quit with a made-up key, then searches
 * the log, the files and the settings text for it. The other counts the test-mode message when no
 * key is given.
 */
using Dentmaker.Platform;

namespace Dentmaker.Game.Tests.Ads;

public sealed class SdkKeyTests
{
    /// <summary>
    /// The fixed seed repeats the same 86 characters from run to run, and a string that long will
    /// not turn up in a log by chance.
    /// </summary>
    private static string MadeUpKey()
    {
        const string chars = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789-_";
        var random = new Random(5);
        return new string(Enumerable.Range(0, 86).Select(_ => chars[random.Next(chars.Length)]).ToArray());
    }

    [Fact]
    public void The_sdk_key_never_reaches_the_log_the_log_file_or_the_save_file()
    {
        var key = MadeUpKey();
        string logFile, saveFile;
        List<LogEntry> captured;
        using (var s = new AdScene(new GameOptions { AdWatchSeconds = 1f }, settings: new AdSettings { SecondSdkKey = key }, writeLogFile: true))
        {
            captured = s.Log;
            Assert.True(s.StepUntil(() => s.Network!.IsRewardedAdReady(AdSettings.TestSecondRewardedId)));
            s.TapSlot5();
            Assert.True(s.StepUntil(() => s.Overlay.IsFinished));
            s.TapClose();
            s.Headless.Reload();
            s.RunSeconds(4);
            Assert.Equal(1, s.Stats.Rewards);
            Assert.False(s.Network!.TestMode);
            s.Session.Quit();
            // Both files must be read inside the using block, because AdScene.Dispose deletes
            // their folder; the captured list outlives it.
            logFile = File.ReadAllText(Path.Combine(s.Dir, Host.LogFileName));
            saveFile = File.ReadAllText(Path.Combine(s.Dir, "SaveFile.es3"));
            Assert.DoesNotContain(key, s.Headless.Services.Get<AdSettings>()!.ToString());
        }

        Assert.Contains(captured, e => e.Message == "Second advert network: SDK key set.");
        Assert.DoesNotContain(captured, e => e.Message.Contains(key, StringComparison.Ordinal));
        Assert.DoesNotContain(key, logFile);
        Assert.DoesNotContain(key, saveFile);
        // Not even a telling part of it.
        Assert.DoesNotContain(key[..12], logFile);
    }

    [Fact]
    public void Without_a_key_the_network_says_once_that_it_runs_in_test_mode()
    {
        using var s = new AdScene();
        s.RunSeconds(1);
        s.Headless.Reload();
        s.RunSeconds(1);

        Assert.True(s.Network!.TestMode);
        // Two scenes have run by now, so a message logged per scene would be counted twice and
        // fail here.
        Assert.Single(s.Log, e => e.Message.Contains("running in test mode", StringComparison.Ordinal));
    }
}
