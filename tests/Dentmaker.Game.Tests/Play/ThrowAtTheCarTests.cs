/*
 * Plays the core loop in a headless GameWorld: a tap at the car's screen position starts a throw,
 * stepping the world lets the item fly, and the outcome is read from the dollar label, the
 * session's stats, the save and the scene's object list. Each test builds a world of its own and
 * steps it five frames before its first tap.
 */
using System.Globalization;
using Dentmaker.Platform;

namespace Dentmaker.Game.Tests.Play;

/// <summary>The core loop as a player meets it: press over the car, watch the item fly, read the labels and the save.</summary>
public sealed class ThrowAtTheCarTests
{
    [Fact]
    public void A_press_over_the_car_throws_the_hammer_which_hits_and_is_credited_and_saved()
    {
        using var w = new GameWorld();
        w.Step(5);

        w.Headless.Tap(w.CarOnScreen());
        var hit = false;
        // Stops on the first frame the label leaves "0", so the checks below see exactly one
        // credited hit; 120 frames without a credit is a miss.
        for (var i = 0; i < 120 && !hit; i++)
        {
            w.Step();
            hit = w.DollarLabel != "0";
        }

        Assert.True(hit, "the hammer never reached the car");
        Assert.Equal(ItemCatalogue.Of(TAG.HAMMER)!.Damage.ToString(CultureInfo.InvariantCulture), w.DollarLabel);
        Assert.Equal(ItemCatalogue.Of(TAG.HAMMER)!.Damage.ToString(CultureInfo.InvariantCulture), w.Headless.Services.CombatText.Recent[^1].Text);
        // Health grows with damage here: after one hammer hit it equals the hammer's damage.
        Assert.Equal(ItemCatalogue.Of(TAG.HAMMER)!.Damage, EnemyHealth.enemyhealth.Health);

        // The timed saves come at different intervals, so experience is read after 3 s and dollars
        // only after 5 s.
        w.Run(3f);
        Assert.Equal(ItemCatalogue.Of(TAG.HAMMER)!.Damage, w.Save.Load("totallexp", 0));
        w.Run(2f);
        Assert.Equal(ItemCatalogue.Of(TAG.HAMMER)!.Damage, w.Save.Load("totalldoller", 0));
    }

    [Fact]
    public void A_press_on_a_slot_button_throws_nothing()
    {
        using var w = new GameWorld();
        w.Step(5);
        var slot = SlotPress.slotPressmain.GameObject.GetComponent<RectTransform>()!;

        w.Headless.Tap(slot);
        w.Run(2f);

        Assert.Equal(0, w.Session.Stats.Throws);
        Assert.Equal("0", w.DollarLabel);
    }

    [Fact]
    public void Thrown_items_remove_themselves()
    {
        using var w = new GameWorld();
        w.Step(5);
        var before = w.Scene.Objects.Count;
        for (var i = 0; i < 5; i++)
        {
            w.Headless.Tap(w.CarOnScreen());
            w.Run(0.4f);
        }
        // Proves that thrown items do add to the scene's objects, without which the equal counts
        // at the end would show nothing.
        Assert.True(w.Scene.Objects.Count > before);

        w.Run(Content.Tuning.ItemLifetime + 1f);

        Assert.Equal(5, w.Session.Stats.Throws);
        Assert.Equal(before, w.Scene.Objects.Count);
    }
}
