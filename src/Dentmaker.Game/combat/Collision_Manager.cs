using System.Globalization;
using System.Numerics;
using Dentmaker.Platform;

namespace Dentmaker.Game;

/// <summary>
/// Contact damage of a thrown item or gun projectile: its first touch of the car turns the item's kind
/// into a damage amount, shows it as a floating number and credits it as dollars and experience.
/// </summary>
public sealed class Collision_Manager : Component
{
    public GameObject[] fleshHitEffectscollison = [];
    public AudioSource? hammeraudio;
    public AudioSource? crowbaraudio;
    public bool hasplay;
    public int hammerdamage;
    public int crowbardamage;
    public int bullet1damage;
    public int bullet2damage;
    public int bullet3damage;
    public int vasedamage;
    public int melonamage;
    public int laptopamage;
    public int explobarreldamage;
    public int liquordamage;
    public int poisondamage;
    public int woodenbarreldamage;
    public PublicObjectHolder publicObject = null!;

    protected override void Start() => publicObject = PublicObjectHolder.publicObject;

    private static bool Ability2On => Ability.ability != null && Ability.ability.isab2_on;

    protected override void OnCollisionEnter(Collision collision) => HandleContact(collision);

    internal void HandleContact(Collision collision)
    {
        if (collision.GameObject.Tag != TAG.CARS) return;
        var r = publicObject ?? PublicObjectHolder.publicObject;

        // Fire comes with every touch of the car while ability 2 runs, even after the damage was dealt.
        if (Ability2On && r.fireHitEffects.Length > 0)
            SpawnDecal(collision, r.fireHitEffects[Scene.Random.Range(0, r.fireHitEffects.Length)]);

        if (hasplay) return;
        var tag = Tag;
        var damageField = ItemCatalogue.Of(tag)?.DamageField;
        if (damageField == null) return;
        var baseDamage = damageField(this);

        if (tag == TAG.POISON && fleshHitEffectscollison.Length > 0)
            hit_effect(collision, fleshHitEffectscollison[Scene.Random.Range(0, fleshHitEffectscollison.Length)]);

        var extra = (int)(r.extradamage * baseDamage);
        hasplay = true;
        if (tag == TAG.HAMMER) hammeraudio?.Play();
        if (tag == TAG.CROWBAR) crowbaraudio?.Play();

        var shown = unchecked(baseDamage + extra);
        string text;
        int amount;
        if (Ability2On && tag != TAG.HAMMER)
        {
            var bonus = (int)(baseDamage * 0.2f);
            text = string.Create(CultureInfo.InvariantCulture, $"{shown}+{bonus}");
            amount = unchecked(shown + bonus);
        }
        else
        {
            text = shown.ToString(CultureInfo.InvariantCulture);
            amount = shown;
        }

        Scene.CombatText.Show(0, Transform.Position, text);
        Set_Doller.set_Doller.set_doller(amount);
        EnemyHealth.enemyhealth.GetDamage(amount);
        Saveinfo.saveinfo.save_temp_exp(amount);
        GameEvents.Of(Scene).Raise(new HitCredited(tag, amount, collision.Point, Travel(collision), Transform.Position,
            collision.GameObject, collision));
    }

    /// <summary>The way the item moved into the car: against the relative velocity, or into the surface when it says nothing.</summary>
    private static Vector3 Travel(Collision hit)
    {
        if (hit.RelativeVelocity.LengthSquared() > 0.01f) return Vector3.Normalize(-hit.RelativeVelocity);
        return hit.Normal.LengthSquared() > 1e-6f ? Vector3.Normalize(-hit.Normal) : Vector3.Zero;
    }

    /// <summary>The placement of an effect on the struck body: at its origin, looking away from the world origin.</summary>
    private static (Vector3 p, Quaternion r) EffectPose(Collision hit)
    {
        var p = hit.Transform.Position;
        var r = p.LengthSquared() < 1e-12f ? Quaternion.Identity : MathX.LookRotation(Vector3.Normalize(p), Vector3.UnitY);
        return (p, r);
    }

    public void SpawnDecal(Collision hit, GameObject template)
    {
        var (p, r) = EffectPose(hit);
        var fx = Instantiate(template, p, r);
        fx.Transform.SetParent(hit.Collider.Transform, true);
    }

    public void hit_effect(Collision hit, GameObject template)
    {
        if (hit.GameObject.Tag != TAG.CARS) return;
        var (p, r) = EffectPose(hit);
        if (Ability2On) Instantiate(template, p, r).Transform.SetParent(hit.Transform, true);
        Instantiate(template, p, r).Transform.SetParent(hit.Transform, true);
    }
}
