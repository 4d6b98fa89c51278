/*
 * Adds the desktop features to a yard that is already built, by looking up its canvas, guns, cars
 * and barrels and attaching components to them. BuildDesktop drives the work and starts with
 * BuildPauseMenu, because several later steps are handed the PauseMenu it returns. The row helpers
 * draw a control and give back the part PauseMenu has to keep, such as a Slider or the Text
 * showing a value. Other state comes from Registry, the builder's fields and objects found by
 * name, so whatever fills those must run first.
 */
using System.Numerics;
using Dentmaker.Platform;
using static Dentmaker.Game.Content.UiFactory;

namespace Dentmaker.Game.Content;

/// <summary>What a desktop player expects around the game: the pause menu and settings, keys, sounds and looks.</summary>
public sealed partial class MainSceneBuilder
{
    /// <summary>
    /// Lower than AdvertSortingOrder (1000), so an advert draws over the pause menu.
    /// </summary>
    public const int PauseSortingOrder = 900;
    public const string PauseLayerName = "PauseLayer";

    private static readonly Color MenuButton = new(0.22f, 0.26f, 0.35f, 0.98f);
    private static readonly Color RowShade = new(1f, 1f, 1f, 0.06f);

    /// <summary>
    /// The dialogs, their close controls and Registry's buttons must be in place before this runs,
    /// since their references are read here and stored. The component scans further down likewise
    /// visit just what the scene holds at this moment.
    /// </summary>
    partial void BuildDesktop(GameObject canvas)
    {
        _scene.Ui.ClickClip = "click";
        var pause = BuildPauseMenu();
        // Escape closes an open dialog before it pauses, as a desktop player expects of it.
        pause.dialogs = [canvas.Find("CarDialog"), _abilityDialogRoot];
        // Paired by position with the list above: index 0 is the car dialog, index 1 the ability
        // dialog. Keep both in the same order when adding one.
        pause.dialogCloses = [_carDialogClose, _abilityDialogClose];
        BuildDesktopKeys(canvas);
        BuildFeedback(canvas);
        BuildTooltips(canvas, pause);
        BuildLevelUpCard(pause);
        BuildFirstStartHelp(canvas);
        BuildCarBonusLabels();
        BuildReloadNote(canvas);
        BuildReplay(canvas, pause);

        var aims = new List<GunAim>();
        // Inactive objects are included, or a gun that is switched off now would miss its applier
        // when it is shown later.
        _scene.FindComponents(aims, includeInactive: true);
        foreach (var aim in aims) aim.GameObject.AddComponent<AimStyleApplier>(a => a.keeper = _aimKeeper);

        // A burning hit crackles; the audio keeps a burst of them from piling up.
        foreach (var effect in Registry.fireHitEffects)
        {
            var crackle = effect.AddComponent<AudioSource>(a => { a.Clip = "fire"; a.Volume = 0.7f; });
            effect.AddComponent<SoundWhenShown>(w => w.sound = crackle);
        }

        // The renderer leaves out what is marked as a flash when the player turns flashes off.
        var guns = new List<GunShoot>();
        _scene.FindComponents(guns, includeInactive: true);
        foreach (var gun in guns)
            if (gun.muzzleFlash != null) gun.muzzleFlash.IsFlash = true;
        var barrels = new List<MetalBarrel>();
        _scene.FindComponents(barrels, includeInactive: true);
        // The light sits on the barrel's separate blast object, so it is reached through ExpLight.
        // The pattern skips a barrel without a blast, or a blast without a light.
        foreach (var barrel in barrels)
            if (barrel.ExpLight?.GetComponent<Light>() is { } light) light.IsFlash = true;
    }

    /// <summary>
    /// Stacks two panels, the menu and the settings, at the centre of one dark layer. The PauseMenu
    /// component has to exist before the first entry is made, because its methods are passed to the
    /// buttons as their press actions.
    /// </summary>
    private PauseMenu BuildPauseMenu()
    {
        var layerCanvas = _scene.CreateObject("PauseCanvas");
        layerCanvas.AddComponent<Canvas>(c => c.SortingOrder = PauseSortingOrder);
        layerCanvas.AddComponent<RectTransform>(r => r.Stretch());

        // Full screen and dark: while it shows, every press stops here.
        var layer = Element(layerCanvas, PauseLayerName, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero).Stretch();
        Box(layer, new Color(0.02f, 0.03f, 0.06f, 0.7f), 0f);

        // The canvas is only active while paused: kept off otherwise, it is no candidate for the components
        // that look for the yard's canvas when they wake.
        var pause = _scene.CreateObject("Pause").AddComponent<PauseMenu>();
        // PauseMenu lives on an object of its own, so switching the canvas off leaves the
        // component active. The panels built below are added under the inactive canvas and stay
        // hidden with it.
        pause.layer = layerCanvas;
        layerCanvas.SetActive(false);

        var menu = Centered(layer.GameObject, "Menu", Vector2.Zero, new Vector2(400, 540));
        Box(menu, Panel.WithAlpha(0.97f), 26f);
        Label(Element(menu.GameObject, "Title", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -22), new Vector2(360, 60)), "PAUSED", 44, Gold);
        // Entries are 70 high and 80 apart, which leaves gaps of 10. The last one, centred at
        // -200, ends at -235, above the panel's lower edge at -270; one more step down would cross
        // that edge.
        MenuEntry(menu.GameObject, "Resume", new Vector2(0, 120), "RESUME", Go, pause.Resume);
        pause.replayEntry = MenuEntry(menu.GameObject, "Replay", new Vector2(0, 40), "REPLAY", MenuButton, pause.Replay);
        MenuEntry(menu.GameObject, "Photo", new Vector2(0, -40), "PHOTO", MenuButton, pause.Photo);
        MenuEntry(menu.GameObject, "Settings", new Vector2(0, -120), "SETTINGS", MenuButton, pause.ShowSettings);
        MenuEntry(menu.GameObject, "Quit", new Vector2(0, -200), "QUIT", Stop, pause.Quit);
        pause.menu = menu.GameObject;

        var panel = Centered(layer.GameObject, "Settings", Vector2.Zero, new Vector2(700, 700));
        Box(panel, Panel.WithAlpha(0.97f), 26f);
        Label(Element(panel.GameObject, "Title", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -14), new Vector2(500, 54)), "SETTINGS", 38, Gold);
        // Centre of the first row; each later call lowers it by one step before using it, so the
        // order of the calls is the order on screen. Twelve rows run from 256 to 256 - 11 * 46 =
        // -250. The last ends at -272 and the Back button's top is at -280, so another row needs a
        // taller panel or a smaller step.
        var y = 256f;
        const float step = 46f;
        pause.masterVolume = SliderRow(panel.GameObject, "MasterVolume", y, "Master volume");
        pause.effectsVolume = SliderRow(panel.GameObject, "EffectsVolume", y -= step, "Effects volume");
        pause.musicVolume = SliderRow(panel.GameObject, "MusicVolume", y -= step, "Music volume");
        pause.fullscreenValue = ChoiceRow(panel.GameObject, "Fullscreen", y -= step, "Fullscreen (F11)", pause.ToggleFullscreen);
        pause.frameLimitValue = ChoiceRow(panel.GameObject, "FrameLimit", y -= step, "Frame limit", pause.CycleFrameLimit);
        pause.vsyncValue = ChoiceRow(panel.GameObject, "Vsync", y -= step, "Vsync", pause.ToggleVsync);
        pause.aimValue = ChoiceRow(panel.GameObject, "AimStyle", y -= step, "Aim", pause.ToggleAim);
        pause.damageNumbersValue = ChoiceRow(panel.GameObject, "DamageNumbers", y -= step, "Damage numbers", pause.ToggleDamageNumbers);
        pause.flashesValue = ChoiceRow(panel.GameObject, "Flashes", y -= step, "Flashes", pause.ToggleFlashes);
        pause.screenShakeValue = ChoiceRow(panel.GameObject, "ScreenShake", y -= step, "Screen shake", pause.ToggleScreenShake);
        pause.replayPromptsValue = ChoiceRow(panel.GameObject, "ReplayPrompts", y -= step, "Replay prompts", pause.ToggleReplayPrompts);
        pause.graphicsValue = ChoiceRow(panel.GameObject, "Graphics", y -= step, "Graphics", pause.CycleGraphics);
        var back = Element(panel.GameObject, "Back", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 12), new Vector2(240, 58));
        Box(back, MenuButton, 16f);
        Label(Element(back.GameObject, "Text", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(240, 58)), "BACK", 26, Color.White);
        Button(back, pause.ShowMenu);
        pause.settingsPanel = panel.GameObject;
        // The menu is left on and the settings off, so the menu is what the layer shows first.
        panel.GameObject.SetActive(false);
        return pause;
    }

    private static Button MenuEntry(GameObject menu, string name, Vector2 position, string caption, Color color, Action press)
    {
        var rt = Centered(menu, name, position, new Vector2(300, 70));
        Box(rt, color, 18f);
        Label(Element(rt.GameObject, "Text", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 70)), caption, 30, Color.White);
        return Button(rt, press);
    }

    /// <summary>
    /// The shared base of both row kinds: a faint strip with its caption at the left. It ignores
    /// presses, leaving them to the control the caller adds at the right. The caption ends at 18 +
    /// 290 = 308 and the controls start at 318 of the 640 width.
    /// </summary>
    private static RectTransform SettingsRow(GameObject panel, string name, float y, string caption)
    {
        var row = Centered(panel, name, new Vector2(0, y), new Vector2(640, 44));
        Box(row, RowShade, 12f, raycast: false);
        Label(Element(row.GameObject, "Caption", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(18, 0), new Vector2(290, 40)), caption, 22, Color.White, TextAnchor.Left, bold: false);
        return row;
    }

    /// <summary>
    /// Fill and knob are drawn on the track but take no presses, so they don't block the areas
    /// meant for dragging.
    /// </summary>
    private static Slider SliderRow(GameObject panel, string name, float y, string caption)
    {
        var row = SettingsRow(panel, name, y, caption);
        var track = Element(row.GameObject, "Track", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-28, 0), new Vector2(280, 14));
        Box(track, new Color(1, 1, 1, 0.18f), 7f);
        var fillRect = Element(track.GameObject, "Fill", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero).Stretch();
        var fill = fillRect.GameObject.AddComponent<Image>(i =>
        {
            i.Color = Gold;
            i.CornerRadius = 7f;
            i.Type = ImageType.Filled;
            i.FillMethod = FillMethod.Horizontal;
            i.RaycastTarget = false;
        });
        var knob = Element(track.GameObject, "Knob", new Vector2(0, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(28, 28));
        Box(knob, Color.White, 14f, raycast: false);
        // The track's press area is taller than its drawing, so the knob is easy to catch.
        var grip = Element(track.GameObject, "Grip", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(-14, 0), new Vector2(308, 44));
        Box(grip, Color.Clear.WithAlpha(0.001f), 0f);
        var slider = track.GameObject.AddComponent<Slider>(s =>
        {
            s.Fill = fill;
            s.Knob = knob;
        });
        return slider;
    }

    /// <summary>
    /// The value starts empty; the returned Text lets PauseMenu write the current setting into it.
    /// </summary>
    private static Text ChoiceRow(GameObject panel, string name, float y, string caption, Action press)
    {
        var row = SettingsRow(panel, name, y, caption);
        var choice = Element(row.GameObject, "Choice", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-14, 0), new Vector2(308, 38));
        Box(choice, MenuButton, 12f);
        var value = Label(Element(choice.GameObject, "Value", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 36)), "", 20, Gold);
        Button(choice, press);
        return value;
    }

    private void BuildDesktopKeys(GameObject canvas)
    {
        var slots = canvas.Find("Slots");
        var dialog = canvas.Find("CarDialog");
        canvas.AddComponent<DesktopKeys>(k =>
        {
            // Order matters: the main slot comes first, then slots two to five. A main slot that
            // isn't found leaves a null entry, so the others keep their positions.
            k.slots =
            [
                slots?.Find("MainSlot")?.GetComponent<Button>(),
                Registry.slot_bt2, Registry.slot_bt3, Registry.slot_bt4, Registry.slot_bt5,
            ];
            k.garageOpen = canvas.Find(GarageButtonName)?.GetComponent<Button>();
            k.garageDialog = dialog;
            k.garageClose = FindDeep(dialog, CarDialogCloseName)?.GetComponent<Button>();
        });
    }

    private void BuildFeedback(GameObject canvas)
    {
        // The effects listen to the game's events; none of the rule classes knows them.
        _cameraObject?.AddComponent<CameraShake>();
        var wrecks = new List<CarWreck>();
        _scene.FindComponents(wrecks, includeInactive: true);
        // The search has finished by now, so adding components does not disturb the list being
        // walked.
        foreach (var wreck in wrecks) wreck.GameObject.AddComponent<CarSway>();
        var effects = _scene.CreateObject("Effects");
        effects.AddComponent<ImpactEffects>();
        effects.AddComponent<ImpactSounds>();
        canvas.AddComponent<Feedback>(f =>
        {
            f.dollars = Registry.doller;
            // Buttons and prices are matched by index, here and for the cars. Car entries start at
            // car 2, so index 0 holds buy_car2 with PriceOf(2); a new car needs an entry in both
            // lists at the same position.
            f.abilityBuys = [Registry.buy_ablitybt1, Registry.buy_ablitybt2];
            f.abilityPrices = [Ablity_Manager.Price1, Ablity_Manager.Price2];
            f.carBuys = [Registry.buy_car2, Registry.buy_car3, Registry.buy_car4];
            f.carPrices = [BuyCarManager.PriceOf(2), BuyCarManager.PriceOf(3), BuyCarManager.PriceOf(4)];
            f.rewardSlot = Registry.slot_bt5;
            f.rewardSlotImage = Registry.slot_bt5?.GameObject.Find("Icon")?.GetComponent<Image>();
        });
    }

    /// <summary>
    /// Depth-first search that tests the root itself, then each child's whole subtree in turn, so
    /// the first match in that order wins when names repeat. It ignores whether objects are active,
    /// which lets it search a closed dialog. A null root gives null, so a failed lookup can be
    /// passed straight in.
    /// </summary>
    private static GameObject? FindDeep(GameObject? root, string name)
    {
        if (root == null) return null;
        if (root.Name == name) return root;
        for (var i = 0; i < root.Transform.ChildCount; i++)
        {
            var hit = FindDeep(root.Transform.GetChild(i).GameObject, name);
            if (hit != null) return hit;
        }
        return null;
    }
}
