using System.Collections.Immutable;
using Dentmaker.Platform;

namespace Dentmaker.Game;

/// <summary>
/// The item catalogue: one row per item name, in the order of <see cref="TAG"/>. Every component that asks
/// what an item is, what it puts into play, how many rounds it brings or what it scores reads it here.
/// </summary>
public static class ItemCatalogue
{
    private static readonly ImmutableArray<ItemInfo> Rows =
    [
        Thrown(TAG.HAMMER, r => r.sprite_hammer, g => g.hammer, c => c.hammerdamage),
        Thrown(TAG.CROWBAR, r => r.sprite_crowbar, g => g.crowbar, c => c.crowbardamage),
        Thrown(TAG.VASE, r => r.sprite_vase, g => g.vase, c => c.vasedamage) with { Fragile = true },
        Thrown(TAG.MELON, r => r.sprite_melon, g => g.melon, c => c.melonamage) with { Fragile = true },
        Thrown(TAG.LAPTOP, r => r.sprite_laptop, g => g.laptop, c => c.laptopamage) with { Fragile = true },
        Thrown(TAG.LIQUOR, r => r.sprite_liquor, g => g.liquor, c => c.liquordamage) with { Fragile = true },
        new() { Name = TAG.CARS, Kind = ItemKind.Target },
        Thrown(TAG.WOODENBARREL, r => r.sprite_woodenbarral, g => g.woodenbarrel, c => c.woodenbarreldamage) with { Fragile = true },
        CarRow(TAG.CAR1, r => r.sprite_car1, r => r.car1),
        CarRow(TAG.CAR2, r => r.sprite_car2, r => r.car2),
        CarRow(TAG.CAR3, r => r.sprite_car3, r => r.car3),
        CarRow(TAG.CAR4, r => r.sprite_car4, r => r.car4),
        GunRow(TAG.M1A1, r => r.sprite_m1a1, r => r.gunshoot_m1a1, r => r.gunshoot_m1a12, 200) with
            { SavesRounds = true, LocksSlotsAtStart = true, KeepsSlotsLocked = true },
        GunRow(TAG.GATLING, r => r.sprite_gatling, r => r.gunshoot_gatling, r => r.gunshoot_gatling2, 350) with
            { SavesRounds = true, LocksSlotsAtStart = true, KeepsSlotsLocked = true },
        GunRow(TAG.M79, r => r.sprite_m79, r => r.gunshoot_m79, r => r.gunshoot_m792, 10) with
            { SavesRounds = true, LocksSlotsAtStart = true, KeepsSlotsLocked = true },
        Thrown(TAG.BARREL, r => r.sprite_barrel, g => g.barrel, c => c.explobarreldamage) with { Capacity = 15, SavesRounds = true },
        GunRow(TAG.REVOLVER, r => r.sprite_revolver, r => r.gunshoot_revolver, r => r.gunshoot_revolver2, 50) with
            { SavesRounds = true, LocksSlotsAtStart = true },
        Thrown(TAG.POISON, r => r.sprite_poison, g => g.poison, c => c.poisondamage) with { Capacity = 77, Fragile = true, SavesRounds = true },
        new() { Name = TAG.ALPHA, Kind = ItemKind.EmptySlot, Icon = r => r.sprite_aplha },
        BulletRow(TAG.BULLET1, c => c.bullet1damage),
        BulletRow(TAG.BULLET2, c => c.bullet2damage),
        BulletRow(TAG.BULLET3, c => c.bullet3damage),
    ];

    private static readonly Dictionary<string, ItemInfo> ByName = Rows.ToDictionary(r => r.Name, StringComparer.Ordinal);

    private static readonly ImmutableArray<ItemInfo> GunRows = Rows.Where(r => r.IsGun).ToImmutableArray();

    // Immutable arrays enumerate without allocating, so the per-frame checks can walk them freely.

    /// <summary>Every row, in the order of the item names.</summary>
    public static ImmutableArray<ItemInfo> All => Rows;

    /// <summary>The four guns, in the order the scene lists them.</summary>
    public static ImmutableArray<ItemInfo> Guns => GunRows;

    /// <summary>The row of an item name (exact, case-sensitive), or null for a name the catalogue does not hold.</summary>
    public static ItemInfo? Of(string? name) => name != null && ByName.TryGetValue(name, out var info) ? info : null;

    /// <summary>An item's name as a player reads it: "Vase", "Wooden barrel", "M1A1".</summary>
    public static string DisplayName(string item) =>
        item == TAG.WOODENBARREL ? "Wooden barrel"
        : item == TAG.BARREL ? "Exploding barrel"
        : item == TAG.POISON ? "Poison bottle"
        : item == TAG.LIQUOR ? "Liquor bottle"
        : item == TAG.M1A1 || item == TAG.M79 || item.Length < 2 ? item
        : item[..1] + item[1..].ToLowerInvariant();

    /// <summary>Rounds of a full ammunition bar for an item; 0 for items that need none and unknown names.</summary>
    public static int CapacityOf(string? name) => Of(name)?.Capacity ?? 0;

    /// <summary>Shows or hides every gun, or every gun's twin.</summary>
    public static void SetGunsActive(PublicObjectHolder registry, bool active, bool twins)
    {
        foreach (var gun in GunRows) (twins ? gun.SecondGun! : gun.Gun!)(registry)?.SetActive(active);
    }

    private static ItemInfo Thrown(string name, Func<PublicObjectHolder, Sprite?> icon, Func<GenerateWeapons, GameObject?> template,
        Func<Collision_Manager, int> damage) =>
        new() { Name = name, Kind = ItemKind.Throwable, Icon = icon, Template = template, Damage = damage };

    private static ItemInfo GunRow(string name, Func<PublicObjectHolder, Sprite?> icon, Func<PublicObjectHolder, GameObject?> gun,
        Func<PublicObjectHolder, GameObject?> second, int capacity) =>
        new() { Name = name, Kind = ItemKind.Gun, Icon = icon, Gun = gun, SecondGun = second, Capacity = capacity };

    private static ItemInfo CarRow(string name, Func<PublicObjectHolder, Sprite?> icon, Func<PublicObjectHolder, GameObject?> car) =>
        new() { Name = name, Kind = ItemKind.Car, Icon = icon, Car = car };

    private static ItemInfo BulletRow(string name, Func<Collision_Manager, int> damage) =>
        new() { Name = name, Kind = ItemKind.Bullet, Damage = damage };
}
