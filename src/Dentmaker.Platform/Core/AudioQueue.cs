using System.Numerics;

namespace Dentmaker.Platform;

/// <summary>One sound to play, as the audio backend receives it; <paramref name="At"/> is where it happens in the world, when it happens somewhere.</summary>
public readonly record struct SoundEvent(string Clip, float Pitch, float Volume, Vector3? At = null);

/// <summary>Sounds played this frame. The window's audio drains it; headless runs drop it each frame.</summary>
public sealed class AudioQueue
{
    private readonly SoundEvent[] _ring = new SoundEvent[64];
    private int _count;

    public long TotalPlayed { get; private set; }

    public void Play(in SoundEvent e)
    {
        TotalPlayed++;
        if (_count < _ring.Length) _ring[_count++] = e;
    }

    public int Count => _count;
    public SoundEvent this[int i] => _ring[i];
    public void Clear() => _count = 0;
}
