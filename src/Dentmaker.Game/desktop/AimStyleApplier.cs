using Dentmaker.Platform;

namespace Dentmaker.Game;

/// <summary>
/// Beside each aim: with the "at the pointer" style the aim's offsets are zero, so throws and shots go where
/// the mouse points; with the default style the aim keeps the offsets the scene and the aim itself set. Only
/// the offsets change; the aim, the launcher and the guns keep their own logic.
/// </summary>
public sealed class AimStyleApplier : Component
{
    private GunAim? _aim;
    private GameSettings _settings = null!;
    private bool _zeroed;
    private float _left, _bottom;

    protected override void Awake()
    {
        _aim = GetComponent<GunAim>();
        _settings = DesktopSettings.Of(Scene);
        Apply();
    }

    // The aim sets its horizontal offset again when it starts; this starts after it.
    protected override void Start() => Apply();

    protected override void OnEnable() => Apply();

    // Follows a change made in the settings panel.
    protected override void Update() => Apply();

    private void Apply()
    {
        var aim = _aim;
        if (aim == null) return;
        if (_settings.AimStyle == AimStyle.Pointer)
        {
            if (aim.aim_to_left == 0f && aim.aim_to_bottom == 0f) return;
            // Each offset is kept as last set: the aim sets its horizontal one again when it starts.
            if (aim.aim_to_left != 0f || !_zeroed) _left = aim.aim_to_left;
            if (aim.aim_to_bottom != 0f || !_zeroed) _bottom = aim.aim_to_bottom;
            aim.aim_to_left = 0f;
            aim.aim_to_bottom = 0f;
            _zeroed = true;
        }
        else if (_zeroed)
        {
            aim.aim_to_left = _left;
            aim.aim_to_bottom = _bottom;
            _zeroed = false;
        }
    }
}
