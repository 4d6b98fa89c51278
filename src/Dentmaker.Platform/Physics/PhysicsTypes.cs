using System.Numerics;

namespace Dentmaker.Platform;

/// <summary>
/// How a force is applied. Force and Acceleration act over the next physics step (Force is divided by the
/// mass, Acceleration is not); Impulse and VelocityChange change the velocity at once (Impulse is divided by the mass).
/// </summary>
public enum ForceMode { Force, Acceleration, Impulse, VelocityChange }

/// <summary>
/// What one body's component learns when its body first touches another. The physics hands the same object to
/// every call and refills it: read it during the call, and copy what must be kept.
/// </summary>
public sealed class Collision
{
    private GameObject _gameObject = null!;
    private Transform _transform = null!;
    private Collider _collider = null!;
    private Rigidbody? _rigidbody;
    private Vector3 _point, _normal, _relativeVelocity;

    /// <summary>The other body's scene object: its rigid body's object, or the collider's object for a static body.</summary>
    public GameObject GameObject { get => _gameObject; init => _gameObject = value; }

    /// <summary>Transform of the other body (its rigid body's object, or the collider's for a static body).</summary>
    public Transform Transform { get => _transform; init => _transform = value; }

    /// <summary>The collider of the other body that was touched.</summary>
    public Collider Collider { get => _collider; init => _collider = value; }

    /// <summary>The other body's rigid body; null when the other body is static.</summary>
    public Rigidbody? Rigidbody { get => _rigidbody; init => _rigidbody = value; }

    /// <summary>World point where the bodies first touched.</summary>
    public Vector3 Point { get => _point; init => _point = value; }

    /// <summary>Contact normal, pointing from the other body toward this one.</summary>
    public Vector3 Normal { get => _normal; init => _normal = value; }

    /// <summary>Velocity of the other body relative to this one at the first touch.</summary>
    public Vector3 RelativeVelocity { get => _relativeVelocity; init => _relativeVelocity = value; }

    internal void Set(GameObject other, Collider collider, Rigidbody? rigidbody, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        _gameObject = other;
        _transform = other.Transform;
        _collider = collider;
        _rigidbody = rigidbody;
        _point = point;
        _normal = normal;
        _relativeVelocity = relativeVelocity;
    }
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
