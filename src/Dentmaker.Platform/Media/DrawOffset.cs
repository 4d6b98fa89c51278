using System.Numerics;

namespace Dentmaker.Platform;

/// <summary>
/// A move the window draws an object and everything under it with, on top of where their transforms put them:
/// a car rocking on its springs, lifted by a blast. It is for the eye only: transforms, colliders and physics
/// never see it, so nothing that aims, hits or credits can.
/// </summary>
public sealed class DrawOffset : Component
{
    /// <summary>Applied after an object's own world matrix; the identity draws it where it is.</summary>
    public Matrix4x4 World = Matrix4x4.Identity;

    public bool IsIdentity => World.IsIdentity;
}
