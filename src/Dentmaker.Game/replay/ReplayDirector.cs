using System.Numerics;
using Dentmaker.Platform;

namespace Dentmaker.Game;

public enum ReplayMode { None, Replay, Photo }

/// <summary>
/// Watching again: it marks the best moments as the hits come in, offers a big one with a short "REPLAY (R)"
/// prompt, plays a moment back from the recorder in slow motion round the car, and holds the photo mode. While
/// either is open game time stands still exactly as in the pause, the HUD gives way to the replay's own label,
/// and the camera's aiming view is never touched: the director's orbit is set as the camera's drawn view, and
/// taken off again when it closes. Nothing here credits, saves or changes the game.
/// </summary>
public sealed class ReplayDirector : Component
{
    public const float PromptSeconds = 4f;
    public const float HintSeconds = 3f;
    public const double Before = 1.5, After = 2.0;
    public const float SlowSpeed = 0.25f;

    /// <summary>How long the speed takes to ease between full and slow.</summary>
    public const double Ease = 0.4;
    public const double SlowBefore = 0.25, SlowAfter = 0.6;
    public const float OrbitDegreesPerSecond = 9f;
    public const float ReplayDistance = 7.5f;

    /// <summary>How long after it strikes an exploding barrel may still burst, with a little to spare.</summary>
    public const double BarrelBurnsFor = 3.25;

    /// <summary>A hit this many times the current item's base damage brings up the prompt.</summary>
    public const int PromptFactor = 3;

    /// <summary>The prompt on the HUD; pressing it plays its moment.</summary>
    public GameObject? prompt;

    /// <summary>The replay's own layer: it covers the screen, so no press reaches the game behind it.</summary>
    public GameObject? overlay;
    public GameObject? replayLabel;
    public Image? bar;
    public GameObject? hint;
    public PauseMenu? pauseMenu;

    private DrawRecorder _recorder = null!;
    private GameSettings _settings = null!;
    private AdvertOverlay? _advert;
    private readonly OrbitView _view = new();
    private readonly List<CombatText.Entry> _texts = new(64);
    private bool _clockWasPaused;
    private bool _fromPause;
    private long _closedFrame = -1;
    private double _promptUntil, _hintUntil;
    private int _promptMoment;
    private double _heardUntil;
    private Camera? _camera;
    private CameraView? _drawnBefore;

    public ReplayMode Mode { get; private set; }
    public bool IsOpen => Mode != ReplayMode.None;

    /// <summary>Whether this frame's keys belong to the replay or the photo mode, which saw them first.</summary>
    public bool HoldsKeys => IsOpen || _closedFrame == Scene.FrameCount;

    public BestMoments Moments { get; } = new();
    public DrawRecorder Recorder => _recorder;

    /// <summary>The frame the window draws while a replay is open.</summary>
    public DrawnFrame Frame { get; } = new();

    /// <summary>The floating texts standing at the replay's moment.</summary>
    public IReadOnlyList<CombatText.Entry> Texts => _texts;

    // ---- the clip ----

    public Moment Playing { get; private set; }
    public double ClipStart { get; private set; }
    public double ClipEnd { get; private set; }
    public double SlowFrom { get; private set; }
    public double SlowTo { get; private set; }

    /// <summary>The game time the replay shows.</summary>
    public double Cursor { get; private set; }

    public bool ReplayPaused { get; private set; }

    /// <summary>Whether the photo mode shows the recorded last frame (always, once anything was recorded).</summary>
    public bool PhotoFrozen { get; private set; }

    /// <summary>How far through the clip the replay is, 0 to 1.</summary>
    public float Progress => ClipEnd > ClipStart ? (float)Math.Clamp((Cursor - ClipStart) / (ClipEnd - ClipStart), 0, 1) : 1f;

    public bool PromptShowing => prompt is { ActiveSelf: true };

    /// <summary>
    /// Whether what is drawn lies in the first seconds after a burst (live, or at the replay's moment): the window
    /// compares what such frames cost, live and replayed, on a like-for-like basis.
    /// </summary>
    public bool ShowsBurst
    {
        get
        {
            const double after = 2.5;
            if (Mode == ReplayMode.Replay) return Playing.Exploded && Cursor - Playing.Peak is >= 0 and <= after;
            return Mode == ReplayMode.None && Moments.Latest is { Exploded: true } m && Scene.Time.Time - m.Peak is >= 0 and <= after;
        }
    }

    /// <summary>When (in real time since start) the prompt goes: four seconds after the last hit or burst that offered it.</summary>
    public double PromptUntil => _promptUntil;

    protected override void Awake()
    {
        _recorder = DrawRecorder.For(Scene);
        _settings = DesktopSettings.Of(Scene);
        var events = GameEvents.Of(Scene);
        events.HitCredited += OnHit;
        events.Exploded += OnBurst;
        prompt?.SetActive(false);
        overlay?.SetActive(false);
    }

    protected override void Start()
    {
        _advert = Scene.FindComponent<AdvertOverlay>();
    }

    private void OnHit(HitCredited hit)
    {
        // An exploding barrel bursts a burning time after it strikes: the burst belongs to the same moment.
        var holds = hit.Tag == TAG.BARREL ? BarrelBurnsFor : 0;
        var m = Moments.Add(Scene.Time.Time, hit.Amount, hit.Point, exploded: false, holds);
        var item = GenerateWeapons.generateWeapons?.props?.Tag ?? hit.Tag;
        var baseDamage = ItemCatalogue.Of(item)?.Damage ?? 0;
        if (baseDamage > 0 && hit.Amount >= PromptFactor * baseDamage) Offer(m);
    }

    private void OnBurst(Exploded burst) => Offer(Moments.Add(Scene.Time.Time, 0, burst.Point, exploded: true));

    private void Offer(Moment m)
    {
        _promptMoment = m.Serial;
        if (!_settings.ReplayPrompts || IsOpen) return;
        _promptUntil = Scene.Time.UnscaledTime + PromptSeconds;
        prompt?.SetActive(true);
    }

    protected override void Update()
    {
        switch (Mode)
        {
            case ReplayMode.Replay: UpdateReplay(); break;
            case ReplayMode.Photo: UpdatePhoto(); break;
            default: UpdateLive(); break;
        }
    }

    private bool AdvertShowing => _advert is { IsShowing: true };

    private void UpdateLive()
    {
        if (PromptShowing && (Scene.Time.UnscaledTime >= _promptUntil || !_settings.ReplayPrompts)) prompt!.SetActive(false);
        if (AdvertShowing) return;
        var menuOpen = pauseMenu is { IsPaused: true };
        if (Scene.WasKeyPressed(Key.F10)) OpenPhoto();
        else if (Scene.WasKeyPressed(Key.R) && !menuOpen) PlayPrompted();
    }

    // ---- opening and closing ----

    /// <summary>The prompt's moment (R, or a press on the prompt), else the best of the last seconds.</summary>
    public void PlayPrompted()
    {
        var m = PromptShowing ? Moments.Find(_promptMoment) : null;
        if (m != null && Play(m.Value)) return;
        PlayBest();
    }

    /// <summary>The pause menu's REPLAY: the best moment of the last seconds kept.</summary>
    public bool PlayBest()
    {
        var best = BestReplayable();
        return best != null && Play(best.Value);
    }

    /// <summary>The highest-credit moment a replay can still reach, if any.</summary>
    public Moment? BestReplayable()
    {
        if (_recorder.FrameCount == 0) return null;
        return Moments.Best(_recorder.OldestReplayableTime, _recorder.NewestTime);
    }

    public bool Play(Moment m)
    {
        if (IsOpen || AdvertShowing || _recorder.FrameCount == 0) return false;
        var oldest = _recorder.OldestReplayableTime;
        var newest = _recorder.NewestTime;
        if (m.Peak < oldest || m.Start > newest) return false;
        Playing = m;
        ClipStart = Math.Max(oldest, m.Start - Before);
        ClipEnd = Math.Min(newest, m.End + After);
        // Slow round the bursts when there were any, else round the hits.
        SlowFrom = (m.Exploded ? m.Peak : m.Start) - SlowBefore;
        SlowTo = (m.Exploded ? m.LastBurst : m.End) + SlowAfter;
        Cursor = ClipStart;
        ReplayPaused = false;
        _heardUntil = Cursor;
        Open(ReplayMode.Replay);
        _recorder.BeginShowing();
        var cam = Scene.MainCamera;
        var car = CarCentre();
        // Between the car and the hit, so both stay in view as the camera goes round.
        var pivot = Vector3.Lerp(car, m.Point, 0.4f) with { Y = Math.Max(0.6f, (car.Y + m.Point.Y) * 0.5f) };
        var eye = cam != null ? cam.Transform.Position : pivot + new Vector3(0, 2.5f, ReplayDistance);
        eye = eye with { Y = Math.Max(eye.Y, pivot.Y + 1.8f) };
        _view.LookAt(pivot, eye, ReplayDistance);
        PushView();
        ShowCursor();
        return true;
    }

    /// <summary>Photo mode (F10, or PHOTO in the pause menu): the frame as it stands, seen from anywhere.</summary>
    public bool OpenPhoto()
    {
        if (IsOpen || AdvertShowing) return false;
        Open(ReplayMode.Photo);
        // The frame as it was last drawn, kept still whatever the paused scene does meanwhile.
        _recorder.CatchUp(Scene);
        PhotoFrozen = _recorder.FrameCount > 0;
        if (PhotoFrozen) Frame.Show(_recorder, _recorder.NewestTime);
        // From the very view the frame was drawn from, so the picture does not jump.
        if (_camera != null)
        {
            var drawn = _camera.DrawnView;
            _view.StartFrom(drawn.Position, drawn.Rotation, CarCentre());
        }
        _hintUntil = Scene.Time.UnscaledTime + HintSeconds;
        hint?.SetActive(true);
        PushView();
        return true;
    }

    private void Open(ReplayMode mode)
    {
        _camera = Scene.MainCamera;
        _drawnBefore = _camera?.DrawnOverride;
        _fromPause = pauseMenu is { IsPaused: true };
        _clockWasPaused = Scene.Time.Paused;
        Scene.Time.Paused = true;
        if (_fromPause) pauseMenu!.layer?.SetActive(false);
        prompt?.SetActive(false);
        overlay?.SetActive(true);
        replayLabel?.SetActive(mode == ReplayMode.Replay);
        hint?.SetActive(false);
        Mode = mode;
    }

    /// <summary>
    /// Ends the replay or the photo mode: the game stands exactly as before it opened. Photo mode hands back to
    /// the pause menu (<paramref name="toMenu"/>), wherever it was opened from.
    /// </summary>
    public void Close(bool toMenu = true)
    {
        if (!IsOpen) return;
        var mode = Mode;
        Mode = ReplayMode.None;
        _closedFrame = Scene.FrameCount;
        _recorder.EndShowing();
        _texts.Clear();
        overlay?.SetActive(false);
        if (_camera != null) _camera.DrawnOverride = _drawnBefore;
        if (_fromPause) pauseMenu!.layer?.SetActive(true);
        Scene.Time.Paused = _clockWasPaused;
        if (mode == ReplayMode.Photo && toMenu && !_fromPause) pauseMenu?.Pause();
    }

    protected override void OnDestroy()
    {
        if (!IsOpen) return;
        Scene.Time.Paused = _clockWasPaused;
        if (_camera != null) _camera.DrawnOverride = _drawnBefore;
    }

    /// <summary>
    /// Hands the orbit to the camera as the view it is drawn from, brought in front of a wall or a tree that stands
    /// between it and the pivot (the car itself, and anything that moves, does not count).
    /// </summary>
    private void PushView()
    {
        if (!IsOpen || _camera == null) return;
        var position = _view.Position;
        var back = position - _view.Pivot;
        var length = back.Length();
        const float clear = 2.6f, margin = 0.3f;
        if (length > clear)
        {
            var dir = back / length;
            var from = _view.Pivot + dir * clear;
            if (Scene.Physics.Raycast(from, dir, length - clear + margin, out var hit) && hit.Rigidbody is null or { IsKinematic: true }
                && hit.Transform.Root.GameObject.GetComponent<CarWreck>() == null)
                position = from + dir * Math.Max(0f, hit.Distance - margin);
        }
        _camera.DrawnOverride = new CameraView(position, _view.Rotation, _camera.FieldOfView);
    }

    // ---- the replay ----

    private void UpdateReplay()
    {
        var keys = Scene.KeysPressed;
        for (var i = 0; i < keys.Count; i++)
        {
            switch (keys[i])
            {
                case Key.Escape or Key.R:
                    Close();
                    return;
                case Key.Space:
                    TogglePause();
                    break;
                case Key.Left:
                    StepFrames(-1);
                    break;
                case Key.Right:
                    StepFrames(1);
                    break;
            }
        }
        if (!ReplayPaused)
        {
            var speed = SpeedAt(Cursor);
            var next = Math.Min(ClipEnd, Cursor + Scene.Time.UnscaledDeltaTime * speed);
            Hear(Cursor, next, speed);
            Cursor = next;
            // It holds the last frame, to be looked at, until it is ended or played again.
            if (Cursor >= ClipEnd) ReplayPaused = true;
            _view.Turn(OrbitDegreesPerSecond * Scene.Time.UnscaledDeltaTime, 0f);
        }
        PushView();
        ShowCursor();
    }

    public void TogglePause()
    {
        if (ReplayPaused && Cursor >= ClipEnd)
        {
            Cursor = ClipStart;
            _heardUntil = Cursor;
        }
        ReplayPaused = !ReplayPaused;
    }

    /// <summary>Pauses and moves to the previous or the next recorded frame.</summary>
    public void StepFrames(int by)
    {
        ReplayPaused = true;
        var k = _recorder.FrameAtOrBefore(Cursor);
        if (by < 0 && _recorder.TimeOf(k) >= Cursor - 1e-9) k--;
        else if (by > 0) k++;
        k = Math.Clamp(k, 0, _recorder.FrameCount - 1);
        Cursor = Math.Clamp(_recorder.TimeOf(k), ClipStart, ClipEnd);
        _heardUntil = Cursor;
    }

    /// <summary>The replay's speed at a moment of the clip: slow round the moment, full speed either side, eased between.</summary>
    public float SpeedAt(double time)
    {
        var outside = time < SlowFrom ? SlowFrom - time : time > SlowTo ? time - SlowTo : 0;
        if (outside <= 0) return SlowSpeed;
        if (outside >= Ease) return 1f;
        var k = (float)(outside / Ease);
        var smooth = k * k * (3f - 2f * k);
        return SlowSpeed + (1f - SlowSpeed) * smooth;
    }

    /// <summary>The sounds that started in the stretch just played, pitched down with the speed.</summary>
    private void Hear(double from, double to, float speed)
    {
        if (to <= _heardUntil) return;
        var (first, end) = _recorder.EventsBetween(Math.Max(from, _heardUntil), to);
        _heardUntil = to;
        for (var i = first; i < end; i++)
        {
            ref readonly var e = ref _recorder.EventAt(i);
            if (e.Kind == RecordedEventKind.Sound && _recorder.EventSource(i) is string clip)
                Scene.Audio.Play(new SoundEvent(clip, e.Pitch * speed, e.Volume));
        }
    }

    private void ShowCursor()
    {
        Frame.Show(_recorder, Cursor);
        if (bar != null) bar.FillAmount = Progress;
        _texts.Clear();
        var life = Scene.CombatText.Lifetime;
        var (first, end) = _recorder.EventsBetween(Cursor - life, Cursor);
        for (var i = first; i < end && _texts.Count < 64; i++)
        {
            ref readonly var e = ref _recorder.EventAt(i);
            if (e.Kind == RecordedEventKind.Text && _recorder.EventSource(i) is string text)
                _texts.Add(new CombatText.Entry(e.Style, e.Position, text, (float)(Cursor - e.Time)));
        }
    }

    // ---- the photo mode ----

    private void UpdatePhoto()
    {
        if (hint is { ActiveSelf: true } && Scene.Time.UnscaledTime >= _hintUntil)
        {
            hint.SetActive(false);
            // Said in the log, so whoever drives the window (a script, a test) can wait for it instead of a time.
            Scene.Log.Info("Photo mode: the key hint is put away.");
        }
        if (Scene.WasKeyPressed(Key.Escape)) Close();
        else if (Scene.WasKeyPressed(Key.F10)) Close(toMenu: false);
    }

    // ---- the camera, driven by the window's mouse and keys ----

    /// <summary>A drag of <paramref name="pixels"/>: turns the camera round its pivot.</summary>
    public void Orbit(Vector2 pixels)
    {
        if (!IsOpen) return;
        _view.Turn(pixels.X * OrbitView.DegreesPerPixel, -pixels.Y * OrbitView.DegreesPerPixel);
        PushView();
    }

    /// <summary>A right-drag of <paramref name="pixels"/> (photo mode): moves the view sideways and up.</summary>
    public void Pan(Vector2 pixels)
    {
        if (Mode != ReplayMode.Photo) return;
        var perPixel = _view.Distance * 0.0015f;
        _view.Pan(-pixels.X * perPixel, pixels.Y * perPixel);
        PushView();
    }

    /// <summary>WASD in photo mode: metres forward and to the right along the ground.</summary>
    public void Walk(float forward, float right)
    {
        if (Mode != ReplayMode.Photo) return;
        _view.Walk(forward, right);
        PushView();
    }

    public void Zoom(float steps)
    {
        if (!IsOpen) return;
        _view.Zoom(steps);
        PushView();
    }

    private static Vector3 CarCentre()
    {
        var r = PublicObjectHolder.publicObject;
        if (r != null)
            foreach (var row in ItemCatalogue.Cars)
                if (row.Car!(r) is { ActiveInHierarchy: true } car) return car.Transform.Position + new Vector3(0, 0.8f, 0);
        return new Vector3(0, 0.8f, 0);
    }
}
