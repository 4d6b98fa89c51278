using System.Numerics;
using Dentmaker.Platform;

namespace Dentmaker.Game.Tests.Weapons;

/// <summary>
/// The real main scene on a headless host, in its own temp folder, with the save seeded beforehand and the
/// log captured. The first frame has run when the constructor returns, so play has started.
/// </summary>
internal sealed class PlayScene : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("dentmaker-weapons-").FullName;

    public PlayScene(Action<SaveStore>? seed = null, float frameStep = 1f / 64f, int width = 1280, int height = 720)
    {
        if (seed != null)
        {
            using var log = new Log { ToConsole = false };
            var store = new SaveStore(_dir, log);
            seed(store);
            store.WaitForWrites();
        }
        Host = new HeadlessHost(
            new HostOptions { SaveDir = _dir, WriteLogFile = false, LogToConsole = false, Seed = 1, Width = width, Height = height },
            GameSession.CreateSceneBuilder, frameStep);
        Host.Services.Set(Stats);
        Log = Host.Services.Log.StartCapture();
        Host.Step();
    }

    public HeadlessHost Host { get; }
    public RunStats Stats { get; } = new();
    public List<LogEntry> Log { get; }
    public Platform.Scene Scene => Host.Scene;
    public SaveStore Store => Host.Services.SaveStore;
    public double Time => Host.Services.Clock.Time;
    public PublicObjectHolder Registry => PublicObjectHolder.publicObject;
    public SlotPress Main => SlotPress.slotPressmain;

    /// <summary>The item names the five slots show: main, then slots 2 to 5.</summary>
    public string[] Slots()
    {
        var m = Main;
        return [Name(m.mains_slots_weapons_image), Name(m.slots_weapons_image2), Name(m.slots_weapons_image3), Name(m.slots_weapons_image4), Name(m.slots_weapons_image5)];
    }

    private static string Name(Image? image) => image?.Sprite?.Name ?? "(none)";

    /// <summary>The item names stored under the five slot keys; "-" where nothing is stored.</summary>
    public string[] StoredSlots() =>
        [.. new[] { "main_slots", "slots2", "slots3", "slots4", "slots5" }.Select(k => Store.KeyExists(k) ? Store.LoadItem(k, "") : "-")];

    public Button SlotButton(int slot) => slot switch
    {
        2 => Registry.slot_bt2!,
        3 => Registry.slot_bt3!,
        4 => Registry.slot_bt4!,
        5 => Registry.slot_bt5!,
        _ => throw new ArgumentOutOfRangeException(nameof(slot)),
    };

    public static RectTransform Rect(GameObject go) => go.GetComponent<RectTransform>()!;

    public void Tap(GameObject element) => Host.Tap(Rect(element));

    /// <summary>A pointer position whose aim point lies well inside the screen, over no control.</summary>
    public Vector2 OpenSky => new(Scene.Screen.Width * 0.62f, Scene.Screen.Height * 0.78f);

    public int Count(string tag) => Scene.Objects.Count(o => o.ActiveInHierarchy && o.Tag == tag);

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
