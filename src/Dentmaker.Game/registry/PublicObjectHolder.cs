using Dentmaker.Platform;

namespace Dentmaker.Game;

/// <summary>
/// The scene registry: the one holder of shared scene references, of the car bonus and of the level tables.
/// Every component reaches it through <see cref="publicObject"/>.
/// </summary>
public sealed class PublicObjectHolder : Component
{
    /// <summary>Damage bonus fraction of the car in play.</summary>
    public float extradamage;

    public GameObject? car1, car2, car3, car4;

    /// <summary>Fire effects, one picked at random per contact hit while ability 2 is active.</summary>
    public GameObject[] fireHitEffects = [];

    // Like every instance slot of the game, one per thread: the game plays its scene on one thread only, so
    // the game sees one slot; tests that run scenes side by side on their own threads each see their own.
    [ThreadStatic] public static PublicObjectHolder publicObject = null!;

    /// <summary>The ammunition bar object, shown while the main weapon uses ammunition.</summary>
    public GameObject? bulletamount;

    public GameObject? gunshoot_m1a1, gunshoot_m1a12;
    public GameObject? gunshoot_gatling, gunshoot_gatling2;
    public GameObject? gunshoot_m79, gunshoot_m792;
    public GameObject? gunshoot_revolver, gunshoot_revolver2;

    public Image? img_currentcar;
    public Image? img_slotcar2, img_slotcar3, img_slotcar4;

    public Sprite? sprite_hammer, sprite_crowbar, sprite_aplha, sprite_m1a1, sprite_vase, sprite_gatling, sprite_m79,
        sprite_melon, sprite_laptop, sprite_barrel, sprite_revolver, sprite_liquor, sprite_poison, sprite_woodenbarral;

    public Sprite? sprite_car1, sprite_car2, sprite_car3, sprite_car4;

    public GameObject? ablity_l, ablity_2;

    public Button? slot_bt2, slot_bt3, slot_bt4, slot_bt5;
    public Button? buy_ablitybt1, buy_ablitybt2;
    public Button? buy_car2, buy_car3, buy_car4;
    public Button? switch_car2, switch_car3, switch_car4;

    // Experience span of each level: the full value of the experience bar while the player is at that level.
    public int level1exp = 200;
    public int level2exp = 300;
    public int level3exp = 500;
    public int level4exp = 800;
    public int level5exp = 1200;
    public int level6exp = 1500;
    public int level7exp = 2000;
    public int level8exp = 2400;
    public int level9exp = 3000;
    public int level10exp = 4500;
    public int level11exp = 6000;
    public int level12exp = 8500;
    public int level13exp = 13500;
    public int level14exp = 18000;
    public int level15exp = 23000;
    public int level16exp = 27000;
    public int level17exp = 33000;
    public int level18exp = 36000;
    public int level19exp = 40000;
    public int level20exp = 45000;

    // Total experience at which each level begins. Levels 19 and 20 keep their stored values, which are
    // not the running sums of the spans below them.
    public int level_2minimumexp = 200;
    public int level_3minimumexp = 500;
    public int level_4minimumexp = 1000;
    public int level_5minimumexp = 1800;
    public int level_6minimumexp = 3000;
    public int level_7minimumexp = 4500;
    public int level_8minimumexp = 6500;
    public int level_9minimumexp = 8900;
    public int level_10minimumexp = 11900;
    public int level_11minimumexp = 16400;
    public int level_12minimumexp = 22400;
    public int level_13minimumexp = 30900;
    public int level_14minimumexp = 44400;
    public int level_15minimumexp = 62400;
    public int level_16minimumexp = 85400;
    public int level_17minimumexp = 112400;
    public int level_18minimumexp = 145400;
    public int level_19minimumexp = 221400;
    public int level_20minimumexp = 266400;

    /// <summary>Shows the dollar balance; purchases parse it and write the new balance back.</summary>
    public Text? doller;

    protected override void Awake() => publicObject = this;

    // A reloaded scene registers its own; until then the slot holds nothing rather than a dead component.
    protected override void OnDestroy()
    {
        if (publicObject == this) publicObject = null!;
    }

    /// <summary>Span of level <paramref name="level"/> (1 to 20); 0 outside the table.</summary>
    public int LevelSpan(int level) => level switch
    {
            1 => level1exp,
            2 => level2exp,
            3 => level3exp,
            4 => level4exp,
            5 => level5exp,
            6 => level6exp,
            7 => level7exp,
            8 => level8exp,
            9 => level9exp,
            10 => level10exp,
            11 => level11exp,
            12 => level12exp,
            13 => level13exp,
            14 => level14exp,
            15 => level15exp,
            16 => level16exp,
            17 => level17exp,
            18 => level18exp,
            19 => level19exp,
            20 => level20exp,
            _ => 0,
    };

    /// <summary>Total experience at which level <paramref name="level"/> (2 to 20) begins; 0 outside the table.</summary>
    public int LevelMinimum(int level) => level switch
    {
            2 => level_2minimumexp,
            3 => level_3minimumexp,
            4 => level_4minimumexp,
            5 => level_5minimumexp,
            6 => level_6minimumexp,
            7 => level_7minimumexp,
            8 => level_8minimumexp,
            9 => level_9minimumexp,
            10 => level_10minimumexp,
            11 => level_11minimumexp,
            12 => level_12minimumexp,
            13 => level_13minimumexp,
            14 => level_14minimumexp,
            15 => level_15minimumexp,
            16 => level_16minimumexp,
            17 => level_17minimumexp,
            18 => level_18minimumexp,
            19 => level_19minimumexp,
            20 => level_20minimumexp,
            _ => 0,
    };

    /// <summary>The catalogue icon named <paramref name="itemName"/>, or null when no icon has that name.</summary>
    public Sprite? IconByName(string? itemName)
    {
        foreach (var s in AllIcons())
            if (s != null && s.Name == itemName) return s;
        return null;
    }

    // Taken once, the first time an icon is looked up; the scene sets the icons before anything starts.
    private Sprite?[] AllIcons()
    {
        if (_icons != null) return _icons;
        var icons = new List<Sprite?>();
        foreach (var item in ItemCatalogue.All)
            if (item.Icon != null) icons.Add(item.Icon(this));
        return _icons = icons.ToArray();
    }

    private Sprite?[]? _icons;
}
