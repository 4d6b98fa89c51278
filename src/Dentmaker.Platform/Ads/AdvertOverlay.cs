namespace Dentmaker.Platform;

/// <summary>
/// The simulated network's adverts on screen: a canvas above everything, shown while an advert runs. It ticks
/// the network once per frame with unscaled time, shows the countdown and the close control, and pauses the
/// game's clock while an advert covers the screen; its full-screen panel takes every press, so input reaches
/// nothing else. The scene builds the elements and wires the close control to <see cref="Close"/>.
/// </summary>
public sealed class AdvertOverlay : Component
{
    public SimulatedAdNetwork? Network;

    /// <summary>What is shown while an advert runs (its canvas, or the full-screen panel); hidden otherwise.</summary>
    public GameObject? Panel;
    public Text? Countdown;
    public Image? Progress;
    public Button? CloseButton;

    /// <summary>
    /// A full-screen shade shown as the advert goes, fading out over <see cref="FadeSeconds"/>. While it fades it
    /// still takes presses, so a second tap on the close control does not land on whatever lies beneath it.
    /// </summary>
    public Image? Shade;

    /// <summary>What is shown while the shade fades (its canvas); hidden otherwise.</summary>
    public GameObject? ShadePanel;
    public float FadeSeconds = 0.3f;

    private const float MaxFadeStep = 1f / 30f;

    public string RewardCountdown = "Reward in {0}";
    public string AdvertCountdown = "Advert ends in {0}";
    public string RewardEarned = "Reward earned!";
    public string AdvertDone = "Thanks for watching";

    private SimulatedAdShow? _shown;
    private float _pausedTimeScale = 1f;
    private int _shownSeconds = -1;
    private bool _shownCompleted;
    private readonly Dictionary<int, string> _rewardTexts = new();
    private readonly Dictionary<int, string> _advertTexts = new();
    private float _fadeLeft;
    private float _shadeAlpha;

    /// <summary>Whether an advert covers the screen.</summary>
    public bool IsShowing => _shown != null;

    /// <summary>Whether the shade of an advert that just went is still fading, taking every press.</summary>
    public bool IsFading => _fadeLeft > 0f;

    /// <summary>Whether the advert on screen has run to its end (a rewarded one has earned its reward).</summary>
    public bool IsFinished => _shown is { Completed: true };

    // What the fade shows and hides: the shade's canvas, or the shade itself.
    private GameObject? Fading => ShadePanel ?? Shade?.GameObject;

    protected internal override void Awake()
    {
        Panel?.SetActive(false);
        Fading?.SetActive(false);
    }

    protected internal override void Update()
    {
        var network = Network;
        if (network == null) return;
        var raised = network.EventsRaised;
        network.Tick(Scene.Time.UnscaledDeltaTime);
        if (network.EventsRaised != raised) Scene.CountEvent();
        Sync(network.Current);
        // At most a short frame's worth at a time: the frame that hands out the reward can be long (its save
        // waits for the disk), and taps made meanwhile arrive after it, while the shade must still be there.
        if (_fadeLeft > 0f) Fade(MathF.Min(Scene.Time.UnscaledDeltaTime, MaxFadeStep));
    }

    private void Fade(float dt)
    {
        _fadeLeft -= dt;
        if (Shade == null) return;
        if (_fadeLeft <= 0f)
        {
            _fadeLeft = 0f;
            Fading?.SetActive(false);
            return;
        }
        Shade.Color = Shade.Color.WithAlpha(_shadeAlpha * _fadeLeft / FadeSeconds);
    }

    /// <summary>The close control: ends the advert; before its end a rewarded advert earns nothing.</summary>
    public void Close()
    {
        Network?.CloseCurrent();
        Sync(Network?.Current);
    }

    /// <summary>A tap on the advert's picture.</summary>
    public void Click() => Network?.ClickCurrent();

    private void Sync(SimulatedAdShow? current)
    {
        if (current != _shown)
        {
            if (_shown == null) Begin();
            _shown = current;
            _shownSeconds = -1;
            _shownCompleted = false;
            if (current == null) End();
        }
        if (current == null) return;

        var seconds = (int)MathF.Ceiling(current.SecondsLeft);
        if (Countdown != null && (seconds != _shownSeconds || current.Completed != _shownCompleted))
        {
            Countdown.Value = current.Completed
                ? current.IsRewarded ? RewardEarned : AdvertDone
                : Cached(current.IsRewarded ? _rewardTexts : _advertTexts, current.IsRewarded ? RewardCountdown : AdvertCountdown, seconds);
        }
        _shownSeconds = seconds;
        _shownCompleted = current.Completed;
        if (Progress != null) Progress.FillAmount = current.WatchSeconds <= 0f ? 1f : current.Elapsed / current.WatchSeconds;
    }

    private static string Cached(Dictionary<int, string> texts, string format, int seconds)
    {
        if (!texts.TryGetValue(seconds, out var text))
        {
            text = string.Format(System.Globalization.CultureInfo.InvariantCulture, format, seconds);
            texts[seconds] = text;
        }
        return text;
    }

    private void Begin()
    {
        _fadeLeft = 0f;
        Fading?.SetActive(false);
        // As on a phone: while the advert covers the screen the game stands still.
        _pausedTimeScale = Scene.Time.TimeScale;
        Scene.Time.TimeScale = 0f;
        Panel?.SetActive(true);
    }

    private void End()
    {
        Panel?.SetActive(false);
        if (Shade != null && FadeSeconds > 0f)
        {
            // The shade's own colour, taken before its first fade changes it.
            if (_shadeAlpha <= 0f) _shadeAlpha = Shade.Color.A;
            Shade.Color = Shade.Color.WithAlpha(_shadeAlpha);
            Fading?.SetActive(true);
            _fadeLeft = FadeSeconds;
        }
        Scene.Time.TimeScale = _pausedTimeScale;
    }

    protected internal override void OnDestroy()
    {
        // The scene is going away under a running advert: end it (no reward) and give the clock back.
        if (_shown == null) return;
        _shown = null;
        Network?.CloseCurrent();
        Scene.Time.TimeScale = _pausedTimeScale;
    }
}
