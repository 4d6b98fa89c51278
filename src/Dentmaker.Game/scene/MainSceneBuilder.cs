using System.Numerics;
using Dentmaker.Platform;
using static Dentmaker.Game.Content.UiFactory;

namespace Dentmaker.Game.Content;

/// <summary>Tuning values of the yard: damages, masses and the aim. Scene values, kept in one place.</summary>
public static class Tuning
{
    // Base damage per kind. The first level (200 experience) takes about fifteen hammer hits; later items hit harder.
    public const int Hammer = 14, Crowbar = 18, Vase = 24, Melon = 32, Laptop = 40, Liquor = 48, WoodenBarrel = 60;
    public const int Barrel = 95, Poison = 75;
    public const int Bullet1 = 12, Bullet2 = 7, Bullet3 = 140;

    /// <summary>How far below the pointer throws and shots start, in pixels.</summary>
    public const float AimToBottom = 150f;

    /// <summary>Seconds a thrown item stays before it fades away.</summary>
    public const float ItemLifetime = 5f;
}

/// <summary>Builds the yard: every object, template, UI element and tuning value of the game lives here.</summary>
public sealed partial class MainSceneBuilder : ISceneBuilder
{
    private Platform.Scene _scene = null!;
    private PublicObjectHolder _registry = null!;
    private GameObject _templates = null!;

    /// <summary>The registry being filled; the builder's other parts add their references to it.</summary>
    private PublicObjectHolder Registry => _registry;

    /// <summary>The hidden root under which every template is kept.</summary>
    private GameObject Templates => _templates;

    public void Build(Platform.Scene scene)
    {
        _scene = scene;
        _templates = scene.MakeTemplate(scene.CreateObject("Templates"));

        var registryObject = scene.CreateObject("Registry");
        _registry = registryObject.AddComponent<PublicObjectHolder>();
        BuildIcons();

        var camera = BuildCamera();
        BuildYard();
        BuildCars();

        var canvas = scene.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<RectTransform>(r => r.Stretch());

        var systems = scene.CreateObject("Game");
        systems.AddComponent<Saveinfo>();
        systems.AddComponent<LoadInfo>();
        systems.AddComponent<Ability>();
        systems.AddComponent<MyAdmobManager>();
        systems.AddComponent<MyApplovinManaer>();

        BuildHud(canvas);
        BuildLauncher(camera);
        BuildHolders(canvas);
        BuildWeapons(camera, canvas);
        BuildGarage(canvas);
        BuildAdverts(canvas);

        // Last, so it starts after the slots are restored and the bars are built.
        systems.AddComponent<StartOfPlay>();
        // After the start of play, so its start-up test sees a restored gun in hand.
        systems.AddComponent<UImanager>();

        if (scene.Services.Get<GameOptions>()?.Autoplay == true) systems.AddComponent<AutoplayBot>();
    }

    // Each subsystem's content lives in its own part of the builder.
    partial void BuildWeapons(Camera camera, GameObject canvas);
    partial void BuildGarage(GameObject canvas);
    partial void BuildAdverts(GameObject canvas);

    /// <summary>Lets a subsystem add to an item template (breaking apart, bursting) after it is made.</summary>
    partial void DecorateItemTemplate(GameObject template, string tag);
<<<<<<< HEAD

    // ---- icons ----

    private void BuildIcons()
    {
        var r = _registry;
        r.sprite_hammer = new Sprite(TAG.HAMMER);
        r.sprite_crowbar = new Sprite(TAG.CROWBAR);
        r.sprite_aplha = new Sprite(TAG.ALPHA);
        r.sprite_m1a1 = new Sprite(TAG.M1A1);
        r.sprite_vase = new Sprite(TAG.VASE);
        r.sprite_gatling = new Sprite(TAG.GATLING);
        r.sprite_m79 = new Sprite(TAG.M79);
        r.sprite_melon = new Sprite(TAG.MELON);
        r.sprite_laptop = new Sprite(TAG.LAPTOP);
        r.sprite_barrel = new Sprite(TAG.BARREL);
        r.sprite_revolver = new Sprite(TAG.REVOLVER);
        r.sprite_liquor = new Sprite(TAG.LIQUOR);
        r.sprite_poison = new Sprite(TAG.POISON);
        r.sprite_woodenbarral = new Sprite(TAG.WOODENBARREL);
        r.sprite_car1 = new Sprite(TAG.CAR1);
        r.sprite_car2 = new Sprite(TAG.CAR2);
        r.sprite_car3 = new Sprite(TAG.CAR3);
        r.sprite_car4 = new Sprite(TAG.CAR4);
    }

    // ---- camera, aim and launch point ----

    private GameObject _cameraObject = null!;

    private Camera BuildCamera()
    {
        var cam = _scene.CreateObject("Main Camera");
        cam.Transform.Position = new Vector3(0, 2.9f, 8.6f);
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

    private void BuildLauncher(Camera camera)
    {
        // Pushes along the camera's view, pitched up a little so even the heavy barrels' arcs meet the car's flank.
        var point = camera.GameObject.AddChild("LaunchPoint");
        point.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 3f * MathX.Deg2Rad);

        var items = _scene.CreateObject("Launcher");
        items.AddComponent<GenerateWeapons>(g =>
        {
            g.generate_point = point;
            g.hammer = ItemTemplate(TAG.HAMMER, Models.Hammer(), 1.6f, new Vector3(0.32f, 0.12f, 0.12f));
            g.crowbar = ItemTemplate(TAG.CROWBAR, Models.Crowbar(), 2.0f, new Vector3(0.12f, 0.6f, 0.1f));
            g.vase = ItemTemplate(TAG.VASE, Models.Vase(), 1.8f, new Vector3(0.26f, 0.42f, 0.26f));
            g.melon = ItemTemplate(TAG.MELON, Models.Melon(), 2.6f, new Vector3(0.32f, 0.28f, 0.4f));
            g.laptop = ItemTemplate(TAG.LAPTOP, Models.Laptop(), 2.2f, new Vector3(0.4f, 0.06f, 0.3f));
            g.liquor = ItemTemplate(TAG.LIQUOR, Models.Liquor(), 1.4f, new Vector3(0.12f, 0.36f, 0.12f));
            g.woodenbarrel = ItemTemplate(TAG.WOODENBARREL, Models.WoodenBarrel(), 3.4f, new Vector3(0.5f, 0.64f, 0.5f));
            g.barrel = ItemTemplate(TAG.BARREL, Models.Barrel(), 3.8f, new Vector3(0.5f, 0.72f, 0.5f));
            g.poison = ItemTemplate(TAG.POISON, Models.Poison(), 1.2f, new Vector3(0.16f, 0.3f, 0.16f));
            g.props = g.hammer;
        });
    }

    /// <summary>A throwable: its model, a body, a box collider, its contact damage and its removal in time.</summary>
    private GameObject ItemTemplate(string tag, Primitive[] model, float mass, Vector3 box)
    {
        var go = _templates.AddChild(tag.ToLowerInvariant());
        go.Tag = tag;
        go.AddComponent<ModelRenderer>(m => m.Parts = model);
        go.AddComponent<Rigidbody>(b =>
        {
            b.Mass = mass;
            b.Friction = 0.7f;
            b.Bounciness = 0.15f;
            b.AngularDrag = 0.4f;
        });
        go.AddComponent<BoxCollider>(b => b.Size = box);
        AudioSource? hammerSound = null, crowbarSound = null;
        if (tag == TAG.HAMMER) hammerSound = go.AddComponent<AudioSource>(a => a.Clip = "hammer");
        if (tag == TAG.CROWBAR) crowbarSound = go.AddComponent<AudioSource>(a => a.Clip = "crowbar");
        GameObject[] flesh = tag == TAG.POISON ? [PoisonSplash()] : [];
        go.AddComponent<Collision_Manager>(c =>
        {
            SetDamages(c);
            c.hammeraudio = hammerSound;
            c.crowbaraudio = crowbarSound;
            c.fleshHitEffectscollison = flesh;
        });
        go.AddComponent<ItemLifetime>(l => l.lifetime = Tuning.ItemLifetime);
        DecorateItemTemplate(go, tag);
        return go;
    }

    /// <summary>The green splash a poison bottle leaves on the car; it removes itself.</summary>
    private GameObject PoisonSplash()
    {
        var go = _templates.AddChild("PoisonSplash");
        go.AddComponent<ParticleEffect>(p => p.Look = new ParticleLook
        {
            Color = Color.FromHex(0x7dff4a),
            EndColor = Color.FromHex(0x2e7d1a, 0f),
            Count = 36,
            Speed = 2.6f,
            Lifetime = 0.9f,
            Size = 0.09f,
            Gravity = -4f,
        });
        go.AddComponent<EffectLifetime>(l => l.lifetime = 1.2f);
        return go;
    }

    private static void SetDamages(Collision_Manager c)
    {
        c.hammerdamage = Tuning.Hammer;
        c.crowbardamage = Tuning.Crowbar;
        c.vasedamage = Tuning.Vase;
        c.melonamage = Tuning.Melon;
        c.laptopamage = Tuning.Laptop;
        c.liquordamage = Tuning.Liquor;
        c.woodenbarreldamage = Tuning.WoodenBarrel;
        c.explobarreldamage = Tuning.Barrel;
        c.poisondamage = Tuning.Poison;
        c.bullet1damage = Tuning.Bullet1;
        c.bullet2damage = Tuning.Bullet2;
        c.bullet3damage = Tuning.Bullet3;
    }

    // ---- the yard ----

    private void BuildYard()
    {
        var sun = _scene.CreateObject("Sun");
        sun.Transform.Position = new Vector3(8, 14, 10);
        sun.AddComponent<Light>(l => { l.Intensity = 1f; l.Range = 80f; l.Color = Color.FromHex(0xfff4e0); });

        var ground = _scene.CreateObject("Ground");
        ground.Transform.Position = new Vector3(0, -0.25f, 0);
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
        for (var i = 0; i < 5; i++) Prop("Fence", Models.Fence(), new Vector3(-10 + i * 4.1f, 0, -12), 0);
        Prop("Tyres", Models.Tyre(), new Vector3(5.5f, 0, -2.5f), 0);
        Prop("Crate", Models.Crate(), new Vector3(-5.5f, 0, -2f), 25);
        Prop("Cone", Models.Cone(), new Vector3(3.6f, 0, 2.2f), 0);
        Prop("Cone", Models.Cone(), new Vector3(-3.8f, 0, 2.4f), 0);
    }

    private void Prop(string name, Primitive[] model, Vector3 position, float yawDegrees)
    {
        var go = _scene.CreateObject(name);
        go.Transform.Position = position;
        go.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathX.Deg2Rad);
        go.AddComponent<ModelRenderer>(m => m.Parts = model);
    }

    // ---- cars ----

    private void BuildCars() => BuildWreckableCars();

    /// <summary>A car turned three-quarters to the camera; each collider part carries the car tag.</summary>
    private GameObject Car(string name, (Vector3 center, Vector3 size)[] boxes, bool shown, Action<GameObject> look)
    {
        var car = _scene.CreateObject(name);
        car.Tag = TAG.CARS;
        car.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 72f * MathX.Deg2Rad);
        look(car);
        for (var i = 0; i < boxes.Length; i++)
        {
            var part = car.AddChild(i == 0 ? "Body" : "Part" + i, boxes[i].center);
            part.Tag = TAG.CARS;
            var size = boxes[i].size;
            part.AddComponent<BoxCollider>(b => b.Size = size);
        }
        if (!shown) car.SetActive(false);
        return car;
    }

    // ---- HUD ----

    private void BuildHud(GameObject canvas)
    {
        // Dollars, top left.
        var money = Element(canvas, "Dollars", new Vector2(0, 1), new Vector2(0, 1), new Vector2(20, -18), new Vector2(230, 56));
        Box(money, Panel, 28f, raycast: false);
        var coin = Element(money.GameObject, "Coin", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(44, 44));
        Icon(coin, new Sprite("COIN"), raycast: false);
        var label = Element(money.GameObject, "Amount", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(62, 0), new Vector2(160, 44));
        var dollarText = Label(label, "0", 30, Gold, TextAnchor.Left);
        _registry.doller = dollarText;
        money.GameObject.AddComponent<Set_Doller>(d => d.doller_text = dollarText);

        var expLabel = Element(canvas, "ExperienceFigure", new Vector2(1, 1), new Vector2(1, 1), new Vector2(-20, -18), new Vector2(10, 10));
        var expText = Label(expLabel, "0", 1, Color.Clear);
        expLabel.GameObject.AddComponent<Set_Experience>(e => e.experience_text = expText);

        BuildSlots(canvas);

        // The aim marker draws above everything and never takes a press.
        var marker = Element(canvas, "AimMarker", Vector2.Zero, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(34, 34));
        Icon(marker, new Sprite("CROSSHAIR"), raycast: false);
        canvas.AddComponent<AimMarker>(a => a.marker = marker);
    }

    private void BuildSlots(GameObject canvas)
    {
        var bar = Element(canvas, "Slots", new Vector2(0, 0), new Vector2(0, 0), new Vector2(18, 18), new Vector2(560, 120));
        Box(bar, Panel, 22f);
        var images = new Image[5];
        var buttons = new Button[5];
        var components = new SlotPress[5];
        Sprite?[] start = [_registry.sprite_hammer, _registry.sprite_crowbar, _registry.sprite_vase, _registry.sprite_aplha, _registry.sprite_m1a1];
        for (var i = 0; i < 5; i++)
        {
            var size = i == 0 ? 104f : 92f;
            var x = i == 0 ? 10f : 126f + (i - 1) * 106f;
            var slot = Element(bar.GameObject, i == 0 ? "MainSlot" : "Slot" + (i + 1), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(x, 0), new Vector2(size, size));
            Box(slot, i == 0 ? Gold.WithAlpha(0.95f) : PanelLight, 18f);
            var icon = Element(slot.GameObject, "Icon", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size - 16, size - 16));
            images[i] = Icon(icon, start[i]);
            var index = i;
            buttons[i] = slot.GameObject.AddComponent<Button>();
            buttons[i].AddListener(() => components[index].switch_weapons());
            if (i == 4)
            {
                var badge = Element(slot.GameObject, "AdBadge", new Vector2(1, 1), new Vector2(1, 1), new Vector2(4, 6), new Vector2(40, 22));
                Box(badge, Color.FromHex(0xe8453c), 8f, raycast: false);
                Label(Element(badge.GameObject, "Text", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(40, 22)), "AD", 16, Color.White);
            }
        }
        for (var i = 0; i < 5; i++)
        {
            var index = i;
            components[i] = buttons[i].GameObject.AddComponent<SlotPress>(s =>
            {
                s.mains_slots_weapons_image = images[0];
                s.slots_weapons_image2 = images[1];
                s.slots_weapons_image3 = images[2];
                s.slots_weapons_image4 = images[3];
                s.slots_weapons_image5 = images[4];
                s.mainslot = index == 0;
                s.slot2 = index == 1;
                s.slot3 = index == 2;
                s.slot4 = index == 3;
                s.slot5 = index == 4;
            });
        }
        _registry.slot_bt2 = buttons[1];
        _registry.slot_bt3 = buttons[2];
        _registry.slot_bt4 = buttons[3];
        _registry.slot_bt5 = buttons[4];
    }

    // ---- counters ----

    private void BuildHolders(GameObject canvas)
    {
        var holders = _scene.CreateObject("Holders");
        var experience = holders.AddComponent<EnemyHealth>(e => e.isexp = true);
        var ammo = _scene.CreateObject("AmmunitionHolder");
        // A non-zero start keeps the holder from treating "no reward weapon yet" as running dry.
        ammo.AddComponent<EnemyHealth>(e =>
        {
            e.isbullet = true;
            e.Health = 1;
        });
        var ammunition = ammo.GetComponent<EnemyHealth>()!;

        // The bars float over anchors fixed to the camera, so they hold still on screen: the experience
        // bar at the top centre, the ammunition bar beside the slots.
        var expAnchor = _cameraObject.AddChild("ExperienceBarAnchor", new Vector3(0, 1.52f, -4f));
        expAnchor.AddComponent<HealthBar>(b =>
        {
            b.ishealth = true;
            b.keepSize = false;
            b.showHealthInfo = true;
            // The experience bar is part of the HUD: it stays fully shown, even empty at the start of a level.
            b.alphaSettings = new AlphaSettings { defaultAlpha = 1f, nullAlpha = 1f, fullAplpha = 1f, onHit = new OnHit { onHitAlpha = 1f } };
            b.healthLink = new RemoteIntHealth { targetScript = experience, fieldName = nameof(EnemyHealth.Health) };
            b.HealthbarTemplate = HealthBarTemplates.Build(_scene, "ExperienceBarTemplate", true, null, new Vector2(380, 30));
        });
        var ammoAnchor = _cameraObject.AddChild("AmmunitionBarAnchor", new Vector3(0.95f, -1.2f, -4f));
        ammoAnchor.AddComponent<HealthBar>(b =>
        {
            b.isbullet = true;
            b.keepSize = false;
            b.showHealthInfo = true;
            b.healthLink = new RemoteIntHealth { targetScript = ammunition, fieldName = nameof(EnemyHealth.Health) };
            b.HealthbarTemplate = HealthBarTemplates.Ammunition(_scene);
        });

        // What the player sees of the ammunition: shown only while a reward weapon is in hand. The bar itself
        // is moved under it once built, so hiding this hides the bar too.
        var group = Element(canvas, "AmmunitionBar", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        group.GameObject.SetActive(false);
        Registry.bulletamount = group.GameObject;
    }
}

/// <summary>Starts play once every component has started: the main slot's item becomes the weapon, and a reward weapon and bought abilities come back.</summary>
public sealed class StartOfPlay : Component
{
    protected override void Start()
    {
        // The ammunition bar lives under the registry's bar object, so showing and hiding that object shows
        // and hides the bar.
        var ammoBar = HealthBar.healthbar_bullet?.HealthbarTemplate;
        var holder = PublicObjectHolder.publicObject?.bulletamount;
        if (ammoBar != null && holder != null) ammoBar.Transform.SetParent(holder.Transform, false);

        SlotPress.slotPressmain?.startplay_setmain_weapons();
        LoadInfo.loadinfo?.start_game_show_bullet();
    }
=======
>>>>>>> main
}
