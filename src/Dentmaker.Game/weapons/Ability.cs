using Dentmaker.Platform;

namespace Dentmaker.Game;

/// <summary>
/// The two timed abilities: a doubled attack and fire with bonus damage. Each cover's fill amount is its
/// timer: full when triggered, draining to empty over the cooldown; the ability runs while the cover is
/// more than half full and can be triggered again once it is empty.
/// </summary>
public sealed class Ability : Component
{
    public Image? ablity_cover1;
    public Image? ablity_cover2;
    public bool iscooldown;
    public float cooldowntime = 30f;
    public bool iscooldown2;
    public float cooldowntime2 = 30f;

    [ThreadStatic] public static Ability ability = null!;

    /// <summary>Ability 1 (doubled attack) is running.</summary>
    public bool isab1_on;

    /// <summary>Ability 2 (fire and bonus damage) is running.</summary>
    public bool isab2_on;

    private PublicObjectHolder publicObjectHolder = null!;
    private bool isab1;
    private bool isab2;

    // Stand in for a missing cover, so the timers still run when the scene leaves one out.
    private float _fill1;
    private float _fill2;

    protected override void Awake() => ability = this;

    // A reloaded scene registers its own; until then the slot holds nothing rather than a dead component.
    protected override void OnDestroy()
    {
        if (ability == this) ability = null!;
    }

    protected override void Start()
    {
        publicObjectHolder = PublicObjectHolder.publicObject;
        SetFill1(0f);
        SetFill2(0f);
    }

    protected override void Update()
    {
        ab1();
        ab2();
    }

    /// <summary>The ability control's press: asks for a trigger unless that ability is cooling down.</summary>
    public void click_ablity(int index)
    {
        if (index == 2)
        {
            if (!iscooldown2) isab2 = true;
        }
        else if (index == 1)
        {
            if (!iscooldown) isab1 = true;
        }
    }

    /// <summary>One timer step of ability 1.</summary>
    public void ab1()
    {
        if (isab1 && !iscooldown)
        {
            iscooldown = true;
            isab1 = false;
            SetFill1(1f);
            isab1_on = true;
            SecondGunOf(MainItem())?.SetActive(true);
        }

        if (!iscooldown) return;
        SetFill1(Fill1 - Scene.Time.DeltaTime / cooldowntime);
        if (Fill1 <= 0.5f && isab1_on)
        {
            isab1_on = false;
            ItemCatalogue.SetGunsActive(Registry, false, twins: true);
        }
        if (Fill1 <= 0f)
        {
            SetFill1(0f);
            iscooldown = false;
        }
    }

    /// <summary>One timer step of ability 2.</summary>
    public void ab2()
    {
        if (isab2 && !iscooldown2)
        {
            iscooldown2 = true;
            isab2 = false;
            SetFill2(1f);
            isab2_on = true;
        }

        if (!iscooldown2) return;
        SetFill2(Fill2 - Scene.Time.DeltaTime / cooldowntime2);
        if (Fill2 <= 0.5f && isab2_on) isab2_on = false;
        if (Fill2 <= 0f)
        {
            SetFill2(0f);
            iscooldown2 = false;
        }
    }

    private PublicObjectHolder Registry => publicObjectHolder ?? PublicObjectHolder.publicObject;

    private static string? MainItem() => SlotPress.slotPressmain?.mains_slots_weapons_image?.Sprite?.Name;

    private GameObject? SecondGunOf(string? item) => ItemCatalogue.Of(item)?.SecondGun?.Invoke(Registry);

    private float Fill1 => ablity_cover1 != null ? ablity_cover1.FillAmount : _fill1;
    private float Fill2 => ablity_cover2 != null ? ablity_cover2.FillAmount : _fill2;

    // The image keeps its fill within 0 to 1; the stand-in does the same.
    private void SetFill1(float value)
    {
        if (ablity_cover1 != null) ablity_cover1.FillAmount = value;
        else _fill1 = MathX.Clamp01(value);
    }

    private void SetFill2(float value)
    {
        if (ablity_cover2 != null) ablity_cover2.FillAmount = value;
        else _fill2 = MathX.Clamp01(value);
    }
}

/// <summary>
/// Sells the two abilities for dollars and unlocks the ability option button it sits on once the player
/// reaches level 6.
/// </summary>
public sealed class Ablity_Manager : Component
{
    [ThreadStatic] public static Ablity_Manager ablity_Manager = null!;
    public GameObject? tool;
    public GameObject? mylock;
    private PublicObjectHolder publicObject = null!;

    public const int Price1 = 6000;
    public const int Price2 = 12000;

    protected override void Awake() => ablity_Manager = this;

    // A reloaded scene registers its own; until then the slot holds nothing rather than a dead component.
    protected override void OnDestroy()
    {
        if (ablity_Manager == this) ablity_Manager = null!;
    }

    protected override void Start() => publicObject = PublicObjectHolder.publicObject;

    /// <summary>Buys ability 1 or 2 when the dollar label holds at least its price; otherwise nothing happens.</summary>
    public void buy_ablity(int index)
    {
        var r = publicObject ?? PublicObjectHolder.publicObject;
        int price;
        Button? buyButton;
        GameObject? control;
        if (index == 1)
        {
            price = Price1;
            buyButton = r.buy_ablitybt1;
            control = r.ablity_l;
        }
        else if (index == 2)
        {
            price = Price2;
            buyButton = r.buy_ablitybt2;
            control = r.ablity_2;
        }
        else
        {
            return;
        }

        var label = r.doller;
        if (label == null || !Set_Doller.ParseBalance(label.Value, out var balance)) return;
        if (balance < price) return;

        var left = unchecked(balance - price);
        label.Value = left.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Paid and owned reach the file together, so no crash can leave one without the other.
        Scene.SaveStore.Group(() =>
        {
            Saveinfo.saveinfo.save_doller(left);
            Saveinfo.saveinfo.save_ablity_unclock(index);
        });
        buyButton?.GameObject.SetActive(false);
        control?.SetActive(true);
        GameEvents.Of(Scene).RaiseAbilityBought(index);
    }

    /// <summary>Opens the ability option button: it takes presses, the lock goes and the tool shows.</summary>
    public void set_ablity_opetion_on()
    {
        var button = GetComponent<Button>();
        if (button != null) button.Interactable = true;
        mylock?.SetActive(false);
        tool?.SetActive(true);
    }
}
