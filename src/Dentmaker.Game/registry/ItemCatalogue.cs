using System.Collections.Immutable;
using System.Numerics;
using Dentmaker.Game.Content;
using Dentmaker.Platform;

namespace Dentmaker.Game;

/// <summary>
/// The item catalogue: one row per item name, in the order of <see cref="TAG"/>, holding everything about that
/// item. Every component that asks what an item is, what it puts into play, how many rounds it brings or what it
/// scores reads it here, and the scene builder makes each item's objects from its row. Adding an item is a row
/// here and a model in <see cref="Models"/>.
/// </summary>
public static class ItemCatalogue
{
    // The launcher pushes every item and projectile with the same force, so mass sets the speed: bullets fly
    // about as fast as a thrown hammer and land close to where the ray struck; the grenade lobs.
    // Dents are depth and radius at a credited amount of 30: hammers leave small sharp dents, barrels craters,
    // bullets pock marks. The first level (200 experience) takes about fifteen hammer hits; later items hit harder.
    private static readonly ImmutableArray<ItemInfo> Rows =
    [
        Thrown(TAG.HAMMER, r => ref r.sprite_hammer, g => ref g.hammer, c => ref c.hammerdamage, 14,
            Models.Hammer, 1.6f, new Vector3(0.32f, 0.12f, 0.12f), (0.13f, 0.26f)) with
            { HitClip = "hammer", HitAudio = c => ref c.hammeraudio, Jolt = 0.34f },
        Thrown(TAG.CROWBAR, r => ref r.sprite_crowbar, g => ref g.crowbar, c => ref c.crowbardamage, 18,
            Models.Crowbar, 2.0f, new Vector3(0.12f, 0.6f, 0.1f), (0.13f, 0.3f)) with
            { HitClip = "crowbar", HitAudio = c => ref c.crowbaraudio, Jolt = 0.34f },
        Thrown(TAG.VASE, r => ref r.sprite_vase, g => ref g.vase, c => ref c.vasedamage, 24,
            Models.Vase, 1.8f, new Vector3(0.26f, 0.42f, 0.26f), (0.09f, 0.34f)) with
            { Fragile = true, BreakClip = "glass", Dust = Color.FromHex(0xf2f4f8), PieceSpin = 0.2f },
        Thrown(TAG.MELON, r => ref r.sprite_melon, g => ref g.melon, c => ref c.melonamage, 32,
            Models.Melon, 2.6f, new Vector3(0.32f, 0.28f, 0.4f), (0.07f, 0.44f)) with
            { Fragile = true, BreakClip = "splat", Dust = Color.FromHex(0xe8413c), PieceSpin = 0.2f },
        Thrown(TAG.LAPTOP, r => ref r.sprite_laptop, g => ref g.laptop, c => ref c.laptopamage, 40,
            Models.Laptop, 2.2f, new Vector3(0.4f, 0.06f, 0.3f), (0.09f, 0.38f)) with
            { Fragile = true, BreakClip = "laptop", Dust = Color.FromHex(0x9fd4ff), PieceSpin = 0.2f, Jolt = 0.34f },
        Thrown(TAG.LIQUOR, r => ref r.sprite_liquor, g => ref g.liquor, c => ref c.liquordamage, 48,
            Models.Liquor, 1.4f, new Vector3(0.12f, 0.36f, 0.12f), (0.08f, 0.32f)) with
            { Fragile = true, BreakClip = "glass", Dust = Color.FromHex(0xd08a3a), PieceSpin = 0.2f },
        new() { Name = TAG.CARS, Kind = ItemKind.Target },
        Thrown(TAG.WOODENBARREL, r => ref r.sprite_woodenbarral, g => ref g.woodenbarrel, c => ref c.woodenbarreldamage, 60,
            Models.WoodenBarrel, 3.4f, new Vector3(0.5f, 0.64f, 0.5f), (0.09f, 0.55f)) with
            { Fragile = true, BreakClip = "wood", Dust = Color.FromHex(0xa0703c), PieceSpin = 2f, Jolt = 0.34f },
        CarRow(TAG.CAR1, r => ref r.sprite_car1, r => ref r.car1, 0f),
        CarRow(TAG.CAR2, r => ref r.sprite_car2, r => ref r.car2, 0.2f),
        CarRow(TAG.CAR3, r => ref r.sprite_car3, r => ref r.car3, 0.35f),
        CarRow(TAG.CAR4, r => ref r.sprite_car4, r => ref r.car4, 0.6f),
        GunRow(TAG.M1A1, r => ref r.sprite_m1a1, r => ref r.gunshoot_m1a1, r => ref r.gunshoot_m1a12, 200, Models.GunM1A1, new GunFacts
        {
            Scale = 0.4f, FireRate = 0.18f, FiresOnHold = true, Bullet = TAG.BULLET1, Clip = "gun_m1a1",
            Muzzle = new Vector3(0, 0.03f, -0.56f), Ejector = new Vector3(0.04f, 0.03f, 0.02f), Flash = (0xffe08a, 14, 0.07f, 0.05f),
        }) with { SavesRounds = true, LocksSlotsAtStart = true, KeepsSlotsLocked = true },
        GunRow(TAG.GATLING, r => ref r.sprite_gatling, r => ref r.gunshoot_gatling, r => ref r.gunshoot_gatling2, 350, Models.GunGatling, new GunFacts
        {
            Scale = 0.38f, FireRate = 0.08f, FiresOnHold = true, Bullet = TAG.BULLET2, Clip = "gun_gatling",
            Muzzle = new Vector3(0, 0, -0.57f), Ejector = new Vector3(0.09f, 0, 0.16f), Flash = (0xfff0b0, 10, 0.05f, 0.045f),
        }) with { SavesRounds = true, LocksSlotsAtStart = true, KeepsSlotsLocked = true },
        GunRow(TAG.M79, r => ref r.sprite_m79, r => ref r.gunshoot_m79, r => ref r.gunshoot_m792, 10, Models.GunM79, new GunFacts
        {
            Scale = 0.5f, FireRate = 0.9f, Bullet = TAG.BULLET3, Clip = "gun_m79",
            Muzzle = new Vector3(0, 0.02f, -0.39f), Ejector = new Vector3(0.05f, 0.02f, 0.04f), Flash = (0xd8d2c4, 24, 0.3f, 0.09f),
        }) with { SavesRounds = true, LocksSlotsAtStart = true, KeepsSlotsLocked = true },
        Thrown(TAG.BARREL, r => ref r.sprite_barrel, g => ref g.barrel, c => ref c.explobarreldamage, 95,
            Models.Barrel, 3.8f, new Vector3(0.5f, 0.72f, 0.5f), (0.15f, 0.8f)) with
            { Capacity = 15, SavesRounds = true, Explodes = true, BreakClip = "explosion", PieceSpin = 2f, Jolt = 0.5f },
        GunRow(TAG.REVOLVER, r => ref r.sprite_revolver, r => ref r.gunshoot_revolver, r => ref r.gunshoot_revolver2, 50, Models.GunRevolver, new GunFacts
        {
            Scale = 0.8f, FireRate = 0.45f, Bullet = TAG.BULLET1, Clip = "gun_revolver",
            Muzzle = new Vector3(0, 0.03f, -0.21f), Ejector = new Vector3(0.04f, 0.02f, 0f), Flash = (0xffc860, 20, 0.09f, 0.06f),
        }) with { SavesRounds = true, LocksSlotsAtStart = true },
        Thrown(TAG.POISON, r => ref r.sprite_poison, g => ref g.poison, c => ref c.poisondamage, 75,
            Models.Poison, 1.2f, new Vector3(0.16f, 0.3f, 0.16f), (0.06f, 0.35f)) with
            { Capacity = 77, Fragile = true, SavesRounds = true, SplashesOnHit = true, BreakClip = "glass", Dust = Color.FromHex(0x5fe05f), PieceSpin = 0.2f },
        new() { Name = TAG.ALPHA, Kind = ItemKind.EmptySlot, Icon = r => ref r.sprite_aplha },
        BulletRow(TAG.BULLET1, c => ref c.bullet1damage, 12, () => Models.Scaled(Models.Bullet(), 2.5f), 1.4f, 0.06f, (0.12f, 0.17f)) with
            { Ricochets = true },
        BulletRow(TAG.BULLET2, c => ref c.bullet2damage, 7, () => Models.Scaled(Models.Bullet(), 2f), 1.4f, 0.05f, (0.12f, 0.16f)) with
            { Ricochets = true },
        BulletRow(TAG.BULLET3, c => ref c.bullet3damage, 140, () => Models.Scaled(Models.Grenade(), 2.5f), 3.2f, 0.09f, (0.12f, 0.6f)),
    ];

    private static readonly Dictionary<string, ItemInfo> ByName = Rows.ToDictionary(r => r.Name, StringComparer.Ordinal);

    private static readonly ImmutableArray<ItemInfo> GunRows = Rows.Where(r => r.IsGun).ToImmutableArray();

    private static readonly ImmutableArray<ItemInfo> CarRows = Rows.Where(r => r.Kind == ItemKind.Car).ToImmutableArray();

    // Immutable arrays enumerate without allocating, so the per-frame checks can walk them freely.

    /// <summary>Every row, in the order of the item names.</summary>
    public static ImmutableArray<ItemInfo> All => Rows;

    /// <summary>The four guns, in the order the scene lists them.</summary>
    public static ImmutableArray<ItemInfo> Guns => GunRows;

    /// <summary>The four cars, in the garage's order.</summary>
    public static ImmutableArray<ItemInfo> Cars => CarRows;

    /// <summary>1 to 4 for a car's name (its picture's), in the garage's order; 0 for anything else.</summary>
    public static int CarNumber(string? name)
    {
        for (var i = 0; i < CarRows.Length; i++)
            if (CarRows[i].Name == name) return i + 1;
        return 0;
    }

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

    private static ItemInfo Thrown(string name, FieldOf<PublicObjectHolder, Sprite?> icon, FieldOf<GenerateWeapons, GameObject?> template,
        FieldOf<Collision_Manager, int> damageField, int damage, Func<Primitive[]> model, float mass, Vector3 box, (float, float) dent) =>
        new()
        {
            Name = name, Kind = ItemKind.Throwable, Icon = icon, Template = template, DamageField = damageField, Damage = damage,
            Model = model, Mass = mass, BoxSize = box, Dent = dent,
        };

    private static ItemInfo GunRow(string name, FieldOf<PublicObjectHolder, Sprite?> icon, FieldOf<PublicObjectHolder, GameObject?> gun,
        FieldOf<PublicObjectHolder, GameObject?> second, int capacity, Func<Primitive[]> model, GunFacts firing) =>
        new() { Name = name, Kind = ItemKind.Gun, Icon = icon, Gun = gun, SecondGun = second, Capacity = capacity, Model = model, Firing = firing };

    private static ItemInfo CarRow(string name, FieldOf<PublicObjectHolder, Sprite?> icon, FieldOf<PublicObjectHolder, GameObject?> car, float bonus) =>
        new() { Name = name, Kind = ItemKind.Car, Icon = icon, Car = car, Bonus = bonus };

    private static ItemInfo BulletRow(string name, FieldOf<Collision_Manager, int> damageField, int damage, Func<Primitive[]> model,
        float mass, float radius, (float, float) dent) =>
        new()
        {
            Name = name, Kind = ItemKind.Bullet, DamageField = damageField, Damage = damage, Model = model, Mass = mass, Radius = radius,
            Dent = dent, Jolt = 0.12f,
        };
}
