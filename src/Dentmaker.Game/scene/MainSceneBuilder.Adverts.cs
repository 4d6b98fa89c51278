using System.Numerics;
using Dentmaker.Platform;
using static Dentmaker.Game.Content.UiFactory;

namespace Dentmaker.Game.Content;

public sealed partial class MainSceneBuilder
{
    /// <summary>The advert canvas draws above every other canvas of the yard.</summary>
    public const int AdvertSortingOrder = 1000;

    private static readonly Color AdvertShade = new(0.02f, 0.03f, 0.06f, 0.93f);
    private static readonly Color CreativeTop = Color.FromHex(0x2b6fd6);
    private static readonly Color CreativeAccent = Color.FromHex(0xff7a2f);

    partial void BuildAdverts(GameObject canvas)
    {
        var network = EnsureAdvertNetwork(_scene.Services);
        // A host that brought its own advert SDKs (a test double) shows no simulated adverts.
        if (network != null) BuildAdvertOverlay(network);
    }

    /// <summary>
    /// The advert settings and networks live with the host, not the scene: the networks' global streams
    /// outlive a reload, as a real SDK's do. The first scene makes them; later ones find them. A host that
    /// already offers either SDK keeps its own.
    /// </summary>
    private static SimulatedAdNetwork? EnsureAdvertNetwork(HostServices services)
    {
        if (services.Get<AdSettings>() == null) services.Set(AdSettings.FromEnvironment());
        var simulated = services.Get<SimulatedAdNetwork>();
        if (simulated != null) return simulated;
        if (services.Get<IFirstAdSdk>() != null || services.Get<ISecondAdSdk>() != null) return null;

        var options = services.Get<GameOptions>() ?? new GameOptions();
        // Its events are raised on the dispatcher's worker, which every frame joins first: an event reaches
        // the game in the frame after the tick that raised it, however the threads are scheduled.
        simulated = new SimulatedAdNetwork(services.Log, services.Random.Seed, options.AdFill, options.AdWatchSeconds, services.Dispatcher.Worker);
        services.Set(simulated);
        services.Set<IFirstAdSdk>(simulated);
        services.Set<ISecondAdSdk>(simulated);
        return simulated;
    }

    /// <summary>The full-screen advert: a dark panel that takes every press, the advert itself, a countdown and a close control.</summary>
    private void BuildAdvertOverlay(SimulatedAdNetwork network)
    {
        // The canvas is only active while an advert runs. Kept off otherwise, it is no candidate for the
        // components that look for the yard's canvas when they wake.
        var root = _scene.CreateObject("Adverts");
        var advertCanvas = root.AddChild("AdvertCanvas");
        advertCanvas.AddComponent<Canvas>(c => c.SortingOrder = AdvertSortingOrder);
        advertCanvas.AddComponent<RectTransform>(r => r.Stretch());

        var panel = advertCanvas.AddChild("Advert").AddComponent<RectTransform>(r => r.Stretch());
        Box(panel, AdvertShade, 0f);
        AdvertOverlay overlay = null!;

        // The advert: a big poster for a game that does not exist.
        var creative = Centered(panel.GameObject, "Creative", new Vector2(0, -10), new Vector2(820, 470));
        Box(creative, CreativeTop, 30f);
        Button(creative, () => overlay.Click());
        var band = Element(creative.GameObject, "Band", new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0, 0), new Vector2(820, 150));
        Box(band, Ink.WithAlpha(0.85f), 30f, raycast: false);
        Label(Centered(creative.GameObject, "Title", new Vector2(0, 150), new Vector2(760, 80)), "Try Dentmaker Pro!", 58, Color.White);
        Label(Centered(creative.GameObject, "Tagline", new Vector2(0, 88), new Vector2(760, 40)), "Four new cars. Twice the dents. No mercy.", 28, Gold);
        for (var i = 0; i < 3; i++)
        {
            var x = -250f + i * 250f;
            var tile = Centered(creative.GameObject, "Tile" + i, new Vector2(x, -10), new Vector2(200, 110));
            Box(tile, i == 1 ? CreativeAccent : PanelLight, 20f, raycast: false);
            Label(Centered(tile.GameObject, "Text", Vector2.Zero, new Vector2(190, 60)), i switch { 0 => "x2 CASH", 1 => "MEGA GUN", _ => "NEW CARS" }, 30,
                i == 1 ? Color.White : Ink);
        }
        var install = Centered(band.GameObject, "Install", new Vector2(0, 0), new Vector2(300, 76));
        Box(install, CreativeAccent, 38f, raycast: false);
        Label(Centered(install.GameObject, "Text", Vector2.Zero, new Vector2(290, 60)), "INSTALL NOW", 34, Color.White);

        var badge = Element(panel.GameObject, "AdBadge", new Vector2(0, 1), new Vector2(0, 1), new Vector2(24, -22), new Vector2(150, 40));
        Box(badge, Gold, 10f, raycast: false);
        Label(Centered(badge.GameObject, "Text", Vector2.Zero, new Vector2(140, 34)), "TEST AD", 24, Ink);

        // Countdown and its bar, top centre.
        var countdownText = Label(Element(panel.GameObject, "Countdown", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -16), new Vector2(520, 50)),
            "", 34, Color.White);
        var track = Element(panel.GameObject, "CountdownTrack", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -70), new Vector2(420, 12));
        Box(track, PanelLight.WithAlpha(0.25f), 6f, raycast: false);
        var fill = track.GameObject.AddChild("Fill").AddComponent<RectTransform>(r => r.Stretch());
        var progress = fill.GameObject.AddComponent<Image>(im =>
        {
            im.Color = Gold;
            im.Type = ImageType.Filled;
            im.FillMethod = FillMethod.Horizontal;
            im.FillAmount = 0f;
            im.CornerRadius = 6f;
            im.RaycastTarget = false;
        });

        // Close, top right.
        var close = Element(panel.GameObject, "Close", new Vector2(1, 1), new Vector2(1, 1), new Vector2(-24, -20), new Vector2(150, 56));
        Box(close, PanelLight, 14f);
        Label(Centered(close.GameObject, "Text", Vector2.Zero, new Vector2(140, 46)), "CLOSE", 28, Ink);
        var closeButton = Button(close, () => overlay.Close());

        // The same shade, on a canvas of its own, fades out as the advert goes.
        var fadeCanvas = root.AddChild("AdvertFade");
        fadeCanvas.AddComponent<Canvas>(c => c.SortingOrder = AdvertSortingOrder);
        fadeCanvas.AddComponent<RectTransform>(r => r.Stretch());
        var shade = fadeCanvas.AddChild("Shade").AddComponent<RectTransform>(r => r.Stretch());
        var shadeImage = Box(shade, AdvertShade, 0f);
        fadeCanvas.SetActive(false);

        advertCanvas.SetActive(false);
        overlay = root.AddComponent<AdvertOverlay>(o =>
        {
            o.Network = network;
            o.Panel = advertCanvas;
            o.Countdown = countdownText;
            o.Progress = progress;
            o.CloseButton = closeButton;
            o.Shade = shadeImage;
            o.ShadePanel = fadeCanvas;
        });
        _advertOverlay = overlay;
    }
}
