using System.Globalization;
using Dentmaker.Game.Content;
using Dentmaker.Platform;

namespace Dentmaker.Game.Tests.Garage;

/// <summary>Plays the garage through its controls, as a player would: taps on the HUD button and the dialog's buttons.</summary>
internal static class Garage
{
    public static BuyCarManager Shop(GameWorld w) => w.Scene.FindComponent<BuyCarManager>()!;

    public static GameObject Dialog(GameWorld w) => w.Scene.FindObject("CarDialog")!;

    // The dialog slides in and out; its buttons are where a player sees them once the move has ended.
    private const float Settle = DialogEffect.RiseDelay + DialogEffect.MoveSeconds + 0.05f;

    public static void Open(GameWorld w)
    {
        Press(w, w.Scene.FindObject(MainSceneBuilder.GarageButtonName)!.GetComponent<Button>()!);
        Assert.True(Dialog(w).ActiveSelf);
        w.Run(Settle);
    }

    public static void Close(GameWorld w)
    {
        Press(w, w.Scene.FindObject(MainSceneBuilder.CarDialogCloseName)!.GetComponent<Button>()!);
        w.Run(Settle);
    }

    /// <summary>Taps the centre of a button on screen.</summary>
    public static void Press(GameWorld w, Button? button) => w.Headless.Tap(button!.GetComponent<RectTransform>()!);

    public static Button? Buy(GameWorld w, int slot) => slot switch { 2 => w.Registry.buy_car2, 3 => w.Registry.buy_car3, _ => w.Registry.buy_car4 };

    public static Button? Switch(GameWorld w, int slot) => slot switch { 2 => w.Registry.switch_car2, 3 => w.Registry.switch_car3, _ => w.Registry.switch_car4 };

    /// <summary>The icons of the current image and of slots 2 to 4.</summary>
    public static string Icons(GameWorld w)
    {
        var r = w.Registry;
        return string.Join(" ", r.img_currentcar!.Sprite?.Name, r.img_slotcar2!.Sprite?.Name, r.img_slotcar3!.Sprite?.Name, r.img_slotcar4!.Sprite?.Name);
    }

    /// <summary>Which of the four cars stand in the yard, as "1-3-" style flags.</summary>
    public static string ShownCars(GameWorld w)
    {
        var r = w.Registry;
        GameObject?[] cars = [r.car1, r.car2, r.car3, r.car4];
        return string.Concat(cars.Select((c, i) => c!.ActiveSelf ? (i + 1).ToString(CultureInfo.InvariantCulture) : "-"));
    }

    /// <summary>Which purchase and switch buttons are shown, slot by slot: "B" purchase, "S" switch.</summary>
    public static string Buttons(GameWorld w) =>
        string.Join(" ", new[] { 2, 3, 4 }.Select(n => (Buy(w, n)!.GameObject.ActiveSelf ? "B" : "") + (Switch(w, n)!.GameObject.ActiveSelf ? "S" : "")));
}
