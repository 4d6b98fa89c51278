using System.Numerics;
using Dentmaker.Platform;
using static Dentmaker.Game.Content.UiFactory;

namespace Dentmaker.Game.Content;

/// <summary>What every gun shares; how each one feels is in its row of the item catalogue.</summary>
public static class GunTuning
{
    /// <summary>Length of every gun's ray, in metres; the car stands about nine metres from the camera.</summary>
    public const float Range = 25f;

    /// <summary>Margin of the aim rectangle on every side, in pixels.</summary>
    public const int AimBorder = 12;

    /// <summary>Seconds a projectile that struck nothing keeps flying before it is removed.</summary>
    public const float ProjectileLifetime = 3f;

    // Prices are the game's rules; the labels show them.
    public const int Ability1Price = Ablity_Manager.Price1, Ability2Price = Ablity_Manager.Price2;
}

public sealed partial class MainSceneBuilder
{
    /// <summary>The root of the ability dialog; hidden while the dialog is closed.</summary>
    private GameObject _abilityDialogRoot = null!;

    /// <summary>The ability dialog's transitions, on its root.</summary>
    private DialogEffect _abilityDialog = null!;

    // Camera-space places of the guns: the gun in hand at the lower right, its twin (ability 1) at the
    // left, held higher so it clears the slot bar.
    private static readonly Vector3 GunPlace = new(0.34f, -0.26f, -0.85f);
    private static readonly Vector3 TwinPlace = new(-0.34f, -0.13f, -0.9f);

    /// <summary>
    /// The dialog root has to exist before BuildAbilities, which puts the dialog inside it and
    /// fills in the fields of its DialogEffect.
    /// </summary>
    partial void BuildWeapons(Camera camera, GameObject canvas)
    {
        BuildGuns(camera);
        BuildDialogRoot(canvas);
        BuildAbilities(canvas);
    }

    // ---- guns ----

    private void BuildGuns(Camera camera)
    {
        var sparks = Effect("sparks", new ParticleLook
        {
            Shape = ParticleShape.Streak, Additive = true, AlongForward = true,
            Color = Color.FromHex(0xffe79a), EndColor = Color.FromHex(0xff7a1a, 0f),
            Count = 12, Speed = 5.5f, Lifetime = 0.3f, Size = 0.016f, Gravity = -9.8f, Drag = 2f, Spread = 0.8f,
            BudgetKey = "sparks", Budget = 220,
        }, 0.6f);
        var dent = Effect("dent", new ParticleLook
        {
            Color = Color.FromHex(0x8a8f96), EndColor = Color.FromHex(0x4a4d52, 0f),
            Count = 10, Speed = 1.6f, Lifetime = 0.6f, Size = 0.05f, Gravity = -5f, Spread = 0.5f, AlongForward = true,
            BudgetKey = "dust", Budget = 160,
        }, 0.9f);
        var fire = Effect("fire", new ParticleLook
        {
            Color = Color.FromHex(0xffb020), EndColor = Color.FromHex(0xd0200a, 0f),
            Count = 12, Speed = 1.1f, Lifetime = 0.7f, Size = 0.13f, Gravity = 2.5f, Spread = 0.45f,
            Continuous = true, Rate = 45f, Additive = true, BudgetKey = "flames", Budget = 600,
        }, 3f);
        var embers = Effect("embers", new ParticleLook
        {
            Color = Color.FromHex(0xff6a10), EndColor = Color.FromHex(0x551000, 0f),
            Count = 8, Speed = 1.8f, Lifetime = 0.9f, Size = 0.05f, Gravity = 1.5f, Spread = 0.8f,
            Continuous = true, Rate = 30f, Additive = true, BudgetKey = "flames", Budget = 600,
        }, 2.5f);
        GameObject[] hitEffects = [sparks, dent];
        GameObject[] fireEffects = [fire, embers];
        Registry.fireHitEffects = fireEffects;

        // Every projectile first, then every gun with its twin; each from its row.
        var projectiles = new Dictionary<string, GameObject>(StringComparer.Ordinal);
        foreach (var item in ItemCatalogue.All)
            if (item.Kind == ItemKind.Bullet) projectiles[item.Name] = Projectile(item);

        foreach (var item in ItemCatalogue.Guns)
        {
            var firing = item.Firing!;
            var kind = new GunKind(item.Model!(), firing, projectiles[firing.Bullet], Flash(firing.Flash));
            item.Gun!(Registry) = Gun(camera, kind, item.Name, GunPlace, hitEffects, fireEffects);
            // The revolver is short: held as high as the long guns' twins, it floats mid-screen without an arm.
            var twinPlace = item.Name == TAG.REVOLVER ? new Vector3(-GunPlace.X, GunPlace.Y, GunPlace.Z) : TwinPlace;
            item.SecondGun!(Registry) = Gun(camera, kind, item.Name + " twin", twinPlace, hitEffects, fireEffects);
        }
    }

    /// <summary>What a gun and its twin share: one model, one projectile template and one flash.</summary>
    private readonly record struct GunKind(Primitive[] Model, GunFacts Facts, GameObject Projectile, ParticleLook Flash);

    /// <summary>A muzzle flash: a brief burst of light thrown forward; the smoke that follows is the effects' own.</summary>
    private static ParticleLook Flash((uint Rgb, int Count, float Lifetime, float Size) f) => new()
    {
        Additive = true, AlongForward = true,
        Color = Color.FromHex(f.Rgb), EndColor = Color.FromHex(0xff7a20, 0f),
        Count = f.Count, Speed = 2.6f, Lifetime = Math.Min(f.Lifetime, 0.08f), Size = f.Size * 0.8f, Gravity = 0f, Drag = 6f, Spread = 0.3f,
    };

    /// <summary>A gun held in view, hidden until it is the weapon: it aims, fires, flashes, ejects and sounds.</summary>
    private static GameObject Gun(Camera camera, GunKind kind, string name, Vector3 place, GameObject[] hitEffects, GameObject[] fireEffects)
    {
        var facts = kind.Facts;
        var gun = camera.GameObject.AddChild("Gun " + name, place);
        gun.Transform.LocalScale = new Vector3(facts.Scale);
        gun.AddComponent<ModelRenderer>(m => m.Parts = kind.Model);
        gun.AddComponent<GunAim>(a =>
        {
            // The same offset as the launcher's, so the aim marker means the same thing for every weapon.
            a.aim_to_bottom = Tuning.AimToBottom;
            a.borderLeft = a.borderRight = a.borderTop = a.borderBottom = GunTuning.AimBorder;
        });

        var muzzle = gun.AddChild("Muzzle", facts.Muzzle);
        var flash = muzzle.AddComponent<ParticleEffect>(p =>
        {
            p.Look = kind.Flash;
            p.PlayOnAwake = false;
        });
        var ejector = gun.AddChild("Ejector", facts.Ejector);
        var shells = ejector.AddComponent<ParticleEffect>(p =>
        {
            p.Look = new ParticleLook
            {
                Color = Color.FromHex(0xd4a537), EndColor = Color.FromHex(0xd4a537, 0f),
                Count = 1, Speed = 1.6f, Lifetime = 0.6f, Size = 0.018f, Gravity = -9.8f, Spread = 0.3f,
            };
            p.PlayOnAwake = false;
        });
        gun.AddComponent<Animator>();
        var sound = gun.AddComponent<AudioSource>(a => a.Clip = facts.Clip);
        gun.AddComponent<GunShoot>(g =>
        {
            g.fireRate = facts.FireRate;
            g.weaponRange = GunTuning.Range;
            g.gunEnd = muzzle.Transform;
            g.muzzleFlash = flash;
            g.cartridgeEjection = shells;
            g.fleshHitEffects = hitEffects;
            g.fireEffects = fireEffects;
            g.allowhold = facts.FiresOnHold;
            g.audio = sound;
            g.m1a1_bullet = kind.Projectile;
        });
        gun.SetActive(false);
        return gun;
    }

    /// <summary>A gun projectile: a small fast body whose contact damage is decided by its tag.</summary>
    private GameObject Projectile(ItemInfo item)
    {
        var go = Templates.AddChild(item.Name.ToLowerInvariant());
        go.Tag = item.Name;
        var model = item.Model!();
        go.AddComponent<ModelRenderer>(m => m.Parts = model);
        go.AddComponent<Rigidbody>(b => b.Mass = item.Mass);
        go.AddComponent<SphereCollider>(c => c.Radius = item.Radius);
        go.AddComponent<Collision_Manager>(SetDamages);
        go.AddComponent<BulletsDamage>();
        go.AddComponent<ItemLifetime>(l =>
        {
            l.lifetime = GunTuning.ProjectileLifetime;
            l.fade = 0.3f;
        });
        return go;
    }

    /// <summary>A particle effect that plays when it appears and removes itself once it has played out.</summary>
    private GameObject Effect(string name, ParticleLook look, float lifetime)
    {
        // The returned object is a template: hits refer to it through the effect arrays of the
        // guns.
        var go = Templates.AddChild(name);
        go.AddComponent<ParticleEffect>(p =>
        {
            p.Look = look;
            p.PlayOnAwake = true;
        });
        // Keep this longer than the look's particle lifetime, or the last particles are cut off:
        // sparks live 0.35 seconds and their object 0.6.
        go.AddComponent<EffectLifetime>(l => l.lifetime = lifetime);
        return go;
    }

    // ---- dialogs ----

    private void BuildDialogRoot(GameObject canvas)
    {
        var root = Element(canvas, "AbilityDialogRoot", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero).Stretch();
        _abilityDialogRoot = root.GameObject;
        // Its box and background are still unset here; BuildAbilityDialog assigns them once those
        // objects exist.
        _abilityDialog = _abilityDialogRoot.AddComponent<DialogEffect>();
        _abilityDialogRoot.SetActive(false);
    }

    /// <summary>Shows the dialog root above everything else on the canvas and starts the ability dialog's opening.</summary>
    private void OpenAbilityDialog()
    {
        // The aim marker is on the same canvas, so the root is moved last to cover it. The root is
        // made active before the effect that sits on it is asked to open.
        _abilityDialogRoot.Transform.SetAsLastSibling();
        _abilityDialogRoot.SetActive(true);
        _abilityDialog.OpenAblityDialog();
    }

    // ---- abilities ----

    private static readonly Color Buy = Color.FromHex(0x3fae4f);
    private static readonly Color CloseRed = Color.FromHex(0xe8453c);
    /// <summary>
    /// Partly transparent, so the ability's icon stays visible under the cooldown cover.
    /// </summary>
    private static readonly Color Cover = new(0.02f, 0.03f, 0.06f, 0.68f);

    /// <summary>
    /// Needs the dialog root and the _ability component to be there already. The covers go to the
    /// timers, the controls to the registry, and the shop's manager to the dialog, whose buy
    /// buttons call it.
    /// </summary>
    private void BuildAbilities(GameObject canvas)
    {
        // The right side, above the gun in hand: the shop button, then the two ability controls.
        var control1 = AbilityControl(canvas, "Ability1", "ABILITY1", new Vector2(-110, 300), 1, out var cover1);
        // Offsets are measured from the lower right corner to each control's right edge. With a
        // width of 80, this one spans -100 to -20, the first -190 to -110 and the shop -280 to
        // -200, which leaves gaps of 10 pixels.
        var control2 = AbilityControl(canvas, "Ability2", "ABILITY2", new Vector2(-20, 300), 2, out var cover2);
        Registry.ablity_l = control1;
        Registry.ablity_2 = control2;

        // The timers live on the game systems object; their covers are these controls.
        _ability.ablity_cover1 = cover1;
        _ability.ablity_cover2 = cover2;

        var shop = Element(canvas, "AbilityShop", new Vector2(1, 0), new Vector2(1, 0), new Vector2(-200, 300), new Vector2(80, 80));
        Box(shop, Panel, 20f);
        var lockIcon = Element(shop.GameObject, "mylock", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(54, 54));
        Icon(lockIcon, new Sprite("LOCK"), raycast: false);
        var toolIcon = Element(shop.GameObject, "tool", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(58, 58));
        Icon(toolIcon, new Sprite("TOOL"), raycast: false);
        // Lock and tool share the centre of the button, so only one may show at a time. The lock
        // starts visible, and the manager holds both in order to swap them.
        toolIcon.GameObject.SetActive(false);
        // Locked until the player reaches level 6.
        Button(shop, OpenAbilityDialog).Interactable = false;
        var manager = shop.GameObject.AddComponent<Ablity_Manager>(m =>
        {
            m.mylock = lockIcon.GameObject;
            m.tool = toolIcon.GameObject;
        });

        // Comes last because the buy buttons capture the manager.
        BuildAbilityDialog(manager);
    }

    /// <summary>A round control with the ability's icon under a radial cover that drains with the cooldown; hidden until bought.</summary>
    private static GameObject AbilityControl(GameObject canvas, string name, string icon, Vector2 position, int index, out Image cover)
    {
        var rt = Element(canvas, name, new Vector2(1, 0), new Vector2(1, 0), position, new Vector2(80, 80));
        Box(rt, Panel, 40f);
        Icon(Element(rt.GameObject, "Icon", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(62, 62)), new Sprite(icon), raycast: false);
        var coverRect = Element(rt.GameObject, "Cover", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(80, 80));
        cover = coverRect.GameObject.AddComponent<Image>(i =>
        {
            i.Type = ImageType.Filled;
            i.FillMethod = FillMethod.Radial360;
            i.FillAmount = 0f;
            i.Color = Cover;
            i.CornerRadius = 40f;
            i.RaycastTarget = false;
        });
        Button(rt, () => Ability.ability.click_ablity(index));
        AbilityTimeLeftRing(rt.GameObject, index);
        rt.GameObject.SetActive(false);
        return rt.GameObject;
    }

    /// <summary>
    /// Builds the dialog under the root and connects it to the root's DialogEffect at the end. The
    /// group starts at alpha 0, so the dialog is transparent until something raises it.
    /// </summary>
    private void BuildAbilityDialog(Ablity_Manager manager)
    {
        var backdrop = Element(_abilityDialogRoot, "AbilityDialog", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero).Stretch();
        var group = backdrop.GameObject.AddComponent<CanvasGroup>(g => g.Alpha = 0f);
        // Full screen and dark, so presses meant for the yard stop here while the dialog is up.
        Box(backdrop, new Color(0.02f, 0.03f, 0.06f, 0.72f), 0f);

        var box = Centered(backdrop.GameObject, "Box", Vector2.Zero, new Vector2(640, 356));
        Box(box, PanelLight, 26f);
        Label(Element(box.GameObject, "Title", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -16), new Vector2(400, 44)), "ABILITIES", 32, Ink, bold: true)
            .Outline = Color.Clear;

        // Rows are 100 high with centres at 28 and -86, so 14 pixels lie between them. The
        // returned buy buttons go to the registry, which is how other code can reach them after a
        // purchase.
        Registry.buy_ablitybt1 = AbilityRow(box.GameObject, "Row1", new Vector2(0, 28), "ABILITY1", "DOUBLE ATTACK", "Two throws a press, two guns",
            GunTuning.Ability1Price, () => manager.buy_ablity(1));
        Registry.buy_ablitybt2 = AbilityRow(box.GameObject, "Row2", new Vector2(0, -86), "ABILITY2", "FIRE", "Burning hits, bonus damage",
            GunTuning.Ability2Price, () => manager.buy_ablity(2));

        // Anchored to the box's corner by its own centre, 10 pixels inwards, so the 56 pixel
        // button sticks out by 18 on both sides.
        var close = Element(box.GameObject, "AbilityClose", new Vector2(1, 1), new Vector2(0.5f, 0.5f), new Vector2(-10, -10), new Vector2(56, 56));
        Box(close, CloseRed, 28f);
        Icon(Element(close.GameObject, "Icon", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(34, 34)), new Sprite("CLOSE"), raycast: false);
        _abilityDialogClose = Button(close, () => _abilityDialog.CloseDialog());

        // The backdrop is hidden in addition to the root. OpenAbilityDialog itself activates only
        // the root.
        backdrop.GameObject.SetActive(false);
        _abilityDialog.box = box.Transform;
        _abilityDialog.background = group;
    }

    /// <summary>One ability for sale: icon, name, what it does, its price and the buy button.</summary>
    private static Button AbilityRow(GameObject box, string name, Vector2 position, string icon, string title, string blurb, int price, Action buy)
    {
        // The row's own box takes no presses, so the buy button is its only live part. The buy
        // action runs on each press, and the button is returned so that its visibility can be
        // controlled.
        var row = Centered(box, name, position, new Vector2(596, 100));
        Box(row, Color.FromHex(0xdfe3ea), 18f, raycast: false);
        Icon(Element(row.GameObject, "Icon", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(76, 76)), new Sprite(icon), raycast: false);
        Label(Element(row.GameObject, "Name", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(104, 16), new Vector2(212, 34)), title, 24, Ink, TextAnchor.Left)
            .Outline = Color.Clear;
        Label(Element(row.GameObject, "Blurb", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(104, -20), new Vector2(240, 28)), blurb, 16, Ink.WithAlpha(0.75f), TextAnchor.Left, bold: false)
            .Outline = Color.Clear;

        // Measured from the row's right edge, the coin spans -272 to -244, the price -240 to -146
        // and the button -138 to -14. A wider price needs the coin moved too.
        Icon(Element(row.GameObject, "Coin", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-244, 0), new Vector2(28, 28)), new Sprite("COIN"), raycast: false);
        Label(Element(row.GameObject, "Price", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-146, 0), new Vector2(94, 40)),
            price.ToString(System.Globalization.CultureInfo.InvariantCulture), 24, Gold, TextAnchor.Left);

        // Under the buy button, so it shows once the button is gone.
        Label(Element(row.GameObject, "Owned", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-14, 0), new Vector2(124, 58)), "OWNED", 22, Buy, bold: true)
            .Outline = Color.Clear;
        // Has the same anchor, offset and size as the OWNED label and is added after it, so it
        // hides the word completely. Change the two rectangles together.
        var buyRect = Element(row.GameObject, "Buy", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-14, 0), new Vector2(124, 58));
        Box(buyRect, Buy, 16f);
        Label(Element(buyRect.GameObject, "Text", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(124, 58)), "BUY", 26, Color.White);
        return Button(buyRect, buy);
    }

    // ---- the launcher and its items ----

    private void BuildLauncher(Camera camera)
    {
        // Pushes along the camera's view, pitched up a little so even the heavy barrels' arcs meet the car's flank.
        var point = camera.GameObject.AddChild("LaunchPoint");
        point.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 3f * MathX.Deg2Rad);

        var items = _scene.CreateObject("Launcher");
        items.AddComponent<GenerateWeapons>(g =>
        {
            g.generate_point = point;
            // Every thrown item's template, from its row, in the launcher field the row names.
            foreach (var item in ItemCatalogue.All)
                if (item.Template != null) item.Template(g) = ItemTemplate(item);
            g.props = g.hammer;
        });
    }

    /// <summary>What thrown items, and the pieces they break into, are made of: how they grip, bounce and stop turning.</summary>
    private static void ItemSurface(Rigidbody b)
    {
        // Kept in one place so that an item and its broken pieces behave alike. Gun projectiles do
        // not use it; they set only their mass.
        b.Friction = 0.7f;
        b.Bounciness = 0.15f;
        b.AngularDrag = 0.4f;
    }

    /// <summary>A throwable: its model, a body, a box collider, its contact damage and its removal in time.</summary>
    private GameObject ItemTemplate(ItemInfo item)
    {
        var go = _templates.AddChild(item.Name.ToLowerInvariant());
        go.Tag = item.Name;
        var model = item.Model!();
        go.AddComponent<ModelRenderer>(m => m.Parts = model);
        go.AddComponent<Rigidbody>(b =>
        {
            b.Mass = item.Mass;
            ItemSurface(b);
        });
        go.AddComponent<BoxCollider>(b => b.Size = item.BoxSize);
        var hitSound = item.HitClip != null ? go.AddComponent<AudioSource>(a => a.Clip = item.HitClip) : null;
        GameObject[] flesh = item.SplashesOnHit ? [PoisonSplash()] : [];
        go.AddComponent<Collision_Manager>(c =>
        {
            SetDamages(c);
            if (item.HitAudio != null) item.HitAudio(c) = hitSound;
            c.fleshHitEffectscollison = flesh;
        });
        go.AddComponent<ItemLifetime>(l => l.lifetime = Tuning.ItemLifetime);
        DecorateItemTemplate(go, item);
        return go;
    }


    // ---- slots ----

    private void BuildSlots(GameObject canvas)
    {
        // Works in two passes: the first makes the slots, icons and buttons, the second adds a
        // SlotPress to each, which needs all five images at once.
        var bar = Element(canvas, "Slots", new Vector2(0, 0), new Vector2(0, 0), new Vector2(18, 18), new Vector2(560, 120));
        Box(bar, Panel, 22f);
        var images = new Image[5];
        var buttons = new Button[5];
        var components = new SlotPress[5];
        Sprite?[] start = [_registry.sprite_hammer, _registry.sprite_crowbar, _registry.sprite_vase, _registry.sprite_aplha, _registry.sprite_m1a1];
        for (var i = 0; i < 5; i++)
        {
            var size = i == 0 ? 104f : 92f;
            // The main slot spans 10 to 114; the others start at 126, 232, 338 and 444. The last
            // one ends at 536, inside the bar's 560 pixels.
            var x = i == 0 ? 10f : 126f + (i - 1) * 106f;
            var slot = Element(bar.GameObject, i == 0 ? "MainSlot" : "Slot" + (i + 1), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(x, 0), new Vector2(size, size));
            Box(slot, i == 0 ? Gold.WithAlpha(0.95f) : PanelLight, 18f);
            var icon = Element(slot.GameObject, "Icon", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size - 16, size - 16));
            images[i] = Icon(icon, start[i]);
            // The listener needs its own copy, because all closures in a for loop share i, which
            // is 5 when the loop ends and would be outside the array.
            var index = i;
            buttons[i] = slot.GameObject.AddComponent<Button>();
            // The component is read at the press, not here, as the array is still empty until the
            // second pass.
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
                // Exactly one of these five flags is true, and it tells the component which slot
                // it serves.
                s.mainslot = index == 0;
                s.slot2 = index == 1;
                s.slot3 = index == 2;
                s.slot4 = index == 3;
                s.slot5 = index == 4;
            });
        }
        // The main slot is kept as its SlotPress, while the registry receives the buttons of slots
        // 2 to 5 only.
        _mainSlot = components[0];
        _registry.slot_bt2 = buttons[1];
        _registry.slot_bt3 = buttons[2];
        _registry.slot_bt4 = buttons[3];
        _registry.slot_bt5 = buttons[4];
    }
}
