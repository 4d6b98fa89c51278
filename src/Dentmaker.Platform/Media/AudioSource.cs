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
        if (!string.IsNullOrEmpty(Clip)) Scene.Audio.Play(new SoundEvent(Clip, Pitch, Volume, Transform.Position));
    }
}
