using System.Numerics;

namespace Dentmaker.Platform;

/// <summary>A sound source. The clip is the name of a sound the audio backend knows.</summary>
public sealed class AudioSource : Component
{
    public string Clip = "";
    public float Pitch = 1f;
    public float Volume = 1f;
    public bool PlayOnAwake;

    public long PlayCount { get; private set; }

    protected internal override void Start()
    {
        if (PlayOnAwake) Play();
    }

    public void Play()
    {
        PlayCount++;
        if (!string.IsNullOrEmpty(Clip)) Scene.Audio.Play(new SoundEvent(Clip, Pitch, Volume));
    }
}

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
}

/// <summary>A particle effect: the model of one, played on demand or when it appears.</summary>
public sealed class ParticleEffect : Component
{
    public ParticleLook Look = new();
    public bool PlayOnAwake = true;

    public bool IsPlaying { get; private set; }
    public double PlayedAt { get; private set; } = double.NegativeInfinity;
    public int PlayCount { get; private set; }

    protected internal override void OnEnable()
    {
        if (PlayOnAwake) Play();
    }

    public void Play()
    {
        IsPlaying = true;
        PlayCount++;
        PlayedAt = Scene.Time.Time;
    }

    public void Stop() => IsPlaying = false;
}

/// <summary>Fires named triggers; the window may animate on them.</summary>
public sealed class Animator : Component
{
    public string? LastTrigger { get; private set; }
    public double LastTriggerTime { get; private set; }

    public void SetTrigger(string name)
    {
        LastTrigger = name;
        LastTriggerTime = Scene.Time.Time;
    }
}

/// <summary>A point light.</summary>
public sealed class Light : Component
{
    public float Intensity = 1f;
    public float Range = 6f;
    public Color Color = Color.White;
}

/// <summary>
/// A video player. The intro is procedural, so "playing" runs a clock the window draws from;
/// at the end of the clip the player reports paused.
/// </summary>
public sealed class VideoPlayer : Component
{
    public float Length = 5f;
    public bool PlayOnAwake = true;

    public float PlaybackTime { get; private set; }
    public bool IsPlaying { get; private set; }
    public bool IsPaused { get; private set; }

    protected internal override void Start()
    {
        if (PlayOnAwake) Play();
    }

    public void Play()
    {
        IsPlaying = true;
        IsPaused = false;
    }

    public void Pause()
    {
        IsPlaying = false;
        IsPaused = true;
    }

    protected internal override void Update()
    {
        if (!IsPlaying) return;
        PlaybackTime += Scene.Time.UnscaledDeltaTime;
        if (PlaybackTime >= Length)
        {
            PlaybackTime = Length;
            Pause();
        }
    }
}

/// <summary>
/// The basic shapes models are made of. Size is the full extent along each local axis: a Box of size
/// (1, 2, 3) spans 1 × 2 × 3 m; a Sphere is an ellipsoid of those diameters; a Cylinder, Capsule and Cone
/// stand along local Y (Size.Y the height, X and Z the diameters; a Cone's base is at the bottom); a Torus
/// lies in the XZ plane (Size.X the outer diameter, Size.Y the tube thickness); a Wedge is a box whose top
/// face slopes down from its -Z end (full height) to its +Z end (zero height).
/// </summary>
public enum PrimitiveShape { Box, Sphere, Cylinder, Capsule, Cone, Torus, Wedge }

/// <summary>One coloured primitive of a procedural model, placed in the model's local space.</summary>
public readonly record struct Primitive(PrimitiveShape Shape, Vector3 Position, Vector3 Size, Color Color, Quaternion Rotation)
{
    public Primitive(PrimitiveShape shape, Vector3 position, Vector3 size, Color color)
        : this(shape, position, size, color, Quaternion.Identity) { }
}

/// <summary>Draws a procedural model made of primitives at its object's transform.</summary>
public sealed class ModelRenderer : Component
{
    /// <summary>The parts; shared between clones, so treat it as read-only once built.</summary>
    public Primitive[] Parts = Array.Empty<Primitive>();

    /// <summary>Per-instance opacity multiplier, for fading out.</summary>
    public float Alpha = 1f;

    /// <summary>Per-instance tint mixed over every part (alpha is the mix).</summary>
    public Color Tint = Color.Clear;
}
