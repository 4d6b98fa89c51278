/*
 * Builds the garage part of the scene: the car dialog with three purchase slots, two HUD controls
 * at the top right, and a showroom with a turning model and a lamp. BuildGarage hides the
 * catalogue's cars, creates the BuyCarManager that the slot buttons call, then makes the dialog
 * before the HUD, because the garage control's click handler captures it. Widgets that other code
 * needs are published through Registry, whose car sprites must be set before this runs. Car makes
 * the tagged, turned object that carries one box collider per given box.
 */
using System.Numerics;
using Dentmaker.Platform;
using static Dentmaker.Game.Content.UiFactory;

namespace Dentmaker.Game.Content;

/// <summary>The garage: the cars, the car dialog and its HUD button, the reload control and the showroom.</summary>
public sealed partial class MainSceneBuilder
{
    /// <summary>Names of the garage controls, for whoever looks them up in the scene.</summary>
    public const string GarageButtonName = "GarageButton";
    public const string CarDialogCloseName = "CarDialogClose";

    private static readonly Color Dim = new(0.02f, 0.03f, 0.05f, 0.62f);
    private static readonly Color Card = new(0.16f, 0.19f, 0.26f, 0.96f);
    private static readonly Color Go = Color.FromHex(0x3fbf5f);
    private static readonly Color Stop = Color.FromHex(0xe8453c);

    /// <summary>
    /// Every catalogue car needs a Car lookup, since it is invoked without a null check; the lookup
    /// may return null, and that car is skipped. A car registered after this loop has run is not
    /// hidden by it.
    /// </summary>
    partial void BuildGarage(GameObject canvas)
    {
        // The save decides which car stands in the yard; the shop shows it once it starts.
        foreach (var car in ItemCatalogue.Cars) car.Car!(Registry)?.SetActive(false);

        // The manager gets an object of its own rather than a place under the dialog's root, which
        // is inactive while the dialog is closed.
        var shop = _scene.CreateObject("Garage").AddComponent<BuyCarManager>();
        var dialog = BuildCarDialog(canvas, shop);
        BuildTopRightControls(canvas, dialog);
        // The open dialog lies over the garage and reload controls, dimmed and out of reach like the rest.
        dialog.Root.Transform.SetAsLastSibling();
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
        // The closed dialog's root is inactive, so it is switched on before its transition is
        // asked to play.
        d.Root.SetActive(true);
        d.Root.GetComponent<DialogEffect>()!.OpenBuyCarDialog();
    }

    /// <summary>
    /// Leaves the root active on purpose: deactivating it here would cut the transition off before
    /// the box has dropped.
    /// </summary>
    private static void CloseCarDialog(CarDialog d) => d.Root.GetComponent<DialogEffect>()!.Closebuycar_Dialog();

    /// <summary>
    /// Lays the backdrop first and the box after it as siblings, so the box is drawn on top. The
    /// dialog is handed back complete but inactive.
    /// </summary>
    private CarDialog BuildCarDialog(GameObject canvas, BuyCarManager shop)
    {
        var root = canvas.AddChild("CarDialog");
        root.AddComponent<RectTransform>(r => r.Stretch());

        var backdropRect = root.AddChild("Backdrop").AddComponent<RectTransform>(r => r.Stretch());
        Box(backdropRect, Dim, 0f);
        // The group sits on the backdrop alone, so fading it leaves the opacity of the box, its
        // sibling, untouched.
        var backdrop = backdropRect.GameObject.AddComponent<CanvasGroup>();

        var box = Centered(root, "Box", Vector2.Zero, new Vector2(880, 500));
        Box(box, Panel.WithAlpha(0.97f), 26f);
        // Made before the buttons, because their handlers capture it.
        var dialog = new CarDialog(root, backdrop, box);
        // OpenCarDialog and CloseCarDialog fetch this component from the root without a null
        // check, so it has to stay on that object.
        root.AddComponent<DialogEffect>(e =>
        {
            e.buycar_box = box.Transform;
            e.buycar_background = backdrop;
        });

        Label(Element(box.GameObject, "Title", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -14), new Vector2(600, 56)), "GARAGE", 40, Gold);

        // Placed from the box's top right corner, so the negative offsets move it 14 units in from
        // both edges.
        var close = Element(box.GameObject, CarDialogCloseName, new Vector2(1, 1), new Vector2(1, 1), new Vector2(-14, -14), new Vector2(60, 60));
        Box(close, Stop, 30f);
        Icon(Centered(close.GameObject, "Icon", Vector2.Zero, new Vector2(36, 36)), new Sprite("CLOSE"), raycast: false);
        _carDialogClose = Button(close, () => CloseCarDialog(dialog));

        // The car in play, large, on the left.
        var inPlay = Element(box.GameObject, "InPlay", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(28, -24), new Vector2(280, 360));
        Box(inPlay, Card, 20f, raycast: false);
        Label(Element(inPlay.GameObject, "Caption", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -12), new Vector2(260, 36)), "IN PLAY", 24, Color.White);
        // The picture must stay a direct child of its card: the tooltips and the bonus labels find
        // the card as the picture's parent. Its sprite matters too, since CarTip works out the
        // car's number from the sprite's name.
        Registry.img_currentcar = Icon(Centered(inPlay.GameObject, "CurrentCar", new Vector2(0, 26), new Vector2(250, 160)), Registry.sprite_car1, raycast: false);
        Label(Element(inPlay.GameObject, "Hint", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 72), new Vector2(260, 26)), "Better cars pay more per hit", 16, PanelLight, bold: false);
        BuildNewCarButton(inPlay.GameObject, dialog);

        // Three slots, each with its purchase button and, once bought, its switch button in the same place.
        Sprite?[] icons = [Registry.sprite_car2, Registry.sprite_car3, Registry.sprite_car4];
        // The three arrays run in parallel: index 0 belongs to slot 2, index 1 to slot 3 and index
        // 2 to slot 4.
        var images = new Image[3];
        var buys = new Button[3];
        var switches = new Button[3];
        for (var i = 0; i < 3; i++)
        {
            // Declared inside the loop so that each button's handler captures its own number.
            // Capturing i instead would give all the handlers 3, its value once the loop has
            // ended.
            var slotNumber = i + 2;
            // The cards start at x = 330, 508 and 686. At 166 wide they stand 12 apart, and the
            // last ends at 852, which leaves the same 28-unit margin on the right of the 880-wide
            // box as the car in play has on the left.
            var card = Element(box.GameObject, "Slot" + slotNumber, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(330 + i * 178, -24), new Vector2(166, 360));
            Box(card, Card, 20f, raycast: false);
            Label(Element(card.GameObject, "Caption", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -12), new Vector2(150, 36)), "SLOT " + slotNumber, 20, PanelLight);
            images[i] = Icon(Centered(card.GameObject, "Car", new Vector2(0, 40), new Vector2(150, 104)), icons[i], raycast: false);

            var buy = Element(card.GameObject, "Buy", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 16), new Vector2(146, 64));
            Box(buy, Gold, 16f);
            Icon(Element(buy.GameObject, "Coin", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(30, 30)), new Sprite("COIN"), raycast: false);
            // The price is read once, while the dialog is built, and written in the invariant
            // culture so that its digits do not vary with the player's locale.
            var price = Label(Element(buy.GameObject, "Price", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-10, 0), new Vector2(96, 40)), BuyCarManager.PriceOf(slotNumber).ToString(System.Globalization.CultureInfo.InvariantCulture), 26, Ink, TextAnchor.Right);
            price.Outline = Color.Clear;
            buys[i] = Button(buy, () => shop.buy_car(slotNumber));

            var change = Element(card.GameObject, "Switch", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 16), new Vector2(146, 64));
            Box(change, Go, 16f);
            Label(Centered(change.GameObject, "Text", Vector2.Zero, new Vector2(140, 40)), "DRIVE", 26, Color.White);
            switches[i] = Button(change, () => shop.switch_car(slotNumber));
            // This button covers the same rectangle as the purchase button and is the later
            // sibling, so it starts hidden to leave the purchase within reach.
            change.GameObject.SetActive(false);
        }
        // BuildTooltips and BuildCarBonusLabels read these fields, so they have to run after this.
        // Run earlier, they would find null and leave the slots out without an error.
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
        // Offsets count from the right edge: at -20 this 88-wide control reaches 108 units in, and
        // the next starts at 118, a gap of 10.
        var garage = HudButton(canvas, GarageButtonName, -20f, Registry.sprite_car1!, "GARAGE");
        _garageButton = Button(garage, () => OpenCarDialog(dialog));

        // BuildTooltips and BuildReloadNote find this control by the same literal name, so a
        // rename has to be made in all three places. BuildReloadNote also adds a second click
        // handler to it.
        var reloadControl = HudButton(canvas, "ReloadButton", -118f, new Sprite("RELOAD"), "RELOAD");
        var reload = reloadControl.GameObject.AddComponent<Reload>();
        Button(reloadControl, reload.ReloadLevel);
    }

    private static RectTransform HudButton(GameObject canvas, string name, float x, Sprite icon, string caption)
    {
        // Of the 80 units of height, the icon takes 6 to 52 from the top and the caption 4 to 26
        // from the bottom, so the two stay 2 units apart.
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
        // The heights stack: the base fills 0 to 0.2, the gold disc 0.2 to 0.22, and the turntable
        // stands at 0.22, right on top of the disc.
        showroom.AddComponent<ModelRenderer>(m => m.Parts =
        [
            new Primitive(PrimitiveShape.Cylinder, new Vector3(0, 0.1f, 0), new Vector3(2.3f, 0.2f, 2.3f), Color.FromHex(0x5b6470)),
            new Primitive(PrimitiveShape.Cylinder, new Vector3(0, 0.21f, 0), new Vector3(2.1f, 0.02f, 2.1f), Color.FromHex(0xffc93c)),
        ]);

        var turntable = showroom.AddChild("Turntable", new Vector3(0, 0.22f, 0));
        // Scale and rotation are set on this child only, so the base beneath keeps its size and
        // stands still.
        turntable.Transform.LocalScale = new Vector3(0.42f);
        turntable.AddComponent<ModelRenderer>(m => m.Parts = Models.Car4());
        turntable.AddComponent<SelfRotate>(s => s.speed = 24f);

        // A separate object, not a child of the turntable, so it inherits neither the turntable's
        // scale nor its spin.
        var lamp = _scene.CreateObject("ShowroomLamp");
        lamp.AddComponent<ModelRenderer>(m => m.Parts =
        [
            new Primitive(PrimitiveShape.Sphere, Vector3.Zero, new Vector3(0.16f), Color.FromHex(0xfff4c2)),
            new Primitive(PrimitiveShape.Cone, new Vector3(0, 0.1f, 0), new Vector3(0.2f, 0.12f, 0.2f), Color.FromHex(0x2d2f33)),
        ]);
        lamp.AddComponent<Light>(l => { l.Intensity = 0.9f; l.Range = 3.5f; l.Color = Color.FromHex(0xffe2a8); });
        // DisplayCam moves the lamp here, not a camera; the turntable is the point it circles.
        lamp.AddComponent<DisplayCam>(d =>
        {
            d._speed = 0.7f;
            d._radius = 1.5f;
            d._height = 1.3f;
            d._targetTransform = turntable.Transform;
        });
    }

    // ---- cars ----

    private void BuildCars() => BuildWreckableCars();

    /// <summary>A car turned three-quarters to the camera; each collider part carries the car tag.</summary>
    private GameObject Car(string name, (Vector3 center, Vector3 size)[] boxes, bool shown, Action<GameObject> look)
    {
        var car = _scene.CreateObject(name);
        car.Tag = TAG.CARS;
        car.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 72f * MathX.Deg2Rad);
        // The callback gets the root already tagged and turned, before any collider child exists.
        look(car);
        for (var i = 0; i < boxes.Length; i++)
        {
            // Centres are local to the car, so the boxes turn with it. Three boxes give Body,
            // Part1 and Part2; an empty array gives a car without colliders.
            var part = car.AddChild(i == 0 ? "Body" : "Part" + i, boxes[i].center);
            part.Tag = TAG.CARS;
            var size = boxes[i].size;
            part.AddComponent<BoxCollider>(b => b.Size = size);
        }
        if (!shown) car.SetActive(false);
        return car;
    }
}
