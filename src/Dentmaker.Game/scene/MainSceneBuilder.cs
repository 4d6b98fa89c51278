using System.Numerics;
using Dentmaker.Platform;
using static Dentmaker.Game.Content.UiFactory;

namespace Dentmaker.Game.Content;

/// <summary>Tuning values of the yard that belong to no one item (those are in the item catalogue's rows).</summary>
public static class Tuning
{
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

    // The references the builder hands on once their parts exist: to the start of play and to the bot.
    private LoadInfo _loadInfo = null!;
    private Ability _ability = null!;
    private SlotPress _mainSlot = null!;
    private HealthBar _ammunitionBar = null!;
    private Button _garageButton = null!;
    private Button _carDialogClose = null!;
    private Button _abilityDialogClose = null!;
    private Intro _intro = null!;
    private AdvertOverlay? _advertOverlay;

    /// <summary>The registry being filled; the builder's other parts add their references to it.</summary>
    private PublicObjectHolder Registry => _registry;

    /// <summary>The hidden root under which every template is kept.</summary>
    private GameObject Templates => _templates;

    private AimStyleKeeper _aimKeeper = null!;

    public void Build(Platform.Scene scene)
    {
        _scene = scene;
        // First of all, so it runs before any aim, throw or shot in every frame.
        _aimKeeper = scene.CreateObject("Aim Style").AddComponent<AimStyleKeeper>();
        ListenToTheRules(scene);
        _templates = scene.MakeTemplate(scene.CreateObject("Templates"));

        var registryObject = scene.CreateObject("Registry");
        _registry = registryObject.AddComponent<PublicObjectHolder>();
        BuildIcons();

        var camera = BuildCamera();
        BuildYard();
        BuildCars();

        // The intro's canvas is made before the HUD's: a bar takes the last overlay canvas there is, and the
        // bars belong on the HUD's, under its dialogs, not on the intro's.
        _introLayer = IntroLayer();
        BuildHelpLayers();
        var canvas = scene.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<RectTransform>(r => r.Stretch());

        var systems = scene.CreateObject("Game");
        systems.AddComponent<Saveinfo>();
        _loadInfo = systems.AddComponent<LoadInfo>();
        _ability = systems.AddComponent<Ability>();
        systems.AddComponent<MyAdmobManager>();
        systems.AddComponent<MyApplovinManaer>();
        systems.AddComponent<UImanager>();

        BuildBarContainer(canvas);
        BuildHud(canvas);
        BuildLauncher(camera);
        BuildHolders(canvas);
        BuildWeapons(camera, canvas);
        BuildGarage(canvas);
        BuildAdverts(canvas);
        BuildDesktop(canvas);

        scene.AtStartOfPlay(StartPlay);

        if (scene.Services.Get<GameOptions>()?.Autoplay == true)
        {
            systems.AddComponent<AutoplayBot>(b =>
            {
                b.garageButton = _garageButton;
                b.carDialogClose = _carDialogClose;
                b.abilityDialogClose = _abilityDialogClose;
                b.intro = _intro;
                b.advertOverlay = _advertOverlay;
                b.newCarButton = _newCarButton;
                b.wreck = _wreckKeeper;
            });
        }
    }

    /// <summary>
    /// What follows a rule's moment beyond the rules: the run's counters and the car's wreck. The counters are
    /// looked up at each moment, since a host may hand the run its counters after the scene is built.
    /// </summary>
    private static void ListenToTheRules(Platform.Scene scene)
    {
        var events = GameEvents.Of(scene);
        events.HitCredited += hit =>
        {
            RunStats.Of(scene).Hits++;
            CarWreck.Struck(hit);
        };
        events.ItemLaunched += _ => RunStats.Of(scene).Throws++;
        events.ShotFired += _ => RunStats.Of(scene).Shots++;
        events.RewardGranted += () => RunStats.Of(scene).Rewards++;
        events.AbilityBought += _ => RunStats.Of(scene).Abilities++;
        events.CarBought += _ => RunStats.Of(scene).Cars++;
    }

    /// <summary>
    /// The start of play, once every component has started (the slots restored, the bars built): the main
    /// slot's item becomes the weapon, and a reward weapon's rounds and the bought abilities come back.
    /// </summary>
    private void StartPlay()
    {
        // The ammunition bar lives under the registry's bar object, so showing and hiding that object shows
        // and hides the bar.
        var holder = _registry.bulletamount;
        var built = _ammunitionBar.HealthbarTemplate;
        if (built != null && holder != null) built.Transform.SetParent(holder.Transform, false);

        _mainSlot.startplay_setmain_weapons();
        _loadInfo.start_game_show_bullet();
    }

    // Each subsystem's content lives in its own part of the builder.
    partial void BuildWeapons(Camera camera, GameObject canvas);
    partial void BuildGarage(GameObject canvas);
    partial void BuildAdverts(GameObject canvas);
    partial void BuildDesktop(GameObject canvas);

    /// <summary>Lets a subsystem add to an item template (breaking apart, bursting) after it is made.</summary>
    static partial void DecorateItemTemplate(GameObject template, ItemInfo item);
}
