using System.Numerics;
using Dentmaker.Platform;

namespace Dentmaker.Game;

/// <summary>
/// Shows where a throw or shot starts: a crosshair at the pointer minus the aim offsets. It lies under every control
/// and dialog, and goes while the pointer is over one, where a press would not throw.
/// </summary>
public sealed class AimMarker : Component
{
    public RectTransform? marker;

    private Vector2 _pointer = new(float.NaN);
    private bool _overUi;

    protected override void Update()
    {
        var aim = GunAim.gunAim;
        if (marker == null || aim == null || Scene.Time.Paused) return;
        var pointer = Scene.Input.Position;
        // The UI is walked only when the pointer moves; a dialog that opens under a resting pointer takes the
        // first move to hide it, and lies over it meanwhile.
        if (pointer != _pointer)
        {
            _pointer = pointer;
            _overUi = Scene.Ui.HitTest(pointer) is { } hit && !hit.Transform.IsChildOf(marker.Transform);
        }
        var p = aim.AimPoint(pointer);
        var inside = !_overUi && p.X > 0 && p.Y > 0 && p.X < Scene.Screen.Width && p.Y < Scene.Screen.Height;
        if (marker.GameObject.ActiveSelf != inside) marker.GameObject.SetActive(inside);
        if (inside) marker.SetScreenPosition(new Vector2(p.X, p.Y));
    }
}
