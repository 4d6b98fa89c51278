using System.Numerics;
using Dentmaker.Platform;

namespace Dentmaker.Game;

/// <summary>
/// The bursts that answer a hit: sparks where a round strikes metal, dust where a fallen part lands, a fireball,
/// a column of smoke and flying debris where a barrel bursts, and a puff of smoke at the muzzle of a gun. Each
/// kind has a few emitters made once and used in turn, and its look a ceiling of live particles, so a storm of
/// hits costs nothing more to keep and no more to draw than one busy moment. It only listens: to the game's
/// events and to the wrecks' moments.
/// </summary>
public sealed class ImpactEffects : Component
{
    /// <summary>Seconds the smoke column keeps rising after a burst.</summary>
    public const float SmokeSeconds = 1.4f;

    public static readonly ParticleLook Sparks = new()
    {
        Shape = ParticleShape.Streak, Additive = true, AlongForward = true,
        Color = Color.FromHex(0xfff2b0), EndColor = Color.FromHex(0xff6a10, 0f),
        Count = 16, Speed = 7.5f, Lifetime = 0.32f, Size = 0.024f, Gravity = -9.8f, Drag = 2.2f, Spread = 0.85f, Bounce = 0.35f,
        BudgetKey = "sparks", Budget = 220,
    };

    public static readonly ParticleLook Dust = new()
    {
        Color = Color.FromHex(0x9a8f7c, 0.6f), EndColor = Color.FromHex(0xb8ae9a, 0f),
        Count = 14, Speed = 1.5f, Lifetime = 1.4f, Size = 0.1f, Grow = 2.6f, Gravity = 0.25f, Drag = 2.6f, Spread = 1.6f,
        BudgetKey = "dust", Budget = 160,
    };

    public static readonly ParticleLook Fireball = new()
    {
        Additive = true,
        Color = Color.FromHex(0xfff1b8), EndColor = Color.FromHex(0xff4a0a, 0f),
        Count = 44, Speed = 4.2f, Lifetime = 0.55f, Size = 0.34f, Grow = 1.5f, Gravity = 1.8f, Drag = 3.2f, Spread = 1f,
        BudgetKey = "fireball", Budget = 160,
    };

    public static readonly ParticleLook SmokeBurst = new()
    {
        Color = Color.FromHex(0x2e2b29, 0.85f), EndColor = Color.FromHex(0x6b6763, 0f),
        Count = 26, Speed = 3.2f, Lifetime = 2.2f, Size = 0.34f, Grow = 2.4f, Gravity = 1.2f, Drag = 1.8f, Spread = 1f,
        BudgetKey = "smoke", Budget = 420,
    };

    public static readonly ParticleLook SmokeColumn = new()
    {
        Continuous = true, Rate = 40f,
        Color = Color.FromHex(0x3a3734, 0.75f), EndColor = Color.FromHex(0x7a7672, 0f),
        Count = 0, Speed = 1.1f, Lifetime = 2.8f, Size = 0.3f, Grow = 3.2f, Gravity = 2.4f, Drag = 1.1f, Spread = 0.3f,
        BudgetKey = "smoke", Budget = 420,
    };

    public static readonly ParticleLook Debris = new()
    {
        Shape = ParticleShape.Chunk,
        Color = Color.FromHex(0x3d3f43), EndColor = Color.FromHex(0x2a2b2e, 0.4f),
        Count = 24, Speed = 9f, Lifetime = 1.8f, Size = 0.055f, Gravity = -9.8f, Drag = 0.25f, Spread = 1f, Bounce = 0.35f,
        BudgetKey = "debris", Budget = 120,
    };

    public static readonly ParticleLook GunSmoke = new()
    {
        AlongForward = true,
        Color = Color.FromHex(0xd9d6d0, 0.32f), EndColor = Color.FromHex(0xb5b2ad, 0f),
        Count = 3, Speed = 0.9f, Lifetime = 0.9f, Size = 0.014f, Grow = 3f, Gravity = 0.5f, Drag = 2.5f, Spread = 0.4f,
        BudgetKey = "gunsmoke", Budget = 140,
    };

    private sealed class Pool(ParticleEffect[] emitters)
    {
        public readonly ParticleEffect[] Emitters = emitters;
        public int Next;

        public ParticleEffect Take()
        {
            var e = Emitters[Next];
            Next = (Next + 1) % Emitters.Length;
            return e;
        }
    }

    private Pool _sparks = null!, _dust = null!, _fireball = null!, _smokeBurst = null!, _smoke = null!, _debris = null!, _gunSmoke = null!;
    private readonly float[] _smokeLeft = new float[3];
    private WreckListener? _wrecks;

    /// <summary>Bursts played since the scene was built, of every kind together.</summary>
    public int Plays { get; private set; }

    protected override void Awake()
    {
        _sparks = Make("Sparks", Sparks, 6, flash: true);
        _dust = Make("Dust", Dust, 6, flash: false);
        _fireball = Make("Fireball", Fireball, 3, flash: true);
        _smokeBurst = Make("SmokeBurst", SmokeBurst, 3, flash: false);
        _smoke = Make("SmokeColumn", SmokeColumn, _smokeLeft.Length, flash: false);
        _debris = Make("Debris", Debris, 3, flash: false);
        _gunSmoke = Make("GunSmoke", GunSmoke, 6, flash: false);
        var events = GameEvents.Of(Scene);
        events.HitCredited += OnHit;
        events.Exploded += OnBurst;
        events.ShotFired += OnShot;
        _wrecks = new WreckListener(Scene, OnWreck);
    }

    private Pool Make(string name, ParticleLook look, int count, bool flash)
    {
        var emitters = new ParticleEffect[count];
        for (var i = 0; i < count; i++)
        {
            var go = GameObject.AddChild(name + (i + 1));
            emitters[i] = go.AddComponent<ParticleEffect>(p =>
            {
                p.Look = look;
                p.PlayOnAwake = false;
                p.IsFlash = flash;
            });
        }
        return new Pool(emitters);
    }

    private ParticleEffect Play(Pool pool, Vector3 at, Vector3 facing)
    {
        var e = pool.Take();
        var t = e.Transform;
        t.Position = at;
        t.Rotation = facing.LengthSquared() > 1e-8f ? MathX.LookRotation(facing) : Quaternion.Identity;
        e.Play();
        Plays++;
        return e;
    }

    private static bool IsRound(string tag) => ItemCatalogue.Of(tag) is { Ricochets: true };

    private void OnHit(HitCredited hit)
    {
        if (!Enabled || !IsRound(hit.Tag)) return;
        // Off the metal the way a glancing round would go: out of the surface, leaning along the flight.
        var normal = hit.Contact?.Normal ?? Vector3.Zero;
        var d = hit.Direction;
        var facing = normal.LengthSquared() > 1e-6f ? Vector3.Normalize(normal) * 1.2f + (d - 2f * Vector3.Dot(d, normal) * normal) * 0.6f : -d;
        Play(_sparks, hit.Point, facing);
    }

    private void OnBurst(Exploded burst)
    {
        if (!Enabled) return;
        Play(_fireball, burst.Point + new Vector3(0, 0.25f, 0), Vector3.UnitY);
        Play(_smokeBurst, burst.Point + new Vector3(0, 0.3f, 0), Vector3.UnitY);
        Play(_debris, burst.Point + new Vector3(0, 0.2f, 0), Vector3.UnitY);
        var slot = _smoke.Next;
        Play(_smoke, burst.Point + new Vector3(0, 0.3f, 0), Vector3.UnitY);
        _smokeLeft[slot] = SmokeSeconds;
    }

    private void OnShot(ShotFired shot)
    {
        if (Enabled) Play(_gunSmoke, shot.From, shot.Direction);
    }

    private void OnWreck(WreckMoment m)
    {
        if (!Enabled || m.Kind != WreckMomentKind.PartLanded) return;
        Play(_dust, m.Point with { Y = Math.Max(0.05f, m.Point.Y) }, Vector3.UnitY);
    }

    protected override void Update()
    {
        var dt = Scene.Time.DeltaTime;
        for (var i = 0; i < _smokeLeft.Length; i++)
        {
            if (_smokeLeft[i] <= 0f) continue;
            _smokeLeft[i] -= dt;
            if (_smokeLeft[i] <= 0f) _smoke.Emitters[i].Stop();
        }
    }

    protected override void OnDestroy() => _wrecks?.Stop();
}
