using Dentmaker.Platform;

namespace Dentmaker.Game.Tests.Ads;

/// <summary>
/// The real main scene on a headless host in its own temp folder, with the log captured. The advert
/// network is the simulated one unless the test offers its own SDKs before the scene is built.
/// </summary>
internal sealed class AdScene : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("dentmaker-ads-").FullName;

    public AdScene(GameOptions? options = null, Action<HostServices>? offer = null, AdSettings? settings = null,
        float frameStep = 1f / 60f, bool writeLogFile = false)
    {
        Options = options ?? new GameOptions();
        var host = new Host(new HostOptions { SaveDir = _dir, WriteLogFile = writeLogFile, LogToConsole = false, Seed = 1 },
            GameSession.CreateSceneBuilder);
        Session = new GameSession(host, Options);
        // Test units, and no key unless the test brings one, whatever the machine's environment says.
        host.Services.Set(settings ?? new AdSettings());
        offer?.Invoke(host.Services);
        Headless = new HeadlessHost(host, frameStep);
        Log = Headless.Services.Log.StartCapture();
    }

    public GameOptions Options { get; }
    public GameSession Session { get; }
    public HeadlessHost Headless { get; }
    public Platform.Scene Scene => Headless.Scene;
    public string Dir => _dir;
    public List<LogEntry> Log { get; }
    public SimulatedAdNetwork? Network => Headless.Services.Get<SimulatedAdNetwork>();
    public GameClock Clock => Headless.Services.Clock;
    public RunStats Stats => Session.Stats;
    public AdvertOverlay Overlay => Scene.FindComponent<AdvertOverlay>()!;

    public string? MainItem => SlotPress.slotPressmain.mains_slots_weapons_image?.Sprite?.Name;
    public string? Slot4Item => SlotPress.slotPress4.slots_weapons_image4?.Sprite?.Name;
    public string? Slot5Item => SlotPress.slotPress5.slots_weapons_image5?.Sprite?.Name;

    public int LogCount(string line) => Log.Count(e => e.Message == line);

    public void Step(int frames = 1) => Headless.Step(frames);

    public void RunSeconds(float seconds) => Headless.RunSeconds(seconds);

    /// <summary>Steps frames until <paramref name="done"/> holds; false if it never did within <paramref name="maxFrames"/>.</summary>
    public bool StepUntil(Func<bool> done, int maxFrames = 60 * 30)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (done()) return true;
            Step();
        }
        return done();
    }

    public void TapSlot5() => Headless.Tap(PublicObjectHolder.publicObject.slot_bt5!.GameObject.GetComponent<RectTransform>()!);

    public void TapClose() => Headless.Tap(Overlay.CloseButton!.GameObject.GetComponent<RectTransform>()!);

    public void Dispose()
    {
        Headless.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
