/*
 * Checks where throws, guns and projectiles aim for each mix of pointer device and aim setting.
 * The aim is either the pointer itself or a point shifted left and down from it. The tests drive a
 * headless game and compare the launch position, the gun's direction and GunAim's own answer with
 * the same expected point. Others follow the setting through the settings panel and through bot
 * and headless runs. A separate class checks how a touch screen is recognised in Linux's list of
 * input devices.
 */
using System.Numerics;
using Dentmaker.Platform;

namespace Dentmaker.Game.Tests.Desktop;

public sealed class AimStyleTests
{
    /// <summary>
    /// Each tag needs an icon in the registry and a Gun entry in ItemCatalogue, because the test
    /// looks both up without a null check.
    /// </summary>
    private static readonly string[] Guns = [TAG.M1A1, TAG.GATLING, TAG.M79, TAG.REVOLVER];

    /// <summary>
    /// Only Auto depends on the device: a mouse gives the pointer and touch gives the offset. The
    /// other two settings hold on both devices.
    /// </summary>
    [Theory]
    [InlineData(PointerDevice.Mouse, AimStyle.Auto, true)]
    [InlineData(PointerDevice.Mouse, AimStyle.Offset, false)]
    [InlineData(PointerDevice.Mouse, AimStyle.Pointer, true)]
    [InlineData(PointerDevice.Touch, AimStyle.Auto, false)]
    [InlineData(PointerDevice.Touch, AimStyle.Offset, false)]
    [InlineData(PointerDevice.Touch, AimStyle.Pointer, true)]
    public void Every_throw_and_every_gun_aims_where_the_device_and_the_setting_say(PointerDevice device, AimStyle style, bool atPointer)
    {
        using var w = new GameWorld(s =>
        {
            s.Save("player_level", 8);
            s.Save("totallexp", 7000);
            s.SaveItem("main_slots", TAG.HAMMER);
        }, settings: new GameSettings { AimStyle = style }, device: device);
        var pointer = new Vector2(900, 500);
        // The left offset is 0.3 of 1280, which is 384, so a pointer at x 900 expects an aim at x
        // 516.
        var expected = atPointer ? pointer : pointer - new Vector2(0.3f * 1280, Content.Tuning.AimToBottom);

        w.Step();
        AssertThrowStartsAt(w, pointer, expected, "first throw");
        foreach (var gun in Guns)
        {
            // A reward gun comes: its aim wakes now, mid-game.
            SlotPress.slotPress5.slots_weapons_image5!.Sprite = w.Registry.IconByName(gun);
            SlotPress.slotPress5.set_reward_weapons();
            // The pointer is moved, not tapped, so the gun can turn during the next two frames
            // without firing a round.
            w.Headless.MovePointer(pointer);
            w.Step(2);
            var shown = ItemCatalogue.Of(gun)!.Gun!(w.Registry)!;
            Assert.True(shown.ActiveSelf);
            AssertGunAimsAt(w, shown, pointer, expected, gun);

            // Its last round goes, and the gun with it; the throws still aim the same.
            EnemyHealth.bulletamount.Health = 1;
            w.Headless.Tap(pointer);
            w.Step(2);
            Assert.False(shown.ActiveSelf);
            w.Run(0.4f);
            AssertThrowStartsAt(w, pointer, expected, "throw after the " + gun);
        }

        // A reload builds every aim anew, on the same answer.
        w.Headless.Reload();
        // The reloaded scene needs frames to build its aims before the next throw is checked.
        w.Step(2);
        AssertThrowStartsAt(w, pointer, expected, "throw after a reload");
    }

    /// <summary>
    /// Taps once and takes the start point from the launch event. The handler is attached for that
    /// tap only, so the launch must be raised before Tap returns.
    /// </summary>
    private static void AssertThrowStartsAt(GameWorld w, Vector2 pointer, Vector2 expected, string what)
    {
        Vector3? from = null;
        void Seen(ItemLaunched e) => from = e.From;
        // The events are fetched on every call because a reload gives the scene a new set, and a
        // kept reference would hear nothing.
        var events = GameEvents.Of(w.Scene);
        events.ItemLaunched += Seen;
        w.Headless.Tap(pointer);
        events.ItemLaunched -= Seen;
        Assert.True(from.HasValue, what + ": nothing was thrown");
        // The world position is projected back to the screen so that it can be compared in pixels,
        // to within half a pixel.
        var screen = w.Scene.MainCamera!.WorldToScreenPoint(from!.Value);
        Assert.True(Vector2.Distance(new Vector2(screen.X, screen.Y), expected) < 0.5f, $"{what}: started at {screen}, not {expected}");
        Assert.Equal(expected, GunAim.gunAim.AimPoint(pointer));
    }

    private static void AssertGunAimsAt(GameWorld w, GameObject gun, Vector2 pointer, Vector2 expected, string what)
    {
        Assert.Equal(expected, gun.GetComponent<GunAim>()!.AimPoint(pointer));
        // The projectile starts from the launcher's aim, which must agree with the gun's own.
        Assert.Equal(expected, GunAim.gunAim.AimPoint(pointer));
        // The target lies at depth 5 on the camera's ray through the expected point. The gun
        // stands elsewhere, so its direction is measured from its own position.
        var target = w.Scene.MainCamera!.ScreenToWorldPoint(new Vector3(expected.X, expected.Y, 5f));
        var toward = Vector3.Normalize(target - gun.Transform.Position);
        // A dot product above 0.9999 between unit vectors allows an error of about 0.8 degrees.
        Assert.True(Vector3.Dot(toward, gun.Transform.Forward) > 0.9999f, $"{what} points along {gun.Transform.Forward}, not {toward}");
    }

    [Fact]
    public void With_a_mouse_ten_clicks_on_the_car_are_ten_hits()
    {
        using var w = new GameWorld(device: PointerDevice.Mouse);
        w.Run(1f);
        for (var i = 0; i < 10; i++)
        {
            w.Headless.QuickTap(w.CarOnScreen());
            w.Run(0.5f);
        }
        // A throw counts at once but a hit only when the item lands, so the last one needs time to
        // arrive before the totals are compared.
        w.Run(1f);
        Assert.Equal((10, 10), (w.Session.Stats.Throws, w.Session.Stats.Hits));
    }

    /// <summary>
    /// Auto adds its resolved choice in brackets; an explicit setting shows its own name whatever
    /// the device.
    /// </summary>
    [Theory]
    [InlineData(AimStyle.Auto, PointerDevice.Mouse, "AUTO (AT THE POINTER)")]
    [InlineData(AimStyle.Auto, PointerDevice.Touch, "AUTO (OFFSET)")]
    [InlineData(AimStyle.Offset, PointerDevice.Mouse, "OFFSET")]
    [InlineData(AimStyle.Pointer, PointerDevice.Touch, "AT THE POINTER")]
    public void The_settings_panel_says_what_auto_picked(AimStyle style, PointerDevice device, string label) =>
        Assert.Equal(label, AimChoice.Label(style, device));

    [Fact]
    public void A_change_in_the_panel_reaches_every_aim_at_once_the_hidden_guns_too()
    {
        using var w = new GameWorld(settings: new GameSettings { AimStyle = AimStyle.Offset }, device: PointerDevice.Mouse);
        w.Step(2);
        var pause = PauseTests.OpenSettings(w);
        // Each tap on Choice moves one step round the cycle: from Offset to Pointer, then Auto,
        // then Offset again.
        w.Headless.Tap(PauseTests.Find(pause.settingsPanel!.Find("AimStyle")!, "Choice"));

        Assert.Equal(AimStyle.Pointer, w.Headless.Services.Get<GameSettings>()!.AimStyle);
        Assert.Equal("AT THE POINTER", pause.aimValue!.Value);
        var aims = new List<GunAim>();
        w.Scene.FindComponents(aims, includeInactive: true);
        // Aiming at the pointer means zero offsets on both axes, so AimPoint returns the pointer
        // unchanged.
        Assert.All(aims.Where(a => a.GameObject.ActiveInHierarchy), a => Assert.Equal(Vector2.Zero, new Vector2(a.aim_to_left, a.aim_to_bottom)));

        w.Headless.Tap(PauseTests.Find(pause.settingsPanel!.Find("AimStyle")!, "Choice"));
        Assert.Equal("AUTO (AT THE POINTER)", pause.aimValue!.Value);
        w.Headless.Tap(PauseTests.Find(pause.settingsPanel!.Find("AimStyle")!, "Choice"));
        Assert.Equal("OFFSET", pause.aimValue!.Value);
        Assert.Equal(new Vector2(0.3f * 1280, Content.Tuning.AimToBottom), new Vector2(GunAim.gunAim.aim_to_left, GunAim.gunAim.aim_to_bottom));
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void The_bot_and_headless_runs_keep_the_offsets_whatever_the_setting(bool autoplay, bool headless)
    {
        // The mouse and the Pointer setting both ask for pointer aim, so the offsets can only come
        // from the one flag that is set.
        using var w = new GameWorld(options: new GameOptions { Autoplay = autoplay, Headless = headless },
            settings: new GameSettings { AimStyle = AimStyle.Pointer }, device: PointerDevice.Mouse);
        w.Step(2);
        Assert.Equal(new Vector2(0.3f * 1280, Content.Tuning.AimToBottom), new Vector2(GunAim.gunAim.aim_to_left, GunAim.gunAim.aim_to_bottom));
    }
}

public sealed class TouchScreenProbeTests
{
    // Two blocks as /proc/bus/input/devices lists them: a touchpad (axes, but a pointer) and a touch screen (direct).
    private const string Touchpad = "I: Bus=0018 Vendor=06cb Product=cd8b Version=0100\nN: Name=\"SYNA Touchpad\"\nB: PROP=5\nB: EV=1b\nB: ABS=2e0800000000003\n";
    /// <summary>
    /// PROP is a bit mask: 2 sets the bit Linux uses for direct input, while the touchpad's 5
    /// leaves it clear. Both blocks list ABS axes, so axes alone cannot tell them apart.
    /// </summary>
    private const string Screen = "I: Bus=0003 Vendor=04f3 Product=2a1c Version=0111\nN: Name=\"ELAN Touchscreen\"\nB: PROP=2\nB: EV=1b\nB: ABS=3273800000000003\n";
    private const string Mouse = "I: Bus=0003 Vendor=046d Product=c077 Version=0111\nN: Name=\"USB Optical Mouse\"\nB: PROP=0\nB: EV=17\nB: REL=903\n";

    /// <summary>
    /// The blocks are joined by a blank line with the touch screen second, so the search must go
    /// past the first device. An empty list gives false.
    /// </summary>
    [Theory]
    [InlineData(Touchpad + "\n" + Mouse, false)]
    [InlineData(Mouse + "\n" + Screen, true)]
    [InlineData("", false)]
    public void Only_a_direct_input_device_counts_as_a_touch_screen(string devices, bool touch) =>
        Assert.Equal(touch, Dentmaker.TouchScreens.LinuxHasDirectInput(devices));
}
