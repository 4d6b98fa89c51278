/*
 * Times the two abilities against their 30 s cooldown, in which the ability itself runs for the
 * first 15 s. Bought seeds a player who owns both, a tap triggers one, and StepTo advances the
 * scene to chosen offsets from the time read just after that tap. The Timeline table serves both
 * abilities, since they keep the same timing on separate flags and covers. The remaining tests
 * cover repeated presses and how ability 1 treats second guns and thrown items.
 */
using Dentmaker.Platform;

namespace Dentmaker.Game.Tests.Weapons;

public class AbilityTimerTests
{
    /// <summary>
    /// A sixty-fourth of a second is exact in binary, so adding up frames brings in no rounding
    /// drift near the 15 s and 30 s borders.
    /// </summary>
    private const float Frame = 1f / 64f;

    /// <summary>
    /// Both abilities are stored as unlocked, so their controls can be tapped without a purchase;
    /// the item in hand decides whether ability 1 has a second gun to show.
    /// </summary>
    private static PlayScene Bought(string mainItem) => new(s =>
    {
        s.Save("player_level", 8);
        s.SaveItem("main_slots", mainItem);
        s.Save("bullet", 300);
        s.Save("ablity_1_unlocked", true);
        s.Save("ablity_2_unlocked", true);
    }, Frame);

    /// <summary>Steps until <paramref name="seconds"/> have passed since <paramref name="from"/>.</summary>
    private static void StepTo(PlayScene play, double from, double seconds)
    {
        while (play.Time - from < seconds - 1e-9) play.Host.Step();
    }

    // Seconds after the trigger, whether the ability runs, whether the timer runs, and the cover's fill.
    private static readonly (double t, bool on, bool cooling, float fill)[] Timeline =
    [
        (0.0, true, true, 1f),
        (7.5, true, true, 0.75f),
        (14.8, true, true, 0.507f),
        (15.2, false, true, 0.493f),
        (22.5, false, true, 0.25f),
        (29.8, false, true, 0.007f),
        (30.2, false, false, 0f),
        (40.0, false, false, 0f),
    ];

    [Fact]
    public void Ability_1_runs_for_the_first_half_of_its_cooldown_with_the_second_gun_beside_the_first()
    {
        using var play = Bought("GATLING");
        var ability = Ability.ability;
        var r = play.Registry;
        play.Tap(r.ablity_l!);
        // Read after the tap, so the offsets count from the trigger and not from the start of the
        // scene.
        var triggered = play.Time;

        foreach (var (t, on, cooling, fill) in Timeline)
        {
            // The offsets only grow, because StepTo can move forward but not back. They sit 0.2 s
            // either side of 15 s and 30 s, so a switch that is late or early by more than that
            // fails.
            StepTo(play, triggered, t);
            Assert.True(on == ability.isab1_on, $"active at {t} s");
            Assert.True(on == r.gunshoot_gatling2!.ActiveSelf, $"second gun at {t} s");
            Assert.True(cooling == ability.iscooldown, $"cooling at {t} s");
            // The fill falls evenly as 1 - t / 30, for example 0.75 at 7.5 s. The tolerance of
            // 0.003 stands for 0.09 s, a little over five frames.
            Assert.Equal(fill, ability.ablity_cover1!.FillAmount, 0.003f);
            // The first gun stays in hand throughout; only the second comes and goes.
            Assert.True(r.gunshoot_gatling!.ActiveSelf, $"gun in hand at {t} s");
        }
    }

    [Fact]
    public void Ability_2_runs_for_the_first_half_of_its_cooldown()
    {
        using var play = Bought("HAMMER");
        var ability = Ability.ability;
        play.Tap(play.Registry.ablity_2!);
        var triggered = play.Time;

        foreach (var (t, on, cooling, fill) in Timeline)
        {
            StepTo(play, triggered, t);
            Assert.True(on == ability.isab2_on, $"active at {t} s");
            Assert.True(cooling == ability.iscooldown2, $"cooling at {t} s");
            Assert.Equal(fill, ability.ablity_cover2!.FillAmount, 0.003f);
            // Ability 1 is owned too but was not pressed, so it must stay off while ability 2
            // runs.
            Assert.False(ability.isab1_on);
        }
    }

    [Fact]
    public void A_press_while_cooling_down_is_ignored_and_not_remembered()
    {
        using var play = Bought("HAMMER");
        var ability = Ability.ability;
        var control = play.Registry.ablity_l!;
        play.Tap(control);
        var triggered = play.Time;

        StepTo(play, triggered, 10);
        play.Tap(control);
        // The expected value allows one more frame than has been timed and comes to about 0.67. A
        // press that restarted the cooldown would have put the fill back near 1.
        Assert.Equal(1f - (float)(play.Time - triggered + Frame) / 30f, ability.ablity_cover1!.FillAmount, 0.003f);
        // At 20 s the ability has ended but its cooldown has not, so a press here would show if it
        // could start the ability again early.
        StepTo(play, triggered, 20);
        play.Tap(control);
        Assert.False(ability.isab1_on);

        // One second past the end, neither ignored press may have been kept and carried out late.
        StepTo(play, triggered, 31);
        Assert.False(ability.iscooldown);
        Assert.False(ability.isab1_on);
        Assert.Equal(0f, ability.ablity_cover1.FillAmount);

        // With the cooldown over, the same control works again.
        play.Tap(control);
        Assert.True(ability.isab1_on);
        Assert.True(ability.iscooldown);
    }

    [Fact]
    public void Ability_1_with_a_thrown_item_shows_no_second_gun_and_throws_two_copies_a_press()
    {
        using var play = Bought("HAMMER");
        play.Tap(play.Registry.ablity_l!);
        Assert.True(Ability.ability.isab1_on);
        // A hammer has no gun object, so the ability is on with nothing extra to show; its effect
        // appears at the next press as two hammers.
        Assert.Empty(SlotTableTests.Shown(play.Registry));

        play.Host.Tap(play.OpenSky);
        Assert.Equal(2, play.Count("HAMMER"));
    }

    [Fact]
    public void At_half_time_ability_1_hides_every_second_gun_whichever_is_shown()
    {
        using var play = Bought("HAMMER");
        var r = play.Registry;
        play.Tap(r.ablity_l!);
        var triggered = play.Time;
        // Shown by hand, as a hammer would bring up neither. This proves that the half-time step
        // hides guns that do not belong to the item in hand.
        r.gunshoot_m792!.SetActive(true);
        r.gunshoot_revolver2!.SetActive(true);

        StepTo(play, triggered, 14.8);
        Assert.True(r.gunshoot_m792.ActiveSelf && r.gunshoot_revolver2.ActiveSelf);
        StepTo(play, triggered, 15.2);
        Assert.False(r.gunshoot_m792.ActiveSelf);
        Assert.False(r.gunshoot_revolver2.ActiveSelf);
    }

    [Fact]
    public void A_reward_gun_that_arrives_under_ability_1_comes_with_its_second_gun()
    {
        using var play = new PlayScene(s =>
        {
            s.Save("player_level", 8);
            // The revolver waits in slot 5 and is not in hand at the start, so no gun is shown
            // when the ability begins.
            s.SaveItem("slots5", "REVOLVER");
            s.Save("ablity_1_unlocked", true);
        }, Frame);
        var r = play.Registry;
        play.Tap(r.ablity_l!);
        Assert.Empty(SlotTableTests.Shown(r));

        // The gun arrives while the ability is already running, so the second one must be shown on
        // arrival and not only at the trigger.
        SlotPress.slotPress5.set_reward_weapons();

        Assert.True(r.gunshoot_revolver!.ActiveSelf);
        Assert.True(r.gunshoot_revolver2!.ActiveSelf);
    }

    [Fact]
    public void Both_covers_start_empty()
    {
        using var play = Bought("HAMMER");
        // An empty cover goes with no cooldown running, even though both abilities are owned from
        // the start.
        Assert.Equal(0f, Ability.ability.ablity_cover1!.FillAmount);
        Assert.Equal(0f, Ability.ability.ablity_cover2!.FillAmount);
        Assert.False(Ability.ability.iscooldown || Ability.ability.iscooldown2);
    }
}
