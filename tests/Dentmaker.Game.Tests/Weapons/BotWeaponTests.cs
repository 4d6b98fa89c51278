/*
 * Lets the autoplay bot play a whole simulated game and judges it by what it leaves in the save,
 * the session statistics and the ammunition count. One test starts from an empty save and runs
 * until the bot has met its goals. The other seeds a loaded gun and compares shots with hits,
 * throws and rounds left.
 */
namespace Dentmaker.Game.Tests.Weapons;

public class BotWeaponTests
{
    [Fact]
    public void From_an_empty_save_the_bot_reaches_level_6_buys_ability_1_and_uses_it()
    {
        using var w = new GameWorld(options: new GameOptions { Autoplay = true, AdFill = 0f });
        var used = false;
        var swapped = false;
        // Runs at most 600 simulated seconds and stops once all goals are met. Both flags latch
        // with |=, since the ability can be off again at a later sample.
        for (var s = 0; s < 600 && !(used && w.Session.Stats.Abilities > 0 && swapped); s++)
        {
            w.Run(1f);
            used |= Ability.ability.isab1_on;
            swapped |= w.Save.KeyExists("slots2") || w.Save.KeyExists("slots3");
        }

        Assert.True(w.Save.Load("player_level", 0) >= 6, w.Session.SummaryLine());
        Assert.True(w.Save.Load("ablity_1_unlocked", false), w.Session.SummaryLine());
        Assert.True(w.Session.Stats.Abilities >= 1);
        Assert.True(used, "the bot never triggered the ability it bought");
        Assert.True(swapped, "the bot never swapped a slot");
    }

    [Theory]
    [InlineData("GATLING")]
    [InlineData("M79")]
    public void With_a_gun_in_hand_the_bot_fires_at_the_car(string gun)
    {
        using var w = new GameWorld(s =>
        {
            s.Save("player_level", 8);
            s.SaveItem("main_slots", gun);
            s.Save("bullet", 300);
        }, new GameOptions { Autoplay = true, AdFill = 0f });
        w.Run(20f);

        var stats = w.Session.Stats;
        Assert.True(stats.Shots > 3, w.Session.SummaryLine());
        Assert.True(stats.Hits > stats.Shots / 2, w.Session.SummaryLine());
        Assert.Equal(0, stats.Throws);
        Assert.Equal(300 - stats.Shots, EnemyHealth.bulletamount.Health);
    }
}
