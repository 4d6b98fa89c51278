using Dentmaker.Platform;

namespace Dentmaker.Game;

/// <summary>
/// One weapon slot button. The main slot's icon is the active weapon; slots 2 and 3 swap into it, slot 4
/// parks the previous weapon while a reward weapon is in use, and slot 5 offers the reward.
/// </summary>
public sealed class SlotPress : Component
{
    public Image? mains_slots_weapons_image;
    public Image? slots_weapons_image2;
    public Image? slots_weapons_image3;
    public Image? slots_weapons_image4;
    public Image? slots_weapons_image5;
    public bool mainslot;
    public bool slot2;
    public bool slot3;
    public bool slot4;
    public bool slot5;
    [ThreadStatic] public static SlotPress slotPress4 = null!;
    [ThreadStatic] public static SlotPress slotPress5 = null!;
    [ThreadStatic] public static SlotPress slotPressmain = null!;
    private PublicObjectHolder publicObject = null!;

    protected override void Awake()
    {
        if (slot4) slotPress4 = this;
        if (slot5) slotPress5 = this;
        if (mainslot) slotPressmain = this;
    }

    // A reloaded scene registers its own; until then the slot holds nothing rather than a dead component.
    protected override void OnDestroy()
    {
        if (slotPress4 == this) slotPress4 = null!;
        if (slotPress5 == this) slotPress5 = null!;
        if (slotPressmain == this) slotPressmain = null!;
    }

    protected override void Start()
    {
        publicObject = PublicObjectHolder.publicObject;
        if (slot5) InvokeRepeating(nameof(savebullet), 3f, 3f);
        if (mainslot) RestoreAtStart(LoadInfo.loadinfo.load_level());
    }

    private SaveStore Store => Scene.SaveStore;

    private static string? ItemOf(Image? image) => image?.Sprite?.Name;

    /// <summary>Shows the stored item of a slot, or its default when nothing is stored.</summary>
    private void Restore(Image? image, string key, string defaultItem)
    {
        if (image == null) return;
        var name = Store.LoadItem(key, defaultItem);
        var icon = publicObject.IconByName(name) ?? publicObject.IconByName(defaultItem);
        if (icon != null) image.Sprite = icon;
    }

    private void RestoreMain() => Restore(mains_slots_weapons_image, SaveMark.main_slots, TAG.HAMMER);
    private void Restore2() => Restore(slots_weapons_image2, SaveMark.slots2, TAG.CROWBAR);
    private void Restore3() => Restore(slots_weapons_image3, SaveMark.slots3, TAG.VASE);
    private void Restore4() => Restore(slots_weapons_image4, SaveMark.slots4, TAG.ALPHA);

    private void RestoreAtStart(int level)
    {
        switch (level)
        {
            case 0:
                RestoreMain();
                Restore4();
                Restore(slots_weapons_image5, SaveMark.slots5, TAG.M1A1);
                break;
            case 2:
                RestoreMain();
                Restore2();
                Restore4();
                Restore(slots_weapons_image5, SaveMark.slots5, TAG.M1A1);
                break;
            case >= 3 and <= 20:
                RestoreMain();
                Restore2();
                Restore3();
                Restore4();
                Restore(slots_weapons_image5, SaveMark.slots5, TAG.GATLING);
                break;
        }
    }

    /// <summary>The slot's button: swap slot 2 or 3 into the main slot, or ask for the reward advert on slot 5.</summary>
    public void switch_weapons()
    {
        if (slot2) SwapIntoMain(slots_weapons_image2, SaveMark.slots2);
        if (slot3) SwapIntoMain(slots_weapons_image3, SaveMark.slots3);
        if (slot5)
        {
            var bar = publicObject.bulletamount;
            if (ItemOf(slots_weapons_image5) != TAG.ALPHA && (bar == null || !bar.ActiveSelf))
                MyApplovinManaer.myApplovinManaer?.show_applovin_rewarded(false);
        }
    }

    private void SwapIntoMain(Image? slot, string key)
    {
        var main = mains_slots_weapons_image;
        if (slot?.Sprite == null || main == null || slot.Sprite.Name == TAG.ALPHA) return;
        // A reward weapon leaves the hand only when its rounds run out; stored in slot 2 or 3 it would come
        // back with the rounds no longer counted and fire for free.
        if (IsReward(main.Sprite?.Name) || IsReward(slot.Sprite.Name)) return;
        var item = slot.Sprite;
        var previous = main.Sprite;
        Store.Group(() =>
        {
            Store.SaveItem(SaveMark.main_slots, item.Name);
            GenerateWeapons.generateWeapons.setweapons(item.Name);
            main.Sprite = item;
            slot.Sprite = previous;
            Store.SaveItem(key, previous?.Name ?? TAG.ALPHA);
        });
    }

    private static bool IsReward(string? item) => ItemCatalogue.Of(item) is { IsReward: true };

    public void startplay_setmain_weapons()
    {
        var name = ItemOf(mains_slots_weapons_image);
        if (name != null) GenerateWeapons.generateWeapons.setweapons(name);
    }

    /// <summary>The reward was earned: slot 5's offer becomes the main weapon, the old one waits in slot 4.</summary>
    public void set_reward_weapons() => Store.Group(HandOutReward);

    // One replacement of the file: a crash must not leave the reward in two slots or lose the parked item.
    private void HandOutReward()
    {
        var r = publicObject ?? PublicObjectHolder.publicObject;
        var offer = ItemOf(slots_weapons_image5);
        var kind = ItemCatalogue.Of(offer);
        if (kind is { IsReward: true })
        {
            r.bulletamount?.SetActive(true);
            var holder = EnemyHealth.bulletamount;
            if (holder != null)
            {
                holder.isbullet0 = false;
                holder.Health = kind.Capacity;
            }
            if (HealthBar.healthbar_bullet != null) HealthBar.healthbar_bullet.defaultHealth = kind.Capacity;
            Store.Save(SaveMark.bullet, kind.Capacity);
            if (Ability.ability != null && Ability.ability.isab1_on) kind.SecondGun?.Invoke(r)?.SetActive(true);
            GameEvents.Of(Scene).RaiseRewardGranted();
        }

        var offerName = offer ?? TAG.ALPHA;
        Store.SaveItem(SaveMark.main_slots, offerName);
        GenerateWeapons.generateWeapons.setweapons(offerName);
        var main = mains_slots_weapons_image;
        var previous = main?.Sprite;
        // A reward weapon still in hand is replaced, not parked: slot 4 keeps the item parked for it, since a
        // parked gun or barrel would come back without rounds and fire for free.
        if (ItemCatalogue.Of(previous?.Name) is { IsReward: true }) previous = slots_weapons_image4?.Sprite;
        if (main != null) main.Sprite = slots_weapons_image5?.Sprite;
        if (slots_weapons_image4 != null) slots_weapons_image4.Sprite = previous;
        Store.SaveItem(SaveMark.slots4, previous?.Name ?? TAG.ALPHA);
        if (slots_weapons_image5 != null) slots_weapons_image5.Sprite = r.sprite_aplha;
        Store.SaveItem(SaveMark.slots5, TAG.ALPHA);
    }

    /// <summary>Applies the stored level's upgrades and refreshes the slots after a level-up.</summary>
    public void levelup_update_newweapons()
    {
        var level = LoadInfo.loadinfo.load_level();
        switch (level)
        {
            case 0 or 3:
                RestoreMain();
                break;
            case 2 or 5:
                RestoreMain();
                Restore2();
                break;
            case >= 4 and <= 20:
                var upgrade = level switch
                {
                    7 => (TAG.HAMMER, TAG.MELON),
                    10 => (TAG.CROWBAR, TAG.LAPTOP),
                    12 => (TAG.VASE, TAG.LIQUOR),
                    15 => (TAG.MELON, TAG.WOODENBARREL),
                    _ => ((string?)null, (string?)null),
                };
                if (upgrade.Item1 != null) Upgrade(upgrade.Item1, upgrade.Item2!);
                RestoreMain();
                Restore2();
                Restore3();
                break;
        }
    }

    private void Upgrade(string oldItem, string newItem)
    {
        var icon = publicObject.IconByName(newItem);
        if (icon == null) return;
        if (ItemOf(mains_slots_weapons_image) == oldItem)
        {
            Store.SaveItem(SaveMark.main_slots, newItem);
            mains_slots_weapons_image!.Sprite = icon;
            GenerateWeapons.generateWeapons.setweapons(newItem);
        }
        UpgradeSlot(slots_weapons_image2, SaveMark.slots2, oldItem, newItem, icon);
        UpgradeSlot(slots_weapons_image3, SaveMark.slots3, oldItem, newItem, icon);
        UpgradeSlot(slots_weapons_image4, SaveMark.slots4, oldItem, newItem, icon);
    }

    private void UpgradeSlot(Image? slot, string key, string oldItem, string newItem, Sprite icon)
    {
        if (ItemOf(slot) != oldItem) return;
        Store.SaveItem(key, newItem);
        slot!.Sprite = icon;
    }

    /// <summary>Stores the rounds left of the reward weapon in hand, whichever it is, so a restart cannot refill them.</summary>
    public void savebullet()
    {
        var holder = EnemyHealth.bulletamount;
        if (ItemCatalogue.Of(ItemOf(mains_slots_weapons_image)) is { SavesRounds: true } && holder != null)
            Saveinfo.saveinfo.save_bullet(holder.Health);
    }
}
