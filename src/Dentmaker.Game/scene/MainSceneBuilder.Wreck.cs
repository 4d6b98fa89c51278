using System.Numerics;
using Dentmaker.Platform;
using static Dentmaker.Game.Content.UiFactory;

namespace Dentmaker.Game.Content;

/// <summary>The wreck: the cars' dents, glass and loose parts, their smoke and fire, the wreck file and NEW CAR.</summary>
public sealed partial class MainSceneBuilder
{
    /// <summary>The name the autoplay bot finds the NEW CAR button by.</summary>
    public const string NewCarButtonName = "NewCar";

    // Longest edge of a grid cell on the dentable body, in metres: fine enough to dent smoothly, coarse enough to stay low-poly.
    private const float WreckCell = 0.12f;

    private static readonly Color CarInterior = Color.FromHex(0x141518);
    private static readonly Color CrackedGlass = Color.FromHex(0x6f8496);
    private static readonly Color Crack = Color.FromHex(0xeef4f8);

    private WreckKeeper _wreckKeeper = null!;
    private Button _newCarButton = null!;

    /// <summary>
    /// How every hit dents the car: each kind's depth and radius in metres at a credited amount of 30 come from its
    /// row of the item catalogue (more digs deeper and a little wider).
    /// </summary>
    private static WreckTuning WreckTable() => new()
    {
        Dents = ItemCatalogue.All.Where(item => item.Dent != null).ToDictionary(item => item.Name, item => item.Dent!.Value, StringComparer.Ordinal),
        ReferenceAmount = 30f,
        MaxDisplacement = 0.22f,
        Noise = 0.35f,
        FullDentShare = 0.1f,
        GlassBudget = 160f,
        CrackShare = 0.3f,
        Budgets = new Dictionary<LooseKind, float>
        {
            [LooseKind.Mirror] = 80f,
            [LooseKind.Bumper] = 240f,
            [LooseKind.Bonnet] = 300f,
            [LooseKind.Door] = 340f,
            [LooseKind.Wheel] = 420f,
        },
        Reach = 1.1f,
        SpreadShare = 0.06f,
        SmokeAt = 0.45f,
        FireAt = 0.8f,
        NearlyWrecked = 0.9f,
        RepairSeconds = 1f,
        FallenMass = 12f,
    };

    /// <summary>Body under a window, a door or the bonnet is dark: the opening reads as empty once that piece is gone.</summary>
    private static Primitive[] Openings(CarLayout layout) =>
        [.. layout.Glass, .. layout.Loose.Where(p => p.Kind is LooseKind.Door or LooseKind.Bonnet).SelectMany(p => p.Parts)];

    /// <summary>The four cars: object name, car tag, model and colliders.</summary>
    private static (string Name, string Car, CarLayout Layout, (Vector3, Vector3)[] Boxes)[] WreckableCars() =>
    [
        ("car1", TAG.CAR1, Models.Car1Layout(), Models.Car1Colliders()),
        ("car2", TAG.CAR2, Models.Car2Layout(), Models.Car2Colliders()),
        ("car3", TAG.CAR3, Models.Car3Layout(), Models.Car3Colliders()),
        ("car4", TAG.CAR4, Models.Car4Layout(), Models.Car4Colliders()),
    ];

    /// <summary>
    /// Divides the body of the car the save puts in the yard (<paramref name="carIndex"/>, as the save keeps it)
    /// ahead of the first scene, for a caller with time to spare (the window, while it opens): it is the longest
    /// part of building the scene. The other cars are divided when first shown. Safe on any thread. It never throws:
    /// a preparation that fails leaves the body to the scene, which divides it itself and logs what went wrong here.
    /// </summary>
    public static void PrepareCarBody(int carIndex)
    {
        try
        {
            // An index no switch writes shows the car the garage names, most often the first.
            var tag = carIndex switch { 2 => TAG.CAR2, 3 => TAG.CAR3, 4 => TAG.CAR4, _ => TAG.CAR1 };
            foreach (var (_, car, layout, _) in WreckableCars())
                if (car == tag) BodyMesh.Prepare(car, layout.Body, Openings(layout), WreckCell, CarInterior);
        }
        catch (Exception e)
        {
            Volatile.Write(ref _preparationFailure, e);
        }
    }

    // Why the last preparation failed, for the next scene's log: the thread it ran on has none.
    private static Exception? _preparationFailure;

    /// <summary>
    /// <see cref="PrepareCarBody"/> on a thread of its own, started at once, for a caller that builds the scene
    /// straight after: the scene waits for the body only if it needs it before the thread is done.
    /// </summary>
    public static void PrepareCarBodyAside(int carIndex) =>
        new Thread(() => PrepareCarBody(carIndex)) { IsBackground = true, Name = "car body" }.Start();

    /// <summary>Gives a car its dentable body, windows, loose parts and engine smoke.</summary>
    private static CarWreck BuildWreck(GameObject car, string carName, CarLayout layout, WreckTuning tuning, GameObject shards)
    {
        // The body is divided when the car first needs it (shown, struck, restored into): at start only the car in play.
        car.AddComponent<DeformableRenderer>();
        // How the car is drawn standing: sagging onto a bare hub, rocking after a blow.
        car.AddComponent<DrawOffset>();
        if (layout.Fixtures.Length > 0)
            car.AddComponent<ModelRenderer>(m =>
            {
                m.Parts = layout.Fixtures;
                m.CastsShadow = false;
            });

        var panes = new GlassPane[layout.Glass.Length];
        for (var i = 0; i < panes.Length; i++)
        {
            var p = layout.Glass[i];
            var go = car.AddChild("Glass" + (i + 1), p.Position);
            Primitive[] whole = [p with { Position = Vector3.Zero }];
            var renderer = go.AddComponent<ModelRenderer>(m =>
            {
                m.Parts = whole;
                m.CastsShadow = false;
            });
            var (center, size) = Bounds([p]);
            panes[i] = new GlassPane
            {
                Pane = go, Renderer = renderer, Whole = whole, Cracked = [whole[0] with { Color = CrackedGlass }, .. CrackLines(whole[0], i)],
                Min = center - size / 2, Max = center + size / 2,
            };
        }

        var loose = new LooseSlot[layout.Loose.Length];
        for (var i = 0; i < loose.Length; i++)
        {
            var part = layout.Loose[i];
            var go = car.AddChild(part.Name, part.Hinge);
            Primitive[] parts = [.. part.Parts.Select(p => p with { Position = p.Position - part.Hinge })];
            go.AddComponent<ModelRenderer>(m =>
            {
                m.Parts = parts;
                m.CastsShadow = false;
            });
            var (center, size) = Bounds(part.Parts);
            loose[i] = new LooseSlot { Part = part, Piece = go, Budget = tuning.BudgetOf(part.Kind), Min = center - size / 2, Max = center + size / 2 };
        }

        var smoke = car.AddChild("Smoke", layout.Engine);
        smoke.AddComponent<ParticleEffect>(p => p.Look = new ParticleLook
        {
            Color = Color.FromHex(0x5a5a5e, 0.7f),
            EndColor = Color.FromHex(0x2a2a2c, 0f),
            Continuous = true,
            Rate = 22f,
            Speed = 0.7f,
            Lifetime = 2.6f,
            Size = 0.55f,
            Gravity = 1.6f,
            Spread = 0.45f,
        });
        smoke.SetActive(false);

        var fire = car.AddChild("Fire", layout.Engine);
        fire.AddComponent<ParticleEffect>(p => p.Look = new ParticleLook
        {
            Color = Color.FromHex(0xffb42e),
            EndColor = Color.FromHex(0xc62828, 0f),
            Additive = true,
            Continuous = true,
            Rate = 70f,
            Speed = 1.1f,
            Lifetime = 0.6f,
            Size = 0.22f,
            Gravity = 3f,
            Spread = 0.5f,
        });
        fire.AddComponent<Light>(l => { l.Intensity = 2.5f; l.Range = 6f; l.Color = Color.FromHex(0xff8a30); });
        fire.SetActive(false);

        return car.AddComponent<CarWreck>(w =>
        {
            w.CarName = carName;
            w.Tuning = tuning;
            w.BodySource = () => BodyMesh.BuildShared(carName, layout.Body, Openings(layout), WreckCell, CarInterior);
            w.Panes = panes;
            w.Loose = loose;
            w.Smoke = smoke;
            w.Fire = fire;
            w.Shards = shards;
            w.Seed = carName.Length > 0 ? carName[^1] : 0;
        });
    }

    /// <summary>
    /// A star of pale cracks on a window's outer face, radiating from a point a little off its centre. A side
    /// window's face is its thin side; a windscreen's is its slope.
    /// </summary>
    private static Primitive[] CrackLines(Primitive pane, int seed)
    {
        var size = pane.Size;
        Vector3 origin, along, across, normal;
        float width, height;
        if (pane.Shape == PrimitiveShape.Wedge)
        {
            // The slope runs from the top of the -Z end down to the bottom of the +Z end.
            var slope = new Vector3(0, -size.Y, size.Z);
            height = slope.Length();
            across = Vector3.Normalize(slope);
            along = Vector3.UnitX;
            width = size.X;
            normal = Vector3.Normalize(new Vector3(0, size.Z, size.Y));
            origin = normal * 0.012f;
        }
        else
        {
            // The thinnest axis is the one the window faces along; cracks show on both its faces.
            var thin = size.X <= size.Y && size.X <= size.Z ? 0 : size.Y <= size.Z ? 1 : 2;
            normal = thin == 0 ? Vector3.UnitX : thin == 1 ? Vector3.UnitY : Vector3.UnitZ;
            along = thin == 2 ? Vector3.UnitX : Vector3.UnitZ;
            across = thin == 1 ? Vector3.UnitX : Vector3.UnitY;
            width = thin == 2 ? size.X : size.Z;
            height = thin == 1 ? size.X : size.Y;
            origin = Vector3.Zero;
        }
        var center = origin + along * (width * (((seed * 37) % 7) / 7f - 0.5f) * 0.4f) + across * (height * (((seed * 53) % 5) / 5f - 0.5f) * 0.3f);
        var lines = new List<Primitive>();
        const int rays = 7;
        for (var k = 0; k < rays; k++)
        {
            var angle = (k + 0.37f * ((seed + k) % 3)) * MathF.Tau / rays;
            var dir = along * MathF.Cos(angle) + across * MathF.Sin(angle);
            var reach = Math.Min(width, height) * (0.35f + 0.12f * ((seed + 2 * k) % 4));
            var mid = center + dir * (reach / 2);
            // A thin box whose long axis is the crack's direction and whose flat side lies on the glass.
            var side = Vector3.Normalize(Vector3.Cross(dir, normal));
            var basis = new Matrix4x4(dir.X, dir.Y, dir.Z, 0, normal.X, normal.Y, normal.Z, 0, side.X, side.Y, side.Z, 0, 0, 0, 0, 1);
            var turn = Quaternion.CreateFromRotationMatrix(basis);
            var thickness = pane.Shape == PrimitiveShape.Wedge ? 0.006f : Math.Min(size.X, Math.Min(size.Y, size.Z)) + 0.006f;
            lines.Add(new Primitive(PrimitiveShape.Box, Vector3.Transform(mid, pane.Rotation), new Vector3(reach, thickness, 0.014f), Crack,
                Quaternion.Normalize(pane.Rotation * turn)));
        }
        return [.. lines];
    }

    /// <summary>A burst of glass, and its sound, where a window gave way; it removes itself.</summary>
    private GameObject GlassShards()
    {
        var go = _templates.AddChild("GlassShards");
        go.AddComponent<ParticleEffect>(p => p.Look = new ParticleLook
        {
            Shape = ParticleShape.Shard,
            Color = Color.FromHex(0xe8f6ff, 0.95f),
            EndColor = Color.FromHex(0xa8cfe2, 0.2f),
            Count = 54,
            Speed = 3.2f,
            Lifetime = 1.6f,
            Size = 0.075f,
            Gravity = -9.8f,
            Drag = 0.4f,
            Spread = 1f,
            Bounce = 0.3f,
            BudgetKey = "glass",
            Budget = 260,
        });
        go.AddComponent<AudioSource>(a => { a.Clip = "shatter"; a.PlayOnAwake = true; });
        go.AddComponent<EffectLifetime>(l => l.lifetime = 1.4f);
        return go;
    }

    /// <summary>Builds the four cars with their wrecks, and the keeper of the wreck file.</summary>
    private void BuildWreckableCars()
    {
        if (Interlocked.Exchange(ref _preparationFailure, null) is { } failed)
            _scene.Log.Warning($"The car body could not be prepared ahead ({failed.GetType().Name}: {failed.Message}); the scene divides it itself.");
        var tuning = WreckTable();
        var shards = GlassShards();
        var cars = WreckableCars();
        var wrecks = new CarWreck[cars.Length];
        var objects = new GameObject[cars.Length];
        for (var i = 0; i < cars.Length; i++)
        {
            var (name, carName, layout, boxes) = cars[i];
            objects[i] = Car(name, boxes, i == 0, car => wrecks[i] = BuildWreck(car, carName, layout, tuning, shards));
        }
        for (var i = 0; i < cars.Length; i++) ItemCatalogue.Of(cars[i].Car)!.Car!(_registry) = objects[i];
        _wreckKeeper = _scene.CreateObject("Wreck").AddComponent<WreckKeeper>(k => k.Cars = wrecks);
    }

    /// <summary>
    /// NEW CAR, under the car in play in the car dialog: the car comes back as new, for nothing. The dialog
    /// covers the car, so it closes and the player watches the car come back.
    /// </summary>
    private void BuildNewCarButton(GameObject inPlayCard, CarDialog dialog)
    {
        var button = Element(inPlayCard, NewCarButtonName, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 14), new Vector2(220, 54));
        Box(button, Go, 16f);
        Label(Centered(button.GameObject, "Text", Vector2.Zero, new Vector2(210, 40)), "NEW CAR", 26, Color.White);
        var keeper = _wreckKeeper;
        _newCarButton = Button(button, () =>
        {
            keeper.InPlay?.NewCar();
            CloseCarDialog(dialog);
        });
    }
}
