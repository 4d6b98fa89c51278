using System.Numerics;

namespace Dentmaker.Platform;

/// <summary>
/// A move the window draws an object and everything under it with, on top of where their poses put them: a car
/// rocking on its springs, lifted by a blast. <see cref="DrawnPoses"/> applies it, so everything that is drawn (and
/// what a replay records) sees it. It is for the eye only: transforms, colliders and physics never see it, so
/// nothing that aims, hits or credits can.
/// </summary>
public sealed class DrawOffset : Component
{
    /// <summary>Applied after an object's drawn world matrix; the identity draws it where it is.</summary>
    public Matrix4x4 World { get; private set; } = Matrix4x4.Identity;

    /// <summary>The turn part of <see cref="World"/>.</summary>
    public Quaternion Turn { get; private set; } = Quaternion.Identity;

    public bool IsIdentity { get; private set; } = true;

    /// <summary>Turns by <paramref name="turn"/> about the world point <paramref name="pivot"/>, then shifts by <paramref name="shift"/>.</summary>
    public void Set(Vector3 pivot, Quaternion turn, Vector3 shift)
    {
        Turn = Quaternion.Normalize(turn);
        World = Matrix4x4.CreateTranslation(-pivot) * Matrix4x4.CreateFromQuaternion(Turn) * Matrix4x4.CreateTranslation(pivot + shift);
        IsIdentity = World.IsIdentity;
    }

    public void Clear()
    {
        World = Matrix4x4.Identity;
        Turn = Quaternion.Identity;
        IsIdentity = true;
    }

    protected internal override void Awake() => Transform.Offset = this;

    protected internal override void OnDestroy()
    {
        if (Transform.Offset == this) Transform.Offset = null;
    }
}
