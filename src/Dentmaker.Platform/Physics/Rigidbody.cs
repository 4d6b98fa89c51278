using System.Numerics;

namespace Dentmaker.Platform;

/// <summary>
/// Makes its object a simulated body. Colliders on the object and on its children (down to the next rigid body)
/// form one compound body. A dynamic body reads its transform when it enters the simulation, follows the physics
/// after each step and jumps to wherever game code moves its transform; a kinematic body follows its transform.
/// </summary>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;
    private bool _isKinematic;
    private bool _useGravity = true;
    private float _drag;
    private float _angularDrag = 0.05f;
    private bool _continuousCollision = true;

    // Velocity while the body is out of the simulation (not built yet, or hidden); the live body holds it otherwise.
    private Vector3 _velocity;
    private Vector3 _angularVelocity;

    // What the next step adds: linear acceleration, torque and angular acceleration; the angular impulse
    // waits only when the body is not built yet, because it needs the inertia.
    private Vector3 _pendingAcceleration;
    private Vector3 _pendingTorque;
    private Vector3 _pendingAngularAcceleration;
    private Vector3 _pendingAngularImpulse;

    internal BodyProxy? Proxy;

    /// <summary>Mass in kilograms; the inertia follows from the colliders' shapes.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            _mass = MathF.Max(value, 1e-4f);
            Proxy?.OnMassChanged();
        }
    }

    /// <summary>A kinematic body is not moved by physics: it follows its transform and pushes dynamic bodies.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            if (value) ClearPending();
            Proxy?.OnMotionChanged();
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            Proxy?.OnSettingsChanged();
        }
    }

    /// <summary>Linear damping per second (0 means none).</summary>
    public float Drag
    {
        get => _drag;
        set
        {
            _drag = MathF.Max(0f, value);
            Proxy?.OnSettingsChanged();
        }
    }

    /// <summary>Angular damping per second.</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set
        {
            _angularDrag = MathF.Max(0f, value);
            Proxy?.OnSettingsChanged();
        }
    }

    /// <summary>Surface friction of the body's shapes (the library's default is 0.2).</summary>
    public float Friction
    {
        get => _friction;
        set
        {
            _friction = MathF.Max(0f, value);
            Proxy?.OnSettingsChanged();
        }
    }

    /// <summary>Bounciness of the body's shapes, 0 to 1.</summary>
    public float Bounciness
    {
        get => _bounciness;
        set
        {
            _bounciness = MathX.Clamp01(value);
            Proxy?.OnSettingsChanged();
        }
    }

    private float _friction = 0.2f;
    private float _bounciness;
    private float _sleepDelay = DefaultSleepDelay;
    private float _sleepSpeed = DefaultSleepSpeed;

    private float _maxAngularVelocity = float.PositiveInfinity;

    /// <summary>
    /// The fastest the body may turn, in rad/s; faster spins are slowed to it before each step. No limit by default.
    /// A light shard given a hard twist would otherwise spin at hundreds of turns a second and skip over the ground.
    /// </summary>
    public float MaxAngularVelocity
    {
        get => _maxAngularVelocity;
        set => _maxAngularVelocity = float.IsNaN(value) ? float.PositiveInfinity : MathF.Max(0f, value);
    }

    /// <summary>The physics library's own rest rule: a second below about 0.316 m/s and rad/s.</summary>
    public const float DefaultSleepDelay = 1f, DefaultSleepSpeed = 0.316f;

    /// <summary>Whether the body keeps the library's own rest rule, which is then left untouched.</summary>
    internal bool DefaultSleep => _sleepDelay == DefaultSleepDelay && _sleepSpeed == DefaultSleepSpeed;

    /// <summary>
    /// Seconds the body (with everything it touches) must stay slower than <see cref="SleepSpeed"/> before it falls
    /// asleep and costs nothing until something wakes it. Small debris can settle sooner than the default second.
    /// </summary>
    public float SleepDelay
    {
        get => _sleepDelay;
        set
        {
            _sleepDelay = MathF.Max(0f, value);
            Proxy?.OnSettingsChanged();
        }
    }

    /// <summary>Below this speed, in m/s and in rad/s of turning, the body counts as at rest.</summary>
    public float SleepSpeed
    {
        get => _sleepSpeed;
        set
        {
            _sleepSpeed = MathF.Max(0f, value);
            Proxy?.OnSettingsChanged();
        }
    }

    /// <summary>
    /// Continuous collision keeps small fast bodies from passing through thin ones. On by default; the body is swept
    /// only in the steps where it moves fast enough to need it.
    /// </summary>
    public bool ContinuousCollision
    {
        get => _continuousCollision;
        set
        {
            _continuousCollision = value;
            Proxy?.OnSettingsChanged();
        }
    }

    /// <summary>
    /// Bodies that share a group other than 0 never touch each other, while each still meets everything else; 0, the
    /// default, meets every body.
    /// </summary>
    public int CollisionGroup { get; set; }

    /// <summary>World velocity in m/s, read live from the simulation.</summary>
    public Vector3 Velocity
    {
        get => Proxy?.LiveVelocity(out var v) == true ? v : _velocity;
        set
        {
            _velocity = value;
            Proxy?.SetLiveVelocity(value);
        }
    }

    /// <summary>World angular velocity in rad/s, read live from the simulation.</summary>
    public Vector3 AngularVelocity
    {
        get => Proxy?.LiveAngularVelocity(out var w) == true ? w : _angularVelocity;
        set
        {
            _angularVelocity = value;
            Proxy?.SetLiveAngularVelocity(value);
        }
    }

    /// <summary>Whether the simulation has put the body to rest until something touches or moves it.</summary>
    public bool IsSleeping => Proxy?.IsSleeping ?? false;

    /// <summary>
    /// Made asleep: the body stays exactly where it was put until something awake touches it, as a thing put back
    /// where it once lay still does. Read when the body is made.
    /// </summary>
    public bool StartAsleep { get; set; }

    public void WakeUp() => Proxy?.WakeUp();

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: _pendingAcceleration += force / _mass; break;
            case ForceMode.Acceleration: _pendingAcceleration += force; break;
            case ForceMode.Impulse: Velocity += force / _mass; break;
            case ForceMode.VelocityChange: Velocity += force; break;
        }
    }

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: _pendingTorque += torque; break;
            case ForceMode.Acceleration: _pendingAngularAcceleration += torque; break;
            case ForceMode.Impulse:
                if (Proxy?.TryApplyAngularImpulse(torque) != true) _pendingAngularImpulse += torque;
                break;
            case ForceMode.VelocityChange: AngularVelocity += torque; break;
        }
    }

    /// <summary>Moves the body: a dynamic body jumps there at the next step, a kinematic one sweeps there over it.</summary>
    public void MovePosition(Vector3 position) => Transform.Position = position;

    public void MoveRotation(Quaternion rotation) => Transform.Rotation = rotation;

    internal Vector3 StoredVelocity { get => _velocity; set => _velocity = value; }
    internal Vector3 StoredAngularVelocity { get => _angularVelocity; set => _angularVelocity = value; }

    internal bool HasPending =>
        _pendingAcceleration != Vector3.Zero || _pendingTorque != Vector3.Zero ||
        _pendingAngularAcceleration != Vector3.Zero || _pendingAngularImpulse != Vector3.Zero;

    /// <summary>Hands over what the next step adds and forgets it: Δv, the torque impulse and Δω.</summary>
    internal void TakePending(float dt, out Vector3 deltaVelocity, out Vector3 angularImpulse, out Vector3 deltaAngularVelocity)
    {
        deltaVelocity = _pendingAcceleration * dt;
        angularImpulse = _pendingTorque * dt + _pendingAngularImpulse;
        deltaAngularVelocity = _pendingAngularAcceleration * dt;
        ClearPending();
    }

    private void ClearPending()
    {
        _pendingAcceleration = _pendingTorque = _pendingAngularAcceleration = _pendingAngularImpulse = Vector3.Zero;
    }

    protected internal override void OnEnable() => Scene.Physics.AddRigidbody(this);

    protected internal override void OnDisable() => Scene.Physics.RemoveRigidbody(this);

    internal override void OnCloned()
    {
        // The copy shares the template's handle until here; it gets its own body when it wakes.
        Proxy = null;
        ClearPending();
    }
}
