using System.Numerics;
using Dentmaker.Platform;

namespace Dentmaker.Game;

/// <summary>Shows where a throw or shot starts: a crosshair at the pointer minus the aim offsets.</summary>
public sealed class AimMarker : Component
{
    public RectTransform? marker;

    protected override void Update()
    {
        var aim = GunAim.gunAim;
        if (marker == null || aim == null || Scene.Time.Paused) return;
        var p = aim.AimPoint(Scene.Input.Position);
        var inside = p.X > 0 && p.Y > 0 && p.X < Scene.Screen.Width && p.Y < Scene.Screen.Height;
        marker.GameObject.SetActive(inside);
        if (inside) marker.SetScreenPosition(new Vector2(p.X, p.Y));
    }
}
