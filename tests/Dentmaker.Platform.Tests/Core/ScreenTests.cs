/*
 * Checks the two sides of screen coordinates: the camera's conversions between screen and world,
 * and the choice of the button that a tap reaches. The camera tests call the conversions straight
 * after the scene is built, while the button test runs a frame first and then taps through the
 * headless host.
 */
using System.Numerics;
using Dentmaker.Platform;

namespace Dentmaker.Platform.Tests.Core;

public sealed class ScreenTests
{
    [Theory]
    [InlineData(640, 360, 5)]
    [InlineData(0, 0, 2)]
    [InlineData(1280, 720, 9)]
    [InlineData(100, 650, 0.5)]
    public void Screen_to_world_and_back_is_the_same_point(float x, float y, float depth)
    {
        Camera cam = null!;
        using var t = new TestScene(s =>
        {
            var go = s.CreateObject("cam");
            go.Transform.Position = new Vector3(1, 3, 8);
            go.Transform.LookAt(new Vector3(0, 1, 0));
            cam = go.AddComponent<Camera>();
        });

        // Z carries the distance in front of the camera on the way in and must come back as such,
        // so depth is compared as well, more tightly than the pixels.
        var world = cam.ScreenToWorldPoint(new Vector3(x, y, depth));
        var back = cam.WorldToScreenPoint(world);

        Assert.Equal(x, back.X, 0.01f);
        Assert.Equal(y, back.Y, 0.01f);
        Assert.Equal(depth, back.Z, 0.001f);
    }

    [Fact]
    public void The_screen_origin_is_at_the_bottom_left()
    {
        Camera cam = null!;
        using var t = new TestScene(s => cam = s.CreateObject("cam").AddComponent<Camera>());

        var lowLeft = cam.ScreenToWorldPoint(new Vector3(0, 0, 1));
        Assert.True(lowLeft.X < 0 && lowLeft.Y < 0);
        // The camera is neither moved nor turned and looks along negative Z. The ray through (640,
        // 360) runs straight ahead, so that point is the middle of the screen.
        Assert.Equal(new Vector3(0, 0, -1), cam.ScreenPointToRay(new Vector2(640, 360)).Direction);
    }

    [Fact]
    public void A_press_reaches_the_topmost_button_under_the_pointer_and_not_a_disabled_one()
    {
        var pressed = new List<string>();
        Button back = null!, front = null!;
        using var t = new TestScene(s =>
        {
            var canvas = s.CreateObject("canvas");
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<RectTransform>(r => r.Stretch());
            back = MakeButton(canvas, "back", new Vector2(0, 0), new Vector2(400, 400), pressed);
            // Front is added after back and so lies on top where they overlap, from 100 to 200 on
            // both axes.
            front = MakeButton(canvas, "front", new Vector2(100, 100), new Vector2(100, 100), pressed);
        });
        t.Headless.Step();

        t.Headless.Tap(new Vector2(150, 150));
        t.Headless.Tap(new Vector2(350, 350));
        // The third tap hits the same spot as the first. Front no longer reacts, and the press
        // must not fall through to back, so the list stays at two entries.
        front.Interactable = false;
        t.Headless.Tap(new Vector2(150, 150));
        t.Headless.Tap(new Vector2(900, 600));

        Assert.Equal(["front", "back"], pressed);
        Assert.False(t.Scene.Ui.IsOverUI(new Vector2(900, 600)));
        Assert.True(t.Scene.Ui.IsOverUI(new Vector2(150, 150)));
    }

    private static Button MakeButton(GameObject canvas, string name, Vector2 pos, Vector2 size, List<string> pressed)
    {
        var go = canvas.AddChild(name);
        go.AddComponent<RectTransform>(r =>
        {
            // With both anchors and the pivot at zero, pos is the lower left corner measured from
            // that of the canvas, and size is the full width and height.
            r.AnchorMin = r.AnchorMax = Vector2.Zero;
            r.Pivot = Vector2.Zero;
            r.AnchoredPosition = pos;
            r.SizeDelta = size;
        });
        go.AddComponent<Image>();
        var b = go.AddComponent<Button>();
        b.AddListener(() => pressed.Add(name));
        return b;
    }
}
