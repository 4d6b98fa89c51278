using Dentmaker.Platform;

namespace Dentmaker.Game;

/// <summary>What an item name stands for.</summary>
public enum ItemKind
{
    /// <summary>Thrown from the launcher.</summary>
    Throwable,

    /// <summary>Shown in view while it is the main weapon; it fires projectiles.</summary>
    Gun,

    /// <summary>The icon of a slot that holds nothing.</summary>
    EmptySlot,

    /// <summary>One of the cars of the garage.</summary>
    Car,

    /// <summary>The tag of the car under attack.</summary>
    Target,

    /// <summary>The tag of a gun projectile.</summary>
    Bullet,
}

/// <summary>
/// The facts of one kind of item, kept apart from the components that act on them. The references are
/// given as the field that holds them, so one record serves every scene.
/// </summary>
public sealed record ItemInfo
{
    /// <summary>The item name: its icon's name, its objects' tag and its save entries' text.</summary>
    public required string Name { get; init; }

    public required ItemKind Kind { get; init; }

    /// <summary>The registry field of its icon; null for tags that no slot shows.</summary>
    public Func<PublicObjectHolder, Sprite?>? Icon { get; init; }

    /// <summary>The launcher's template thrown while this item is the main weapon.</summary>
    public Func<GenerateWeapons, GameObject?>? Template { get; init; }

    /// <summary>The gun shown while this item is the main weapon.</summary>
    public Func<PublicObjectHolder, GameObject?>? Gun { get; init; }

    /// <summary>The gun's twin, shown beside it while ability 1 runs.</summary>
    public Func<PublicObjectHolder, GameObject?>? SecondGun { get; init; }

    /// <summary>The car object of a car entry.</summary>
    public Func<PublicObjectHolder, GameObject?>? Car { get; init; }

    /// <summary>Rounds of a full ammunition bar when the item becomes the main weapon; 0 when it needs none.</summary>
    public int Capacity { get; init; }

    /// <summary>The contact-damage field that scores a hit by an object carrying this tag; null when it scores none.</summary>
    public Func<Collision_Manager, int>? Damage { get; init; }

    /// <summary>Falls apart on touching anything but another of the fragile kinds.</summary>
    public bool Fragile { get; init; }

    /// <summary>While it is the main weapon, slot 5's timer writes the rounds left to the save file.</summary>
    public bool SavesRounds { get; init; }

    /// <summary>Shown when the scene starts, its gun locks the slot buttons.</summary>
    public bool LocksSlotsAtStart { get; init; }

    /// <summary>While it is the main weapon, the slot buttons stay locked when asked to unlock.</summary>
    public bool KeepsSlotsLocked { get; init; }

    public bool IsGun => Kind == ItemKind.Gun;

    /// <summary>A reward weapon: offered in slot 5, it comes with an ammunition bar.</summary>
    public bool IsReward => Capacity > 0;

    /// <summary>Every launch of a thrown reward item uses one round.</summary>
    public bool UsesRounds => Kind == ItemKind.Throwable && Capacity > 0;
}
