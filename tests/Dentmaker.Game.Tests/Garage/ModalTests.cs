/*
 * Checks that a tap reaches only what lies on top, for the open car dialog and for an advert that
 * is fading out. Each test taps a control while it is covered and again once the cover has gone.
 * The second tap shows that the control itself works, so the first can only have been stopped by
 * the cover.
 */
using Dentmaker.Game.Content;
using Dentmaker.Game.Tests.Ads;
using Dentmaker.Platform;

namespace Dentmaker.Game.Tests.Garage;

/// <summary>What lies over the yard takes the taps meant for what lies beneath it.</summary>
public sealed class ModalTests
{
    [Fact]
    public void The_open_car_dialog_takes_the_taps_on_the_garage_and_reload_controls_beneath_it()
    {
        using var w = new GameWorld();
        w.Step();
        Garage.Open(w);
        var scene = w.Scene;
        var reload = scene.FindObject("ReloadButton")!.GetComponent<RectTransform>()!;
        var garage = scene.FindObject(MainSceneBuilder.GarageButtonName)!.GetComponent<RectTransform>()!;

        w.Headless.Tap(reload);
        w.Headless.Tap(garage);
        w.Step(5);
        // A reload would have put another scene in place, so the same instance means that the tap
        // did not get through.
        Assert.Same(scene, w.Scene);
        Assert.True(Garage.Dialog(w).ActiveSelf);

        Garage.Close(w);
        Assert.False(Garage.Dialog(w).ActiveSelf);
        w.Headless.Tap(garage);
        Assert.True(Garage.Dialog(w).ActiveSelf);
    }

    [Fact]
    public void A_quick_second_tap_after_closing_an_advert_does_not_reach_the_yard_and_a_later_one_does()
    {
        using var s = new AdScene(new GameOptions { AdWatchSeconds = 1f });
        Assert.True(s.StepUntil(() => s.Network!.IsRewardedAdReady(AdSettings.TestSecondRewardedId)));
        s.TapSlot5();
        Assert.True(s.StepUntil(() => s.Overlay.IsFinished));
        var garage = s.Scene.FindObject(MainSceneBuilder.GarageButtonName)!.GetComponent<RectTransform>()!;
        var dialog = s.Scene.FindObject("CarDialog")!;

        s.TapClose();
        Assert.False(s.Overlay.IsShowing);
        Assert.True(s.Overlay.IsFading);
        // Three frames into the fade the advert counts as closed but still covers the garage
        // button.
        s.Step(3);
        s.Headless.Tap(garage);
        Assert.False(dialog.ActiveSelf);

        // A full fade length on top of those frames is certain to outlast the fade.
        s.RunSeconds(s.Overlay.FadeSeconds);
        Assert.False(s.Overlay.IsFading);
        Assert.False(s.Scene.FindObject("AdvertFade")!.ActiveSelf);
        s.Headless.Tap(garage);
        Assert.True(dialog.ActiveSelf);
    }
}
