using System.Numerics;

namespace Dentmaker.Platform;

/// <summary>
/// How a force is applied. Force and Acceleration act over the next physics step (Force is divided by the
/// mass, Acceleration is not); Impulse and VelocityChange change the velocity at once (Impulse is divided by the mass).
/// </summary>
public enum ForceMode { Force, Acceleration, Impulse, VelocityChange }

/// <summary>What one body's component learns when its body first touches another.</summary>
public sealed class Collision
{
    /// <summary>The other body's scene object: its rigid body's object, or the collider's object for a static body.</summary>
    public GameObject GameObject { get; init; } = null!;

    /// <summary>Transform of the other body (its rigid body's object, or the collider's for a static body).</summary>
    public Transform Transform { get; init; } = null!;

    /// <summary>The collider of the other body that was touched.</summary>
    public Collider Collider { get; init; } = null!;

    /// <summary>The other body's rigid body; null when the other body is static.</summary>
    public Rigidbody? Rigidbody { get; init; }

    /// <summary>World point where the bodies first touched.</summary>
    public Vector3 Point { get; init; }

    /// <summary>Contact normal, pointing from the other body toward this one.</summary>
    public Vector3 Normal { get; init; }

    /// <summary>Velocity of the other body relative to this one at the first touch.</summary>
    public Vector3 RelativeVelocity { get; init; }
}

/// <summary>The first thing a ray met.</summary>
public struct RaycastHit
{
    public Vector3 Point;

    /// <summary>Surface normal at the hit; zero when the ray started inside the collider.</summary>
    public Vector3 Normal;
    public float Distance;
    public Collider Collider;

    /// <summary>The hit body's transform: its rigid body's object, or the collider's object for a static body.</summary>
    public Transform Transform;
    public Rigidbody? Rigidbody;
}
