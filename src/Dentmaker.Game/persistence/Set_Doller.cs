using System.Globalization;
using Dentmaker.Platform;

namespace Dentmaker.Game;

/// <summary>
/// The dollar counter. The label's text is the balance: hits add to it, purchases subtract from it, and a
/// timer writes it to the save file every five seconds.
/// </summary>
public sealed class Set_Doller : Component
{
    public Text? doller_text;

    [ThreadStatic] public static Set_Doller set_Doller = null!;

    protected override void Awake() => set_Doller = this;

    private bool _filled;

    // Taken at start: the final save below must not hang on whether the save component was torn down first.
    private Saveinfo? _saveinfo;

    protected override void Start()
    {
        _saveinfo = Saveinfo.saveinfo;
        init_doller();
        _filled = true;
        InvokeRepeating(nameof(savedoller5sec), 5f, 5f);
    }

    // The scene only goes away when the game quits or reloads; keep what was earned since the last save.
    // A label never filled from the save holds only the scene's placeholder, which must not overwrite it.
    protected override void OnDestroy()
    {
        if (_filled && _saveinfo != null && TryReadBalance(out var balance)) _saveinfo.save_doller(balance);
        if (set_Doller == this) set_Doller = null!;
    }

    public void init_doller()
    {
        if (doller_text != null) doller_text.Value = LoadInfo.loadinfo.load_doller().ToString(CultureInfo.InvariantCulture);
    }

    public void set_doller(int damge)
    {
        if (TryReadBalance(out var balance)) doller_text!.Value = unchecked(balance + damge).ToString(CultureInfo.InvariantCulture);
    }

    public void savedoller5sec()
    {
        if (TryReadBalance(out var balance)) Saveinfo.saveinfo.save_doller(balance);
    }

    /// <summary>The balance as the label shows it; false when the label holds no whole number.</summary>
    public bool TryReadBalance(out int balance)
    {
        balance = 0;
        return doller_text != null && ParseBalance(doller_text.Value, out balance);
    }

    /// <summary>A plain decimal integer with an optional minus sign, no group separators.</summary>
    public static bool ParseBalance(string text, out int value)
    {
        value = 0;
        return !text.StartsWith('+') && int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
    }
}

/// <summary>Adds to the experience figure its label shows; the total itself lives in the save file.</summary>
public sealed class Set_Experience : Component
{
    public Text? experience_text;

    [ThreadStatic] public static Set_Experience set_Experience = null!;

    protected override void Awake() => set_Experience = this;

    // A reloaded scene registers its own; until then the slot holds nothing rather than a dead component.
    protected override void OnDestroy()
    {
        if (set_Experience == this) set_Experience = null!;
    }

    /// <summary>Parsed and written in the player's number format, unlike the save file's floats.</summary>
    public void set_experience(float damage)
    {
        if (experience_text == null) return;
        if (!float.TryParse(experience_text.Value, NumberStyles.Float, CultureInfo.CurrentCulture, out var value)) return;
        experience_text.Value = (value + damage).ToString(CultureInfo.CurrentCulture);
    }
}
