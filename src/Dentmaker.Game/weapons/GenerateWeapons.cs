using System.Numerics;
using Dentmaker.Platform;

namespace Dentmaker.Game;

/// <summary>
/// The throwing launcher: each fresh press on the scene throws a copy of the selected item from the aim
/// point. It also holds the selection, launches gun projectiles, and refreshes slot 5's reward offer.
/// </summary>
public sealed class GenerateWeapons : Component
{
    public GameObject? props;
    public GameObject? generate_point;
    private PublicObjectHolder publicObjectHolder = null!;
    [ThreadStatic] public static GenerateWeapons generateWeapons = null!;
    public GameObject? hammer;
    public GameObject? crowbar;
    public GameObject? vase;
    public GameObject? melon;
    public GameObject? laptop;
    public GameObject? barrel;
    public GameObject? poison;
    public GameObject? liquor;
    public GameObject? woodenbarrel;

    public const float LaunchForce = 2650f;
    public const float SpawnDepth = 2f;
    public const float OfferInterval = 6f;

    protected override void Awake() => generateWeapons = this;

    // A reloaded scene registers its own; until then the slot holds nothing rather than a dead component.
    protected override void OnDestroy()
    {
        if (generateWeapons == this) generateWeapons = null!;
    }

    protected override void Start()
    {
        publicObjectHolder = PublicObjectHolder.publicObject;
        InvokeRepeating(nameof(set_newreward_weapons), OfferInterval, OfferInterval);
    }

    private static bool AnyGunShown(PublicObjectHolder r)
    {
        foreach (var gun in ItemCatalogue.Guns)
            if (Shown(gun.Gun!(r))) return true;
        return false;
    }

    private static bool Shown(GameObject? go) => go != null && go.ActiveSelf;

    protected override void Update()
    {
        var r = publicObjectHolder;
        if (r == null || AnyGunShown(r)) return;
        if (!Scene.Input.Pressed) return;
        if (Scene.IsPointerOverUI) return;
        if (props == null) return;

        var spawn = SpawnPoint();
        Launch(props, spawn);
        var ability = Ability.ability;
        var doubled = ability != null && ability.isab1_on;
        if (doubled) Launch(props, spawn);

        GameEvents.Of(Scene).Raise(new ItemLaunched(props.Tag, spawn, LaunchDirection(), doubled ? 2 : 1));
        if (ItemCatalogue.Of(props.Tag) is { UsesRounds: true }) EnemyHealth.bulletamount?.use_bullet(1);
    }

    /// <summary>The pointer minus the aim offsets, as a world point in front of the camera.</summary>
    private Vector3 SpawnPoint()
    {
        var p = Scene.Input.Position;
        var aim = GunAim.gunAim;
        var x = p.X - (aim?.aim_to_left ?? 0f);
        var y = p.Y - (aim?.aim_to_bottom ?? 0f);
        var cam = Scene.MainCamera;
        return cam == null ? Vector3.Zero : cam.ScreenToWorldPoint(new Vector3(x, y, SpawnDepth));
    }

    private GameObject Launch(GameObject template, Vector3 spawn)
    {
        var roll = Scene.Random.Range(0, 360);
        var copy = Instantiate(template, spawn, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, roll * MathX.Deg2Rad));
        if (copy.GetComponent<Rigidbody>() is { } body)
        {
            // Everything launched in one frame comes from one press: the two copies of a doubled attack, or the
            // projectiles of a gun and its twin. They start at the same point, and struck each other there, so a
            // fragile item broke before it reached the car. Kept apart, each strikes the car as the ability means.
            body.CollisionGroup = Scene.FrameCount;
            body.AddForce(LaunchForce * LaunchDirection(), ForceMode.Force);
        }
        return copy;
    }

    private Vector3 LaunchDirection() =>
        Vector3.Normalize(generate_point != null ? generate_point.Transform.Forward : Vector3.UnitZ * -1f);

    /// <summary>Selects the item named <paramref name="tag"/>: a template to throw, or a gun to show.</summary>
    public void setweapons(string tag)
    {
        var r = publicObjectHolder ?? PublicObjectHolder.publicObject;
        var item = ItemCatalogue.Of(tag);
        if (item?.Template != null) props = item.Template(this);
        else if (item?.Gun != null && r != null) item.Gun(r)?.SetActive(true);
    }

    /// <summary>Launches a gun projectile from the aim point like a thrown item, without doubling or ammunition.</summary>
    public void generatebullet(GameObject props) => Launch(props, SpawnPoint());

    public void set_newreward_weapons()
    {
        var level = LoadInfo.loadinfo.load_level();
        string? offer = level switch
        {
            1 or 2 => TAG.M1A1,
            3 or 4 => new_weoponslevel_lv1_4(),
            >= 5 and <= 7 => new_weoponslevel_lv5_7(),
            >= 8 and <= 11 => new_weoponslevel_lv8_11(),
            >= 12 and <= 20 => new_weoponslevel_12_15(),
            _ => null,
        };
        if (offer == null) return;
        var slot5 = SlotPress.slotPress5;
        var image = slot5?.slots_weapons_image5;
        var icon = publicObjectHolder.IconByName(offer);
        if (image != null && icon != null) image.Sprite = icon;
    }

    private int Draw(int min, int max) => Scene.Random.Range(min, max + 1);

    /// <summary>Every reward weapon slot 5 can offer at a stored level, as the refresh draws them; none at level 0.</summary>
    public static string[] OffersAt(int level) => level switch
    {
        1 or 2 => [TAG.M1A1],
        3 or 4 => [TAG.GATLING, TAG.M1A1],
        >= 5 and <= 7 => [TAG.M79, TAG.M1A1, TAG.GATLING],
        >= 8 and <= 11 => [TAG.BARREL, TAG.REVOLVER, TAG.M79],
        >= 12 and <= 20 => [TAG.POISON, TAG.REVOLVER, TAG.BARREL],
        _ => [],
    };

    public string new_weoponslevel_lv1_4() => Draw(1, 3) switch
    {
        1 or 2 => TAG.GATLING,
        _ => TAG.M1A1,
    };

    public string new_weoponslevel_lv5_7() => Draw(1, 6) switch
    {
        1 or 2 or 6 => TAG.M79,
        3 => TAG.M1A1,
        _ => TAG.GATLING,
    };

    public string new_weoponslevel_lv8_11() => Draw(1, 5) switch
    {
        1 or 2 => TAG.BARREL,
        3 or 4 => TAG.REVOLVER,
        _ => TAG.M79,
    };

    public string new_weoponslevel_12_15() => Draw(1, 5) switch
    {
        1 or 2 => TAG.POISON,
        3 or 4 => TAG.REVOLVER,
        _ => TAG.BARREL,
    };
}
