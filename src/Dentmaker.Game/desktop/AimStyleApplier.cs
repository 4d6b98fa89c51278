using Dentmaker.Platform;

namespace Dentmaker.Game;

/// <summary>
/// The one answer to where the scene aims: at the pointer, or at the offsets the aims keep by their own rule. The
/// setting decides, and AUTO asks the device: a mouse aims at the pointer, a touch screen keeps the offset, so the
/// finger does not cover the aim point. Bot and headless runs always keep the offsets, so recorded runs repeat.
/// </summary>
public static class AimChoice
{
    /// <summary>True when every aim in the scene should aim at the pointer itself.</summary>
    public static bool AtPointer(Platform.Scene scene)
    {
        if (scene.Services.Get<GameOptions>() is { Autoplay: true } or { Headless: true }) return false;
        return Resolve(DesktopSettings.Of(scene).AimStyle, scene.Services.Device) == AimStyle.Pointer;
    }

    /// <summary>The style a setting comes to on a device: AUTO becomes the pointer with a mouse, the offset with touch.</summary>
    public static AimStyle Resolve(AimStyle setting, PointerDevice device) =>
        setting != AimStyle.Auto ? setting : device == PointerDevice.Mouse ? AimStyle.Pointer : AimStyle.Offset;

    /// <summary>The settings panel's words for a setting; AUTO says what it picked.</summary>
    public static string Label(AimStyle setting, PointerDevice device) => setting switch
    {
        AimStyle.Pointer => "AT THE POINTER",
        AimStyle.Offset => "OFFSET",
        _ => Resolve(setting, device) == AimStyle.Pointer ? "AUTO (AT THE POINTER)" : "AUTO (OFFSET)",
    };

    public static AimStyle Next(AimStyle setting) => setting switch
    {
        AimStyle.Auto => AimStyle.Offset,
        AimStyle.Offset => AimStyle.Pointer,
        _ => AimStyle.Auto,
    };
}

/// <summary>
/// Keeps every aim of the scene on the one answer of <see cref="AimChoice"/>. It runs first in each frame, before
/// any aim, throw or shot, and tells every aim that has woken, shown or hidden, when the answer changes; an aim that
/// wakes later is told by its own <see cref="AimStyleApplier"/> at once.
/// </summary>
public sealed class AimStyleKeeper : Component
{
    private readonly List<AimStyleApplier> _aims = new();
    private bool _atPointer;

    public bool AtPointerNow => _atPointer;

    protected override void Awake() => _atPointer = AimChoice.AtPointer(Scene);

    internal bool Join(AimStyleApplier aim)
    {
        if (!_aims.Contains(aim)) _aims.Add(aim);
        return _atPointer;
    }

    protected override void Update() => Refresh();

    /// <summary>Applies a change of the setting or of the device to every aim now.</summary>
    public void Refresh()
    {
        var now = AimChoice.AtPointer(Scene);
        if (now == _atPointer) return;
        _atPointer = now;
        foreach (var aim in _aims) aim.Apply(now);
    }
}

/// <summary>
/// Beside each aim: it keeps the offsets the aim's own rule set (the scene's vertical one, the horizontal one the aim
/// takes from the screen when it starts), and gives the aim either those or none. Only the offsets change; the aim,
/// the launcher and the guns keep their own logic.
/// </summary>
public sealed class AimStyleApplier : Component
{
    public AimStyleKeeper? keeper;

    private GunAim? _aim;
    private float _left, _bottom;

    protected override void Awake()
    {
        _aim = GetComponent<GunAim>();
        if (_aim == null) return;
        // The aim has just woken: its offsets are still the ones its rule gave it.
        _left = _aim.aim_to_left;
        _bottom = _aim.aim_to_bottom;
        Apply(keeper?.Join(this) ?? AimChoice.AtPointer(Scene));
    }

    protected override void Start()
    {
        if (_aim == null) return;
        // The aim sets its horizontal offset again when it starts; this starts right after it.
        if (_aim.aim_to_left != 0f) _left = _aim.aim_to_left;
        Apply(keeper?.AtPointerNow ?? AimChoice.AtPointer(Scene));
    }

    internal void Apply(bool atPointer)
    {
        if (_aim == null) return;
        _aim.aim_to_left = atPointer ? 0f : _left;
        _aim.aim_to_bottom = atPointer ? 0f : _bottom;
    }
}
