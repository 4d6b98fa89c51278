using Dentmaker.Platform;

namespace Dentmaker.Game;

/// <summary>Plays a sound each time its object appears; the barrel's blast uses it, as the blast is a hidden piece until the burst.</summary>
public sealed class SoundWhenShown : Component
{
    public AudioSource? sound;

    protected override void OnEnable() => sound?.Play();
}
