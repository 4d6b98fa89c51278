using Dentmaker.Platform;

namespace Dentmaker.Game;

/// <summary>
/// Fires a shown gun: on a touch (or while it is held, for guns that allow it), at most once per
/// <see cref="fireRate"/> seconds. A shot plays its sound and flash, uses one round, and casts a ray from the
/// muzzle; a ray that meets a body puts hit effects on the car and launches the gun's projectile, which
/// does the damage when it lands.
/// </summary>
public sealed class GunShoot : Component
{
    public float fireRate = 0.25f;
    public float weaponRange = 20f;
    public Transform? gunEnd;
    public ParticleEffect? muzzleFlash;
    public ParticleEffect? cartridgeEjection;
    public GameObject[] fleshHitEffects = [];
    public GameObject[] fireEffects = [];
    private float nextFire;
    private Animator? anim;
    private GunAim? gunAim;
    public bool allowhold;
    public AudioSource? audio;
    private bool shooting;
    public GameObject? m1a1_bullet;

    protected override void Start()
    {
        anim = GetComponent<Animator>();
        gunAim = GetComponentInParent<GunAim>();
    }

    protected override void Update()
    {
        var input = Scene.Input;
        // A press and release inside one frame (a touchpad tap) leaves the button up by the frame's end; the
        // press still counts, for a gun that fires while held as for one that fires on the touch.
        shooting = allowhold ? input.Held || input.Pressed : input.Pressed;
        if (!shooting) return;
        var now = Scene.Time.Time;
        if (now <= nextFire) return;
        if (gunAim != null && gunAim.GetIsOutOfBounds()) return;
        if (Scene.IsPointerOverUI) return;

        audio?.Play();
        if (MainItemIsGun()) EnemyHealth.bulletamount?.use_bullet(1);
        nextFire = (float)(now + fireRate);
        muzzleFlash?.Play();
        cartridgeEjection?.Play();
        anim?.SetTrigger("Fire");

        var origin = gunEnd ?? Transform;
        GameEvents.Of(Scene).Raise(new ShotFired(MainItem() ?? "", origin.Position, origin.Forward));
        if (!Scene.Physics.Raycast(origin.Position, origin.Forward, weaponRange, out var hit)) return;
        HandleHit(hit);
        if (m1a1_bullet != null) GenerateWeapons.generateWeapons?.generatebullet(m1a1_bullet);
    }

    private static string? MainItem() => SlotPress.slotPressmain?.mains_slots_weapons_image?.Sprite?.Name;

    private static bool MainItemIsGun()
    {
        var main = MainItem();
        return main == TAG.M1A1 || main == TAG.GATLING || main == TAG.M79 || main == TAG.REVOLVER;
    }

    /// <summary>Puts a random hit effect on a struck car, and a fire effect as well while ability 2 runs.</summary>
    public void HandleHit(RaycastHit hit)
    {
        var body = BodyOf(hit);
        if (body == null || body.GameObject.Tag != TAG.CARS) return;
        if (fleshHitEffects.Length > 0)
            SpawnDecal(hit, fleshHitEffects[Scene.Random.Range(0, fleshHitEffects.Length)]);
        var ability = Ability.ability;
        if (ability != null && ability.isab2_on && fireEffects.Length > 0)
            SpawnDecal(hit, fireEffects[Scene.Random.Range(0, fireEffects.Length)]);
    }

    /// <summary>A copy of the effect at the hit point, facing out of the surface, riding on the struck body.</summary>
    public void SpawnDecal(RaycastHit hit, GameObject template)
    {
        var body = BodyOf(hit);
        var fx = Instantiate(template, hit.Point, MathX.LookRotation(hit.Normal));
        if (body != null) fx.Transform.SetParent(body, true);
    }

    // The struck body: its rigid body's object, or the collider's own for a static body.
    private static Transform? BodyOf(RaycastHit hit) => hit.Transform ?? hit.Collider?.Transform;
}

/// <summary>Removes a gun projectile on its first contact; its contact damage still handles that contact.</summary>
public sealed class BulletsDamage : Component
{
    private bool _spent;

    protected override void OnCollisionEnter(Collision collision)
    {
        if (_spent) return;
        _spent = true;
        // Removal takes effect at the end of the frame, after every handler of this contact has run.
        Destroy(GameObject);
    }
}
