using System.Numerics;

namespace Dentmaker.Platform;

/// <summary>How a force is applied. Force and Acceleration act over one physics step; the others at once.</summary>
public enum ForceMode { Force, Acceleration, Impulse, VelocityChange }

/// <summary>What one body's component learns when its body first touches another.</summary>
public sealed class Collision
{
    /// <summary>The other body's scene object.</summary>
    public GameObject GameObject { get; init; } = null!;

    /// <summary>Transform of the other body (its rigid body's object, or the collider's for a static body).</summary>
    public Transform Transform { get; init; } = null!;

    /// <summary>The collider of the other body that was touched.</summary>
    public Collider Collider { get; init; } = null!;

    public Rigidbody? Rigidbody { get; init; }
    public Vector3 Point { get; init; }

    /// <summary>Contact normal, pointing from the other body toward this one.</summary>
    public Vector3 Normal { get; init; }
    public Vector3 RelativeVelocity { get; init; }
}

/// <summary>The first thing a ray met.</summary>
public struct RaycastHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public Collider Collider;
    public Transform Transform;
    public Rigidbody? Rigidbody;
}
