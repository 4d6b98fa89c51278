/*
 * Plays the game through simulated taps and keys, and checks throws, slot presses, the garage
 * dialog, pausing and the aim offsets. Input is queued on the headless host and takes effect when
 * the world steps, so each check follows a Step or Run. The helper class at the end finds the
 * canvas and the pause menu for these tests.
 */
using System.Numerics;
using Dentmaker.Platform;

namespace Dentmaker.Game.Tests.Desktop;

/// <summary>The pointer and the keys as a desktop player uses them.</summary>
public sealed class ControlsTests
{
    [Fact]
    public void A_press_and_release_within_one_frame_throws_one_item_that_hits()
    {
        using var w = new GameWorld();
        w.Step(5);

        // QuickTap queues a press and its release without running a frame, so the next Step sees
        // both at once.
        w.Headless.QuickTap(w.CarOnScreen());
        w.Step();
        Assert.Equal(1, w.Session.Stats.Throws);
        // The item needs time to fly, so the loop steps until money appears and gives up after 120
        // frames.
        for (var i = 0; i < 120 && w.DollarLabel == "0"; i++) w.Step();
        Assert.Equal(ItemCatalogue.Of(TAG.HAMMER)!.Damage.ToString(), w.DollarLabel);

        // Two quick taps before one frame are two throws, one a frame.
        w.Headless.QuickTap(w.CarOnScreen());
        w.Headless.QuickTap(w.CarOnScreen());
        // Each frame takes one queued tap, so two steps bring the count from 1 to 3.
        w.Step(2);
        Assert.Equal(3, w.Session.Stats.Throws);
    }

    /// <summary>
    /// MemberData needs a public static member. The sizes cover a 4:3 screen as well as 16:9 ones.
    /// </summary>
    public static TheoryData<int, int> Sizes => new() { { 800, 600 }, { 1280, 720 }, { 1920, 1080 }, { 2560, 1440 } };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Each_slot_button_is_pressed_where_it_is_drawn(int width, int height)
    {
        using var w = new GameWorld(width: width, height: height);
        w.Step(5);
        var slots = w.Canvas().Find("Slots")!;
        string[] names = ["MainSlot", "Slot2", "Slot3", "Slot4", "Slot5"];
        var presses = new int[names.Length];
        var rects = new ScreenRect[names.Length];
        for (var i = 0; i < names.Length; i++)
        {
            // The listener needs its own copy: a lambda holding i would see the loop's final value
            // and index past the end of the array.
            var index = i;
            var slot = slots.Find(names[i])!;
            slot.GetComponent<Button>()!.AddListener(() => presses[index]++);
            rects[i] = slot.GetComponent<RectTransform>()!.ScreenRect;
            Assert.True(rects[i].X >= 0 && rects[i].Y >= 0 && rects[i].X + rects[i].Width <= width && rects[i].Y + rects[i].Height <= height,
                $"{names[i]} at {rects[i]} is off a {width}x{height} screen");
            // Only the horizontal extents are compared, so the slots must stand in separate
            // columns, and each pair is checked once.
            for (var j = 0; j < i; j++)
                Assert.False(rects[i].X < rects[j].X + rects[j].Width && rects[j].X < rects[i].X + rects[i].Width, $"{names[i]} overlaps {names[j]}");
        }

        for (var i = 0; i < names.Length; i++)
        {
            // Where the window draws the slot's centre (top-left origin), back through the pointer mapping.
            var c = rects[i].Center;
            // Screen y grows upwards and window y downwards, so at height 720 a centre at y 50 is
            // drawn at 670 and must map back to 50. The two sizes passed are equal, so no scaling
            // takes part.
            var pointer = ScreenMapping.WindowToScreen(new Vector2(c.X, height - c.Y), new Vector2(width, height), new Vector2(width, height));
            w.Headless.QuickTap(pointer);
            w.Step();
            Assert.Equal(1, presses[i]);
        }
        // Checking again after the loop catches a tap that also pressed a slot tested earlier.
        Assert.All(presses, p => Assert.Equal(1, p));
        // A tap that lands on a slot must not throw an item as well.
        Assert.Equal(0, w.Session.Stats.Throws);
    }

    [Fact]
    public void Number_keys_press_the_slots_and_G_opens_and_closes_the_garage_but_not_while_paused()
    {
        using var w = new GameWorld();
        w.Step(5);
        var main = SlotPress.slotPressmain.mains_slots_weapons_image!;
        Assert.Equal(TAG.HAMMER, main.Sprite!.Name);

        w.Headless.PressKey(Key.Digit2);
        w.Step();
        Assert.Equal(TAG.CROWBAR, main.Sprite!.Name);
        // Both keys arrive before one frame and are taken in order, so the item from the last key
        // ends up in the main slot.
        w.Headless.PressKey(Key.Digit1);
        w.Headless.PressKey(Key.Digit3);
        w.Step();
        Assert.Equal(TAG.VASE, main.Sprite!.Name);

        var dialog = w.Canvas().Find("CarDialog")!;
        w.Headless.PressKey(Key.G);
        w.Step();
        Assert.True(dialog.ActiveSelf);
        w.Run(1f);
        w.Headless.PressKey(Key.G);
        // The dialog may take time to close, so its state is read only after 1.5 seconds of play.
        w.Run(1.5f);
        Assert.False(dialog.ActiveSelf);

        // Escape closes an open dialog rather than pausing; with none open it pauses.
        w.Headless.PressKey(Key.G);
        w.Run(1f);
        w.Headless.PressKey(Key.Escape);
        w.Run(1.5f);
        Assert.False(dialog.ActiveSelf);
        Assert.False(w.Pause().IsPaused);

        w.Headless.PressKey(Key.Escape);
        w.Step();
        Assert.True(w.Pause().IsPaused);
        // The main slot still holds the vase from key 3, so a key 2 that got through the pause
        // would show as a changed sprite.
        w.Headless.PressKey(Key.Digit2);
        w.Headless.PressKey(Key.G);
        w.Step(3);
        Assert.Equal(TAG.VASE, main.Sprite!.Name);
        Assert.False(dialog.ActiveSelf);
    }

    [Fact]
    public void At_the_pointer_aims_at_the_pointer_and_offset_keeps_the_offsets_the_scene_sets()
    {
        using var w = new GameWorld(settings: new GameSettings { AimStyle = AimStyle.Pointer });
        w.Step(5);
        var at = new Vector2(700, 400);
        Assert.Equal(at, GunAim.gunAim.AimPoint(at));

        w.Headless.QuickTap(w.CarOnScreen());
        for (var i = 0; i < 120 && w.DollarLabel == "0"; i++) w.Step();
        Assert.Equal(ItemCatalogue.Of(TAG.HAMMER)!.Damage.ToString(), w.DollarLabel);

        // Back to the default from the settings panel: the offsets the aim had come back.
        var pause = PauseTests.OpenSettings(w);
        // One tap from Pointer reaches Auto, the next choice in the cycle.
        w.Headless.Tap(PauseTests.Find(pause.settingsPanel!.Find("AimStyle")!, "Choice"));
        // A headless host has seen no mouse, so AUTO keeps the offsets of a touch screen.
        Assert.Equal(AimStyle.Auto, w.Headless.Services.Get<GameSettings>()!.AimStyle);
        Assert.Equal("AUTO (OFFSET)", pause.aimValue!.Value);
        w.Step();
        Assert.Equal(0.3f * 1280, GunAim.gunAim.aim_to_left, 3);
        Assert.Equal(Content.Tuning.AimToBottom, GunAim.gunAim.aim_to_bottom);
        // With the offsets back, the pointer at x 700 aims at 700 - 384 = 316.
        Assert.Equal(at - new Vector2(0.3f * 1280, Content.Tuning.AimToBottom), GunAim.gunAim.AimPoint(at));
    }
}

/// <summary>
/// Both helpers search the current scene on every call, so they still find the right objects after
/// a reload. Their results are not checked for null, so the scene must contain both.
/// </summary>
internal static class WorldExtensions
{
    public static GameObject Canvas(this GameWorld w) => w.Scene.FindObject("Canvas")!;

    public static PauseMenu Pause(this GameWorld w) => w.Scene.FindComponent<PauseMenu>()!;
}
