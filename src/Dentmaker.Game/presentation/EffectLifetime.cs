using Dentmaker.Platform;

namespace Dentmaker.Game;

/// <summary>Removes a spawned effect once it has played out, so hits do not pile up on the car.</summary>
public sealed class EffectLifetime : Component
{
    public float lifetime = 1f;

    protected override void Start() => Destroy(GameObject, lifetime);
}
