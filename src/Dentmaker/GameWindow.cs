using System.Globalization;
using System.Numerics;
using Dentmaker.Game;
using Dentmaker.Game.Content;
using Dentmaker.Platform;
using Dentmaker.Rendering;
using Raylib_cs;
using Key = Dentmaker.Platform.Key;

namespace Dentmaker;

/// <summary>
/// The window backend: opens a raylib window, feeds the mouse and keys to the host each frame, applies the
/// player's settings, plays the queued sounds and draws the scene. With --screenshot it renders a fixed number
/// of frames at a fixed step, saves the last one as a PNG and closes.
/// </summary>
internal sealed unsafe class GameWindow : IDisposable
{
    public const int Width = 1280;
    public const int Height = 720;
    private const float MaxFrameTime = 0.1f;
    private const double NoteSeconds = 2.5;

    private readonly Host _host;
    private readonly RunOptions _options;
    private readonly GameSettings _settings;
    private readonly SceneRenderer _scene;
    private readonly ParticleSystem _particles;
    private readonly TextPainter _text;
    private readonly UiRenderer _ui;
    private readonly HudPictures _pictures;
    private readonly Audio _audio;
    private readonly Action<Camera3D> _drawInWorld;
    private readonly Func<Vector3, float> _panOf;

    // A replay's particles live apart from the yard's, which stand frozen behind it.
    private readonly ParticleSystem _replayParticles;
    private readonly Action<Camera3D> _drawReplayInWorld;
    private double _replayParticlesAt;
    private bool _replayParticlesLive;
    private Platform.Scene? _directorScene;
    private ReplayDirector? _director;
    private Canvas? _replayCanvas;
    private readonly List<(bool Down, Vector2 Window)> _buttons = new();
    private readonly PointerDeviceSense _device = new(TouchScreens.Present());

    // Settings changed since they were last applied; the frame limit and the volumes are applied at the first frame.
    private Unapplied _unapplied = Unapplied.FrameLimit | Unapplied.Volumes | Unapplied.Graphics;
    private WindowPlace? _windowed;
    private bool _wasDown;
    private bool _wasFocused = true;
    // The window's own edge smoothing, chosen as it opened: only where the smoothed frame is not to be had.
    private readonly bool _msaa;
    private readonly SmoothedFrame _frame = new();
    private AutoQuality? _auto;
    private bool _toldMsaa;
    private string? _note;
    private string? _notePath;
    private double _noteUntil;

    private GameWindow(Host host, RunOptions options, GameSettings settings, TextPainter.FontFiles fonts, Audio audio, bool msaa)
    {
        _msaa = msaa;
        _host = host;
        _options = options;
        _settings = settings;
        _settings.Changed += OnSettingChanged;
        _scene = new SceneRenderer();
        _particles = new ParticleSystem();
        _text = new TextPainter(host.Log, fonts);
        _pictures = new HudPictures { AtOnce = options.Screenshot != null, Smoothed = msaa };
        _ui = new UiRenderer(_text, new Icons(_text, _pictures), _pictures);
        _audio = audio;
        _drawInWorld = _particles.Draw;
        _panOf = PanOf;
        _replayParticles = new ParticleSystem();
        _drawReplayInWorld = _replayParticles.Draw;
        // A desktop's pointer is a mouse until a press says otherwise; the scene aims by it from its first frame.
        host.Services.Device = _device.Device;
    }

    /// <summary>Opens the window and plays until it is closed or a limit from the command line is reached.</summary>
    /// <param name="finish">Saves and prints the summary once play ends, before the window and the settings are remembered.</param>
    public static int Run(Host host, GameSession session, RunOptions options, Action finish, out bool played)
    {
        played = false;
        var settings = host.Services.Get<GameSettings>() ?? new GameSettings();
        RaylibLog.Attach(host.Log);
        RaylibFiles.RefuseLibraryWrites(host.Log);
        // Made while the window opens, so neither the icon, the fonts' glyphs, the sound device and its
        // synthesised clips nor the body of the car in play hold up the first frame. None of them needs the window.
        var icon = Task.Run(AppIcon.RenderForWindow);
        var fonts = Task.Run(() =>
        {
            var watch = System.Diagnostics.Stopwatch.StartNew();
            var files = TextPainter.Rasterise();
            NativeHeap.Trim();
            host.Log.Info($"UI fonts rasterised in {watch.Elapsed.TotalMilliseconds:0} ms.");
            return files;
        });
        var audio = Task.Run(() => new Audio(host.Log));
        var carIndex = host.Services.SaveStore.Load(SaveMark.carindex, 0);
        var bodies = Task.Run(() => MainSceneBuilder.PrepareCarBody(carIndex));
        // Edge smoothing comes and goes with the level in a picture of the game's own; only without it is the
        // window opened with smoothing of its own, which stays with the window until the next start.
        var msaa = !SmoothedFrame.Available && QualityProfile.Of(QualityProfile.StartLevel(settings, options.Screenshot != null)).Msaa;
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow;
        if (msaa) flags |= ConfigFlags.Msaa4xHint;
        if (settings.Vsync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        var (openWidth, openHeight) = OpeningSize(options, settings);
        Raylib.InitWindow(openWidth, openHeight, "Dentmaker");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("dentmaker: the game window could not be opened (no usable display or OpenGL 3.3).");
            Console.Error.WriteLine("Run with --headless to play without a window.");
            host.Log.Error("The window could not be opened.");
            audio.Result.Dispose();
            return Program.ExitFailure;
        }
        AppIcon.SetOnWindow(icon.Result);
        Raylib.SetWindowMinSize(480, 270);
        Raylib.SetExitKey(KeyboardKey.Null);
        WindowHooks.Install(host.Log);

        int code;
        using (var window = new GameWindow(host, options, settings, fonts.Result, audio.Result, msaa))
        {
            // The fonts' pictures are on the GPU now and their memory is freed: give it back before the first frame.
            NativeHeap.Trim();
            window.Place();
            Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
            // Our own arithmetic, which always finishes, and the scene cannot be built without it.
#pragma warning disable RS0030
            // Ready long before the window is; should it not be, the scene builds what is missing itself.
            bodies.Wait(TimeSpan.FromSeconds(10));
#pragma warning restore RS0030
            session.Start();
            window.AwaitSize();
            played = true;
            code = window.Loop();
            finish();
            window.Remember();
        }
        Raylib.CloseWindow();
        return code;
    }

    private bool ScreenshotRun => _options.Screenshot != null;

    /// <summary>
    /// The window's size and place: --window for this run, a screenshot run at 1280 × 720 so it is the same on
    /// every machine, else where the player left it, else a first window that fits the monitor. No place means centred.
    /// </summary>
    private static (int Width, int Height, int? X, int? Y) Plan(RunOptions options, GameSettings settings, int mw, int mh, Vector2 at)
    {
        if (options.Window is { } size) return (size.Width, size.Height, null, null);
        if (options.Screenshot != null) return (Width, Height, null, null);
        if (settings.Window is { } remembered && ScreenMapping.Fits(remembered.Width, remembered.Height, mw, mh))
        {
            // Only where the title bar stays on the monitor; a monitor since unplugged leaves it centred.
            var onMonitor = remembered.X >= at.X && remembered.Y >= at.Y && remembered.X + 64 <= at.X + mw && remembered.Y + 32 <= at.Y + mh;
            return (remembered.Width, remembered.Height, onMonitor ? remembered.X : null, onMonitor ? remembered.Y : null);
        }
        var (w, h) = ScreenMapping.FirstWindowSize(mw, mh);
        return (w, h, null, null);
    }

    /// <summary>
    /// The size the window opens at: the planned one when the monitor is known before the window is, so that it
    /// need not be sized again (the renderer would make its buffers, 15 MB each with edge smoothing at 1280 × 720,
    /// anew before it frees the old ones).
    /// </summary>
    private static (int Width, int Height) OpeningSize(RunOptions options, GameSettings settings)
    {
        if (DisplayCheck.PrimaryMonitor is not { } monitor) return options.Window ?? (Width, Height);
        var (w, h, _, _) = Plan(options, settings, monitor.Width, monitor.Height, default);
        return (w, h);
    }

    /// <summary>Sizes and places the window as planned, on the monitor it opened on; it keeps its size when it opened at it.</summary>
    private void Place()
    {
        var monitor = Raylib.GetCurrentMonitor();
        var mw = Raylib.GetMonitorWidth(monitor);
        var mh = Raylib.GetMonitorHeight(monitor);
        var at = Raylib.GetMonitorPosition(monitor);
        var (w, h, px, py) = Plan(_options, _settings, mw, mh, at);
        var x = px ?? (int)at.X + Math.Max(0, (mw - w) / 2);
        var y = py ?? (int)at.Y + Math.Max(0, (mh - h) / 2);
        if (w != Raylib.GetScreenWidth() || h != Raylib.GetScreenHeight())
        {
            _sizedFrom = (Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            Raylib.SetWindowSize(w, h);
        }
        Raylib.SetWindowPosition(x, y);
        _windowed = new WindowPlace(w, h, x, y);

        // --fullscreen asks for it this run; the setting does when no size was asked for.
        if (_options.Fullscreen || (_settings.Fullscreen && _options.Window == null && !ScreenshotRun)) SetFullscreen(true);
    }

    // What raylib drew at before Place resized the window, until the window system has said it is done.
    private (int Width, int Height)? _sizedFrom;

    /// <summary>
    /// Waits, briefly, for a resize made before the window was shown to reach raylib, so the first frame is laid
    /// out for the size the player sees rather than the one the window opened at.
    /// </summary>
    private void AwaitSize()
    {
        if (_sizedFrom is not { } from || Raylib.IsWindowFullscreen()) return;
        var until = Raylib.GetTime() + 0.25;
        while ((Raylib.GetRenderWidth(), Raylib.GetRenderHeight()) == from && Raylib.GetTime() < until)
        {
            Raylib.WaitTime(0.002);
            Raylib.PollInputEvents();
        }
    }

    /// <summary>Keeps the window's size, place and full-screen state for the next start, with the other settings.</summary>
    private void Remember()
    {
        if (ScreenshotRun) return;
        if (_options.Window == null)
        {
            if (!Raylib.IsWindowFullscreen())
            {
                var p = Raylib.GetWindowPosition();
                _windowed = new WindowPlace(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), (int)p.X, (int)p.Y);
            }
            if (_windowed != null) _settings.Window = _windowed;
        }
        _host.Services.Get<SettingsFile>()?.Persist();
    }

    private void SetFullscreen(bool on)
    {
        if (on == Raylib.IsWindowFullscreen()) return;
        if (on)
        {
            var p = Raylib.GetWindowPosition();
            _windowed = new WindowPlace(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), (int)p.X, (int)p.Y);
            // Full screen at the monitor's own resolution rather than switching it to the window's size.
            var monitor = Raylib.GetCurrentMonitor();
            Raylib.SetWindowSize(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
            Raylib.ToggleFullscreen();
        }
        else
        {
            Raylib.ToggleFullscreen();
            if (_windowed is { } w)
            {
                Raylib.SetWindowSize(w.Width, w.Height);
                Raylib.SetWindowPosition(w.X, w.Y);
            }
        }
    }

    [Flags]
    private enum Unapplied { None = 0, Fullscreen = 1, FrameLimit = 2, Vsync = 4, Volumes = 8, Graphics = 16 }

    private void OnSettingChanged(string name) => _unapplied |= name switch
    {
        nameof(GameSettings.Fullscreen) => Unapplied.Fullscreen,
        nameof(GameSettings.FrameLimit) => Unapplied.FrameLimit,
        nameof(GameSettings.Vsync) => Unapplied.Vsync,
        nameof(GameSettings.MasterVolume) or nameof(GameSettings.EffectsVolume) or nameof(GameSettings.MusicVolume) => Unapplied.Volumes,
        nameof(GameSettings.Graphics) => Unapplied.Graphics,
        _ => Unapplied.None,
    };

    private void ApplySettings()
    {
        var s = _settings;
        var changed = _unapplied;
        _unapplied = Unapplied.None;
        if (changed.HasFlag(Unapplied.Fullscreen)) SetFullscreen(s.Fullscreen);
        // A screenshot run renders as fast as it can.
        if (changed.HasFlag(Unapplied.FrameLimit)) Raylib.SetTargetFPS(ScreenshotRun ? 0 : s.FrameLimit);
        if (changed.HasFlag(Unapplied.Vsync))
        {
            if (s.Vsync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
        if (changed.HasFlag(Unapplied.Volumes)) _audio.SetVolumes(s.MasterVolume, s.EffectsVolume, s.MusicVolume);
        if (changed.HasFlag(Unapplied.Graphics))
        {
            // AUTO tries levels in play, from its last pick; a screenshot run draws only its last frame, so it
            // cannot time frames: it takes the level AUTO picked before, the same in every run of the same settings.
            _auto = s.Graphics == GraphicsQuality.Auto && !ScreenshotRun ? new AutoQuality(QualityProfile.StartLevel(s), AimedRate()) : null;
            UseQuality(_auto?.Level ?? QualityProfile.StartLevel(s, ScreenshotRun));
        }
        _particles.ShowFlashes = s.Flashes;
        _replayParticles.ShowFlashes = s.Flashes;
        _scene.ShowFlashes = s.Flashes;
        // A screenshot is the same picture on every run, so it is drawn still.
        _scene.DrawShake = s.ScreenShake && !ScreenshotRun;
    }

    /// <summary>Frames a second the window aims for: the frame limit, at most the monitor's rate, at most 60 for AUTO's purpose.</summary>
    private float AimedRate()
    {
        var rate = _settings.FrameLimit > 0 ? _settings.FrameLimit : 60;
        var monitor = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        if (monitor > 0 && (_settings.Vsync || _settings.FrameLimit == 0)) rate = Math.Min(rate, monitor);
        return Math.Min(rate, 60);
    }

    private void UseQuality(GraphicsQuality level)
    {
        var profile = QualityProfile.Of(level);
        _scene.Quality = profile;
        _particles.Share = profile.ParticleShare;
        _replayParticles.Share = profile.ParticleShare;
        _pictures.Smoothed = Smooths;
        if (!SmoothedFrame.Available && profile.Msaa != _msaa && !_toldMsaa && _settings.Graphics != GraphicsQuality.Auto && !ScreenshotRun)
        {
            _toldMsaa = true;
            Tell(profile.Msaa ? "Edge smoothing comes on at the next start" : "Edge smoothing goes off at the next start");
        }
    }

    /// <summary>Whether the frame is drawn with edge smoothing.</summary>
    private bool Smooths => SmoothedFrame.Available ? _scene.Quality.Msaa : _msaa;

    /// <summary>Times the frame for AUTO, and says what it picked once it has.</summary>
    private void TimeForAuto(float frameTime)
    {
        if (_auto == null || !_auto.Frame(frameTime)) return;
        UseQuality(_auto.Level);
        if (!_auto.Done) return;
        var name = QualityProfile.Name(_auto.Level);
        var ms = (_auto.Measured * 1000f).ToString("0.0", CultureInfo.InvariantCulture);
        // AUTO checks again at every start; the player hears of it the first time and when the pick changes.
        if (_settings.AutoGraphics != _auto.Level) Tell($"Graphics: AUTO picked {name}");
        _settings.AutoGraphics = _auto.Level;
        _host.Log.Info($"Graphics AUTO picked {name} ({ms} ms a frame there).");
        _auto = null;
    }

    /// <summary>
    /// With DENTMAKER_FRAME_STATS set, the frame times of the run after its first second go to standard error at
    /// the end, for the window benchmarks. A number there sets the seconds left out instead (the intro takes five).
    /// </summary>
    private readonly List<float>? _frameTimes = Environment.GetEnvironmentVariable("DENTMAKER_FRAME_STATS") is { Length: > 0 } ? new(16384) : null;

    private static readonly float StatsFrom =
        float.TryParse(Environment.GetEnvironmentVariable("DENTMAKER_FRAME_STATS"), NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s >= 0f ? s : 1f;

    private Dictionary<int, (string Name, double Ms)>? _threadsAtStart;

    private void ReportFrameTimes()
    {
        if (_frameTimes == null) return;
        var kept = new List<float>();
        var t = 0f;
        foreach (var f in _frameTimes)
        {
            t += f;
            if (t > StatsFrom) kept.Add(f * 1000f);
        }
        if (kept.Count == 0) return;
        var threads = ThreadTimes.PerFrame(_threadsAtStart ?? [], ThreadTimes.Read(), kept.Count);
        kept.Sort();
        float At(float q) => kept[Math.Min(kept.Count - 1, (int)(q * kept.Count))];
        Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"frame times: {_frameTimes.Count} frames in all, {kept.Count} after {StatsFrom:0.#} s, median {At(0.5f):0.00} ms, p10 {At(0.1f):0.00} ms, p90 {At(0.9f):0.00} ms, {1000f / At(0.5f):0.0} frames/s, graphics {QualityProfile.Name(_scene.Quality.Level)}{(Smooths ? " with MSAA" : "")}; {threads}"));
    }

    private static readonly bool MemoryLog = Environment.GetEnvironmentVariable("DENTMAKER_MEMORY_LOG") is { Length: > 0 };
    private double _nextMemoryLog;

    private void Tell(string note)
    {
        _note = note;
        _notePath = null;
        _noteUntil = Raylib.GetTime() + NoteSeconds;
    }

    private int Loop()
    {
        var screenshot = _options.Screenshot;
        long frameLimit = _options.Frames ?? (screenshot != null ? RunOptions.DefaultScreenshotFrames : long.MaxValue);
        var secondLimit = _options.Seconds ?? float.PositiveInfinity;
        var fixedStep = screenshot != null;
        long frames = 0;

        while (!Raylib.WindowShouldClose() && !Program.ShouldStop(_host))
        {
            var frameStart = System.Diagnostics.Stopwatch.GetTimestamp();
            ApplySettings();
            if (!fixedStep)
            {
                TimeForAuto(Raylib.GetFrameTime());
                _frameTimes?.Add(Raylib.GetFrameTime());
                if (_frameTimes != null && _threadsAtStart == null && Raylib.GetTime() > StatsFrom + _frameTimes[0]) _threadsAtStart = ThreadTimes.Read();
                if (MemoryLog && Raylib.GetTime() >= _nextMemoryLog)
                {
                    _nextMemoryLog = Raylib.GetTime() + 15;
                    var scn = _host.Scene;
                    var gc = GC.GetGCMemoryInfo();
                    Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"memory at {Raylib.GetTime():0}s: managed {GC.GetTotalMemory(false) / 1048576.0:0.0} MB, heap {gc.HeapSizeBytes / 1048576.0:0.0} MB, committed {gc.TotalCommittedBytes / 1048576.0:0.0} MB, allocated {GC.GetTotalAllocatedBytes() / 1048576.0:0.0} MB, collections {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}, rss {Environment.WorkingSet / 1048576.0:0.0} MB, objects {scn?.Objects.Count}, {_scene.CacheCounts}, {_text.CacheCounts}, particles {_particles.LiveCount}"));
                }
            }
            var dt = fixedStep ? 1f / 60f : Math.Clamp(Raylib.GetFrameTime(), 0f, MaxFrameTime);
            var w = Math.Max(1, Raylib.GetRenderWidth());
            var h = Math.Max(1, Raylib.GetRenderHeight());
            _host.Services.Screen.Width = w;
            _host.Services.Screen.Height = h;

            var capture = ReadKeys();
            var input = SamplePointer(w, h);
            _host.Frame(dt, input, fixedStep ? null : Raylib.GetTime());
            frames++;
            _audio.Play(_host.Services.Audio, _panOf);
            // Every frame leaves a scene in place: a reload builds the new one before the frame returns.
            var scene = _host.Scene ?? throw new InvalidOperationException("The frame left no scene to draw.");
            var director = DirectorOf(scene);
            DriveView(director, dt);
            // A replay or the photo mode holds the yard's frame still, its sparks and smoke included.
            _particles.Update(scene, director is { IsOpen: true } ? 0f : dt);
            FollowReplay(director);

            var last = frames >= frameLimit || _host.Services.Clock.Time >= secondLimit - 1e-4;
            if (screenshot != null && !last)
            {
                // Only the saved frame is looked at; the ones before it only need to be played.
                Raylib.PollInputEvents();
                continue;
            }
            Raylib.BeginDrawing();
            _frame.Begin(w, h, _scene.Quality.Msaa);
            Draw(scene, w, h, capture && screenshot == null);
            if (last && screenshot != null)
            {
                _frame.Resolve();
                var ok = SaveScreenshot(Path.GetFullPath(screenshot));
                Raylib.EndDrawing();
                return ok ? Program.ExitOk : Program.ExitFailure;
            }
            if (capture && !DrawsClean(scene)) Capture();
            DrawNote(w, h);
            _frame.Resolve();
            Raylib.EndDrawing();
            _frameCosts.Add(_director?.Mode ?? ReplayMode.None, _director?.ShowsBurst == true, System.Diagnostics.Stopwatch.GetTimestamp() - frameStart);
            if (last) break;
        }
        ReportFrameTimes();
        _host.Log.Info(_frameCosts.Summary());
        return Program.ExitOk;
    }

    private readonly FrameCosts _frameCosts = new();

    /// <summary>
    /// Whole frames (the game's frame, the drawing and the swap), summed apart for play, replays and the photo
    /// mode and written to the log at the end, so what a replay frame costs against a live one can be read off a
    /// run (with no frame limit, the swap does not wait).
    /// </summary>
    private sealed class FrameCosts
    {
        // By mode (play, replay, photo), and apart the frames that show the first seconds after a burst.
        private readonly long[] _ticks = new long[6];
        private readonly long[] _frames = new long[6];

        public void Add(ReplayMode mode, bool burst, long ticks)
        {
            var i = (int)mode;
            _ticks[i] += ticks;
            _frames[i]++;
            if (!burst) return;
            _ticks[3 + i] += ticks;
            _frames[3 + i]++;
        }

        public string Summary()
        {
            string Mean(int i) => _frames[i] == 0 ? $"{_frames[i]} frames"
                : $"{_frames[i]} frames, mean {(_ticks[i] * 1000.0 / System.Diagnostics.Stopwatch.Frequency / _frames[i]).ToString("0.000", CultureInfo.InvariantCulture)} ms";
            return $"Frame costs: play {Mean(0)}; replay {Mean(1)}; photo {Mean(2)}; just after a burst: play {Mean(3)}, replay {Mean(4)}";
        }
    }

    /// <summary>Hands this frame's key presses to the game, and handles the window's own keys. Returns whether F12 asked for a picture.</summary>
    private bool ReadKeys()
    {
        var input = _host.Services.Input;
        var capture = false;
        // A quick Alt+Enter can be over before the frame looks: an Alt pressed earlier in the queue counts.
        var alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            var key = (KeyboardKey)k;
            switch (key)
            {
                case KeyboardKey.LeftAlt or KeyboardKey.RightAlt:
                    alt = true;
                    break;
                case KeyboardKey.F11:
                    ToggleFullscreenSetting();
                    break;
                case KeyboardKey.Enter or KeyboardKey.KpEnter when alt:
                    ToggleFullscreenSetting();
                    break;
                case KeyboardKey.F12:
                    capture = true;
                    break;
                default:
                    input.KeyPressed(GameKey(key));
                    break;
            }
        }
        return capture;
    }

    private static Key GameKey(KeyboardKey key) => key switch
    {
        KeyboardKey.Escape => Key.Escape,
        KeyboardKey.P => Key.P,
        KeyboardKey.G => Key.G,
        KeyboardKey.One or KeyboardKey.Kp1 => Key.Digit1,
        KeyboardKey.Two or KeyboardKey.Kp2 => Key.Digit2,
        KeyboardKey.Three or KeyboardKey.Kp3 => Key.Digit3,
        KeyboardKey.Four or KeyboardKey.Kp4 => Key.Digit4,
        KeyboardKey.Five or KeyboardKey.Kp5 => Key.Digit5,
        KeyboardKey.R => Key.R,
        KeyboardKey.Space => Key.Space,
        KeyboardKey.Left => Key.Left,
        KeyboardKey.Right => Key.Right,
        KeyboardKey.F10 => Key.F10,
        _ => Key.None,
    };

    private void ToggleFullscreenSetting()
    {
        _settings.Fullscreen = !Raylib.IsWindowFullscreen();
        SetFullscreen(_settings.Fullscreen);
        _host.Services.Get<SettingsFile>()?.Persist();
    }

    private PointerState SamplePointer(int renderWidth, int renderHeight)
    {
        var window = new Vector2(Math.Max(1, Raylib.GetScreenWidth()), Math.Max(1, Raylib.GetScreenHeight()));
        var render = new Vector2(renderWidth, renderHeight);
        var input = _host.Services.Input;
        var busy = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (WindowHooks.ButtonsHooked)
        {
            WindowHooks.TakeButtons(_buttons);
            foreach (var (down, at) in _buttons)
            {
                var screen = ScreenMapping.WindowToScreen(at, window, render);
                if (down) _device.Press(screen);
                input.Button(down, screen);
            }
            busy |= _buttons.Count > 0;
        }
        else
        {
            var down = busy;
            var at = ScreenMapping.WindowToScreen(Raylib.GetMousePosition(), window, render);
            if (Raylib.IsMouseButtonPressed(MouseButton.Left) || (down && !_wasDown))
            {
                _device.Press(at);
                input.Button(true, at);
            }
            if (Raylib.IsMouseButtonReleased(MouseButton.Left) || (!down && _wasDown)) input.Button(false, at);
            busy |= _wasDown;
            _wasDown = down;
        }
        var pointer = ScreenMapping.WindowToScreen(Raylib.GetMousePosition(), window, render);
        _device.Frame(pointer, busy);
        _host.Services.Device = _device.Device;
        var focused = Raylib.IsWindowFocused();
        if (WindowHooks.FocusHooked ? WindowHooks.TakeFocusLost() : _wasFocused && !focused) input.FocusLost();
        _wasFocused = focused;
        return input.NextPointer(pointer);
    }

    /// <summary>Where a sound sits between the speakers: by where it shows across the screen, never hard to one side.</summary>
    private float PanOf(Vector3 at)
    {
        var cam = _host.Scene?.MainCamera;
        if (cam == null) return 0f;
        var s = cam.WorldToScreenPoint(at);
        var pan = (s.X / Math.Max(1, _host.Services.Screen.Width) * 2f - 1f) * 0.8f;
        return s.Z > 0f && float.IsFinite(pan) ? Math.Clamp(pan, -0.8f, 0.8f) : 0f;
    }

    private void Draw(Platform.Scene scene, int w, int h, bool capture = false)
    {
        _text.BeginFrame();
        _pictures.BeginFrame(h);
        if (DrawsClean(scene))
        {
            DrawThroughReplay(scene, _director!, w, h);
            // The picture is taken before the replay's label, bar and hint go on.
            if (capture) Capture();
            _ui.DrawCanvases(scene, h, _replayCanvas);
            return;
        }
        _scene.Draw(scene, w, h, _drawInWorld);
        if (_settings.DamageNumbers) _ui.DrawCombatText(scene, h, _scene.View);
        _ui.DrawCanvases(scene, h);
    }

    /// <summary>Whether a replay or the photo mode is open: the HUD is hidden and F12 saves the picture without it.</summary>
    private bool DrawsClean(Platform.Scene scene) => _director is { IsOpen: true } && scene.MainCamera != null;

    /// <summary>
    /// The replay's moment or the photo mode's frozen frame, seen from the director's camera, which it sets as the
    /// camera's drawn view; the aiming view is never touched.
    /// </summary>
    private void DrawThroughReplay(Platform.Scene scene, ReplayDirector director, int w, int h)
    {
        if (director.Mode == ReplayMode.Replay)
        {
            _scene.DrawRecorded(scene, director.Frame, w, h, _drawReplayInWorld);
            if (_settings.DamageNumbers) _ui.DrawCombatText(scene, director.Texts, h, _scene.View);
        }
        // The photo's frame is the last one drawn, kept still; the yard's particles stand frozen with it.
        else if (director.PhotoFrozen) _scene.DrawRecorded(scene, director.Frame, w, h, _drawInWorld);
        else _scene.Draw(scene, w, h, _drawInWorld);
    }

    private ReplayDirector? DirectorOf(Platform.Scene scene)
    {
        if (ReferenceEquals(scene, _directorScene)) return _director;
        _directorScene = scene;
        _director = scene.FindComponent<ReplayDirector>();
        _replayCanvas = _director?.overlay?.GetComponent<Canvas>();
        _replayParticlesLive = false;
        return _director;
    }

    /// <summary>Drag turns a replay's or the photo mode's camera, right-drag and WASD move it, the wheel zooms.</summary>
    private static void DriveView(ReplayDirector? director, float dt)
    {
        if (director is not { IsOpen: true }) return;
        var delta = Raylib.GetMouseDelta();
        var drag = new Vector2(delta.X, -delta.Y);
        if (Raylib.IsMouseButtonDown(MouseButton.Left)) director.Orbit(drag);
        if (Raylib.IsMouseButtonDown(MouseButton.Right)) director.Pan(drag);
        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0f) director.Zoom(wheel);
        var forward = (Raylib.IsKeyDown(KeyboardKey.W) ? 1 : 0) - (Raylib.IsKeyDown(KeyboardKey.S) ? 1 : 0);
        var right = (Raylib.IsKeyDown(KeyboardKey.D) ? 1 : 0) - (Raylib.IsKeyDown(KeyboardKey.A) ? 1 : 0);
        const float metresPerSecond = 4f;
        if (forward != 0 || right != 0) director.Walk(forward * metresPerSecond * dt, right * metresPerSecond * dt);
    }

    /// <summary>
    /// Plays the recorded effects into the replay's own particles up to the replay's moment, a sixtieth of a second
    /// of game time at a time, so slow motion slows them too; a step back starts them again from before the clip.
    /// </summary>
    private void FollowReplay(ReplayDirector? director)
    {
        if (director is not { Mode: ReplayMode.Replay })
        {
            _replayParticlesLive = false;
            return;
        }
        var to = director.Cursor;
        if (!_replayParticlesLive || to < _replayParticlesAt - 1e-9)
        {
            _replayParticles.Clear();
            _replayParticlesAt = Math.Min(to, director.ClipStart) - 1.0;
            _replayParticlesLive = true;
        }
        var recorder = director.Recorder;
        while (_replayParticlesAt < to - 1e-9)
        {
            var next = Math.Min(to, _replayParticlesAt + 1.0 / 60.0);
            var (first, end) = recorder.EventsBetween(_replayParticlesAt, next);
            for (var i = first; i < end; i++)
            {
                ref readonly var e = ref recorder.EventAt(i);
                if (e.Kind is not (RecordedEventKind.Effect or RecordedEventKind.EffectRunning)) continue;
                if (recorder.EventSource(i) is not ParticleEffect effect || (effect.IsFlash && !_settings.Flashes)) continue;
                _replayParticles.Start(effect.Look, e.Position, e.Axis, e.Pitch);
            }
            _replayParticles.Advance((float)(next - _replayParticlesAt));
            _replayParticlesAt = next;
        }
    }

    private void DrawNote(int w, int h)
    {
        if (_note == null) return;
        if (Raylib.GetTime() > _noteUntil)
        {
            _note = null;
            return;
        }
        var scale = Math.Max(0.6f, h / 720f);
        var size = 22f * scale;
        var note = _note;
        // A long folder does not fit a small window: the file's name says enough there.
        if (_text.Measure(note, size, false).X + 36f * scale > w - 20 && _notePath != null) note = "Screenshot saved: " + Path.GetFileName(_notePath);
        var width = _text.Measure(note, size, false).X + 36f * scale;
        // Just under the experience bar, over the top margin of any panel rather than its title.
        var box = new Rectangle(w / 2f - width / 2f, 76f * scale, width, 44f * scale);
        Raylib.DrawRectangleRounded(box, 0.5f, 8, new Raylib_cs.Color(16, 19, 26, 220));
        _text.DrawCentred(note, new Vector2(w / 2f, box.Y + box.Height / 2f), size, false, new Raylib_cs.Color(255, 255, 255, 255), default);
    }

    /// <summary>F12: the frame as a PNG in the player's pictures folder, and a short note saying where.</summary>
    private void Capture()
    {
        var folder = PicturesFolder(out var noFolder);
        if (folder == null)
        {
            _host.Log.Warning($"The screenshot was not saved: {noFolder}.");
            _note = "The screenshot could not be saved (see the log)";
            _notePath = null;
            _noteUntil = Raylib.GetTime() + NoteSeconds;
            return;
        }
        // The player's own clock names the picture, as every screenshot tool does.
#pragma warning disable RS0030
        var name = "Dentmaker-" + DateTime.Now.ToString("yyyy-MM-dd-HHmmss", CultureInfo.InvariantCulture);
#pragma warning restore RS0030
        var path = Path.Combine(folder, name + ".png");
        for (var i = 2; File.Exists(path); i++) path = Path.Combine(folder, $"{name}-{i}.png");
        // The picture is read from the window: what is smoothed so far goes there first, and drawing goes on after.
        _frame.Resolve();
        var ok = SaveScreenshot(path);
        _frame.Resume();
        _note = ok ? "Screenshot saved: " + path : "The screenshot could not be saved (see the log)";
        _notePath = ok ? path : null;
        _noteUntil = Raylib.GetTime() + NoteSeconds;
    }

    /// <summary>$XDG_PICTURES_DIR/Dentmaker, else ~/Pictures/Dentmaker; null when there is no absolute home, never a relative folder.</summary>
    public static string? PicturesFolder(out string? problem)
    {
        problem = null;
        var xdg = Environment.GetEnvironmentVariable("XDG_PICTURES_DIR");
        var root = !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg) ? xdg : HomeFolder.Find(out problem) is { } home ? Path.Combine(home, "Pictures") : null;
        return root == null ? null : Path.Combine(root, "Dentmaker");
    }

    private bool SaveScreenshot(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"dentmaker: cannot create the folder for the screenshot '{path}': {ex.Message}");
            _host.Log.Warning($"Screenshot folder could not be made for '{path}': {ex.Message}");
            return false;
        }
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (!RaylibFiles.WritePng(image, path, out var why))
            {
                Console.Error.WriteLine($"dentmaker: the screenshot could not be written to '{path}': {why}");
                _host.Log.Warning($"Screenshot not written to '{path}': {why}");
                return false;
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
        _host.Log.Info($"Screenshot saved: {path}");
        return true;
    }

    public void Dispose()
    {
        _settings.Changed -= OnSettingChanged;
        _audio.Dispose();
        _text.Dispose();
        _pictures.Dispose();
        _particles.Dispose();
        _replayParticles.Dispose();
        _scene.Dispose();
        _frame.Dispose();
    }
}
