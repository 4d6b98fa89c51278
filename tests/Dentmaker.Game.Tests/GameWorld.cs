using System.Numerics;
using Dentmaker.Platform;

namespace Dentmaker.Game.Tests;

/// <summary>
/// The real main scene, headless, in a temp save folder of its own, with the log captured. A test may seed
/// the save file before the scene is built.
/// </summary>
public sealed class GameWorld : IDisposable
{
    private readonly bool _ownsDir;

    public string Dir { get; }

    /// <param name="dir">A save folder a test keeps across worlds (a restart); by default one of its own, removed afterwards.</param>
    public GameWorld(Action<SaveStore>? seed = null, GameOptions? options = null, float frameStep = 1f / 60f, string? dir = null,
        int width = 1280, int height = 720, GameSettings? settings = null, PointerDevice device = PointerDevice.Touch)
    {
        _ownsDir = dir == null;
        Dir = dir ?? Directory.CreateTempSubdirectory("dentmaker-game-").FullName;
        if (seed != null)
        {
            var store = new SaveStore(Dir, new Log { ToConsole = false });
            seed(store);
            store.WaitForWrites();
        }
        var host = new Host(new HostOptions { SaveDir = Dir, WriteLogFile = false, LogToConsole = false, Seed = 1, Width = width, Height = height }, GameSession.CreateSceneBuilder);
        if (settings != null) host.Services.Set(settings);
        host.Services.Device = device;
        Session = new GameSession(host, options ?? new GameOptions());
        Log = host.Services.Log.StartCapture();
        Headless = new HeadlessHost(host, frameStep);
    }

    public GameSession Session { get; }
    public HeadlessHost Headless { get; }
    public Platform.Scene Scene => Headless.Scene;
    public List<LogEntry> Log { get; }
    public SaveStore Save => Headless.Services.SaveStore;
    public PublicObjectHolder Registry => PublicObjectHolder.publicObject;
    public string DollarLabel => Registry.doller!.Value;

    /// <summary>The save file's bytes once every save made so far is on disk; empty when there is no file.</summary>
    public byte[] SavedBytes()
    {
        Assert.True(Save.WaitForWrites());
        return File.Exists(Save.FilePath) ? File.ReadAllBytes(Save.FilePath) : [];
    }

    private static readonly DateTime Marked = new(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Waits until the save writer and the wreck file's writer have nothing under way, as the seconds between the
    /// game's writes let them: a test's frames run far faster than their game time, and on a busy machine the
    /// writers fall behind, which the game meets by holding a buffer of its own or by putting a write off.
    /// </summary>
    public void WaitForWriters()
    {
        Assert.True(Save.WaitForWrites());
        var keeper = Scene.FindComponent<WreckKeeper>();
        if (keeper != null) Assert.True(Wait.Until(() => !keeper.Writing, TimeSpan.FromMinutes(1)), "the wreck file's write never finished");
    }

    /// <summary>
    /// Dates the save file far back once every pending write has landed, so that any later write, which
    /// replaces the file, shows as a new date; file times are too coarse to tell two recent writes apart.
    /// </summary>
    public void MarkSaveFile()
    {
        Assert.True(Save.WaitForWrites());
        File.SetLastWriteTimeUtc(Save.FilePath, Marked);
    }

    /// <summary>Whether the save file was written since <see cref="MarkSaveFile"/>.</summary>
    public bool SaveFileWrittenSinceMark()
    {
        Assert.True(Save.WaitForWrites());
        return File.GetLastWriteTimeUtc(Save.FilePath) != Marked;
    }

    public string SavedText() => System.Text.Encoding.UTF8.GetString(SavedBytes());

    public void Step(int frames = 1) => Headless.Step(frames);
    public void Run(float seconds) => Headless.RunSeconds(seconds);

    /// <summary>The screen point of a world position.</summary>
    public Vector2 ScreenOf(Vector3 world)
    {
        var p = Scene.MainCamera!.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>The centre of the car in play, on screen.</summary>
    public Vector2 CarOnScreen() => ScreenOf(Registry.car1!.Transform.Position + new Vector3(0, 0.9f, 0));

    public void Dispose()
    {
        Headless.Dispose();
        if (!_ownsDir) return;
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}
