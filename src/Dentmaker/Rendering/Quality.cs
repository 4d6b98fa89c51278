using Dentmaker.Platform;

namespace Dentmaker.Rendering;

/// <summary>What one graphics level draws.</summary>
/// <param name="RenderScale">Share of the window's width and height the 3D view is drawn at, then scaled up; the HUD is always drawn at full size.</param>
/// <param name="Msaa">Whether the level draws with 4× edge smoothing.</param>
/// <param name="Clouds">Whether the clouds are drawn over the sky's gradient.</param>
/// <param name="SunGlow">Whether the wide soft glow around the sun is drawn.</param>
/// <param name="SmallShadows">Whether small things (thrown items, pieces) cast a shadow; the car and the big things always do.</param>
/// <param name="ParticleShare">Share of each effect's particles that is made.</param>
internal sealed record QualityProfile(GraphicsQuality Level, float RenderScale, bool Msaa, bool Clouds, bool SunGlow, bool SmallShadows, float ParticleShare)
{
    public static readonly QualityProfile High = new(GraphicsQuality.High, 1f, true, true, true, true, 1f);
    public static readonly QualityProfile Medium = new(GraphicsQuality.Medium, 0.75f, false, true, false, true, 0.6f);
    public static readonly QualityProfile Low = new(GraphicsQuality.Low, 0.5f, false, false, false, false, 0.35f);

    public static QualityProfile Of(GraphicsQuality level) => level switch
    {
        GraphicsQuality.Low => Low,
        GraphicsQuality.Medium => Medium,
        _ => High,
    };

    /// <summary>
    /// The level a setting starts at: AUTO from what it picked last time, and before it has picked, MEDIUM, so a
    /// first start does not open with the dearest frames before it knows the machine. A still picture (a
    /// screenshot run) is never timed, so it is drawn at HIGH then.
    /// </summary>
    public static GraphicsQuality StartLevel(GameSettings s, bool still = false) =>
        s.Graphics != GraphicsQuality.Auto ? s.Graphics : s.AutoGraphics ?? (still ? GraphicsQuality.High : GraphicsQuality.Medium);

    public static string Name(GraphicsQuality level) => level.ToString().ToUpperInvariant();
}

/// <summary>
/// AUTO's choice. After a short settling time it takes the median frame time over a second of frames at the
/// level it is trying, which starts where <see cref="QualityProfile.StartLevel"/> says. A level holds when it
/// misses the frame rate the window aims for (60 a second, or the frame limit or the monitor's rate when lower)
/// by no more than 12 %. One that holds is tried one higher, until a level misses or HIGH holds; one that
/// misses gives way to the next lower one, which is tried the same way. The highest level that held, or LOW,
/// is the pick. No level is tried twice, so a start tries at most three.
/// </summary>
internal sealed class AutoQuality
{
    public const float SettleSeconds = 0.75f;
    public const int MeasuredFrames = 60;
    private const float Slack = 1.12f;

    private readonly List<float> _times = new(MeasuredFrames);
    private readonly float _target;
    private float _settle = SettleSeconds;
    private GraphicsQuality? _held, _missed;
    private float _heldTime;

    /// <param name="start">The level tried first.</param>
    /// <param name="aimedRate">Frames a second the window aims for.</param>
    public AutoQuality(GraphicsQuality start, float aimedRate)
    {
        Level = start == GraphicsQuality.Auto ? GraphicsQuality.Medium : start;
        _target = 1f / Math.Clamp(aimedRate, 1f, 60f);
    }

    /// <summary>The level being tried, then the pick.</summary>
    public GraphicsQuality Level { get; private set; }

    public bool Done { get; private set; }

    /// <summary>The median frame time measured at the level that was picked (or at the last one tried), in seconds.</summary>
    public float Measured { get; private set; }

    /// <summary>Takes one frame's time; true when this frame changed the level or ended the choice.</summary>
    public bool Frame(float seconds)
    {
        if (Done) return false;
        if (_settle > 0f)
        {
            // A level just switched to (or the first frames of the window) settles before it is timed.
            _settle -= seconds;
            return false;
        }
        _times.Add(seconds);
        if (_times.Count < MeasuredFrames) return false;
        _times.Sort();
        Measured = _times[_times.Count / 2];
        _times.Clear();
        if (Measured <= _target * Slack)
        {
            (_held, _heldTime) = (Level, Measured);
            if (Level == GraphicsQuality.High || _missed == Above(Level)) Done = true;
            else Level = Above(Level);
        }
        else
        {
            _missed = Level;
            if (_held is { } held) (Level, Measured) = (held, _heldTime);
            else if (Level != GraphicsQuality.Low) Level = Below(Level);
            Done = _held != null || _missed == GraphicsQuality.Low;
        }
        _settle = SettleSeconds;
        return true;
    }

    private static GraphicsQuality Above(GraphicsQuality level) => level == GraphicsQuality.Low ? GraphicsQuality.Medium : GraphicsQuality.High;

    private static GraphicsQuality Below(GraphicsQuality level) => level == GraphicsQuality.High ? GraphicsQuality.Medium : GraphicsQuality.Low;
}
