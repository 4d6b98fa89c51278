/*
 * Plays the main scene against the simulated advert network and checks who gets a weapon, when the
 * clock stops and what survives a reload. Each test builds its own AdScene, steps frames until an
 * advert is ready, then shows and closes it by taps or manager calls. Results are read from the
 * slots' sprites, the run's statistics, the clock and the captured log. The managers and slots are
 * reached through static fields that belong to the current scene, so they are read after the scene
 * is built, and a manager fetched before a reload is a stale one afterwards.
 */
using Dentmaker.Platform;

namespace Dentmaker.Game.Tests.Ads;

/// <summary>The main scene with the simulated network: adverts on screen, pressed and closed as a player would.</summary>
public sealed class SimulatedAdvertTests
{
    /// <summary>
    /// LogCount compares whole messages, so these texts must equal the game's log lines exactly; a
    /// changed wording there makes the waits below time out.
    /// </summary>
    private const string RewardedClosed = "HandleRewardedAdClosed event received";
    private const string InterstitialClosed = "HandleAdClosed event received";
    private const string RewardedLoaded = "HandleRewardedAdLoaded event received";
    private const string InterstitialLoaded = "HandleAdLoaded event received";

    /// <summary>
    /// Waited for before slot 5 is tapped, since a press with no advert ready shows nothing.
    /// </summary>
    private static bool SecondReady(AdScene s) => s.Network!.IsRewardedAdReady(AdSettings.TestSecondRewardedId);

    [Fact]
    public void A_slot_5_advert_watched_to_the_end_hands_out_the_offer_once()
    {
        using var s = new AdScene(new GameOptions { AdWatchSeconds = 2f });
        Assert.True(s.StepUntil(() => SecondReady(s)));
        var main = s.MainItem;

        s.TapSlot5();
        Assert.True(s.Overlay.IsShowing);
        Assert.True(s.StepUntil(() => s.Overlay.IsFinished));
        s.Step(2);
        // The reward arrives while the finished advert is still open; the same count after the
        // close shows that closing does not pay again.
        Assert.Equal(1, s.LogCount("rewardedede!"));
        Assert.Equal(TAG.M1A1, s.MainItem);
        // The items move along: the offer M1A1 goes to the main slot, the former main item to slot
        // 4, and slot 5 gets ALPHA as its next offer.
        Assert.Equal(main, s.Slot4Item);
        Assert.Equal(TAG.ALPHA, s.Slot5Item);

        s.TapClose();
        s.RunSeconds(2);
        Assert.False(s.Overlay.IsShowing);
        Assert.Equal(1, s.Stats.Rewards);
        Assert.Equal(1, s.LogCount("rewardedede!"));
        // The new offer must be in the save store as well as on screen.
        Assert.Equal(TAG.ALPHA, s.Headless.Services.SaveStore.LoadItem(SaveMark.slots5, "?"));
        // The hidden advert is followed by a new load.
        Assert.True(s.StepUntil(() => SecondReady(s)));
    }

    [Fact]
    public void A_slot_5_advert_closed_before_its_end_hands_out_nothing()
    {
        using var s = new AdScene(new GameOptions { AdWatchSeconds = 3f });
        Assert.True(s.StepUntil(() => SecondReady(s)));
        var main = s.MainItem;

        s.TapSlot5();
        // With a 3 second advert, 2.5 seconds leaves it half a second short of its end, so the
        // close below counts as early.
        s.RunSeconds(2.5f);
        Assert.True(s.Overlay.IsShowing);
        Assert.False(s.Overlay.IsFinished);
        s.TapClose();
        s.RunSeconds(3);

        Assert.False(s.Overlay.IsShowing);
        Assert.Equal(0, s.LogCount("rewardedede!"));
        Assert.Equal(main, s.MainItem);
        Assert.Equal(TAG.M1A1, s.Slot5Item);
        Assert.Equal(0, s.Stats.Rewards);
        Assert.Equal(1f, s.Clock.TimeScale);
    }

    [Theory]
    [InlineData("second")]
    [InlineData("first")]
    public void A_level_up_advert_watched_to_the_end_hands_out_no_weapon(string network)
    {
        using var s = new AdScene(new GameOptions { AdWatchSeconds = 1f });
        // Either network may be used below, so both must be loaded: the second is polled, the
        // first is known only by its log line.
        Assert.True(s.StepUntil(() => SecondReady(s) && s.LogCount(RewardedLoaded) == 1));
        var main = s.MainItem;

        // True marks a level-up advert; the same calls with false are used for adverts that may
        // pay a weapon.
        if (network == "second") MyApplovinManaer.myApplovinManaer.show_applovin_rewarded(true);
        else MyAdmobManager.myAdmobManager.Show_Rewarded(true);
        s.Step();
        Assert.True(s.Overlay.IsShowing);
        Assert.True(s.StepUntil(() => s.Overlay.IsFinished));
        s.Step(2);
        s.TapClose();
        s.RunSeconds(1);

        Assert.False(s.Overlay.IsShowing);
        // Proves that the advert ran its course, so the unchanged slots below mean the reward was
        // withheld and not that the event was missing.
        if (network == "second") Assert.Equal(1, s.LogCount("rewardedede!"));
        else Assert.Equal(1, s.LogCount(RewardedClosed));
        Assert.Equal(main, s.MainItem);
        Assert.Equal(TAG.M1A1, s.Slot5Item);
        Assert.Equal(0, s.Stats.Rewards);
    }

    [Theory]
    [InlineData("rewarded")]
    [InlineData("interstitial")]
    public void With_isweapons_rewarded_set_a_close_hands_out_the_offer_once_a_tenth_of_a_second_later(string kind)
    {
        using var s = new AdScene(new GameOptions { AdWatchSeconds = 2f });
        Assert.True(s.StepUntil(() => s.LogCount(RewardedLoaded) == 1 && s.LogCount(InterstitialLoaded) == 1));
        var m = MyAdmobManager.myAdmobManager;
        var closedLine = kind == "rewarded" ? RewardedClosed : InterstitialClosed;
        var loadedLine = kind == "rewarded" ? RewardedLoaded : InterstitialLoaded;
        // Set by hand before the advert is shown; the close is what reads and clears them, as the
        // two checks after it confirm.
        m.isweapons_rewarded = true;
        m.isonad = true;

        ShowAndCloseEarly(s, m, kind);
        Assert.True(s.StepUntil(() => s.LogCount(closedLine) == 1));
        // StepUntil tests its condition before each step, so this is the time of the very frame
        // that logged the close.
        var closedAt = s.Clock.Time;
        Assert.False(m.isweapons_rewarded);
        Assert.False(m.isonad);
        // The offer must not be handed out in the closing frame itself, or the delay measured
        // below would mean nothing.
        Assert.NotEqual(TAG.M1A1, s.MainItem);
        Assert.True(s.StepUntil(() => s.MainItem == TAG.M1A1));
        // Time moves in frames of 1/60 second, so a 0.1 second wait can end up to one frame late:
        // between 0.1 and about 0.1167, with 1e-6 for rounding.
        Assert.InRange(s.Clock.Time - closedAt, 0.1 - 1e-6, 0.1 + 1.0 / 60 + 1e-6);
        Assert.Equal(1, s.Stats.Rewards);

        // The closed advert was loaded again; a second close hands out nothing more.
        Assert.True(s.StepUntil(() => s.LogCount(loadedLine) == 2));
        // The flag was cleared by the first close and is not set again, so this round must leave
        // the reward count at 1.
        ShowAndCloseEarly(s, m, kind);
        Assert.True(s.StepUntil(() => s.LogCount(closedLine) == 2));
        s.RunSeconds(1);
        Assert.Equal(1, s.Stats.Rewards);
    }

    /// <summary>
    /// Closes after half a second of a 2 second advert, so a reward seen by the caller comes from
    /// the flag and not from watching to the end. The step after the show call lets the overlay
    /// appear before it is checked.
    /// </summary>
    private static void ShowAndCloseEarly(AdScene s, MyAdmobManager m, string kind)
    {
        if (kind == "rewarded") m.Show_Rewarded(false);
        else m.show_chaye();
        s.Step();
        Assert.True(s.Overlay.IsShowing);
        s.RunSeconds(0.5f);
        s.TapClose();
    }

    [Fact]
    public void While_an_advert_runs_the_game_stands_still_and_presses_reach_only_the_advert()
    {
        using var s = new AdScene(new GameOptions { AdWatchSeconds = 2f });
        Assert.True(s.StepUntil(() => SecondReady(s)));
        var r = PublicObjectHolder.publicObject;
        var slot2 = r.slot_bt2!.GameObject.GetComponent<RectTransform>()!;
        var main = s.MainItem;
        var slot2Item = SlotPress.slotPressmain.slots_weapons_image2!.Sprite!.Name;
        var throws = s.Stats.Throws;

        s.TapSlot5();
        // Read after the tap, because game time stands still only once the advert is showing.
        var time = s.Clock.Time;
        Assert.Equal(0f, s.Clock.TimeScale);
        var hit = s.Scene.Ui.HitTest(slot2.ScreenRect.Center);
        Assert.NotNull(hit);
        // The topmost hit over slot 2 belongs to the advert's canvas, which is why the taps below
        // cannot reach the slot.
        Assert.Equal(Content.MainSceneBuilder.AdvertSortingOrder, hit!.GetComponentInParent<Canvas>()!.SortingOrder);

        s.Headless.Tap(slot2);
        s.Headless.Tap(new System.Numerics.Vector2(640, 420));
        s.RunSeconds(1);
        Assert.Equal(main, s.MainItem);
        Assert.Equal(slot2Item, SlotPress.slotPressmain.slots_weapons_image2!.Sprite!.Name);
        Assert.Equal(throws, s.Stats.Throws);
        Assert.Equal(time, s.Clock.Time, 6);

        s.TapClose();
        Assert.False(s.Overlay.IsShowing);
        Assert.Equal(1f, s.Clock.TimeScale);
        s.RunSeconds(1);
        // One second was run; 0.9 leaves room for frame rounding while still proving that the
        // clock moves again.
        Assert.True(s.Clock.Time > time + 0.9);
    }

    [Fact]
    public void The_advert_canvas_stays_off_until_an_advert_runs_so_the_yard_keeps_its_own_canvas()
    {
        using var s = new AdScene();
        s.Step();
        var advertCanvas = s.Scene.FindObject("AdvertCanvas")!;

        Assert.False(advertCanvas.ActiveSelf);
        Assert.NotNull(HealthBar.healthbar.canvas);
        Assert.NotEqual(Content.MainSceneBuilder.AdvertSortingOrder, HealthBar.healthbar.canvas!.SortingOrder);
        // Nothing in the UI takes a press at mid-screen while the advert canvas is off.
        Assert.Null(s.Scene.Ui.HitTest(new System.Numerics.Vector2(640, 360)));
    }

    [Fact]
    public void After_a_reload_the_replaced_first_manager_hears_nothing_of_its_adverts()
    {
        using var s = new AdScene();
        // The first manager's adverts are on their way when the scene is reloaded.
        s.RunSeconds(0.4f);
        // Confirms that 0.4 seconds is too short for a load to finish, so the old manager's
        // requests are still open at the reload.
        Assert.Equal(0, s.LogCount(RewardedLoaded));
        var old = MyAdmobManager.myAdmobManager;

        s.Headless.Reload();
        Assert.NotSame(old, MyAdmobManager.myAdmobManager);
        s.RunSeconds(4);

        // One of each from the new manager's own adverts; none from the old ones.
        Assert.Equal(1, s.LogCount(RewardedLoaded));
        Assert.Equal(1, s.LogCount(InterstitialLoaded));
    }

    [Fact]
    public void A_reload_under_a_running_advert_ends_it_without_reward_and_gives_the_clock_back()
    {
        using var s = new AdScene(new GameOptions { AdWatchSeconds = 3f });
        Assert.True(s.StepUntil(() => SecondReady(s)));
        s.TapSlot5();
        Assert.True(s.Overlay.IsShowing);

        s.Headless.Reload();
        // Longer than the 3 second advert, so one that had survived the reload would have finished
        // and paid by now.
        s.RunSeconds(4);

        Assert.False(s.Overlay.IsShowing);
        Assert.Null(s.Network!.Current);
        Assert.Equal(1f, s.Clock.TimeScale);
        Assert.Equal(0, s.LogCount("rewardedede!"));
        Assert.Equal(0, s.Stats.Rewards);
        // The new scene's manager gets its own advert and can show it.
        Assert.True(s.StepUntil(() => SecondReady(s)));
        s.TapSlot5();
        Assert.True(s.Overlay.IsShowing);
    }

    [Fact]
    public void With_no_fill_the_game_runs_on_and_slot_5_shows_nothing()
    {
        // A fill of 0 means that no load succeeds, so slot 5 has no advert to show when it is
        // tapped.
        using var s = new AdScene(new GameOptions { AdFill = 0f });
        s.RunSeconds(5);
        var main = s.MainItem;
        s.TapSlot5();
        s.RunSeconds(1);

        Assert.False(s.Overlay.IsShowing);
        Assert.Null(s.Network!.Current);
        Assert.Equal(1f, s.Clock.TimeScale);
        Assert.Equal(main, s.MainItem);
        Assert.Equal(0, s.Stats.Rewards);
        // The first network retries each failure at once, and logs each one.
        Assert.Contains(s.Log, e => e.Message.StartsWith("HandleRewardedAdFailedToLoad event received with message: ", StringComparison.Ordinal));
        Assert.Contains(s.Log, e => e.Message.StartsWith("HandleFailedToReceiveAd event received with message: ", StringComparison.Ordinal));
    }
}
