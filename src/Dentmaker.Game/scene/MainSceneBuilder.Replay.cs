using System.Numerics;
using Dentmaker.Platform;
using static Dentmaker.Game.Content.UiFactory;

namespace Dentmaker.Game.Content;

/// <summary>The replay and the photo mode: the HUD's prompt, and the layer of their own that stands in for the HUD.</summary>
public sealed partial class MainSceneBuilder
{
    /// <summary>Over the HUD and the pause menu, which hides while a replay or the photo mode is open.</summary>
    public const int ReplaySortingOrder = 950;
    public const string ReplayCanvasName = "ReplayCanvas";

    private void BuildReplay(GameObject canvas, PauseMenu pause)
    {
        var director = _scene.CreateObject("Replay").AddComponent<ReplayDirector>();
        director.pauseMenu = pause;
        pause.replayDirector = director;

        // The prompt, small, in the bottom right corner: clear of the car, the slots and the level-up card.
        var prompt = Element(canvas, "ReplayPrompt", new Vector2(1, 0), new Vector2(1, 0), new Vector2(-24, 24), new Vector2(190, 46));
        Box(prompt, Panel.WithAlpha(0.9f), 16f);
        Label(Element(prompt.GameObject, "Text", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(190, 46)), "REPLAY (R)", 24, Gold);
        Button(prompt, director.PlayPrompted);
        director.prompt = prompt.GameObject;

        var layerCanvas = _scene.CreateObject(ReplayCanvasName);
        layerCanvas.AddComponent<Canvas>(c => c.SortingOrder = ReplaySortingOrder);
        layerCanvas.AddComponent<RectTransform>(r => r.Stretch());
        // Clear, but it takes every press: the drags turn the camera, and nothing reaches the game behind.
        var layer = Element(layerCanvas, "ReplayLayer", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero).Stretch();
        Box(layer, Color.Clear.WithAlpha(0.001f), 0f);

        var label = Element(layer.GameObject, "ReplayLabel", new Vector2(0, 1), new Vector2(0, 1), new Vector2(24, -20), new Vector2(150, 40));
        Box(label, new Color(0.75f, 0.1f, 0.1f, 0.85f), 10f, raycast: false);
        Label(Element(label.GameObject, "Text", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(150, 40)), "REPLAY", 24, Color.White);
        var track = Element(label.GameObject, "Bar", new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, -8), new Vector2(300, 6));
        Box(track, new Color(1, 1, 1, 0.25f), 3f, raycast: false);
        var fill = Element(track.GameObject, "Fill", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero).Stretch();
        director.bar = fill.GameObject.AddComponent<Image>(i =>
        {
            i.Color = Color.White;
            i.CornerRadius = 3f;
            i.Type = ImageType.Filled;
            i.FillMethod = FillMethod.Horizontal;
            i.RaycastTarget = false;
        });
        director.replayLabel = label.GameObject;

        var hint = Element(layer.GameObject, "PhotoHint", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(980, 40));
        Box(hint, Panel.WithAlpha(0.85f), 12f, raycast: false);
        Label(Element(hint.GameObject, "Text", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(960, 40)),
            "PHOTO   drag: turn   right-drag or WASD: move   wheel: zoom   F12: save picture   Esc: back", 20, Color.White, bold: false);
        director.hint = hint.GameObject;

        director.overlay = layerCanvas;
        layerCanvas.SetActive(false);
    }
}
