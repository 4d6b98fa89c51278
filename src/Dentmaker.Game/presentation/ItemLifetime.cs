using Dentmaker.Platform;

namespace Dentmaker.Game;

/// <summary>
/// Removes a launched item some seconds after it was thrown, fading it out over its last second, so the
/// yard never fills up with old hammers.
/// </summary>
public sealed class ItemLifetime : Component
{
    public float lifetime = 6f;
    public float fade = 1f;

    private double _born;
    private ModelRenderer? _model;

    protected override void Start()
    {
        _born = Scene.Time.Time;
        _model = GetComponentInChildren<ModelRenderer>();
        Destroy(GameObject, lifetime);
    }

    protected override void Update()
    {
        if (_model == null) return;
        var left = lifetime - (float)(Scene.Time.Time - _born);
        _model.Alpha = left >= fade ? 1f : MathX.Clamp01(left / fade);
    }
}
