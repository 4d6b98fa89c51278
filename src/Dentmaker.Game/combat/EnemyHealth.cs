using Dentmaker.Platform;

namespace Dentmaker.Game;

/// <summary>
/// A counter in one of two roles. The experience holder counts experience within the current level and
/// levels the player up when the experience bar is full; the ammunition holder counts the reward weapon's
/// rounds and takes the weapon away when they run out.
/// </summary>
[StartsAfter(typeof(HealthBar))] // the experience holder labels the experience bar, which must be built first
public sealed class EnemyHealth : Component
{
    public int Health;
    [ThreadStatic] public static EnemyHealth enemyhealth = null!;
    [ThreadStatic] public static EnemyHealth bulletamount = null!;
    public bool isbullet;
    public bool isexp;
    public bool isbullet0;
    public PublicObjectHolder publicObject = null!;

    private enum AdNetwork { None, Second, First }

    /// <summary>One row of the level table: the level saved for a total, its advert, and whether the advert comes first.</summary>
    private readonly record struct LevelRow(int Level, AdNetwork Ad, bool AdBeforeSave);

    private static readonly LevelRow[] LevelTable =
    [
        new(2, AdNetwork.Second, true),
        new(3, AdNetwork.None, false),
        new(4, AdNetwork.None, false),
        new(5, AdNetwork.Second, true),
        new(6, AdNetwork.None, false),
        new(7, AdNetwork.None, false),
        new(8, AdNetwork.None, false),
        new(9, AdNetwork.First, true),
        new(10, AdNetwork.None, false),
        new(11, AdNetwork.Second, false),
        new(12, AdNetwork.None, false),
        new(13, AdNetwork.None, false),
        new(14, AdNetwork.Second, false),
        new(15, AdNetwork.None, false),
        new(16, AdNetwork.None, false),
        new(17, AdNetwork.None, false),
        new(18, AdNetwork.Second, false),
        new(19, AdNetwork.First, false),
    ];

    // A level-up that found no level to apply leaves the bar full, so it would run again every frame;
    // with nothing new pending its writes would only repeat the same values, so they are skipped.
    private bool _idleLevelUp;
    private int _idleTotal;

    protected override void Awake()
    {
        if (isexp) enemyhealth = this;
        else if (isbullet) bulletamount = this;
    }

    // A reloaded scene registers its own; until then the slot holds nothing rather than a dead component.
    protected override void OnDestroy()
    {
        if (enemyhealth == this) enemyhealth = null!;
        if (bulletamount == this) bulletamount = null!;
    }

    protected override void Start()
    {
        publicObject = PublicObjectHolder.publicObject;
        if (isexp) PlaceByTotal(LoadInfo.loadinfo.load_exp());
    }

    public void GetDamage(int damage)
    {
        if (isexp) Health = unchecked(Health + damage);
    }

    public void use_bullet(int damage)
    {
        if (isbullet) Health = unchecked(Health - damage);
    }

    public void bulletbar_disappear() => publicObject.bulletamount?.SetActive(false);

    /// <summary>Rebuilds the count and the bar from the saved total when the scene starts.</summary>
    private void PlaceByTotal(int total)
    {
        var r = publicObject;
        if (total <= r.level1exp)
        {
            Health = total;
            HealthBar.healthbar?.setexp_1();
        }
        for (var n = 2; n <= 19; n++)
        {
            var min = r.LevelMinimum(n);
            if (min < total && total <= r.LevelMinimum(n + 1))
            {
                Health = total - min;
                SetExpBar(n);
                if (n >= 6) Ablity_Manager.ablity_Manager?.set_ablity_opetion_on();
            }
        }
        if (total > r.LevelMinimum(20)) PlaceAboveTheTop(total);
    }

    /// <summary>
    /// A total past the last level's minimum would otherwise leave the bar as built, "LVL 1" at 0, until the first
    /// hit. Past the top every full bar applies the stored level again, so the count is where that bar would stand
    /// had it been filling since the top was reached.
    /// </summary>
    private void PlaceAboveTheTop(int total)
    {
        var level = LoadInfo.loadinfo.load_level();
        if (level is < 2 or > 20) level = 19;
        SetExpBar(level);
        var span = (int)(HealthBar.healthbar?.defaultHealth ?? 0f);
        Health = span > 0 ? (int)((uint)(total - publicObject.LevelMinimum(20)) % (uint)span) : 0;
        Ablity_Manager.ablity_Manager?.set_ablity_opetion_on();
    }

    protected override void Update()
    {
        if (isexp) LevelUpIfFull();
        if (isbullet && Health < 1 && !isbullet0) Exhaust();
    }

    private void LevelUpIfFull()
    {
        var bar = HealthBar.healthbar;
        if (bar == null || (float)Health < bar.defaultHealth) return;
        var saveinfo = Saveinfo.saveinfo;
        var loadinfo = LoadInfo.loadinfo;
        if (_idleLevelUp && saveinfo.temp_totall_exp == 0 && saveinfo.LastTransferredTotal == _idleTotal) return;
        LevelUp(saveinfo, loadinfo);
    }

    // Apart from the checks above: the closure's locals live in this method's scope, so it is only built
    // for a level-up, never in the frames that return early.
    private void LevelUp(Saveinfo saveinfo, LoadInfo loadinfo)
    {
        int total = 0, level = 0;
        // The experience, the level and the slots it upgrades reach the file in one replacement.
        Scene.SaveStore.Group(() =>
        {
            saveinfo.save_exp();
            total = loadinfo.load_exp();
            var r = publicObject;
            foreach (var row in LevelTable)
            {
                if (total < r.LevelMinimum(row.Level) || total >= r.LevelMinimum(row.Level + 1)) continue;
                if (row.AdBeforeSave) RequestAd(row.Ad);
                saveinfo.save_playerlevels(row.Level);
                if (!row.AdBeforeSave) RequestAd(row.Ad);
            }

            level = loadinfo.load_level();
            if (level is >= 2 and <= 20)
            {
                Health = 0;
                SetExpBar(level);
                SlotPress.slotPressmain?.levelup_update_newweapons();
                if (level == 6) Ablity_Manager.ablity_Manager?.set_ablity_opetion_on();
            }
        });

        _idleLevelUp = level is < 2 or > 20;
        if (_idleLevelUp) _idleTotal = total;
    }

    private static void RequestAd(AdNetwork ad)
    {
        if (ad == AdNetwork.Second) MyApplovinManaer.myApplovinManaer?.show_applovin_rewarded(true);
        else if (ad == AdNetwork.First) MyAdmobManager.myAdmobManager?.Show_Rewarded(true);
    }

    private static void SetExpBar(int level)
    {
        var bar = HealthBar.healthbar;
        if (bar == null) return;
        switch (level)
        {
            case 1: bar.setexp_1(); break;
            case 2: bar.setexp_2(); break;
            case 3: bar.setexp_3(); break;
            case 4: bar.setexp_4(); break;
            case 5: bar.setexp_5(); break;
            case 6: bar.setexp_6(); break;
            case 7: bar.setexp_7(); break;
            case 8: bar.setexp_8(); break;
            case 9: bar.setexp_9(); break;
            case 10: bar.setexp_10(); break;
            case 11: bar.setexp_11(); break;
            case 12: bar.setexp_12(); break;
            case 13: bar.setexp_13(); break;
            case 14: bar.setexp_14(); break;
            case 15: bar.setexp_15(); break;
            case 16: bar.setexp_16(); break;
            case 17: bar.setexp_17(); break;
            case 18: bar.setexp_18(); break;
            case 19: bar.setexp_19(); break;
            case 20: bar.setexp_20(); break;
        }
    }

    /// <summary>The reward weapon ran dry: hide the guns, bring back the parked item, save and unlock.</summary>
    private void Exhaust()
    {
        var r = publicObject;
        ItemCatalogue.SetGunsActive(r, false, twins: true);
        isbullet0 = true;
        var barComponent = r.bulletamount?.GetComponent<HealthBar>() ?? HealthBar.healthbar_bullet;
        if (barComponent != null) barComponent.alphaSettings.nullAlpha = 0f;
        Invoke(nameof(bulletbar_disappear), 3f);

        var main = SlotPress.slotPressmain;
        var slot4 = SlotPress.slotPress4;
        var store = Scene.SaveStore;
        // The parked item's return is one replacement of the file, so a crash cannot lose it from both slots.
        store.Group(() =>
        {
            if (main?.mains_slots_weapons_image != null && slot4?.slots_weapons_image4 != null)
            {
                main.mains_slots_weapons_image.Sprite = slot4.slots_weapons_image4.Sprite;
                store.SaveItem(SaveMark.slots4, r.sprite_aplha?.Name ?? TAG.ALPHA);
                store.SaveItem(SaveMark.main_slots, slot4.slots_weapons_image4.Sprite?.Name ?? TAG.ALPHA);
                if (main.slots_weapons_image4 != null) main.slots_weapons_image4.Sprite = r.sprite_aplha;
            }
            Saveinfo.saveinfo.save_bullet(0);
        });
        ItemCatalogue.SetGunsActive(r, false, twins: false);
        var mainName = main?.mains_slots_weapons_image?.Sprite?.Name;
        if (mainName != null) GenerateWeapons.generateWeapons.setweapons(mainName);
        UImanager.uImanager?.set_slot_interactable();
    }
}
