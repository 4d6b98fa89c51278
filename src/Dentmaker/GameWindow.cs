using System.Numerics;
using Dentmaker.Game;
using Dentmaker.Game.Content;
using Dentmaker.Platform;
using Dentmaker.Rendering;
using Raylib_cs;

namespace Dentmaker;

/// <summary>
/// The window backend: opens a raylib window, feeds the mouse to the host each frame, plays the queued
/// sounds and draws the scene. With --screenshot it renders a fixed number of frames at a fixed step,
/// saves the last one as a PNG and closes.
/// </summary>
internal sealed class GameWindow : IDisposable
{
    public const int Width = 1280;
    public const int Height = 720;
    private const float MaxFrameTime = 0.1f;

    private readonly Host _host;
    private readonly RunOptions _options;
    private readonly SceneRenderer _scene;
    private readonly ParticleSystem _particles;
    private readonly TextPainter _text;
    private readonly UiRenderer _ui;
    private readonly Audio _audio;
    private readonly Action<Camera3D> _drawInWorld;

    private GameWindow(Host host, RunOptions options, TextPainter.FontFiles fonts, Audio audio)
    {
        _host = host;
        _options = options;
        _scene = new SceneRenderer();
        _particles = new ParticleSystem();
        _text = new TextPainter(host.Log, fonts);
        _ui = new UiRenderer(_text, new Icons(_text));
        _audio = audio;
        _drawInWorld = _particles.Draw;
    }

    /// <summary>Opens the window and plays until it is closed or a limit from the command line is reached.</summary>
    public static int Run(Host host, GameSession session, RunOptions options, out bool played)
    {
        played = false;
        RaylibLog.Attach(host.Log);
        // Made while the window opens, so neither the icon, the fonts' glyphs, the sound device and its
        // synthesised clips nor the cars' bodies hold up the first frame. None of them needs the window.
        var icon = Task.Run(AppIcon.RenderForWindow);
        var fonts = Task.Run(TextPainter.Rasterise);
        var audio = Task.Run(() => new Audio(host.Log));
        var bodies = Task.Run(MainSceneBuilder.PrepareCarBodies);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint | ConfigFlags.VSyncHint);
        Raylib.InitWindow(Width, Height, "Dentmaker");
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
        if (options.Fullscreen)
        {
            // Full screen at the monitor's own resolution rather than switching it to 1280 × 720.
            var monitor = Raylib.GetCurrentMonitor();
            Raylib.SetWindowSize(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
            Raylib.ToggleFullscreen();
        }
        // A screenshot run renders as fast as it can; play is paced at 60 frames a second.
        Raylib.SetTargetFPS(options.Screenshot != null ? 0 : 60);
        Raylib.SetExitKey(KeyboardKey.Null);

        int code;
        using (var window = new GameWindow(host, options, fonts.Result, audio.Result))
        {
            bodies.Wait();
            session.Start();
            played = true;
            code = window.Loop();
        }
        Raylib.CloseWindow();
        return code;
    }

    private int Loop()
    {
        var screenshot = _options.Screenshot;
        long frameLimit = _options.Frames ?? (screenshot != null ? RunOptions.DefaultScreenshotFrames : long.MaxValue);
        var secondLimit = _options.Seconds ?? float.PositiveInfinity;
        var fixedStep = screenshot != null;
        long frames = 0;
        var wasDown = false;

        while (!Raylib.WindowShouldClose() && !Program.StopRequested)
        {
            var dt = fixedStep ? 1f / 60f : Math.Clamp(Raylib.GetFrameTime(), 0f, MaxFrameTime);
            var w = Math.Max(1, Raylib.GetRenderWidth());
            var h = Math.Max(1, Raylib.GetRenderHeight());
            _host.Services.Screen.Width = w;
            _host.Services.Screen.Height = h;

            var input = SamplePointer(w, h, ref wasDown);
            _host.Frame(dt, input, fixedStep ? null : Raylib.GetTime());
            frames++;
            _audio.Play(_host.Services.Audio);
            // Every frame leaves a scene in place: a reload builds the new one before the frame returns.
            var scene = _host.Scene ?? throw new InvalidOperationException("The frame left no scene to draw.");
            _particles.Update(scene, dt);

            var last = frames >= frameLimit || _host.Services.Clock.Time >= secondLimit - 1e-4;
            Raylib.BeginDrawing();
            Draw(scene, w, h);
            if (last && screenshot != null)
            {
                Rlgl.DrawRenderBatchActive();
                var ok = SaveScreenshot(screenshot);
                Raylib.EndDrawing();
                return ok ? Program.ExitOk : Program.ExitFailure;
            }
            Raylib.EndDrawing();
            if (last) break;
        }
        return Program.ExitOk;
    }

    private static PointerState SamplePointer(int renderWidth, int renderHeight, ref bool wasDown)
    {
        var mouse = Raylib.GetMousePosition();
        // On high-DPI screens the mouse is in window points and drawing in pixels.
        var sw = Math.Max(1, Raylib.GetScreenWidth());
        var sh = Math.Max(1, Raylib.GetScreenHeight());
        var x = mouse.X * renderWidth / sw;
        var y = mouse.Y * renderHeight / sh;
        var down = Raylib.IsMouseButtonDown(MouseButton.Left);
        var pressed = Raylib.IsMouseButtonPressed(MouseButton.Left) || (down && !wasDown);
        var released = Raylib.IsMouseButtonReleased(MouseButton.Left) || (!down && wasDown);
        wasDown = down;
        return new PointerState(new Vector2(x, renderHeight - y), down, pressed, released);
    }

    private void Draw(Platform.Scene scene, int w, int h)
    {
        _text.BeginFrame();
        _scene.Draw(scene, w, h, _drawInWorld);
        _ui.DrawCombatText(scene, h);
        _ui.DrawCanvases(scene, h);
    }

    private bool SaveScreenshot(string file)
    {
        var path = Path.GetFullPath(file);
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"dentmaker: cannot create the folder for the screenshot '{path}': {ex.Message}");
            return false;
        }
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(image, path))
            {
                Console.Error.WriteLine($"dentmaker: the screenshot could not be written to '{path}'.");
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
        _audio.Dispose();
        _text.Dispose();
        _particles.Dispose();
        _scene.Dispose();
    }
}
