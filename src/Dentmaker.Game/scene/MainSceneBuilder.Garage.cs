using System.Numerics;
using Dentmaker.Platform;
using static Dentmaker.Game.Content.UiFactory;

namespace Dentmaker.Game.Content;

/// <summary>The garage: the car dialog and its HUD button, the reload control, the intro, the showroom, and the breakable items.</summary>
public sealed partial class MainSceneBuilder
{
    /// <summary>Names the autoplay bot looks the garage controls up by.</summary>
    public const string GarageButtonName = "GarageButton";
    public const string CarDialogCloseName = "CarDialogClose";

    private static readonly Color Dim = new(0.02f, 0.03f, 0.05f, 0.62f);
    private static readonly Color Card = new(0.16f, 0.19f, 0.26f, 0.96f);
    private static readonly Color Go = Color.FromHex(0x3fbf5f);
    private static readonly Color Stop = Color.FromHex(0xe8453c);

    partial void BuildGarage(GameObject canvas)
    {
        // The save decides which car stands in the yard; the shop shows it once it starts.
        foreach (var car in new[] { Registry.car1, Registry.car2, Registry.car3, Registry.car4 }) car?.SetActive(false);

        var shop = _scene.CreateObject("Garage").AddComponent<BuyCarManager>();
        var dialog = BuildCarDialog(canvas, shop);
        BuildTopRightControls(canvas, dialog);
        BuildShowroom();
        BuildIntro();
    }

    // ---- the car dialog ----

    /// <summary>The car dialog's parts: the root, shown while the dialog is open, its backdrop and its box.</summary>
    private sealed record CarDialog(GameObject Root, CanvasGroup Backdrop, RectTransform Box);

    // The one place that opens and closes the car dialog: the root's transition fades the backdrop and slides
    // the box, and hides the root once the box has dropped away.
    private static void OpenCarDialog(CarDialog d)
    {
        d.Root.SetActive(true);
        d.Root.GetComponent<DialogEffect>()!.OpenBuyCarDialog();
    }

    private static void CloseCarDialog(CarDialog d) => d.Root.GetComponent<DialogEffect>()!.Closebuycar_Dialog();

    private CarDialog BuildCarDialog(GameObject canvas, BuyCarManager shop)
    {
        var root = canvas.AddChild("CarDialog");
        root.AddComponent<RectTransform>(r => r.Stretch());

        var backdropRect = root.AddChild("Backdrop").AddComponent<RectTransform>(r => r.Stretch());
        Box(backdropRect, Dim, 0f);
        var backdrop = backdropRect.GameObject.AddComponent<CanvasGroup>();

        var box = Centered(root, "Box", Vector2.Zero, new Vector2(880, 500));
        Box(box, Panel.WithAlpha(0.97f), 26f);
        var dialog = new CarDialog(root, backdrop, box);
        root.AddComponent<DialogEffect>(e =>
        {
            e.buycar_box = box.Transform;
            e.buycar_background = backdrop;
        });

        Label(Element(box.GameObject, "Title", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -14), new Vector2(600, 56)), "GARAGE", 40, Gold);

        var close = Element(box.GameObject, CarDialogCloseName, new Vector2(1, 1), new Vector2(1, 1), new Vector2(-14, -14), new Vector2(60, 60));
        Box(close, Stop, 30f);
        Icon(Centered(close.GameObject, "Icon", Vector2.Zero, new Vector2(36, 36)), new Sprite("CLOSE"), raycast: false);
        Button(close, () => CloseCarDialog(dialog));

        // The car in play, large, on the left.
        var inPlay = Element(box.GameObject, "InPlay", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(28, -24), new Vector2(280, 360));
        Box(inPlay, Card, 20f, raycast: false);
        Label(Element(inPlay.GameObject, "Caption", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -12), new Vector2(260, 36)), "IN PLAY", 24, Color.White);
        Registry.img_currentcar = Icon(Centered(inPlay.GameObject, "CurrentCar", new Vector2(0, 26), new Vector2(250, 160)), Registry.sprite_car1, raycast: false);
        Label(Element(inPlay.GameObject, "Hint", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 72), new Vector2(260, 26)), "Better cars pay more per hit", 16, PanelLight, bold: false);
        BuildNewCarButton(inPlay.GameObject);

        // Three slots, each with its purchase button and, once bought, its switch button in the same place.
        Sprite?[] icons = [Registry.sprite_car2, Registry.sprite_car3, Registry.sprite_car4];
        var images = new Image[3];
        var buys = new Button[3];
        var switches = new Button[3];
        for (var i = 0; i < 3; i++)
        {
            var slotNumber = i + 2;
            var card = Element(box.GameObject, "Slot" + slotNumber, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(330 + i * 178, -24), new Vector2(166, 360));
            Box(card, Card, 20f, raycast: false);
            Label(Element(card.GameObject, "Caption", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -12), new Vector2(150, 36)), "SLOT " + slotNumber, 20, PanelLight);
            images[i] = Icon(Centered(card.GameObject, "Car", new Vector2(0, 40), new Vector2(150, 104)), icons[i], raycast: false);

            var buy = Element(card.GameObject, "Buy", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 16), new Vector2(146, 64));
            Box(buy, Gold, 16f);
            Icon(Element(buy.GameObject, "Coin", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(30, 30)), new Sprite("COIN"), raycast: false);
            var price = Label(Element(buy.GameObject, "Price", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-10, 0), new Vector2(96, 40)), BuyCarManager.PriceOf(slotNumber).ToString(System.Globalization.CultureInfo.InvariantCulture), 26, Ink, TextAnchor.Right);
            price.Outline = Color.Clear;
            buys[i] = Button(buy, () => shop.buy_car(slotNumber));

            var change = Element(card.GameObject, "Switch", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 16), new Vector2(146, 64));
            Box(change, Go, 16f);
            Label(Centered(change.GameObject, "Text", Vector2.Zero, new Vector2(140, 40)), "DRIVE", 26, Color.White);
            switches[i] = Button(change, () => shop.switch_car(slotNumber));
            change.GameObject.SetActive(false);
        }
        Registry.img_slotcar2 = images[0];
        Registry.img_slotcar3 = images[1];
        Registry.img_slotcar4 = images[2];
        Registry.buy_car2 = buys[0];
        Registry.buy_car3 = buys[1];
        Registry.buy_car4 = buys[2];
        Registry.switch_car2 = switches[0];
        Registry.switch_car3 = switches[1];
        Registry.switch_car4 = switches[2];

        root.SetActive(false);
        return dialog;
    }

    // ---- HUD: garage and reload, top right ----

    private void BuildTopRightControls(GameObject canvas, CarDialog dialog)
    {
        var garage = HudButton(canvas, GarageButtonName, -20f, Registry.sprite_car1!, "GARAGE");
        Button(garage, () => OpenCarDialog(dialog));

        var reloadControl = HudButton(canvas, "ReloadButton", -118f, new Sprite("RELOAD"), "RELOAD");
        var reload = reloadControl.GameObject.AddComponent<Reload>();
        Button(reloadControl, reload.ReloadLevel);
    }

    private static RectTransform HudButton(GameObject canvas, string name, float x, Sprite icon, string caption)
    {
        var rt = Element(canvas, name, new Vector2(1, 1), new Vector2(1, 1), new Vector2(x, -18), new Vector2(88, 80));
        Box(rt, Panel, 20f);
        Icon(Element(rt.GameObject, "Icon", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -6), new Vector2(46, 46)), icon, raycast: false);
        Label(Element(rt.GameObject, "Caption", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 4), new Vector2(84, 22)), caption, 15, Color.White);
        return rt;
    }

    // ---- the showroom beside the garage shed ----

    private void BuildShowroom()
    {
        // A turntable with a small model of the best car, to give the dollars a goal; a lamp circles it.
        var showroom = _scene.CreateObject("Showroom");
        showroom.Transform.Position = new Vector3(3.9f, 0, -6.4f);
        showroom.AddComponent<ModelRenderer>(m => m.Parts =
        [
            new Primitive(PrimitiveShape.Cylinder, new Vector3(0, 0.1f, 0), new Vector3(2.3f, 0.2f, 2.3f), Color.FromHex(0x5b6470)),
            new Primitive(PrimitiveShape.Cylinder, new Vector3(0, 0.21f, 0), new Vector3(2.1f, 0.02f, 2.1f), Color.FromHex(0xffc93c)),
        ]);

        var turntable = showroom.AddChild("Turntable", new Vector3(0, 0.22f, 0));
        turntable.Transform.LocalScale = new Vector3(0.42f);
        turntable.AddComponent<ModelRenderer>(m => m.Parts = Models.Car4());
        turntable.AddComponent<SelfRotate>(s => s.speed = 24f);

        var lamp = _scene.CreateObject("ShowroomLamp");
        lamp.AddComponent<ModelRenderer>(m => m.Parts =
        [
            new Primitive(PrimitiveShape.Sphere, Vector3.Zero, new Vector3(0.16f), Color.FromHex(0xfff4c2)),
            new Primitive(PrimitiveShape.Cone, new Vector3(0, 0.1f, 0), new Vector3(0.2f, 0.12f, 0.2f), Color.FromHex(0x2d2f33)),
        ]);
        lamp.AddComponent<Light>(l => { l.Intensity = 0.9f; l.Range = 3.5f; l.Color = Color.FromHex(0xffe2a8); });
        lamp.AddComponent<DisplayCam>(d =>
        {
            d._speed = 0.7f;
            d._radius = 1.5f;
            d._height = 1.3f;
            d._targetTransform = turntable.Transform;
        });
    }

    // ---- the intro ----

    private void BuildIntro()
    {
        // Its own canvas, drawn over the HUD; it never takes a press, so play can start underneath.
        var layer = _scene.CreateObject("IntroCanvas");
        layer.AddComponent<Canvas>(c => c.SortingOrder = 50);
        layer.AddComponent<RectTransform>(r => r.Stretch());

        var panel = layer.AddChild("IntroPanel");
        panel.AddComponent<RectTransform>(r => r.Stretch());
        // See-through, so the yard already shows behind the title.
        panel.AddComponent<Image>(i => { i.Color = Color.FromHex(0x10131a, 0.6f); i.RaycastTarget = false; });
        var fade = panel.AddComponent<CanvasGroup>(g => { g.BlocksRaycasts = false; g.Interactable = false; });
        // The player first, so the intro sees the pause in the frame it happens.
        var video = panel.AddComponent<VideoPlayer>(v => v.Length = 5f);

        var music = _scene.CreateObject("Music").AddComponent<AudioSource>(a => { a.Clip = "music"; a.Volume = 0.5f; });
        panel.AddComponent<Intro>(i =>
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

    private static Text IntroText(GameObject panel, string name, Vector2 position, Vector2 size, string text, int fontSize, Color color)
    {
        var label = Label(Centered(panel, name, position, size), text, fontSize, color.WithAlpha(0f));
        label.Outline = Color.Clear;
        return label;
    }

    // ---- breakable items ----

    partial void DecorateItemTemplate(GameObject template, string tag)
    {
        if (tag == TAG.BARREL) MakeExplosive(template);
        else if (destruction.IsFragile(tag)) MakeFragile(template, tag);
    }

    /// <summary>Break sound and dust colour of each fragile kind.</summary>
    private static (string clip, Color dust) FragileLook(string tag) =>
        tag == TAG.MELON ? ("splat", Color.FromHex(0xe8413c))
        : tag == TAG.WOODENBARREL ? ("wood", Color.FromHex(0xa0703c))
        : tag == TAG.POISON ? ("glass", Color.FromHex(0x5fe05f))
        : tag == TAG.LIQUOR ? ("glass", Color.FromHex(0xd08a3a))
        : tag == TAG.LAPTOP ? ("glass", Color.FromHex(0x9fd4ff))
        : ("glass", Color.FromHex(0xf2f4f8));

    private void MakeFragile(GameObject item, string tag)
    {
        // A broken item removes itself, so the thrown-item timer would only cut its pieces short.
        var lifetime = item.GetComponent<ItemLifetime>();
        if (lifetime != null) lifetime.Enabled = false;

        var (clip, dust) = FragileLook(tag);
        item.AddComponent<AudioSource>(a => a.Clip = clip);
        var fx = Burst(item, "Splash", dust, 26, 2.6f, 0.7f);
        var chunks = Pieces(item, tag);
        var spin = tag == TAG.WOODENBARREL ? 2f : 0.2f;
        item.AddComponent<destruction>(d =>
        {
            d.Chunks = chunks;
            d.FX = fx;
            d.ChunksRotation = spin;
        });
    }

    private void MakeExplosive(GameObject barrel)
    {
        var lifetime = barrel.GetComponent<ItemLifetime>();
        if (lifetime != null) lifetime.Enabled = false;

        var sound = barrel.AddComponent<AudioSource>(a => a.Clip = "explosion");

        var fire = barrel.AddChild("Fire", new Vector3(0, 0.38f, 0));
        fire.AddComponent<ParticleEffect>(p => p.Look = new ParticleLook
        {
            Color = Color.FromHex(0xffb42e),
            EndColor = Color.FromHex(0xc62828, 0f),
            Continuous = true,
            Rate = 60f,
            Speed = 0.9f,
            Lifetime = 0.5f,
            Size = 0.12f,
            Gravity = 2.5f,
            Spread = 0.35f,
        });
        fire.SetActive(false);

        // The blast is a hidden piece: it appears with the burst, lit, and its light then fades out.
        var blast = barrel.AddChild("Blast");
        blast.AddComponent<Light>(l => { l.Intensity = 6f; l.Range = 9f; l.Color = Color.FromHex(0xffa040); });
        blast.AddComponent<ParticleEffect>(p => p.Look = new ParticleLook
        {
            Color = Color.FromHex(0xffd35c),
            EndColor = Color.FromHex(0x3a3a3a, 0f),
            Count = 60,
            Speed = 6f,
            Lifetime = 0.9f,
            Size = 0.22f,
            Gravity = 1f,
            Spread = 1f,
        });
        blast.AddComponent<SoundWhenShown>(s => s.sound = sound);
        blast.SetActive(false);

        GameObject[] chunks = [.. Pieces(barrel, TAG.BARREL), blast];
        barrel.AddComponent<MetalBarrel>(m =>
        {
            m.Chunks = chunks;
            m.FireFX = fire;
            m.ExpLight = blast;
            m.ChunksRotation = 2f;
        });
    }

    private static GameObject Burst(GameObject item, string name, Color color, int count, float speed, float size)
    {
        var fx = item.AddChild(name);
        fx.AddComponent<ParticleEffect>(p => p.Look = new ParticleLook
        {
            Color = color,
            EndColor = color.WithAlpha(0f),
            Count = count,
            Speed = speed,
            Lifetime = 0.6f,
            Size = 0.06f * size / 0.7f,
            Gravity = -6f,
            Spread = 1f,
        });
        fx.SetActive(false);
        return fx;
    }

    /// <summary>
    /// The item's pieces, hidden children in their places. Each piece is turned so that its backward axis points
    /// away from the item's centre, so the burst's push along that axis throws the pieces outwards; its model is
    /// turned back by the same amount, so the pieces still fit together at the moment of the break.
    /// </summary>
    private static GameObject[] Pieces(GameObject item, string tag)
    {
        var set = Models.FragmentSet(tag);
        var pieces = new GameObject[set.Length];
        for (var i = 0; i < set.Length; i++)
        {
            var (at, model) = set[i];
            var piece = item.AddChild("Piece" + i, at);
            var turn = MathX.LookRotation(-(at + new Vector3(0, 0.05f, 0)), Vector3.UnitY);
            piece.Transform.LocalRotation = turn;
            var back = Quaternion.Inverse(turn);
            var parts = new Primitive[model.Length];
            for (var k = 0; k < model.Length; k++)
                parts[k] = model[k] with { Position = Vector3.Transform(model[k].Position, back), Rotation = Quaternion.Normalize(back * model[k].Rotation) };
            piece.AddComponent<ModelRenderer>(m => m.Parts = parts);
            piece.AddComponent<Rigidbody>(b => b.Mass = 1f);
            var (center, size) = Bounds(parts);
            piece.AddComponent<BoxCollider>(b => { b.Center = center; b.Size = size; });
            piece.SetActive(false);
            pieces[i] = piece;
        }
        return pieces;
    }

    /// <summary>Axis-aligned bounds of a piece's model, a little padded so thin shards still collide.</summary>
    private static (Vector3 center, Vector3 size) Bounds(Primitive[] model)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in model)
        {
            var half = p.Size / 2;
            for (var c = 0; c < 8; c++)
            {
                var corner = new Vector3((c & 1) == 0 ? -half.X : half.X, (c & 2) == 0 ? -half.Y : half.Y, (c & 4) == 0 ? -half.Z : half.Z);
                var w = p.Position + Vector3.Transform(corner, p.Rotation);
                min = Vector3.Min(min, w);
                max = Vector3.Max(max, w);
            }
        }
        if (model.Length == 0) return (Vector3.Zero, new Vector3(0.05f));
        return ((min + max) / 2, Vector3.Max(max - min, new Vector3(0.03f)));
    }
}
