using System.Numerics;

namespace Dentmaker.Platform;

/// <summary>How a particle is drawn: a soft puff, a streak along its flight, a glinting shard, or a hard chunk.</summary>
public enum ParticleShape { Soft, Streak, Shard, Chunk }

/// <summary>How the window draws a particle burst; headless runs only count plays.</summary>
[CopiedOnClone]
public sealed class ParticleLook
{
    public Color Color = Color.White;
    public Color EndColor = Color.White.WithAlpha(0);
    public int Count = 20;
    public float Speed = 3f;
    public float Lifetime = 0.6f;
    public float Size = 0.08f;
    public float Gravity = -9.8f;
    public float Spread = 1f;
    /// <summary>Keep emitting for as long as the object lives (fire), instead of one burst.</summary>
    public bool Continuous;
    public float Rate = 40f;

    public ParticleShape Shape;

    /// <summary>Thrown along the emitter's forward (out of a struck surface) instead of upwards.</summary>
    public bool AlongForward;

    /// <summary>Share of its speed a particle loses each second in the air.</summary>
    public float Drag = 0.8f;

    /// <summary>How much a particle grows over its life (smoke billows); 0 shrinks it a little, as sparks fade.</summary>
    public float Grow;

    /// <summary>Drawn adding light (fire, sparks) rather than covering what is behind.</summary>
    public bool Additive;

    /// <summary>Share of its fall a particle keeps when it meets the ground, bouncing back up.</summary>
    public float Bounce = 0.2f;

    /// <summary>
    /// Looks with the same key share a ceiling of live particles, <see cref="Budget"/>: a storm of hits draws no more
    /// than that many, whatever the number of bursts. No key: only the window's own pool limits them.
    /// </summary>
    public string? BudgetKey;
    public int Budget = 256;
}
