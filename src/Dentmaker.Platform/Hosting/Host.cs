using System.Numerics;

namespace Dentmaker.Platform;

public sealed class HostOptions
{
    /// <summary>Folder of the save file and the log; null means the app's data folder.</summary>
    public string? SaveDir { get; init; }
    /// <summary>Seed of the run's random draws; without one, a fresh random seed (the executable writes it to the log).</summary>
    public int Seed { get; init; } = NewSeed();

    /// <summary>A fresh seed for a run that was given none; the run logs it, so it can be repeated.</summary>
    /// <remarks>
    /// Taken from a new GUID's random bytes, which come from the system without the cryptography library:
    /// a seed needs no secrecy, and loading that library would cost every start several milliseconds.
    /// </remarks>
    public static int NewSeed()
    {
        Span<byte> bytes = stackalloc byte[16];
        Guid.NewGuid().TryWriteBytes(bytes);
        return System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(bytes) & int.MaxValue;
    }
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool LogToConsole { get; init; } = true;
    public LogLevel ConsoleLevel { get; init; } = LogLevel.Warning;
    public bool WriteLogFile { get; init; } = true;

    /// <summary>
    /// The app's data folder: $XDG_DATA_HOME/Dentmaker, else ~/.local/share/Dentmaker (the OS's own on other
    /// systems). Throws when the home folder is missing or relative, since a folder relative to wherever the game
    /// was started from would lose the progress at the next launch from elsewhere.
    /// </summary>
    public static string DefaultDataFolder() =>
        DefaultDataFolder(out var problem) ?? throw new InvalidOperationException(problem);

    /// <summary>The app's data folder, or null with <paramref name="problem"/> saying why there is none.</summary>
    public static string? DefaultDataFolder(out string? problem)
    {
        problem = null;
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "Dentmaker");
        if (OperatingSystem.IsLinux())
        {
            var home = HomeFolder.Find(out problem);
            return home == null ? null : Path.Combine(home, ".local", "share", "Dentmaker");
        }
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Dentmaker");
    }
}

/// <summary>
/// Owns the services that outlive a scene and steps the current scene one frame at a time. The window
/// and the headless runner both drive it; they differ only in where input comes from and whether frames are drawn.
/// </summary>
public sealed class Host : IDisposable
{
    private readonly Func<ISceneBuilder> _builderFactory;

    public const string LogFileName = "Dentmaker.log";

    public Host(HostOptions options, Func<ISceneBuilder> builderFactory)
    {
        Options = options;
        _builderFactory = builderFactory;
        SaveDir = options.SaveDir ?? HostOptions.DefaultDataFolder();
        Directory.CreateDirectory(SaveDir);
        var log = new Log { ToConsole = options.LogToConsole, ConsoleLevel = options.ConsoleLevel };
        if (options.WriteLogFile) log.OpenFile(Path.Combine(SaveDir, LogFileName));
        Services = new HostServices(log, new SaveStore(SaveDir, log), options.Seed);
        Services.Screen.Width = options.Width;
        Services.Screen.Height = options.Height;
        Services.Dispatcher.BindToCurrentThread();
    }

    public HostOptions Options { get; }
    public string SaveDir { get; }
    public HostServices Services { get; }
    public Log Log => Services.Log;
    /// <summary>The scene being played; null before the first <see cref="LoadScene"/> and after <see cref="UnloadScene"/>.</summary>
    public Scene? Scene { get; private set; }

    public bool HasScene => Scene != null;

    /// <summary>Raised after every scene (the first and each reload) is built.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Builds the scene anew from its builder; the old one, if any, is torn down first.</summary>
    public void LoadScene()
    {
        UnloadScene();
        // The new scene starts from what the old one saved on its way out, on disk.
        Services.SaveStore.WaitForWrites();
        Services.CombatText.Clear();
        var scene = new Scene(Services);
        Scene = scene;
        scene.Build(_builderFactory());
        SceneLoaded?.Invoke(scene);
    }

    public void UnloadScene()
    {
        var old = Scene;
        if (old == null) return;
        Scene = null;
        old.Unload();
    }

    /// <summary>One frame of <paramref name="realDelta"/> seconds with the given pointer.</summary>
    public void Frame(float realDelta, PointerState input, double? realtime = null)
    {
        Services.Clock.Advance(realDelta, realtime);
        Services.Audio.Clear();
        var scene = Scene ?? throw new InvalidOperationException("No scene is loaded: call LoadScene before stepping frames.");
        scene.TakeDeviceEvents(Services.Input);
        scene.Step(Services.PointerScript.Apply(input));
        if (scene.ReloadRequested) LoadScene();
    }

    public void Dispose()
    {
        UnloadScene();
        Services.Get<DrawRecorder>()?.Dispose();
        Services.SaveStore.WaitForWrites();
        Log.Dispose();
    }
}

/// <summary>
/// The host without a window: a manual clock with a fixed frame step and scripted input. Tests, benchmarks
/// and --headless runs use it.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private Vector2 _pointer = new(-1000, -1000);

    public HeadlessHost(HostOptions options, Func<ISceneBuilder> builderFactory, float frameStep = 1f / 60f)
        : this(new Host(options, builderFactory), frameStep)
    {
    }

    /// <summary>Drives a host that is already set up (its extras registered); loads its first scene.</summary>
    public HeadlessHost(Host host, float frameStep = 1f / 60f)
    {
        Host = host;
        FrameStep = frameStep;
        if (!host.HasScene) Host.LoadScene();
    }

    public Host Host { get; }

    /// <summary>The scene being played; a headless host always has one until it is disposed.</summary>
    public Scene Scene => Host.Scene ?? throw new InvalidOperationException("The host has no scene: it was unloaded or disposed.");
    public HostServices Services => Host.Services;
    public float FrameStep { get; set; }
    public long Frames { get; private set; }
    public Vector2 Pointer => _pointer;

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            var input = Services.Input.NextPointer(_pointer);
            Host.Frame(FrameStep, input);
            Frames++;
        }
    }

    /// <summary>Steps whole frames until at least <paramref name="seconds"/> of frame time have passed.</summary>
    public void RunSeconds(float seconds)
    {
        var n = (int)MathF.Ceiling(seconds / FrameStep - 1e-4f);
        Step(Math.Max(0, n));
    }

    /// <summary>
    /// Steps frames until <paramref name="seconds"/> of game time have passed, <paramref name="frameLimit"/>
    /// frames have run, or <paramref name="stop"/> says so. While an advert pauses the game clock frames go
    /// on, up to a generous cap so a clock that never restarts cannot hold the run open.
    /// </summary>
    public void RunGameTime(float seconds, long? frameLimit = null, Func<bool>? stop = null)
    {
        long limit = frameLimit ?? long.MaxValue;
        if (!float.IsPositiveInfinity(seconds))
        {
            var playFrames = (long)MathF.Ceiling(seconds / FrameStep - 1e-3f);
            limit = Math.Min(limit, playFrames * 4 + 3600);
        }
        var clock = Services.Clock;
        // Game time adds up in whole frame steps; the small margin keeps rounding from adding a frame.
        for (long f = 0; f < limit && clock.Time < seconds - 1e-4 && stop?.Invoke() != true; f++) Step();
    }

    public void MovePointer(Vector2 screen) => _pointer = screen;

    /// <summary>Puts the primary button down at a screen point; it counts as pressed in the next frame.</summary>
    public void PointerDown(Vector2 screen)
    {
        _pointer = screen;
        Services.Input.Button(true, screen);
    }

    public void PointerUp() => Services.Input.Button(false, _pointer);

    /// <summary>A press and release at a screen point that both fall before the next frame, as a quick tap does.</summary>
    public void QuickTap(Vector2 screen)
    {
        PointerDown(screen);
        PointerUp();
    }

    public void PressKey(Key key) => Services.Input.KeyPressed(key);

    /// <summary>The window loses the focus it had.</summary>
    public void LoseFocus() => Services.Input.FocusLost();

    /// <summary>A press and release at a screen point, over two frames.</summary>
    public void Tap(Vector2 screen)
    {
        PointerDown(screen);
        Step();
        PointerUp();
        Step();
    }

    /// <summary>Taps the centre of a UI element.</summary>
    public void Tap(RectTransform element) => Tap(element.ScreenRect.Center);

    public void Reload()
    {
        Scene.RequestReload();
        Step();
    }

    public void Dispose() => Host.Dispose();
}
