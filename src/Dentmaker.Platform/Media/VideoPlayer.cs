namespace Dentmaker.Platform;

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
