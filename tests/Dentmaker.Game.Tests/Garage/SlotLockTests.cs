/*
 * Checks when the buttons of slots 2 to 5 are locked while a gun is in the main slot. The start of
 * the scene locks them by the restored weapon, and later calls on the UI manager lock or unlock
 * them. The two paths follow different lists of weapons, so each has its own table. A lock is seen
 * in the buttons' state and in the "set lock" line it logs.
 */
using Dentmaker.Game.Tests.Weapons;
using Dentmaker.Platform;

namespace Dentmaker.Game.Tests.Garage;

public class SlotLockTests
{
    /// <summary>
    /// Without rounds the bullet entry is left out of the save altogether, not stored as 0.
    /// </summary>
    private static PlayScene WithMain(string item, int rounds = 0) => new(s =>
    {
        s.Save("player_level", 3);
        s.SaveItem("main_slots", item);
        if (rounds > 0) s.Save("bullet", rounds);
    });

    /// <summary>
    /// The range starts at 2 and counts four, giving slots 2, 3, 4 and 5.
    /// </summary>
    private static bool[] Interactable(PlayScene play) => [.. Enumerable.Range(2, 4).Select(i => play.SlotButton(i).Interactable)];

    private static int LockLines(PlayScene play) => play.Log.Count(e => e.Level == LogLevel.Info && e.Message == "set lock");

    [Fact]
    public void Play_restored_with_the_Gatling_and_120_rounds_shows_the_gun_with_its_rounds_and_locks_the_slots()
    {
        using var play = WithMain("GATLING", 120);

        Assert.True(play.Registry.gunshoot_gatling!.ActiveInHierarchy);
        Assert.True(play.Registry.bulletamount!.ActiveSelf);
        // The bar keeps its full scale of 350 and is not rescaled to the 120 rounds restored.
        Assert.Equal(350f, HealthBar.healthbar_bullet.defaultHealth);
        Assert.Equal(120, EnemyHealth.bulletamount.Health);
        Assert.Equal([false, false, false, false], Interactable(play));
        Assert.Equal(1, LockLines(play));
    }

    [Theory]
    [InlineData("GATLING", true)]
    [InlineData("M1A1", true)]
    // The M79 and the revolver lock too: left unlocked, a swap would park them where they fire for free.
    [InlineData("M79", true)]
    [InlineData("REVOLVER", true)]
    [InlineData("HAMMER", false)]
    [InlineData("BARREL", false)]
    public void At_start_any_gun_in_hand_locks_the_slots(string item, bool locked)
    {
        using var play = WithMain(item, 10);
        Assert.Equal(Enumerable.Repeat(!locked, 4), Interactable(play));
        Assert.Equal(locked ? 1 : 0, LockLines(play));
    }

    [Fact]
    public void A_locked_slot_ignores_presses()
    {
        using var play = WithMain("GATLING", 120);
        play.Tap(play.SlotButton(2).GameObject);
        // A swap would have reversed these two.
        Assert.Equal(["GATLING", "CROWBAR"], play.Slots()[..2]);
    }

    /// <summary>
    /// The revolver locks the slots at start but does not hold them locked here; only the M1A1, the
    /// Gatling and the M79 do.
    /// </summary>
    [Theory]
    [InlineData("M1A1", false, false)]
    [InlineData("GATLING", false, false)]
    [InlineData("M79", false, false)]
    [InlineData("HAMMER", false, true)]
    [InlineData("REVOLVER", false, true)]
    [InlineData("ALPHA", false, true)]
    // Unlocking never locks: buttons already on stay on with a gun in hand.
    [InlineData("M79", true, true)]
    [InlineData("GATLING", true, true)]
    public void Unlocking_leaves_the_slots_locked_while_the_main_slot_holds_an_M1A1_Gatling_or_M79(string main, bool startOn, bool endOn)
    {
        using var play = WithMain("HAMMER");
        var ui = UImanager.uImanager;
        // A start with the hammer leaves the buttons on, so the locked case has to be set up by
        // hand.
        if (!startOn) ui.set_slot_lock();
        // Only the picture changes, while the save still says HAMMER: the unlock goes by the icon
        // in the main slot.
        play.Main.mains_slots_weapons_image!.Sprite = play.Registry.IconByName(main);

        ui.set_slot_interactable();

        Assert.Equal(Enumerable.Repeat(endOn, 4), Interactable(play));
    }

    [Fact]
    public void Locking_logs_first_then_leaves_the_main_slot_alone()
    {
        using var play = WithMain("HAMMER");
        UImanager.uImanager.set_slot_lock();
        // Locking what is already locked changes no button but logs again, hence two lines.
        UImanager.uImanager.set_slot_lock();

        Assert.Equal(2, LockLines(play));
        Assert.Equal([false, false, false, false], Interactable(play));
        Assert.True(play.Main.GetComponent<Button>()!.Interactable);
    }
}
