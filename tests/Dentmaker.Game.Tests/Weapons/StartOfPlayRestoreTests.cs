/*
 * Checks how the ammunition bar is set up at start of play from the item in the main slot and the
 * saved round count. The bar's full size comes from the weapon, while what is left comes from the
 * save.
 */
namespace Dentmaker.Game.Tests.Weapons;

public class StartOfPlayRestoreTests
{
    [Theory]
    [InlineData("GATLING", 120, 350f, 120)]
    [InlineData("M1A1", 7, 200f, 7)]
    [InlineData("POISON", 30, 77f, 30)]
    // Nothing saved: the bar is shown full size with nothing left (and the weapon runs dry at once).
    [InlineData("REVOLVER", null, 50f, 0)]
    public void A_reward_weapon_in_the_main_slot_comes_back_with_its_saved_rounds(string item, int? saved, float full, int left)
    {
        using var play = new PlayScene(s =>
        {
            s.Save("player_level", 4);
            s.SaveItem("main_slots", item);
            // A null row leaves the key out altogether, which is read back as 0 rounds.
            if (saved is int n) s.Save("bullet", n);
        });

        Assert.True(play.Registry.bulletamount!.ActiveSelf);
        Assert.Equal(full, HealthBar.healthbar_bullet.defaultHealth);
        Assert.Equal(left, EnemyHealth.bulletamount.Health);
    }

    [Fact]
    public void A_thrown_item_in_the_main_slot_leaves_the_ammunition_bar_alone_whatever_is_saved()
    {
        using var play = new PlayScene(s =>
        {
            s.Save("player_level", 4);
            s.SaveItem("main_slots", "HAMMER");
            s.Save("bullet", 120);
        });

        Assert.False(play.Registry.bulletamount!.ActiveSelf);
        // The count stays at 1 instead of taking the saved 120, since a HAMMER uses no rounds.
        Assert.Equal(1, EnemyHealth.bulletamount.Health);
    }
}
