using System.Numerics;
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
/// Where a value lives on a component or the registry: read through it, and the scene builder fills it through
/// it. A row names the field this way, so one row serves every scene.
/// </summary>
public delegate ref TValue FieldOf<in TOwner, TValue>(TOwner owner);

/// <summary>How a gun feels in the hand: its pace, what it fires and how it shows and sounds a shot.</summary>
public sealed record GunFacts
{
    /// <summary>Size of the model in view.</summary>
    public required float Scale { get; init; }

    /// <summary>Seconds between shots.</summary>
    public required float FireRate { get; init; }

    /// <summary>Fires on and on while the button is held, rather than once a press.</summary>
    public bool FiresOnHold { get; init; }

    /// <summary>The tag of the projectile it launches (one of the bullet rows).</summary>
    public required string Bullet { get; init; }

    /// <summary>The sound of a shot.</summary>
    public required string Clip { get; init; }

    /// <summary>Where on the model the shot leaves and the shell comes out.</summary>
    public required Vector3 Muzzle { get; init; }

    public required Vector3 Ejector { get; init; }

    /// <summary>The muzzle flash: its colour, particle count, lifetime and particle size.</summary>
    public required (uint Rgb, int Count, float Lifetime, float Size) Flash { get; init; }
}

/// <summary>
/// Everything about one kind of item, kept apart from the components that act on them: what it is, where the
/// scene keeps it, and its numbers (damage, mass, model, sounds, dent). The components read the fields the scene
/// builder fills from these rows; the behaviour stays in the components.
/// </summary>
public sealed record ItemInfo
{
    /// <summary>The item name: its icon's name, its objects' tag and its save entries' text.</summary>
    public required string Name { get; init; }

    public required ItemKind Kind { get; init; }

    // ---- where the scene keeps it ----

    /// <summary>The registry field of its icon; null for tags that no slot shows.</summary>
    public FieldOf<PublicObjectHolder, Sprite?>? Icon { get; init; }

    /// <summary>The launcher's template thrown while this item is the main weapon.</summary>
    public FieldOf<GenerateWeapons, GameObject?>? Template { get; init; }

    /// <summary>The gun shown while this item is the main weapon.</summary>
    public FieldOf<PublicObjectHolder, GameObject?>? Gun { get; init; }

    /// <summary>The gun's twin, shown beside it while ability 1 runs.</summary>
    public FieldOf<PublicObjectHolder, GameObject?>? SecondGun { get; init; }

    /// <summary>The car object of a car entry.</summary>
    public FieldOf<PublicObjectHolder, GameObject?>? Car { get; init; }

    // ---- rules ----

    /// <summary>Rounds of a full ammunition bar when the item becomes the main weapon; 0 when it needs none.</summary>
    public int Capacity { get; init; }

    /// <summary>The contact-damage field that scores a hit by an object carrying this tag; null when it scores none.</summary>
    public FieldOf<Collision_Manager, int>? DamageField { get; init; }

    /// <summary>The base damage the scene puts in <see cref="DamageField"/>.</summary>
    public int Damage { get; init; }

    /// <summary>What a car adds to every hit while it is in play, as a share of the hit.</summary>
    public float Bonus { get; init; }

    /// <summary>Falls apart on touching anything but another of the fragile kinds.</summary>
    public bool Fragile { get; init; }

    /// <summary>Bursts on touching the car, pushing what is near away.</summary>
    public bool Explodes { get; init; }

    /// <summary>While it is the main weapon, slot 5's timer writes the rounds left to the save file.</summary>
    public bool SavesRounds { get; init; }

    /// <summary>Shown when the scene starts, its gun locks the slot buttons.</summary>
    public bool LocksSlotsAtStart { get; init; }

    /// <summary>While it is the main weapon, the slot buttons stay locked when asked to unlock.</summary>
    public bool KeepsSlotsLocked { get; init; }

    // ---- the thing itself ----

    /// <summary>Its model: thrown, flying, or held in view.</summary>
    public Func<Primitive[]>? Model { get; init; }

    /// <summary>Mass of a thrown item or a projectile; the launcher pushes all with one force, so lighter flies faster.</summary>
    public float Mass { get; init; }

    /// <summary>A thrown item's box collider.</summary>
    public Vector3 BoxSize { get; init; }

    /// <summary>A projectile's sphere collider.</summary>
    public float Radius { get; init; }

    /// <summary>Played once when it deals its damage, from the contact-damage field <see cref="HitAudio"/>.</summary>
    public string? HitClip { get; init; }

    public FieldOf<Collision_Manager, AudioSource?>? HitAudio { get; init; }

    /// <summary>Leaves a splash on the car where it deals its damage.</summary>
    public bool SplashesOnHit { get; init; }

    /// <summary>The sound of it breaking or bursting, the colour of its dust, and how fast its pieces spin.</summary>
    public string? BreakClip { get; init; }

    public Color Dust { get; init; }

    public float PieceSpin { get; init; }

    /// <summary>A round that glances off the metal: a hit by it throws sparks and sounds a ricochet.</summary>
    public bool Ricochets { get; init; }

    /// <summary>How hard a hit by it jolts the picture, before its amount is weighed in: a round barely stirs it.</summary>
    public float Jolt { get; init; } = DefaultJolt;

    public const float DefaultJolt = 0.24f;

    /// <summary>The dent a hit leaves in the car, in metres at a credited amount of 30; null for the default.</summary>
    public (float Depth, float Radius)? Dent { get; init; }

    /// <summary>How a gun shoots; null for everything else.</summary>
    public GunFacts? Firing { get; init; }

    public bool IsGun => Kind == ItemKind.Gun;

    /// <summary>A reward weapon: offered in slot 5, it comes with an ammunition bar.</summary>
    public bool IsReward => Capacity > 0;

    /// <summary>Every launch of a thrown reward item uses one round.</summary>
    public bool UsesRounds => Kind == ItemKind.Throwable && Capacity > 0;
}
