using System.Numerics;
using Dentmaker.Platform;
using static Dentmaker.Game.Content.UiFactory;

namespace Dentmaker.Game.Content;

/// <summary>Presentation: the camera, the yard, the HUD frame and the intro.</summary>
public sealed partial class MainSceneBuilder
{
    // ---- camera, aim and launch point ----

    private GameObject _cameraObject = null!;

    /// <summary>
    /// Returns the camera component for the builders that hang guns and the launch point on it, and
    /// keeps its object in _cameraObject.
    /// </summary>
    private Camera BuildCamera()
    {
        var cam = _scene.CreateObject("Main Camera");
        cam.Transform.Position = new Vector3(0, 2.9f, 8.6f);
        // Needs the position set first, since the direction is worked out from it: a drop of 1.95
        // over 8.6 metres tilts the view down by about 13 degrees.
        cam.Transform.LookAt(new Vector3(0, 0.95f, 0));
        var camera = cam.AddComponent<Camera>(c =>
        {
            c.FieldOfView = 48f;
            c.Background = Color.FromHex(0x8fd0f7);
        });
        _cameraObject = cam;

        // The registered aim lives on the camera rig so the launcher has its offsets even while no gun is shown.
        var aim = cam.AddChild("Aim");
        aim.AddComponent<GunAim>(a => a.aim_to_bottom = Tuning.AimToBottom);
        return camera;
    }

    // ---- the yard ----

    private void BuildYard()
    {
        var sun = _scene.CreateObject("Sun");
        sun.Transform.Position = new Vector3(8, 14, 10);
        sun.AddComponent<Light>(l => { l.Intensity = 1f; l.Range = 80f; l.Color = Color.FromHex(0xfff4e0); });

        var ground = _scene.CreateObject("Ground");
        ground.Transform.Position = new Vector3(0, -0.25f, 0);
        // The slab is 0.5 thick and centred at -0.25, so its top lies at height 0, where the props
        // stand. The grey pad is centred at -0.25 + 0.26 = 0.01 and 0.02 thick, so it shows just
        // above the grass. The collider below matches the slab alone.
        ground.AddComponent<ModelRenderer>(m => m.Parts =
        [
            new Primitive(PrimitiveShape.Box, Vector3.Zero, new Vector3(80, 0.5f, 80), Color.FromHex(0x86c46a)),
            new Primitive(PrimitiveShape.Box, new Vector3(0, 0.26f, 0), new Vector3(9, 0.02f, 7), Color.FromHex(0x9a9a94)),
        ]);
        ground.AddComponent<BoxCollider>(b => b.Size = new Vector3(80, 0.5f, 80));

        Prop("Garage", Models.Garage(), new Vector3(-2, 0, -9), 0);
        Prop("Tree", Models.Tree(), new Vector3(-8, 0, -5), 20);
        Prop("Tree", Models.Tree(), new Vector3(9, 0, -7), 70);
        Prop("Tree", Models.Tree(), new Vector3(12, 0, 1), 140);
        // Five panels 4.1 metres apart, at x = -10, -5.9, -1.8, 2.3 and 6.4.
        for (var i = 0; i < 5; i++) Prop("Fence", Models.Fence(), new Vector3(-10 + i * 4.1f, 0, -12), 0);
        Prop("Tyres", Models.Tyre(), new Vector3(5.5f, 0, -2.5f), 0);
        Prop("Crate", Models.Crate(), new Vector3(-5.5f, 0, -2f), 25);
        Prop("Cone", Models.Cone(), new Vector3(3.6f, 0, 2.2f), 0);
        Prop("Cone", Models.Cone(), new Vector3(-3.8f, 0, 2.4f), 0);
    }

    /// <summary>
    /// Places scenery only: it adds a renderer but no collider or body. The yaw is given in degrees
    /// and turns the model about the vertical axis.
    /// </summary>
    private void Prop(string name, Primitive[] model, Vector3 position, float yawDegrees)
    {
        var go = _scene.CreateObject(name);
        go.Transform.Position = position;
        go.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathX.Deg2Rad);
        go.AddComponent<ModelRenderer>(m => m.Parts = model);
    }

    // ---- HUD ----

    private void BuildHud(GameObject canvas)
    {
        BuildBalances(canvas);
        BuildSlots(canvas);
        BuildSaveWarning(canvas);

        // The aim marker draws first, under every control and dialog, and never takes a press.
        var marker = Element(canvas, "AimMarker", Vector2.Zero, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(34, 34));
        marker.Transform.SetAsFirstSibling();
        Icon(marker, new Sprite("CROSSHAIR"), raycast: false);
        canvas.AddComponent<AimMarker>(a => a.marker = marker);
    }

    // ---- the intro ----

    private GameObject _introLayer = null!;

    /// <summary>
    /// The intro's own canvas, under the HUD's: it never takes a press, so play can start while the title shows,
    /// and a panel opened meanwhile (the garage, the shop) is read over the title, not through it.
    /// </summary>
    private GameObject IntroLayer()
    {
        var layer = _scene.CreateObject("IntroCanvas");
        layer.AddComponent<Canvas>(c => c.SortingOrder = -10);
        layer.AddComponent<RectTransform>(r => r.Stretch());
        return layer;
    }

    private void BuildIntro()
    {
        var layer = _introLayer;
        var panel = layer.AddChild("IntroPanel");
        panel.AddComponent<RectTransform>(r => r.Stretch());
        // See-through, so the yard already shows behind the title.
        panel.AddComponent<Image>(i => { i.Color = Color.FromHex(0x10131a, 0.6f); i.RaycastTarget = false; });
        var fade = panel.AddComponent<CanvasGroup>(g => { g.BlocksRaycasts = false; g.Interactable = false; });
        // The player first, so the intro sees the pause in the frame it happens.
        var video = panel.AddComponent<VideoPlayer>(v => v.Length = 5f);

        var music = _scene.CreateObject("Music").AddComponent<AudioSource>(a => { a.Clip = "music"; a.Volume = 1f; });
        _intro = panel.AddComponent<Intro>(i =>
        {
            i.myaudio = music;
            i.video_panel = panel;
        });

        var title = IntroText(panel, "Title", new Vector2(0, 50), new Vector2(1000, 150), "DENTMAKER", 112, Gold);
        var tagline = IntroText(panel, "Tagline", new Vector2(0, -50), new Vector2(1000, 50), "Throw it. Dent it. Cash it in.", 30, Color.White);
        var track = Centered(panel, "BarTrack", new Vector2(0, -130), new Vector2(360, 8));
        Box(track, new Color(1, 1, 1, 0.15f), 4f, raycast: false);
        var bar = Centered(track.GameObject, "Bar", Vector2.Zero, new Vector2(360, 8));
        var progress = bar.GameObject.AddComponent<Image>(i =>
        {
            i.Color = Gold;
            i.CornerRadius = 4f;
            i.RaycastTarget = false;
            i.Type = ImageType.Filled;
            i.FillMethod = FillMethod.Horizontal;
            i.FillAmount = 0f;
        });

        panel.AddComponent<IntroTitle>(t =>
        {
            t.video = video;
            t.title = title;
            t.tagline = tagline;
            t.progress = progress;
            t.fade = fade;
        });
    }

    /// <summary>
    /// Makes a text that starts unseen: the fill keeps its colour at zero alpha and the outline is
    /// clear, so only raising the alpha is needed to bring it in.
    /// </summary>
    private static Text IntroText(GameObject panel, string name, Vector2 position, Vector2 size, string text, int fontSize, Color color)
    {
        var label = Label(Centered(panel, name, position, size), text, fontSize, color.WithAlpha(0f));
        label.Outline = Color.Clear;
        return label;
    }
}
