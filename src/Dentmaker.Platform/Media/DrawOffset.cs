using System.Numerics;

namespace Dentmaker.Platform;

/// <summary>
/// A move the window draws an object and everything under it with, on top of where their poses put them: a car
/// sagging onto a bare hub (its rest), rocking on its springs or lifted by a blast (its motion).
/// <see cref="DrawnPoses"/> applies it, so everything that is drawn (and what a replay records) sees it. It is for
/// the eye only: transforms, colliders and physics never see it, so nothing that aims, hits or credits can.
/// </summary>
public sealed class DrawOffset : Component
{
    private Matrix4x4 _rest = Matrix4x4.Identity, _motion = Matrix4x4.Identity;
    private Quaternion _restTurn = Quaternion.Identity, _motionTurn = Quaternion.Identity;

    /// <summary>Applied after an object's drawn world matrix: the rest, then the motion. The identity draws it where it is.</summary>
    public Matrix4x4 World { get; private set; } = Matrix4x4.Identity;

    /// <summary>The turn part of <see cref="World"/>.</summary>
    public Quaternion Turn { get; private set; } = Quaternion.Identity;

    public bool IsIdentity { get; private set; } = true;

    /// <summary>The motion: turns by <paramref name="turn"/> about the world point <paramref name="pivot"/>, then shifts by <paramref name="shift"/>.</summary>
    public void Set(Vector3 pivot, Quaternion turn, Vector3 shift)
    {
        _motionTurn = Quaternion.Normalize(turn);
        _motion = Move(pivot, _motionTurn, shift);
        Compose();
    }

    /// <summary>The motion back to none; the rest stays.</summary>
    public void Clear()
    {
        _motion = Matrix4x4.Identity;
        _motionTurn = Quaternion.Identity;
        Compose();
    }

    /// <summary>The rest: how the object stands while nothing moves it, in the same terms as <see cref="Set"/>.</summary>
    public void SetRest(Vector3 pivot, Quaternion turn, Vector3 shift)
    {
        _restTurn = Quaternion.Normalize(turn);
        _rest = Move(pivot, _restTurn, shift);
        Compose();
    }

    /// <summary>The rest, as last set: its matrix, for a test to read.</summary>
    public Matrix4x4 Rest => _rest;

    private static Matrix4x4 Move(Vector3 pivot, Quaternion turn, Vector3 shift) =>
        Matrix4x4.CreateTranslation(-pivot) * Matrix4x4.CreateFromQuaternion(turn) * Matrix4x4.CreateTranslation(pivot + shift);

    private void Compose()
    {
        World = _rest * _motion;
        Turn = Quaternion.Normalize(_motionTurn * _restTurn);
        IsIdentity = World.IsIdentity;
    }

    protected internal override void Awake() => Transform.Offset = this;

    protected internal override void OnDestroy()
    {
        if (Transform.Offset == this) Transform.Offset = null;
    }
}
