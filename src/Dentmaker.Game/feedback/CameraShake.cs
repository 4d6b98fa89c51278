using System.Numerics;
using Dentmaker.Platform;

namespace Dentmaker.Game;

/// <summary>
/// Shakes the drawn picture when a hit lands. Each credited hit adds trauma by its amount and kind, a burst adds
/// the most; trauma drains in about half a second, and the shake is trauma squared fed through smooth noise into
/// a small offset and roll of the camera's drawn view. Only <see cref="Camera.ShakeOffset"/> and
/// <see cref="Camera.ShakeRoll"/> are written: the camera's transform, and so every aim, stays as it is.
/// Off when the player turns "Screen shake" off.
/// </summary>
public sealed class CameraShake : Component
{
    /// <summary>Trauma lost per second: a full shake is gone in half a second.</summary>
    public const float Drain = 2f;

    public const float MaxOffset = 0.14f;
    public const float MaxRoll = 2.2f * MathX.Deg2Rad;

    /// <summary>How fast the noise wanders, in knots a second.</summary>
    public const float Frequency = 22f;

    private Camera? _camera;
    private GameSettings _settings = null!;
    private float _time;

    /// <summary>From 0 (still) to 1 (the hardest shake).</summary>
    public float Trauma { get; private set; }

    protected override void Awake()
    {
        _camera = GetComponent<Camera>();
        _settings = DesktopSettings.Of(Scene);
        var events = GameEvents.Of(Scene);
        events.HitCredited += OnHit;
        events.Exploded += OnBurst;
    }

    private void OnHit(HitCredited hit) => Add(TraumaOf(hit.Tag, hit.Amount));

    private void OnBurst(Exploded burst)
    {
        // A burst far from the camera shakes less, never nothing.
        var distance = _camera == null ? 10f : Vector3.Distance(_camera.Transform.Position, burst.Point);
        Add(0.85f * Math.Clamp(14f / Math.Max(1f, distance), 0.45f, 1f));
    }

    /// <summary>The trauma a credited hit adds: a round barely stirs the picture, a heavy throw jolts it.</summary>
    public static float TraumaOf(string tag, int amount)
    {
        // Each kind's own jolt is in its row of the item catalogue.
        var weight = ItemCatalogue.Of(tag)?.Jolt ?? ItemInfo.DefaultJolt;
        return weight * Math.Clamp(MathF.Sqrt(Math.Max(0, amount) / 30f), 0.5f, 1.8f);
    }

    public void Add(float trauma)
    {
        if (Enabled && float.IsFinite(trauma) && trauma > 0f) Trauma = Math.Min(1f, Trauma + trauma);
    }

    protected override void Update()
    {
        if (_camera == null) return;
        // Real time, so a pause does not leave the picture hanging askew; the game clock is never touched.
        var dt = Scene.Time.UnscaledDeltaTime;
        Trauma = Math.Max(0f, Trauma - Drain * dt);
        if (!_settings.ScreenShake || Trauma <= 0f)
        {
            Still();
            return;
        }
        _time += dt * Frequency;
        var shake = Trauma * Trauma;
        _camera.ShakeOffset = new Vector3(Smooth(_time, 1), Smooth(_time, 2), Smooth(_time, 3) * 0.3f) * (MaxOffset * shake);
        _camera.ShakeRoll = Smooth(_time, 4) * MaxRoll * shake;
    }

    protected override void OnDisable() => Still();

    protected override void OnDestroy() => Still();

    private void Still()
    {
        Trauma = 0f;
        if (_camera == null) return;
        _camera.ShakeOffset = Vector3.Zero;
        _camera.ShakeRoll = 0f;
    }

    /// <summary>Smooth noise in [-1, 1]: slopes hashed at whole knots, blended with a quintic between them.</summary>
    internal static float Smooth(float x, int channel)
    {
        var i = (int)MathF.Floor(x);
        var f = x - i;
        var a = Slope(i, channel) * f;
        var b = Slope(i + 1, channel) * (f - 1f);
        var u = f * f * f * (f * (f * 6f - 15f) + 10f);
        return Math.Clamp((a + (b - a) * u) * 2f, -1f, 1f);
    }

    private static float Slope(int knot, int channel)
    {
        var h = unchecked((uint)knot * 0x9E3779B1u ^ (uint)channel * 0x85EBCA77u);
        h ^= h >> 15;
        h = unchecked(h * 0x2C1B3C6Du);
        h ^= h >> 12;
        return (h & 0xFFFF) / 32767.5f - 1f;
    }
}
