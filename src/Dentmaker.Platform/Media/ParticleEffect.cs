namespace Dentmaker.Platform;

/// <summary>A particle effect: the model of one, played on demand or when it appears.</summary>
public sealed class ParticleEffect : Component
{
    public ParticleLook Look = new();
    public bool PlayOnAwake = true;

    /// <summary>A bright flash (a muzzle flash): players who turn flashes off do not see it.</summary>
    public bool IsFlash;

    public bool IsPlaying { get; private set; }
    public double PlayedAt { get; private set; } = double.NegativeInfinity;
    public int PlayCount { get; private set; }

    internal int DrawnIndex = -1;

    protected internal override void OnEnable()
    {
        Scene.Drawn.Show(this);
        if (PlayOnAwake) Play();
    }

    protected internal override void OnDisable() => Scene.Drawn.Hide(this);

    public void Play()
    {
        IsPlaying = true;
        PlayCount++;
        PlayedAt = Scene.Time.Time;
        Scene.Drawn.Played(this);
    }

    public void Stop() => IsPlaying = false;
}
