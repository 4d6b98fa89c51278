using Dentmaker.Platform;

namespace Dentmaker.Game.Tests.Ads;

public sealed class SecondNetworkTests
{
    private static AdScene WithScriptedSdk(out ScriptedSecondSdk sdk, float frameStep = 1f / 60f)
    {
        ScriptedSecondSdk? made = null;
        var scene = new AdScene(offer: services =>
        {
            made = new ScriptedSecondSdk(() => services.Clock.Time);
            services.Set<ISecondAdSdk>(made);
        }, frameStep: frameStep);
        sdk = made!;
        return scene;
    }

    [Fact]
    public void Failed_loads_wait_2_4_8_16_32_64_then_64_seconds_and_a_success_starts_again_at_2()
    {
        using var s = WithScriptedSdk(out var sdk, frameStep: 0.1f);
        // Loads 0 to 7 fail, load 8 fills; after that advert is hidden, loads 9 and 10 fail and 11 is left unanswered.
        sdk.Answer = n => n == 8 ? true : n <= 10 ? false : null;

        s.Step();
        Assert.Single(sdk.LoadTimes); // at start, without waiting for the initialisation
        Assert.True(s.StepUntil(() => sdk.LoadTimes.Count == 9, maxFrames: 4000));
        s.RunSeconds(1);
        MyApplovinManaer.myApplovinManaer.show_applovin_rewarded(true);
        sdk.RaiseHidden();
        Assert.True(s.StepUntil(() => sdk.LoadTimes.Count == 12, maxFrames: 200));
        s.RunSeconds(70);

        // Gap from each failed load to the next one: the back-off, plus the frame that hands the failure over.
        (int from, double seconds)[] table =
        [
            (0, 2), (1, 4), (2, 8), (3, 16), (4, 32), (5, 64), (6, 64), (7, 64),
            (9, 2), (10, 4),
        ];
        Assert.Equal(12, sdk.LoadTimes.Count);
        foreach (var (from, seconds) in table)
        {
            var gap = sdk.LoadTimes[from + 1] - sdk.LoadTimes[from];
            Assert.InRange(gap, seconds + 0.1 - 1e-4, seconds + 0.2 + 1e-4);
        }
    }

    [Fact]
    public void A_slot_5_press_while_no_advert_is_ready_changes_nothing()
    {
        using var s = WithScriptedSdk(out var sdk);
        s.RunSeconds(1);
        var loads = sdk.LoadTimes.Count;
        var main = s.MainItem;

        s.TapSlot5();
        s.RunSeconds(1);

        Assert.Equal(0, sdk.ShowCalls);
        Assert.Equal(loads, sdk.LoadTimes.Count);
        Assert.Equal(TAG.M1A1, s.Slot5Item);
        Assert.Equal(main, s.MainItem);
        Assert.Equal(0, s.Stats.Rewards);
    }

    [Fact]
    public void Events_raised_on_another_thread_run_on_the_main_thread_in_the_next_frame()
    {
        using var s = WithScriptedSdk(out var sdk);
        s.Step();
        sdk.Ready = true;
        var main = s.MainItem;
        MyApplovinManaer.myApplovinManaer.show_applovin_rewarded(false);

        sdk.RaiseReward();
        // Raised and returned on its own thread, but nothing of the game has run yet.
        Assert.DoesNotContain(Environment.CurrentManagedThreadId, sdk.RaisedOn);
        Assert.Equal(main, s.MainItem);
        Assert.Equal(0, s.LogCount("rewardedede!"));

        s.Step();
        Assert.Equal(1, s.LogCount("rewardedede!"));
        Assert.Equal(TAG.M1A1, s.MainItem);
        Assert.Equal(main, s.Slot4Item);
        Assert.Equal(1, s.Stats.Rewards);
    }

    [Fact]
    public void After_a_reload_the_replaced_manager_hears_nothing_of_the_global_stream()
    {
        using var s = WithScriptedSdk(out var sdk);
        s.Step();
        sdk.Ready = true;
        var old = MyApplovinManaer.myApplovinManaer;
        old.show_applovin_rewarded(false);
        sdk.RaiseReward();

        // The reload comes at the end of the frame in which the reward arrived, before it was handed over.
        s.Headless.Host.LoadScene();
        Assert.NotSame(old, MyApplovinManaer.myApplovinManaer);
        s.Step(3);
        Assert.Equal(0, s.LogCount("rewardedede!"));
        Assert.Equal(0, s.Stats.Rewards);

        // An ordinary reload between frames, then one reward: it reaches the new manager only, once.
        s.Headless.Reload();
        s.Step(); // the new manager starts and subscribes
        sdk.RaiseReward();
        s.Step(2);
        Assert.Equal(1, s.LogCount("rewardedede!"));
        Assert.Equal(1, s.Stats.Rewards);
        Assert.Equal(TAG.M1A1, s.MainItem);
    }

    [Fact]
    public void A_failed_display_and_a_hidden_advert_each_load_again_at_once()
    {
        using var s = WithScriptedSdk(out var sdk);
        s.Step();
        Assert.Single(sdk.LoadTimes);

        sdk.RaiseFailedToDisplay();
        s.Step();
        Assert.Equal(2, sdk.LoadTimes.Count);
        sdk.RaiseHidden();
        s.Step();
        Assert.Equal(3, sdk.LoadTimes.Count);
        Assert.Equal(0, s.Stats.Rewards);
    }
}
