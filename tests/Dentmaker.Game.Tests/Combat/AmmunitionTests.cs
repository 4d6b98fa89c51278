/*
 * Fires a gun's ammunition down to nothing in a full game world and checks, through the slot
 * images, the save and the scene objects, that the item it displaced returns to the main slot a
 * single time.
 */
namespace Dentmaker.Game.Tests.Combat;

public sealed class AmmunitionTests
{
    [Fact]
    public void Running_dry_gives_back_the_parked_item_once()
    {
        using var w = new GameWorld();
        w.Step();
        var main = SlotPress.slotPressmain.mains_slots_weapons_image!;
        SlotPress.slotPress5.slots_weapons_image5!.Sprite = w.Registry.sprite_revolver;
        SlotPress.slotPress5.set_reward_weapons();
        w.Step();
        Assert.Equal(("REVOLVER", 50, 50), (main.Sprite!.Name, EnemyHealth.bulletamount.Health, w.Save.Load("bullet", 0)));
        Assert.True(w.Registry.bulletamount!.ActiveSelf);

        EnemyHealth.bulletamount.Health = 1;
        EnemyHealth.bulletamount.use_bullet(1);
        w.Step();

        Assert.Equal("HAMMER", main.Sprite!.Name);
        Assert.Equal("ALPHA", SlotPress.slotPress4.slots_weapons_image4!.Sprite!.Name);
        // The fallbacks differ from the expected values, so a key that was never saved fails the
        // check.
        Assert.Equal(("HAMMER", "ALPHA", 0), (w.Save.LoadItem("main_slots", ""), w.Save.LoadItem("slots4", ""), w.Save.Load("bullet", -1)));
        Assert.False(w.Registry.gunshoot_revolver!.ActiveSelf);
        Assert.True(EnemyHealth.bulletamount.isbullet0);

        // A second pass would move slot 4 into the main slot again.
        main.Sprite = w.Registry.sprite_crowbar;
        // Firing again while already empty must leave the crowbar, put there by hand as a marker,
        // where it is.
        EnemyHealth.bulletamount.use_bullet(1);
        w.Step(3);
        Assert.Equal("CROWBAR", main.Sprite!.Name);

        w.Run(3f);
        Assert.False(w.Registry.bulletamount!.ActiveSelf);
    }
}
