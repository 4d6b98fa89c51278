using Dentmaker.Platform;

namespace Dentmaker.Game;

/// <summary>
/// Pause: Escape, P, or the window losing the focus it had stops game time (physics, timers and tweens with it)
/// and shows the menu, which covers the screen and takes every press; Escape with a dialog open closes the
/// dialog instead. Escape again resumes. An advert on screen
/// is never paused: while one shows, the keys and the focus are left alone, and one that starts while paused
/// ends the pause. The menu leads to the settings panel and to quitting.
/// </summary>
public sealed class PauseMenu : Component
{
    /// <summary>Shown while paused: the full-screen layer that holds the menu and the settings panel.</summary>
    public GameObject? layer;
    public GameObject? menu;
    public GameObject? settingsPanel;

    public Slider? masterVolume;
    public Slider? effectsVolume;
    public Slider? musicVolume;
    public Text? fullscreenValue;
    public Text? frameLimitValue;
    public Text? vsyncValue;
    public Text? aimValue;
    public Text? damageNumbersValue;
    public Text? flashesValue;
    public Text? replayPromptsValue;
    public Text? graphicsValue;

    /// <summary>The menu's REPLAY entry, drawn dimmed while there is no moment to play.</summary>
    public Button? replayEntry;
    public ReplayDirector? replayDirector;
    public Text? screenShakeValue;

    /// <summary>The dialogs Escape closes before it pauses, each with its close control at the same place.</summary>
    public GameObject?[] dialogs = [];
    public Button?[] dialogCloses = [];

    private AdvertOverlay? _advert;
    private GameSettings _settings = null!;
    private bool _shownFullscreen;
    private PointerDevice _shownDevice;

    public bool IsPaused { get; private set; }
    public bool SettingsOpen => settingsPanel is { ActiveSelf: true } && IsPaused;

    protected override void Awake()
    {
        _settings = DesktopSettings.Of(Scene);
        layer?.SetActive(false);
        // The window reads the settings every frame, so a change is heard and seen at once.
        if (masterVolume != null) masterVolume.ValueChanged += v => _settings.MasterVolume = v;
        if (effectsVolume != null) effectsVolume.ValueChanged += v => _settings.EffectsVolume = v;
        if (musicVolume != null) musicVolume.ValueChanged += v => _settings.MusicVolume = v;
    }

    protected override void Start() => _advert = Scene.FindComponent<AdvertOverlay>();

    private bool AdvertShowing => _advert is { IsShowing: true };

    protected override void Update()
    {
        // An open replay or photo mode has the keys; the menu is hidden behind it and waits.
        if (replayDirector is { HoldsKeys: true }) return;
        if (AdvertShowing)
        {
            if (IsPaused) Resume();
            return;
        }
        var escape = Scene.WasKeyPressed(Key.Escape);
        var p = Scene.WasKeyPressed(Key.P);
        if (IsPaused)
        {
            if (escape && SettingsOpen) ShowMenu();
            else if (escape || p) Resume();
        }
        else if (Scene.FocusLost || p || (escape && !CloseDialog()))
        {
            Pause();
        }
        if (IsPaused && replayEntry != null && replayDirector != null) replayEntry.LooksDisabled = replayDirector.BestReplayable() == null;
        // F11 and the like change the settings behind the panel's back.
        // So do F11 and the like, and a switch between mouse and touch that AUTO follows.
        if (SettingsOpen && (_shownFullscreen != _settings.Fullscreen || _shownDevice != Scene.Services.Device)) ShowValues();
    }

    public void Pause()
    {
        if (IsPaused || AdvertShowing) return;
        IsPaused = true;
        Scene.Time.Paused = true;
        layer?.SetActive(true);
        ShowMenu();
    }

    public void Resume()
    {
        if (!IsPaused) return;
        if (SettingsOpen) DesktopSettings.Persist(Scene);
        IsPaused = false;
        Scene.Time.Paused = false;
        layer?.SetActive(false);
    }

    public void ShowMenu()
    {
        if (SettingsOpen) DesktopSettings.Persist(Scene);
        menu?.SetActive(true);
        settingsPanel?.SetActive(false);
    }

    public void ShowSettings()
    {
        menu?.SetActive(false);
        settingsPanel?.SetActive(true);
        ShowValues();
    }

    public void Quit() => Scene.Services.RequestQuit();

    /// <summary>REPLAY: the best moment of the last seconds, in slow motion; the menu is back once it ends.</summary>
    public void Replay() => replayDirector?.PlayBest();

    /// <summary>PHOTO: the frame as it stands, from anywhere; Escape comes back here.</summary>
    public void Photo() => replayDirector?.OpenPhoto();

    /// <summary>Presses the close control of an open dialog, as a tap on it would; false when none is open.</summary>
    private bool CloseDialog()
    {
        for (var i = 0; i < dialogs.Length && i < dialogCloses.Length; i++)
        {
            if (dialogs[i] is { ActiveSelf: true } && DesktopKeys.Press(Scene, dialogCloses[i])) return true;
        }
        return false;
    }

    // ---- the settings panel's controls ----

    public void ToggleFullscreen() => Change(s => s.Fullscreen = !s.Fullscreen);

    public void CycleFrameLimit() => Change(s =>
    {
        var i = Array.IndexOf(GameSettings.FrameLimits, s.FrameLimit);
        s.FrameLimit = GameSettings.FrameLimits[(i + 1) % GameSettings.FrameLimits.Length];
    });

    public void ToggleVsync() => Change(s => s.Vsync = !s.Vsync);

    public void ToggleAim()
    {
        Change(s => s.AimStyle = AimChoice.Next(s.AimStyle));
        // Every aim follows at once, the hidden guns' too.
        Scene.FindComponent<AimStyleKeeper>()?.Refresh();
    }

    public void ToggleDamageNumbers() => Change(s => s.DamageNumbers = !s.DamageNumbers);

    public void ToggleFlashes() => Change(s => s.Flashes = !s.Flashes);

    public void ToggleReplayPrompts() => Change(s => s.ReplayPrompts = !s.ReplayPrompts);
    public void ToggleScreenShake() => Change(s => s.ScreenShake = !s.ScreenShake);

    /// <summary>AUTO, LOW, MEDIUM, HIGH and round again.</summary>
    public void CycleGraphics() => Change(s => s.Graphics = s.Graphics switch
    {
        GraphicsQuality.Auto => GraphicsQuality.Low,
        GraphicsQuality.Low => GraphicsQuality.Medium,
        GraphicsQuality.Medium => GraphicsQuality.High,
        _ => GraphicsQuality.Auto,
    });

    /// <summary>The level as the panel shows it: AUTO says what it picked once it has.</summary>
    public static string GraphicsLabel(GameSettings s) =>
        s.Graphics != GraphicsQuality.Auto ? s.Graphics.ToString().ToUpperInvariant()
        : s.AutoGraphics is { } picked ? $"AUTO ({picked.ToString().ToUpperInvariant()})" : "AUTO";

    private void Change(Action<GameSettings> change)
    {
        change(_settings);
        ShowValues();
    }

    private void ShowValues()
    {
        var s = _settings;
        masterVolume?.SetWithoutNotify(s.MasterVolume);
        effectsVolume?.SetWithoutNotify(s.EffectsVolume);
        musicVolume?.SetWithoutNotify(s.MusicVolume);
        Set(fullscreenValue, OnOff(s.Fullscreen));
        Set(frameLimitValue, s.FrameLimit == 0 ? "UNLIMITED" : s.FrameLimit + " FPS");
        Set(vsyncValue, OnOff(s.Vsync));
        Set(aimValue, AimChoice.Label(s.AimStyle, Scene.Services.Device));
        Set(damageNumbersValue, OnOff(s.DamageNumbers));
        Set(flashesValue, OnOff(s.Flashes));
        Set(replayPromptsValue, OnOff(s.ReplayPrompts));
        Set(screenShakeValue, OnOff(s.ScreenShake));
        Set(graphicsValue, GraphicsLabel(s));
        _shownFullscreen = s.Fullscreen;
        _shownDevice = Scene.Services.Device;
    }

    private static string OnOff(bool on) => on ? "ON" : "OFF";

    private static void Set(Text? t, string value)
    {
        if (t != null) t.Value = value;
    }

    protected override void OnDestroy()
    {
        // A scene that goes away paused must not leave the next one standing still.
        if (IsPaused) Scene.Time.Paused = false;
    }
}
