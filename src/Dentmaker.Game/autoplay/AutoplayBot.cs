using System.Numerics;
using Dentmaker.Platform;

namespace Dentmaker.Game;

/// <summary>
/// A bot that plays as a person would: it taps through the same pointer path as the mouse, at a human
/// pace, aiming so the throw or shot starts over the car. Once the ability shop opens it looks in, buys
/// what it can afford and uses what it bought; it buys and drives the next car when it can, takes a new
/// car when the one in play is nearly wrecked, and now and then it swaps weapons.
/// </summary>
public sealed class AutoplayBot : Component
{
    /// <summary>Fastest pace: about three presses a second.</summary>
    public const float MinInterval = 0.34f;

    /// <summary>How long a press on a gun that fires while held is kept down.</summary>
    public const float HoldSeconds = 1.2f;

    /// <summary>The opening transition has to finish before the dialog's buttons are where they belong.</summary>
    public const float DialogSettle = 0.8f;

    // The controls the bot presses, handed over by the scene.
    public Button? garageButton;
    public Button? carDialogClose;
    public Button? abilityDialogClose;
    public Intro? intro;
    public AdvertOverlay? advertOverlay;
    public Button? newCarButton;
    public WreckKeeper? wreck;

    private double _next;
    private double _nextSwap;
    private double _dialogOpenedAt;
    private bool _lookedInShop;
    private bool _closing;

    protected override void Start()
    {
        _next = Scene.Time.Time + 1.0;
        _nextSwap = Scene.Time.Time + NextSwapDelay();
    }

    private bool IntroShowing() => intro?.video_panel != null && intro.video_panel.ActiveInHierarchy;

    private float NextSwapDelay() => Scene.Random.Range(20f, 40f);

    protected override void Update()
    {
        // An advert stops the game clock, so it is handled before the pace below.
        if (WatchAdverts()) return;
        // Like a person, the bot lets the intro play out before it touches anything.
        if (IntroShowing()) return;
        var now = Scene.Time.Time;
        if (now < _next) return;
        var script = Scene.Services.PointerScript;
        if (script.Busy) return;
        var r = PublicObjectHolder.publicObject;
        if (r == null) return;
        _next = now + MinInterval + Scene.Random.Range(0f, 0.25f);

        if (abilityDialogClose != null && abilityDialogClose.GameObject.ActiveInHierarchy)
        {
            ShopTurn(r, script, now);
            return;
        }
        _closing = false;

        // A garage round paces itself.
        if (ShopForCar(script)) return;
        if (PressRewardSlot()) return;
        if (TryOpenShop(r, script, now)) return;
        if (TryTriggerAbility(r, script)) return;
        if (now >= _nextSwap && TrySwap(r, script))
        {
            _nextSwap = now + NextSwapDelay();
            return;
        }
        Attack(r, script);
    }

    // ---- the ability shop ----

    private static int Balance(PublicObjectHolder r) =>
        r.doller != null && Set_Doller.ParseBalance(r.doller.Value, out var balance) ? balance : 0;

    private static bool Shown(GameObject? go) => go != null && go.ActiveInHierarchy;

    // The buy buttons sit in the dialog, hidden with it; a button hidden on its own has been bought.
    private static bool ForSale(Button? buy) => buy != null && buy.GameObject.ActiveSelf;

    private static bool CanBuy(PublicObjectHolder r, int balance) =>
        (ForSale(r.buy_ablitybt1) && balance >= Ablity_Manager.Price1) ||
        (ForSale(r.buy_ablitybt2) && balance >= Ablity_Manager.Price2);

    private bool TryOpenShop(PublicObjectHolder r, PointerScript script, double now)
    {
        var manager = Ablity_Manager.ablity_Manager;
        var button = manager?.GetComponent<Button>();
        if (button == null || !button.IsPressable) return false;
        // A first look when it unlocks, then whenever something there is affordable.
        if (_lookedInShop && !CanBuy(r, Balance(r))) return false;
        if (!TapElement(script, button.GameObject)) return false;
        _lookedInShop = true;
        _dialogOpenedAt = now;
        return true;
    }

    private void ShopTurn(PublicObjectHolder r, PointerScript script, double now)
    {
        if (_closing || now - _dialogOpenedAt < DialogSettle) return;
        var balance = Balance(r);
        if (ForSale(r.buy_ablitybt1) && balance >= Ablity_Manager.Price1 && TapElement(script, r.buy_ablitybt1!.GameObject)) return;
        if (ForSale(r.buy_ablitybt2) && balance >= Ablity_Manager.Price2 && TapElement(script, r.buy_ablitybt2!.GameObject)) return;
        if (abilityDialogClose != null && TapElement(script, abilityDialogClose.GameObject)) _closing = true;
    }

    private static bool TryTriggerAbility(PublicObjectHolder r, PointerScript script)
    {
        var ability = Ability.ability;
        if (ability == null) return false;
        if (Shown(r.ablity_l) && !ability.iscooldown && TapElement(script, r.ablity_l!)) return true;
        if (Shown(r.ablity_2) && !ability.iscooldown2 && TapElement(script, r.ablity_2!)) return true;
        return false;
    }

    private bool TrySwap(PublicObjectHolder r, PointerScript script)
    {
        var slot = Scene.Random.Range(0, 2) == 0 ? r.slot_bt2 : r.slot_bt3;
        return slot != null && slot.IsPressable && TapElement(script, slot.GameObject);
    }

    private static bool TapElement(PointerScript script, GameObject element)
    {
        var rect = element.GetComponent<RectTransform>();
        if (rect == null) return false;
        script.Tap(rect.ScreenRect.Center);
        return true;
    }

    // ---- attacking ----

    private void Attack(PublicObjectHolder r, PointerScript script)
    {
        var cam = Scene.MainCamera;
        var car = ShownCar(r);
        if (cam == null || car == null) return;

        var target = cam.WorldToScreenPoint(car.Transform.Position + new Vector3(0, 0.9f, 0));
        var aim = GunAim.gunAim;
        // Press where the aim point lands on the car, with a little human wobble.
        var press = new Vector2(target.X + (aim?.aim_to_left ?? 0f), target.Y + (aim?.aim_to_bottom ?? 0f))
                    + new Vector2(Scene.Random.Range(-40f, 40f), Scene.Random.Range(-20f, 20f));

        var gun = ShownGun(r)?.GetComponent<GunShoot>();
        if (gun != null && gun.allowhold)
        {
            var frames = (int)MathF.Ceiling(HoldSeconds / MathF.Max(Scene.Time.DeltaTime, 1e-3f));
            script.Hold(press, frames);
            _next += HoldSeconds;
            return;
        }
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
                if (_garageSlot == 0 && NearlyWrecked()) _garageSlot = NewCarRound;
                if (_garageSlot == 0) return false;
                next = garageButton;
                break;
            case 1 when _garageSlot == NewCarRound:
                next = newCarButton;
                break;
            case 1:
                next = _garageSlot switch { 2 => r.buy_car2, 3 => r.buy_car3, _ => r.buy_car4 };
                break;
            case 2:
                next = _garageSlot switch { 2 => r.switch_car2, 3 => r.switch_car3, _ => r.switch_car4 };
                break;
            default:
                next = carDialogClose;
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
        if (_garageStep == 1 && _garageSlot == NewCarRound)
        {
            // NEW CAR closes the dialog itself; the bot watches the car come back before it throws again.
            _next += GarageStepPause;
            _garageStep = 0;
            return true;
        }
        _garageStep = (_garageStep + 1) % 4;
        return true;
    }

    // The garage round that only presses NEW CAR.
    private const int NewCarRound = -1;

    private bool NearlyWrecked()
    {
        var car = wreck?.InPlay;
        return car != null && !car.IsRepairing && car.Level >= car.Tuning.NearlyWrecked;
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

    private static GameObject? ShownGun(PublicObjectHolder r)
    {
        foreach (var gun in ItemCatalogue.Guns)
        {
            var go = gun.Gun!(r);
            if (Shown(go)) return go;
        }
        return null;
    }

    private static GameObject? ShownCar(PublicObjectHolder r)
    {
        foreach (var row in ItemCatalogue.Cars)
            if (row.Car!(r) is { ActiveSelf: true } car) return car;
        return null;
    }

    // ---- adverts ----

    /// <summary>How long the bot waits before asking slot 5 again when no advert came.</summary>
    public const float RewardRetryInterval = 5f;

    /// <summary>A person takes a moment to find the close control.</summary>
    public const float CloseDelay = 0.4f;

    private double _nextRewardPress;
    private double _advertDoneAt = -1;

    /// <summary>While an advert covers the screen, watches it to its end and then closes it. True while one does.</summary>
    private bool WatchAdverts()
    {
        var overlay = advertOverlay;
        if (overlay == null || !overlay.IsShowing)
        {
            _advertDoneAt = -1;
            // The shade of an advert that just went still takes presses: wait for the yard.
            return overlay is { IsFading: true };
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
