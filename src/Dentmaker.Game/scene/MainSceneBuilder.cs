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
}
