using Dentmaker.Platform;

namespace Dentmaker.Game;

/// <summary>
/// The sounds of the wreck: a crunch on every dent (louder and deeper the deeper it goes), a clang when a part
/// tears off and another when it lands, a crack when a window cracks, and a ping off the metal for every round.
/// Each is queued where it happened, so the window can place it between the speakers. It only listens: to the
/// game's events and to the wrecks' moments.
/// </summary>
public sealed class ImpactSounds : Component
{
    /// <summary>A dent this deep, in metres, crunches at full level and lowest pitch.</summary>
    public const float DeepDent = 0.15f;

    private WreckListener? _wrecks;

    protected override void Awake()
    {
        GameEvents.Of(Scene).HitCredited += OnHit;
        _wrecks = new WreckListener(Scene, OnWreck);
    }

    private void OnHit(HitCredited hit)
    {
        if (Enabled && ItemCatalogue.Of(hit.Tag) is { Ricochets: true })
            Scene.Audio.Play(new SoundEvent("ricochet", 1f, 1f, hit.Point));
    }

    private void OnWreck(WreckMoment m)
    {
        if (!Enabled) return;
        switch (m.Kind)
        {
            case WreckMomentKind.Dented:
            {
                var k = Math.Clamp(m.Size / DeepDent, 0f, 1f);
                Scene.Audio.Play(new SoundEvent("crunch", 1.15f - 0.3f * k, 0.35f + 0.65f * k, m.Point));
                break;
            }
            case WreckMomentKind.PartOff:
                Scene.Audio.Play(new SoundEvent("clang", m.Part == LooseKind.Mirror ? 1.4f : 1f, 1f, m.Point));
                break;
            case WreckMomentKind.PartLanded:
                Scene.Audio.Play(new SoundEvent("clang_land", m.Part == LooseKind.Mirror ? 1.4f : 1f, Math.Clamp(m.Size / 6f, 0.3f, 1f), m.Point));
                break;
            case WreckMomentKind.PaneCracked:
                Scene.Audio.Play(new SoundEvent("glass_crack", 1f, 1f, m.Point));
                break;
        }
    }

    protected override void OnDestroy() => _wrecks?.Stop();
}
