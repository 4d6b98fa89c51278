/*
 * Pins down how the five weapon slots change: on start of play, on a level-up, on a slot press and
 * when a reward is granted. Most tests seed the save through Saved, start a PlayScene, trigger one
 * change and compare the icons shown, the stored slot keys and the thrown item held by
 * GenerateWeapons. These three are checked separately because they can differ, for instance when a
 * gun is in the main slot and the thrown item stays what it was. ALPHA is the item an empty slot
 * shows.
 */
using Dentmaker.Platform;

namespace Dentmaker.Game.Tests.Weapons;

public class SlotTableTests
{
    private static readonly string[] SceneIcons = ["HAMMER", "CROWBAR", "VASE", "ALPHA", "M1A1"];

    /// <summary>
    /// Names fill the keys in order from the main slot. Passing fewer than five leaves the later
    /// keys absent, which is not the same as storing ALPHA; more than five would run past the key
    /// array.
    /// </summary>
    private static Action<SaveStore> Saved(int level, params string[] slots) => s =>
    {
        s.Save("player_level", level);
        string[] keys = ["main_slots", "slots2", "slots3", "slots4", "slots5"];
        for (var i = 0; i < slots.Length; i++) s.SaveItem(keys[i], slots[i]);
    };

    /// <summary>
    /// Slots that a level does not restore keep the scene's HAMMER, CROWBAR, VASE, ALPHA, M1A1.
    /// Level 0 thus brings back main, 4 and 5 only, level 2 also slot 2, and levels 3 and 20 all
    /// five, while 1, 21 and -1 restore none.
    /// </summary>
    [Theory]
    [InlineData(0, "LAPTOP", "CROWBAR", "VASE", "VASE", "REVOLVER")]
    [InlineData(1, "HAMMER", "CROWBAR", "VASE", "ALPHA", "M1A1")]
    [InlineData(2, "LAPTOP", "MELON", "VASE", "VASE", "REVOLVER")]
    [InlineData(3, "LAPTOP", "MELON", "LIQUOR", "VASE", "REVOLVER")]
    [InlineData(20, "LAPTOP", "MELON", "LIQUOR", "VASE", "REVOLVER")]
    [InlineData(21, "HAMMER", "CROWBAR", "VASE", "ALPHA", "M1A1")]
    [InlineData(-1, "HAMMER", "CROWBAR", "VASE", "ALPHA", "M1A1")]
    public void Play_starts_with_the_slots_its_stored_level_restores(int level, params string[] expected)
    {
        using var play = new PlayScene(Saved(level, "LAPTOP", "MELON", "LIQUOR", "VASE", "REVOLVER"));
        Assert.Equal(expected, play.Slots());
    }

    /// <summary>
    /// With no slot keys in the save, the only difference between these levels is the offer in slot
    /// 5, which is GATLING from level 3 on in these rows.
    /// </summary>
    [Theory]
    [InlineData(0, "M1A1")]
    [InlineData(2, "M1A1")]
    [InlineData(3, "GATLING")]
    [InlineData(15, "GATLING")]
    public void Absent_slot_entries_restore_the_default_items(int level, string offer)
    {
        using var play = new PlayScene(s => s.Save("player_level", level));
        Assert.Equal(["HAMMER", "CROWBAR", "VASE", "ALPHA", offer], play.Slots());
    }

    [Theory]
    [InlineData(7, "HAMMER", "MELON", "CROWBAR")]
    [InlineData(10, "CROWBAR", "LAPTOP", "VASE")]
    [InlineData(12, "VASE", "LIQUOR", "MELON")]
    [InlineData(15, "MELON", "WOODENBARREL", "LAPTOP")]
    public void A_level_up_upgrades_the_old_item_in_slots_3_and_4_and_leaves_the_weapon_in_hand(int level, string oldItem, string newItem, string inHand)
    {
        using var play = new PlayScene(Saved(level - 1, inHand, inHand, oldItem, oldItem));
        var launcher = GenerateWeapons.generateWeapons;
        Assert.Equal(inHand, launcher.props!.Tag);

        // The level has to be stored before the call, which takes no argument and follows the
        // saved level.
        play.Store.Save("player_level", level);
        play.Main.levelup_update_newweapons();

        // Slot 5 is left out of the comparison because it holds the offer, which is not part of
        // the upgrade.
        Assert.Equal([inHand, inHand, newItem, newItem], play.Slots()[..4]);
        Assert.Equal([inHand, inHand, newItem, newItem], play.StoredSlots()[..4]);
        Assert.Equal(inHand, launcher.props!.Tag);
    }

    [Fact]
    public void Reaching_level_7_turns_two_hammers_into_melons_and_keeps_the_crowbar_in_hand()
    {
        // The CROWBAR in hand is not an item that level 7 upgrades; its own upgrade comes at level
        // 10.
        using var play = new PlayScene(Saved(6, "CROWBAR", "VASE", "HAMMER", "HAMMER"));
        play.Store.Save("player_level", 7);
        play.Main.levelup_update_newweapons();

        Assert.Equal(["CROWBAR", "VASE", "MELON", "MELON"], play.Slots()[..4]);
        Assert.Equal("CROWBAR", GenerateWeapons.generateWeapons.props!.Tag);
    }

    [Theory]
    [InlineData(7, "HAMMER", "MELON")]
    [InlineData(15, "MELON", "WOODENBARREL")]
    public void An_upgraded_item_in_hand_becomes_the_thrown_item(int level, string oldItem, string newItem)
    {
        using var play = new PlayScene(Saved(level - 1, oldItem, "VASE", "VASE"));
        play.Store.Save("player_level", level);
        play.Main.levelup_update_newweapons();

        Assert.Equal(newItem, play.Slots()[0]);
        Assert.Equal(newItem, play.Store.LoadItem("main_slots", ""));
        Assert.Equal(newItem, GenerateWeapons.generateWeapons.props!.Tag);
    }

    /// <summary>
    /// The items are stored only after play has started, so the slots show the scene's defaults
    /// until the call. The rows differ from those at start of play: level 3 restores just the main
    /// slot here. Slot 4 stays ALPHA throughout, although VASE is stored for it.
    /// </summary>
    [Theory]
    [InlineData(1, false, false, false)]
    [InlineData(21, false, false, false)]
    [InlineData(0, true, false, false)]
    [InlineData(3, true, false, false)]
    [InlineData(2, true, true, false)]
    [InlineData(5, true, true, false)]
    [InlineData(4, true, true, true)]
    [InlineData(6, true, true, true)]
    [InlineData(20, true, true, true)]
    public void A_level_up_restores_the_slots_of_its_row(int level, bool main, bool slot2, bool slot3)
    {
        using var play = new PlayScene();
        play.Store.SaveItem("main_slots", "LIQUOR");
        play.Store.SaveItem("slots2", "LAPTOP");
        play.Store.SaveItem("slots3", "MELON");
        play.Store.SaveItem("slots4", "VASE");
        play.Store.Save("player_level", level);

        play.Main.levelup_update_newweapons();

        Assert.Equal(
            [main ? "LIQUOR" : "HAMMER", slot2 ? "LAPTOP" : "CROWBAR", slot3 ? "MELON" : "VASE", "ALPHA", "M1A1"],
            play.Slots());
    }

    [Theory]
    [InlineData(2, "CROWBAR", "slots2")]
    [InlineData(3, "VASE", "slots3")]
    public void Pressing_slot_2_or_3_swaps_it_into_the_main_slot_and_changes_the_thrown_item(int slot, string item, string key)
    {
        using var play = new PlayScene();
        play.Tap(play.SlotButton(slot).GameObject);

        var slots = play.Slots();
        Assert.Equal(item, slots[0]);
        // Slots are numbered from 1 with main as the first, so slot 2 is at index 1.
        Assert.Equal("HAMMER", slots[slot - 1]);
        Assert.Equal(item, play.Store.LoadItem("main_slots", ""));
        Assert.Equal("HAMMER", play.Store.LoadItem(key, ""));
        Assert.Equal(item, GenerateWeapons.generateWeapons.props!.Tag);
    }

    [Fact]
    public void Pressing_an_empty_slot_2_changes_and_stores_nothing()
    {
        using var play = new PlayScene(Saved(3, "HAMMER", "ALPHA"));
        play.Tap(play.SlotButton(2).GameObject);

        Assert.Equal(["HAMMER", "ALPHA", "VASE", "ALPHA", "GATLING"], play.Slots());
        Assert.Equal("HAMMER", GenerateWeapons.generateWeapons.props!.Tag);
        // A dash marks a key that was never written, so the refused press has not saved the
        // untouched slots either.
        Assert.Equal(["HAMMER", "ALPHA", "-", "-", "-"], play.StoredSlots());
    }

    /// <summary>
    /// The reward moves from slot 5 to main, the old main item is parked in slot 4, and slot 5
    /// becomes empty: LAPTOP, CROWBAR, VASE, ALPHA, M79 turns into M79, CROWBAR, VASE, LAPTOP,
    /// ALPHA.
    /// </summary>
    [Theory]
    [InlineData("M1A1", 200, true)]
    [InlineData("GATLING", 350, true)]
    [InlineData("M79", 10, true)]
    [InlineData("REVOLVER", 50, true)]
    [InlineData("BARREL", 15, false)]
    [InlineData("POISON", 77, false)]
    public void A_granted_reward_becomes_the_main_weapon_with_a_full_ammunition_count(string item, int capacity, bool gun)
    {
        using var play = new PlayScene(Saved(8, "LAPTOP", "CROWBAR", "VASE", "ALPHA", item));
        SlotPress.slotPress5.set_reward_weapons();

        Assert.Equal([item, "CROWBAR", "VASE", "LAPTOP", "ALPHA"], play.Slots());
        Assert.Equal([item, "CROWBAR", "VASE", "LAPTOP", "ALPHA"], play.StoredSlots());
        Assert.Equal(capacity, EnemyHealth.bulletamount.Health);
        Assert.Equal(capacity, HealthBar.healthbar_bullet.defaultHealth);
        Assert.True(play.Registry.bulletamount!.ActiveSelf);
        // The default of -1 matches no capacity, so a missing key fails the test.
        Assert.Equal(capacity, play.Store.Load("bullet", -1));
        Assert.Equal(gun, Shown(play.Registry).Any());
        // A gun is shown in hand and leaves the thrown item at LAPTOP, whereas BARREL and POISON
        // are thrown and replace it.
        Assert.Equal(gun ? "LAPTOP" : item, GenerateWeapons.generateWeapons.props!.Tag);
    }

    /// <summary>
    /// The same move takes place with ALPHA as the reward: it lands in main and MELON goes to slot
    /// 4, but MELON remains the thrown item and no gun appears.
    /// </summary>
    [Fact]
    public void A_reward_granted_while_slot_5_is_empty_parks_the_weapon_in_hand_and_selects_nothing()
    {
        using var play = new PlayScene(Saved(3, "MELON", "CROWBAR", "VASE", "ALPHA", "ALPHA"));
        SlotPress.slotPress5.set_reward_weapons();

        Assert.Equal(["ALPHA", "CROWBAR", "VASE", "MELON", "ALPHA"], play.Slots());
        Assert.Equal("ALPHA", play.Store.LoadItem("main_slots", ""));
        Assert.Equal("MELON", play.Store.LoadItem("slots4", ""));
        Assert.Equal("MELON", GenerateWeapons.generateWeapons.props!.Tag);
        Assert.Empty(Shown(play.Registry));
    }

    /// <summary>
    /// The guns now visible in the scene, twins included; unassigned fields are dropped before
    /// their state is read.
    /// </summary>
    internal static IEnumerable<GameObject> Shown(PublicObjectHolder r) =>
        new[] { r.gunshoot_m1a1, r.gunshoot_m1a12, r.gunshoot_gatling, r.gunshoot_gatling2, r.gunshoot_m79, r.gunshoot_m792, r.gunshoot_revolver, r.gunshoot_revolver2 }
            .Where(g => g != null && g.ActiveInHierarchy)!;
}
