using System.Numerics;

namespace Dentmaker.Platform;

/// <summary>A point light.</summary>
public sealed class Light : Component
{
    public float Intensity = 1f;
    public float Range = 6f;
    public Color Color = Color.White;

    /// <summary>A flash of light (an explosion): players who turn flashes off do not see it.</summary>
    public bool IsFlash;

    internal int DrawnIndex = -1;
    internal int RecordSlot = -1;

    protected internal override void OnEnable() => Scene.Drawn.Show(this);

    protected internal override void OnDisable() => Scene.Drawn.Hide(this);
}
