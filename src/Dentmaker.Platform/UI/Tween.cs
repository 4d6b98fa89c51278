using System.Numerics;

namespace Dentmaker.Platform;

/// <summary>Easing curves, as functions of progress from 0 to 1.</summary>
public enum Ease { Linear, InExpo, OutExpo, InQuad, OutQuad, InOutQuad, InCubic, OutCubic, InOutCubic, InBack, OutBack, InOutBack, OutBounce, InSine, OutSine, InOutSine }

public static class Easing
{
    public static float Evaluate(Ease ease, float t)
    {
        t = MathX.Clamp01(t);
        const float c1 = 1.70158f, c2 = c1 * 1.525f, c3 = c1 + 1f;
        switch (ease)
        {
            case Ease.Linear: return t;
            // The exponential curves never quite reach their ends (2^-10 short); pin them so a move
            // starts where it was and lands exactly on its target.
            case Ease.OutExpo: return t >= 1 ? 1 : 1 - MathF.Pow(2, -10 * t);
            case Ease.InExpo: return t <= 0 ? 0 : MathF.Pow(2, 10 * (t - 1));
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1 - (1 - t) * (1 - t);
            case Ease.InOutQuad: return t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1 - MathF.Pow(1 - t, 3);
            case Ease.InOutCubic: return t < 0.5f ? 4 * t * t * t : 1 - MathF.Pow(-2 * t + 2, 3) / 2;
            case Ease.InBack: return c3 * t * t * t - c1 * t * t;
            case Ease.OutBack: return 1 + c3 * MathF.Pow(t - 1, 3) + c1 * MathF.Pow(t - 1, 2);
            case Ease.InOutBack:
                return t < 0.5f
                    ? MathF.Pow(2 * t, 2) * ((c2 + 1) * 2 * t - c2) / 2
                    : (MathF.Pow(2 * t - 2, 2) * ((c2 + 1) * (t * 2 - 2) + c2) + 2) / 2;
            case Ease.OutBounce:
            {
                const float n1 = 7.5625f, d1 = 2.75f;
                if (t < 1 / d1) return n1 * t * t;
                if (t < 2 / d1) { t -= 1.5f / d1; return n1 * t * t + 0.75f; }
                if (t < 2.5 / d1) { t -= 2.25f / d1; return n1 * t * t + 0.9375f; }
                t -= 2.625f / d1;
                return n1 * t * t + 0.984375f;
            }
            case Ease.InSine: return 1 - MathF.Cos(t * MathF.PI / 2);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1) / 2;
            default: return t;
        }
    }
}

/// <summary>One running tween. Configure it fluently right after creating it.</summary>
public sealed class Tween
{
    internal Action<float> Apply = null!;
    internal float Duration;
    internal float Delay;
    internal float Elapsed;
    internal Ease EaseKind = Ease.Linear;
    internal Action? Complete;
    internal GameObject? Owner;
    internal bool Started;
    internal Action? OnStart;

    public bool IsDone { get; internal set; }

    public Tween SetDelay(float seconds) { Delay = Math.Max(0, seconds); return this; }
    public Tween SetEase(Ease ease) { EaseKind = ease; return this; }
    public Tween OnComplete(Action action) { Complete = action; return this; }
    public void Kill() => IsDone = true;
}

/// <summary>Fades opacities and moves positions over game time, with easing, a delay and a completion action.</summary>
public sealed class TweenRunner
{
    private readonly Scene _scene;
    private readonly List<Tween> _running = new();

    internal TweenRunner(Scene scene) => _scene = scene;

    public int Count => _running.Count;

    /// <summary>Fades a group's opacity to <paramref name="to"/>, starting from where it is when the delay ends.</summary>
    public Tween Fade(CanvasGroup group, float to, float duration) =>
        FromCurrent(group.GameObject, duration, to, () => group.Alpha, v => group.Alpha = v);

    /// <summary>Moves a transform's local vertical position to <paramref name="toY"/>, leaving x and z alone.</summary>
    public Tween MoveLocalY(Transform transform, float toY, float duration) =>
        FromCurrent(transform.GameObject, duration, toY, () => transform.LocalPosition.Y, y =>
        {
            var lp = transform.LocalPosition;
            transform.LocalPosition = new Vector3(lp.X, y, lp.Z);
        });

    /// <summary>Drives a value from wherever it stands when the delay ends to <paramref name="to"/>.</summary>
    private Tween FromCurrent(GameObject owner, float duration, float to, Func<float> read, Action<float> write)
    {
        var t = new Tween { Duration = duration, Owner = owner };
        var from = 0f;
        t.OnStart = () => from = read();
        t.Apply = p => write(from + (to - from) * p);
        return Add(t);
    }

    private Tween Add(Tween t)
    {
        _running.Add(t);
        return t;
    }

    internal void Tick()
    {
        var dt = _scene.Time.DeltaTime;
        for (var i = 0; i < _running.Count; i++)
        {
            var t = _running[i];
            if (t.IsDone) continue;
            if (t.Owner != null && t.Owner.IsDestroyed) { t.IsDone = true; continue; }
            t.Elapsed += dt;
            if (t.Elapsed < t.Delay) continue;
            if (!t.Started)
            {
                t.Started = true;
                t.OnStart?.Invoke();
            }
            var p = t.Duration <= 0 ? 1f : MathX.Clamp01((t.Elapsed - t.Delay) / t.Duration);
            t.Apply(Easing.Evaluate(t.EaseKind, p));
            if (p >= 1f)
            {
                t.IsDone = true;
                try { t.Complete?.Invoke(); }
                catch (Exception ex) { _scene.Log.Error($"Tween completion failed: {ex}"); }
            }
        }
        _running.RemoveAll(static t => t.IsDone);
    }
}
