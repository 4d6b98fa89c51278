using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using static Dentmaker.Platform.JitterMath;

namespace Dentmaker.Platform;

/// <summary>
/// One simulated body: a rigid body's object with its colliders, or the colliders of one object without a rigid
/// body (static). The physics body is built lazily, before the next step or query, from the colliders' world poses.
/// </summary>
internal sealed class BodyProxy
{
    public BodyProxy(PhysicsWorld world, int id, GameObject owner, Rigidbody? rigidbody)
    {
        World = world;
        Id = id;
        Owner = owner;
        Rigidbody = rigidbody;
    }

    /// <summary>
    /// Makes a proxy the world kept from a removed body stand for a new one, as a new proxy would: its collections
    /// come empty, and every field below them is set back to its first value.
    /// </summary>
    public void Reuse(int id, GameObject owner, Rigidbody? rigidbody)
    {
        Id = id;
        Owner = owner;
        Rigidbody = rigidbody;
        SweepDepth = 0f;
        SweepHalfSize = Vector3.Zero;
        SweepTurnDepth = 0f;
        SweepReach = 0f;
        Sweeping = false;
        Body = null;
        Dirty = false;
        Removed = false;
        Leaving = false;
        CenterOfMass = Vector3.Zero;
        SyncedPosition = Vector3.Zero;
        SyncedRotation = Quaternion.Identity;
        VelocityBeforeStep = Vector3.Zero;
        MovedByGame = false;
    }

    public PhysicsWorld World { get; }

    /// <summary>Creation order in the world; contact dispatch is sorted by it.</summary>
    public int Id { get; private set; }
    public GameObject Owner { get; private set; }
    public Rigidbody? Rigidbody { get; private set; }
    public readonly List<Collider> Colliders = new();

    /// <summary>The library's contacts of this body that the world keeps a state for, so removing the body costs only its own.</summary>
    public readonly HashSet<Arbiter> Arbiters = new();

    /// <summary>Keys of the touching (or just released) body pairs this body is part of.</summary>
    public readonly HashSet<long> Pairs = new();

    /// <summary>Half the thinnest extent of the body's shapes: the least it must move in a step to pass through something.</summary>
    public float SweepDepth;

    /// <summary>Half the size of the box around the body's shapes, in its own frame: its half width along any way it moves.</summary>
    public Vector3 SweepHalfSize;

    /// <summary>Half the middle extent of that box: how far the body's far end may turn in a step without a sweep.</summary>
    public float SweepTurnDepth;

    /// <summary>Farthest reach of the shapes from the centre of mass: how far a turn carries the body's ends.</summary>
    public float SweepReach;

    /// <summary>Whether the library sweeps this body for continuous collision.</summary>
    public bool Sweeping;

    public RigidBody? Body;
    public bool Dirty;
    public bool Removed;

    /// <summary>Removed, with its body out of play but not yet out of the library; its contact records go when the body does.</summary>
    public bool Leaving;

    /// <summary>Centre of mass in the owner's frame (unscaled); the physics body sits there.</summary>
    public Vector3 CenterOfMass;

    /// <summary>The transform pose last read or written; a different pose means game code moved the object.</summary>
    public Vector3 SyncedPosition;
    public Quaternion SyncedRotation = Quaternion.Identity;

    /// <summary>Linear velocity as the current step began (zero for static bodies).</summary>
    public Vector3 VelocityBeforeStep;

    /// <summary>Whether game code moved the object since the step before this one: such a step is not drawn blended.</summary>
    public bool MovedByGame;

    public bool IsStatic => Rigidbody == null;
    public bool IsDynamic => Rigidbody is { IsKinematic: false };
    public bool IsKinematic => Rigidbody is { IsKinematic: true };

    public void MarkDirty()
    {
        if (Removed) return;
        Dirty = true;
        World.MarkTopologyDirty();
    }

    public void OnMassChanged()
    {
        if (Body == null || Rigidbody == null) return;
        Body.SetMassInertia(Rigidbody.Mass);
        World.MarkChanged();
    }

    public void OnMotionChanged()
    {
        if (Body == null) return;
        // A change of motion reaches the bodies this one touches: those removed this frame go out of play first.
        World.RetireRemoved();
        World.MarkChanged();
        Body.MotionType = IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        World.OnMotionChanged(this);
        // A body that changes over starts at rest where its transform is.
        Body.Velocity = JVector.Zero;
        Body.AngularVelocity = JVector.Zero;
        if (Rigidbody != null)
        {
            Rigidbody.StoredVelocity = Vector3.Zero;
            Rigidbody.StoredAngularVelocity = Vector3.Zero;
        }
        if (IsDynamic) Body.SetMassInertia(Rigidbody!.Mass);
        ApplySettings(World.LastStep);
        SyncedPosition = Owner.Transform.Position;
        SyncedRotation = Owner.Transform.Rotation;
        Body.SetActivationState(true);
    }

    public void OnSettingsChanged()
    {
        if (Body != null) ApplySettings(World.LastStep);
    }

    /// <summary>Gravity, damping per step, friction and bounciness, from the rigid body's settings.</summary>
    public void ApplySettings(float dt)
    {
        if (Body == null || Rigidbody == null) return;
        World.MarkChanged();
        Body.AffectedByGravity = Rigidbody.UseGravity;
        // Sweeping is switched on step by step, only while the body is fast (see the world's step).
        if (!Rigidbody.ContinuousCollision || !IsDynamic) Sweeping = false;
        Body.EnableCcd = Sweeping;
        Body.Friction = Rigidbody.Friction;
        Body.Restitution = Rigidbody.Bounciness;
        if (!Rigidbody.DefaultSleep)
        {
            Body.DeactivationTime = TimeSpan.FromSeconds(Rigidbody.SleepDelay);
            Body.DeactivationThreshold = (Rigidbody.SleepSpeed, Rigidbody.SleepSpeed);
        }
        // The library damps once per step by a factor; turn the per-second drag into that factor.
        Body.Damping = (DampingPerStep(Rigidbody.Drag, dt), DampingPerStep(Rigidbody.AngularDrag, dt));
    }

    private static float DampingPerStep(float perSecond, float dt) => 1f - 1f / (1f + perSecond * dt);

    public bool LiveVelocity(out Vector3 v)
    {
        if (Body == null) { v = default; return false; }
        v = V(Body.Velocity);
        return true;
    }

    public bool LiveAngularVelocity(out Vector3 w)
    {
        if (Body == null) { w = default; return false; }
        w = V(Body.AngularVelocity);
        return true;
    }

    public void SetLiveVelocity(Vector3 v)
    {
        if (Body == null || !IsDynamic) return;
        Body.Velocity = J(v);
        World.MarkChanged();
    }

    public void SetLiveAngularVelocity(Vector3 w)
    {
        if (Body == null || !IsDynamic) return;
        Body.AngularVelocity = J(w);
        World.MarkChanged();
    }

    public bool TryApplyAngularImpulse(Vector3 impulse)
    {
        if (Body == null || !IsDynamic) return false;
        Body.AngularVelocity = J(V(Body.AngularVelocity) + InverseInertiaWorld(impulse));
        World.MarkChanged();
        return true;
    }

    public bool IsSleeping => Body != null && !Body.IsActive;

    public void WakeUp()
    {
        if (Body == null) return;
        // Waking reaches everything the body touches: bodies removed this frame go out of play first.
        World.RetireRemoved();
        Body.SetActivationState(true);
        World.MarkChanged();
    }

    /// <summary>Angular velocity change for an angular impulse: R · I⁻¹ · Rᵀ · L.</summary>
    public Vector3 InverseInertiaWorld(Vector3 angularImpulse)
    {
        var q = Q(Body!.Orientation);
        var local = J(Vector3.Transform(angularImpulse, Quaternion.Conjugate(q)));
        var inverse = Body.InverseInertia;
        return Vector3.Transform(V(JVector.Transform(local, inverse)), q);
    }

    public override string ToString() => $"body {Id} '{Owner.Name}'";
}
