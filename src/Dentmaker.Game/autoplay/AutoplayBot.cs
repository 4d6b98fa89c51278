using System.Numerics;
using Dentmaker.Platform;

namespace Dentmaker.Game;

/// <summary>
/// A bot that plays as a person would: it taps through the same pointer path as the mouse, at a human
/// pace, aiming so the throw starts over the car.
/// </summary>
public sealed class AutoplayBot : Component
{
    /// <summary>Fastest pace: about three presses a second.</summary>
    public const float MinInterval = 0.34f;

    private double _next;

    protected override void Start() => _next = Scene.Time.Time + 1.0;

    protected override void Update()
    {
        if (Scene.Time.Time < _next) return;
        var script = Scene.Services.PointerScript;
        if (script.Busy) return;
        var cam = Scene.MainCamera;
        var car = ShownCar();
        if (cam == null || car == null) return;

        _next = Scene.Time.Time + MinInterval + Scene.Random.Range(0f, 0.25f);
        var target = cam.WorldToScreenPoint(car.Transform.Position + new Vector3(0, 0.9f, 0));
        var aim = GunAim.gunAim;
        // Press where the aim point lands on the car, with a little human wobble.
        var press = new Vector2(target.X + (aim?.aim_to_left ?? 0f), target.Y + (aim?.aim_to_bottom ?? 0f))
                    + new Vector2(Scene.Random.Range(-40f, 40f), Scene.Random.Range(-20f, 20f));
        script.Tap(press);
    }

    private static GameObject? ShownCar()
    {
        var r = PublicObjectHolder.publicObject;
        if (r == null) return null;
        foreach (var car in new[] { r.car1, r.car2, r.car3, r.car4 })
            if (car != null && car.ActiveSelf) return car;
        return null;
    }
}
