using Dentmaker.Game.Tests.Ads;
using Dentmaker.Platform;

namespace Dentmaker.Game.Tests.Desktop;

/// <summary>Pause as a desktop player meets it: keys and a lost focus stop the game, and nothing runs on behind the menu.</summary>
public sealed class PauseTests
{

    [Fact]
    public void A_paused_game_gains_no_time_no_dollars_and_runs_no_timers_and_resumes_where_it_stood()
    {
        using var w = new GameWorld();
        w.Step(5);
        w.Headless.Tap(w.CarOnScreen());
        for (var i = 0; i < 120 && w.DollarLabel == "0"; i++) w.Step();
        Assert.Equal(ItemCatalogue.Of(TAG.HAMMER)!.Damage.ToString(), w.DollarLabel);

        w.Headless.PressKey(Key.Escape);
        w.Step();
        Assert.True(w.Pause().IsPaused);
        var time = w.Scene.Time.Time;
        Assert.True(w.Pause().layer!.ActiveSelf);
        // Long enough for both save timers (3 s and 5 s), had they run; a tap on the car lands on the menu.
        w.Headless.Tap(w.CarOnScreen());
        // The aim and its marker stand still too, wherever the pointer goes over the menu.
        var aim = GunAim.gunAim.Transform.Rotation;
        var marker = w.Scene.FindComponent<AimMarker>()!.marker!.ScreenRect;
        w.Headless.MovePointer(new System.Numerics.Vector2(w.Scene.Screen.Width * 0.8f, w.Scene.Screen.Height * 0.7f));
        w.Run(6f);
        Assert.Equal(aim, GunAim.gunAim.Transform.Rotation);
        Assert.Equal(marker, w.Scene.FindComponent<AimMarker>()!.marker!.ScreenRect);

        Assert.Equal(time, w.Scene.Time.Time, 6);
        Assert.Equal(1, w.Session.Stats.Throws);
        Assert.Equal(ItemCatalogue.Of(TAG.HAMMER)!.Damage.ToString(), w.DollarLabel);
        Assert.Equal(0, w.Save.Load("totalldoller", 0));
        Assert.Equal(0, w.Save.Load("totallexp", 0));

        w.Headless.PressKey(Key.Escape);
        w.Step();
        Assert.False(w.Pause().layer!.ActiveSelf);
        w.Run(5.1f);
        Assert.True(w.Scene.Time.Time > time + 5);
        Assert.Equal(ItemCatalogue.Of(TAG.HAMMER)!.Damage, w.Save.Load("totalldoller", 0));
        Assert.Equal(ItemCatalogue.Of(TAG.HAMMER)!.Damage, w.Save.Load("totallexp", 0));
    }

    [Fact]
    public void P_and_a_lost_focus_pause_the_menu_resumes_and_its_quit_ends_the_run()
    {
        using var w = new GameWorld();
        w.Step(5);
        var pause = w.Pause();

        w.Headless.PressKey(Key.P);
        w.Step();
        Assert.True(pause.IsPaused);
        // The same key resumes, so P works as a toggle.
        w.Headless.PressKey(Key.P);
        w.Step();
        Assert.False(pause.IsPaused);

        w.Headless.LoseFocus();
        w.Step();
        Assert.True(pause.IsPaused);
        w.Headless.Tap(Find(pause.menu!, "Resume"));
        Assert.False(pause.IsPaused);
        Assert.False(w.Scene.Time.Paused);

        // Escape from the settings goes back to the menu; Escape there resumes.
        w.Headless.PressKey(Key.Escape);
        w.Step();
        w.Headless.Tap(Find(pause.menu!, "Settings"));
        Assert.True(pause.SettingsOpen);
        w.Headless.PressKey(Key.Escape);
        w.Step();
        Assert.True(pause.IsPaused);
        Assert.False(pause.SettingsOpen);

        // Checked before the tap as well, so that the request can only come from the Quit button.
        Assert.False(w.Headless.Services.QuitRequested);
        w.Headless.Tap(Find(pause.menu!, "Quit"));
        Assert.True(w.Headless.Services.QuitRequested);
    }

    [Fact]
    public void An_advert_on_screen_is_never_paused()
    {
        using var s = new AdScene(new GameOptions { AdWatchSeconds = 3f });
        // Slot 5 can show an advert only once one has loaded, so the test waits for that before
        // tapping.
        Assert.True(s.StepUntil(() => s.Network!.IsRewardedAdReady(AdSettings.TestSecondRewardedId)));

        s.TapSlot5();
        Assert.True(s.Overlay.IsShowing);
        s.Headless.PressKey(Key.Escape);
        // Escape and the lost focus arrive in one frame and P in a later one, so all three ways to
        // pause are tried while the advert shows.
        s.Headless.LoseFocus();
        s.Step(3);
        s.Headless.PressKey(Key.P);
        s.Step();

        var pause = s.Scene.FindComponent<PauseMenu>()!;
        Assert.False(pause.IsPaused);
        Assert.False(s.Clock.Paused);
        Assert.False(pause.layer!.ActiveSelf);
        // The advert must still play to its end, which a paused clock would prevent.
        Assert.True(s.StepUntil(() => s.Overlay.IsFinished));
    }

    /// <summary>Pauses with Escape and opens the settings panel from the menu, as a player does.</summary>
    internal static PauseMenu OpenSettings(GameWorld w)
    {
        var pause = w.Pause();
        w.Headless.PressKey(Key.Escape);
        w.Step();
        w.Headless.Tap(Find(pause.menu!, "Settings"));
        return pause;
    }

    /// <summary>
    /// Used by the controls tests too. A missing child throws with both names, which tells more
    /// than a null reference would; a child without a RectTransform is not checked here.
    /// </summary>
    internal static RectTransform Find(GameObject root, string name)
    {
        var t = root.Transform.Find(name) ?? throw new InvalidOperationException($"no '{name}' under '{root.Name}'");
        return t.GameObject.GetComponent<RectTransform>()!;
    }
}
