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
        if (ShopForCar(script)) return;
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

    // ---- the garage: buy the next car once it is affordable and drive it ----

    private const float GarageStepPause = 0.8f;
    private int _garageStep;
    private int _garageSlot;
    private int _garageMisses;

    /// <summary>One tap of the garage round (open, buy, switch, close); true while the round is under way.</summary>
    private bool ShopForCar(PointerScript script)
    {
        var r = PublicObjectHolder.publicObject;
        if (r == null) return false;
        Button? next;
        switch (_garageStep)
        {
            case 0:
                _garageSlot = NextAffordableCar(r);
                if (_garageSlot == 0) return false;
                next = FindButton(Content.MainSceneBuilder.GarageButtonName);
                break;
            case 1:
                next = _garageSlot switch { 2 => r.buy_car2, 3 => r.buy_car3, _ => r.buy_car4 };
                break;
            case 2:
                next = _garageSlot switch { 2 => r.switch_car2, 3 => r.switch_car3, _ => r.switch_car4 };
                break;
            default:
                next = FindButton(Content.MainSceneBuilder.CarDialogCloseName);
                break;
        }

        _next = Scene.Time.Time + GarageStepPause;
        var rect = next?.GetComponent<RectTransform>();
        if (next == null || rect == null || !next.IsPressable)
        {
            // The dialog is still moving, or the round went wrong: wait a little, then give up and close.
            if (++_garageMisses < 4) return true;
            _garageMisses = 0;
            _garageStep = _garageStep is 1 or 2 ? 3 : 0;
            return _garageStep != 0;
        }
        _garageMisses = 0;
        script.Tap(rect.ScreenRect.Center);
        _garageStep = (_garageStep + 1) % 4;
        return true;
    }

    /// <summary>The first car not yet bought, when the balance covers it; 0 otherwise.</summary>
    private static int NextAffordableCar(PublicObjectHolder r)
    {
        for (var slot = 2; slot <= 4; slot++)
        {
            var buy = slot switch { 2 => r.buy_car2, 3 => r.buy_car3, _ => r.buy_car4 };
            if (buy == null || !buy.GameObject.ActiveSelf) continue;
            var label = r.doller;
            if (label == null || !Set_Doller.ParseBalance(label.Value, out var balance)) return 0;
            return balance >= BuyCarManager.PriceOf(slot) ? slot : 0;
        }
        return 0;
    }

    private Button? FindButton(string name) => Scene.FindObject(name)?.GetComponent<Button>();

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
