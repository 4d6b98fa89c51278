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
        // An advert stops the game clock, so it is handled before the pace below.
        if (WatchAdverts()) return;
        if (Scene.Time.Time < _next) return;
        var script = Scene.Services.PointerScript;
        if (script.Busy) return;
        if (PressRewardSlot()) return;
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

    // ---- adverts ----

    /// <summary>How long the bot waits before asking slot 5 again when no advert came.</summary>
    public const float RewardRetryInterval = 5f;

    /// <summary>A person takes a moment to find the close control.</summary>
    public const float CloseDelay = 0.4f;

    private AdvertOverlay? _overlay;
    private bool _overlayLooked;
    private double _nextRewardPress;
    private double _advertDoneAt = -1;

    /// <summary>While an advert covers the screen, watches it to its end and then closes it. True while one does.</summary>
    private bool WatchAdverts()
    {
        if (!_overlayLooked)
        {
            _overlayLooked = true;
            _overlay = Scene.FindComponent<AdvertOverlay>();
        }
        var overlay = _overlay;
        if (overlay == null || !overlay.IsShowing)
        {
            _advertDoneAt = -1;
            return false;
        }
        if (!overlay.IsFinished || overlay.CloseButton == null) return true;
        var now = Scene.Time.UnscaledTime;
        if (_advertDoneAt < 0) _advertDoneAt = now;
        var script = Scene.Services.PointerScript;
        if (now - _advertDoneAt >= CloseDelay && !script.Busy)
            script.Tap(overlay.CloseButton.GameObject.GetComponent<RectTransform>()!.ScreenRect.Center);
        return true;
    }

    /// <summary>Presses slot 5 when it offers a reward weapon and no reward weapon is in use. True when it pressed.</summary>
    private bool PressRewardSlot()
    {
        if (Scene.Time.Time < _nextRewardPress) return false;
        var r = PublicObjectHolder.publicObject;
        var button = r?.slot_bt5;
        var offer = SlotPress.slotPress5?.slots_weapons_image5?.Sprite?.Name;
        if (button == null || offer == null || offer == TAG.ALPHA || !button.IsPressable) return false;
        if (r!.bulletamount != null && r.bulletamount.ActiveSelf) return false;
        var rect = button.GameObject.GetComponent<RectTransform>();
        if (rect == null) return false;
        _nextRewardPress = Scene.Time.Time + RewardRetryInterval;
        Scene.Services.PointerScript.Tap(rect.ScreenRect.Center);
        return true;
    }
}
