using System.Numerics;

namespace Dentmaker.Platform;

/// <summary>Draws a procedural model made of primitives at its object's transform.</summary>
public sealed class ModelRenderer : Component
{
    /// <summary>The parts; shared between clones, so treat it as read-only once built.</summary>
    public Primitive[] Parts = Array.Empty<Primitive>();

    /// <summary>Per-instance opacity multiplier, for fading out.</summary>
    public float Alpha = 1f;

    /// <summary>Per-instance tint mixed over every part (alpha is the mix).</summary>
    public Color Tint = Color.Clear;

    /// <summary>Whether the window lays a soft shadow under it; parts of a larger model leave that to the whole.</summary>
    public bool CastsShadow = true;

    internal int DrawnIndex = -1;
    internal int RecordSlot = -1;

    protected internal override void OnEnable() => Scene.Drawn.Show(this);

    protected internal override void OnDisable() => Scene.Drawn.Hide(this);
}
