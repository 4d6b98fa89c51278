using System.Numerics;

namespace Dentmaker.Platform;

/// <summary>Placeholder physics until the Jitter2 facade lands.</summary>
public sealed class PhysicsWorld : IDisposable
{
    private readonly Scene _scene;

    internal PhysicsWorld(Scene scene) => _scene = scene;

    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    internal void Step(float dt) { _ = _scene; _ = dt; }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        _ = origin; _ = direction; _ = maxDistance;
        return false;
    }

    internal void DispatchTap(Vector2 screen) { _ = screen; }

    public void Dispose() { }
}

public sealed class Rigidbody : Component
{
    public float Mass = 1f;
    public bool IsKinematic;
    public bool UseGravity = true;
    public Vector3 Velocity;
    public Vector3 AngularVelocity;
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force) { _ = force; _ = mode; }
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force) { _ = torque; _ = mode; }
}

public abstract class Collider : Component
{
    public Vector3 Center;
    public Rigidbody? AttachedRigidbody => GameObject.GetComponentInParent<Rigidbody>();
}

public sealed class BoxCollider : Collider { public Vector3 Size = Vector3.One; }
public sealed class SphereCollider : Collider { public float Radius = 0.5f; }
public sealed class CapsuleCollider : Collider { public float Radius = 0.5f; public float Height = 2f; public int Direction = 1; }
