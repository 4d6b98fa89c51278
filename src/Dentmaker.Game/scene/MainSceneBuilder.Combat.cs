using System.Numerics;
using Dentmaker.Platform;
using static Dentmaker.Game.Content.UiFactory;

namespace Dentmaker.Game.Content;

/// <summary>Combat: contact damages, the experience and ammunition counters and bars, and the breakable items.</summary>
public sealed partial class MainSceneBuilder
{
    // ---- contact damage ----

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

    /// <summary>Every kind's base damage, from its row, on every damaging object: each carries all twelve.</summary>
    private static void SetDamages(Collision_Manager c)
    {
        foreach (var item in ItemCatalogue.All)
            if (item.DamageField != null) item.DamageField(c) = item.Damage;
    }

    // ---- counters ----

    /// <summary>
    /// The bars' container, first on the canvas, so the HUD's notes and the dialogs built after it lie over
    /// the bars and an open dialog dims them; a bar that found none would make its own last, over everything.
    /// </summary>
    private static void BuildBarContainer(GameObject canvas)
    {
        var root = canvas.AddChild("HealthbarRoot");
        root.AddComponent<RectTransform>(r => r.Stretch());
        root.AddComponent<HealthbarRoot>();
    }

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
        ammoAnchor.AddComponent<PinAboveElement>(p =>
        {
            p.element = canvas.Find("Slots")?.GetComponent<RectTransform>();
            p.fromLeft = HealthBarTemplates.AmmunitionSize.X / 2f;
        });
        _ammunitionBar = ammoAnchor.AddComponent<HealthBar>(b =>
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

    // ---- breakable items ----

    static partial void DecorateItemTemplate(GameObject template, ItemInfo item)
    {
        if (item.Explodes) MakeExplosive(template, item);
        else if (item.Fragile) MakeFragile(template, item);
    }

    private static void MakeFragile(GameObject go, ItemInfo item)
    {
        // A broken item removes itself, so the thrown-item timer would only cut its pieces short.
        var lifetime = go.GetComponent<ItemLifetime>();
        if (lifetime != null) lifetime.Enabled = false;

        go.AddComponent<AudioSource>(a => a.Clip = item.BreakClip ?? "");
        var fx = Burst(go, "Splash", item.Dust, 26, 2.6f, 0.7f);
        var chunks = Pieces(go, item.Name);
        go.AddComponent<destruction>(d =>
        {
            d.Chunks = chunks;
            d.FX = fx;
            d.ChunksRotation = item.PieceSpin;
        });
    }

    private static void MakeExplosive(GameObject barrel, ItemInfo item)
    {
        var lifetime = barrel.GetComponent<ItemLifetime>();
        if (lifetime != null) lifetime.Enabled = false;

        var sound = barrel.AddComponent<AudioSource>(a => a.Clip = item.BreakClip ?? "");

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
            Additive = true,
            BudgetKey = "flames",
            Budget = 600,
        });
        fire.SetActive(false);

        // The blast is a hidden piece: it appears with the burst, lit, and its light then fades out.
        var blast = barrel.AddChild("Blast");
        blast.AddComponent<Light>(l => { l.Intensity = 6f; l.Range = 9f; l.Color = Color.FromHex(0xffa040); });
        // The fireball, smoke and debris are the effects' answer to the burst.
        blast.AddComponent<SoundWhenShown>(s => s.sound = sound);
        blast.SetActive(false);

        GameObject[] chunks = [.. Pieces(barrel, item.Name), blast];
        barrel.AddComponent<MetalBarrel>(m =>
        {
            m.Chunks = chunks;
            m.FireFX = fire;
            m.ExpLight = blast;
            m.ChunksRotation = item.PieceSpin;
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
            // The same surface as the whole item, and debris settles for good soon after it stops: a yard full of
            // shards costs the physics nothing once they lie still.
            piece.AddComponent<Rigidbody>(b =>
            {
                b.Mass = 1f;
                ItemSurface(b);
                b.MaxAngularVelocity = 15f;
                b.SleepDelay = 0.3f;
                b.SleepSpeed = 0.3f;
            });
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
