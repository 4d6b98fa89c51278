using System.Diagnostics;
using Dentmaker.Platform;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Dentmaker.Bench;

/// <summary>
/// A bare Jitter2 world holding copies of the game's bodies as they stand (shapes, mass, pose, velocity,
/// material, sleep), with the game's world settings, stepped on the same 0.02 s cadence as the game's frames:
/// what the library alone costs for the same work.
/// </summary>
public sealed class RawJitter : IDisposable
{
    private readonly World _world;
    private readonly float _fixedStep;
    private double _accumulator;

    public RawJitter(PhysicsWorld game, float fixedStep)
    {
        _fixedStep = fixedStep;
        var source = game.LibraryWorld;
        _world = new World
        {
            SubstepCount = source.SubstepCount,
            SolverIterations = source.SolverIterations,
            SolveMode = source.SolveMode,
            Gravity = source.Gravity,
            AllowDeactivation = source.AllowDeactivation,
            EnableAuxiliaryContactPoints = source.EnableAuxiliaryContactPoints,
        };
        foreach (var body in source.RigidBodies)
        {
            if (body == source.NullBody) continue;
            Copy(body);
            Bodies++;
        }
    }

    public int Bodies { get; }

    /// <summary>Bodies awake now.</summary>
    public int ActiveBodies => _world.RigidBodies.Count(b => b.IsActive && b.MotionType == MotionType.Dynamic);

    private void Copy(RigidBody from)
    {
        var to = _world.CreateRigidBody();
        foreach (var shape in from.Shapes) to.AddShape(Clone(shape), MassInertiaUpdateMode.Preserve);
        to.Position = from.Position;
        to.Orientation = from.Orientation;
        if (from.MotionType == MotionType.Dynamic) to.SetMassInertia(from.Mass);
        to.MotionType = from.MotionType;
        to.Friction = from.Friction;
        to.Restitution = from.Restitution;
        to.Damping = from.Damping;
        to.AffectedByGravity = from.AffectedByGravity;
        to.EnableCcd = from.EnableCcd;
        to.DeactivationThreshold = from.DeactivationThreshold;
        to.DeactivationTime = from.DeactivationTime;
        if (from.MotionType != MotionType.Static)
        {
            to.Velocity = from.Velocity;
            to.AngularVelocity = from.AngularVelocity;
        }
        if (!from.IsActive && from.MotionType == MotionType.Dynamic) to.SetActivationState(false);
    }

    private static RigidBodyShape Clone(RigidBodyShape shape) => shape switch
    {
        BoxShape b => new BoxShape(b.Size),
        SphereShape s => new SphereShape(s.Radius),
        CapsuleShape c => new CapsuleShape(c.Radius, c.Length),
        TransformedShape t => new TransformedShape(Clone(t.OriginalShape), t.Translation, t.Transformation),
        _ => throw new NotSupportedException($"no copy for a {shape.GetType().Name}"),
    };

    /// <summary>One frame of <paramref name="dt"/> seconds: as many fixed steps as the game would take.</summary>
    public void Frame(float dt)
    {
        _accumulator += dt;
        var steps = 0;
        while (_accumulator >= _fixedStep - 1e-7 && steps < GameClock.MaxFixedStepsPerFrame)
        {
            _accumulator -= _fixedStep;
            steps++;
            _world.Step(_fixedStep, false);
        }
    }

    /// <summary>Steps frames, adding each one's time to <paramref name="times"/>; returns the bytes allocated meanwhile.</summary>
    public long Frames(int frames, float dt, FrameTimes times)
    {
        times.Reserve(frames);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++)
        {
            var t0 = Stopwatch.GetTimestamp();
            Frame(dt);
            times.Add(Stopwatch.GetTimestamp() - t0);
        }
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    public void Dispose() => _world.Dispose();
}
