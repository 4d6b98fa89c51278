using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using static Dentmaker.Platform.JitterMath;

namespace Dentmaker.Platform;

/// <summary>
/// The scene's rigid-body simulation over Jitter2, stepped single-threaded on the main thread once per fixed step.
/// <para>
/// Bodies: a <see cref="Rigidbody"/> with the colliders on its object and children is one body; colliders without
/// one are static, one body per object. Enabling, disabling and destroying components or objects adds and removes
/// bodies; the change is built before the next step or query.
/// </para>
/// <para>
/// Contacts: the library reports pairs of shapes as it steps, including pairs that continuous collision predicts
/// before they meet. They are recorded during the step and delivered after it, sorted by the bodies' creation order,
/// as <see cref="Component.OnCollisionEnter"/>: once per pair of bodies, when the bodies touch (reported in contact,
/// or pushed apart by the solver), again only after they have been apart for <see cref="SeparationGrace"/>. Each
/// side hears of the other body. The call goes to the components on the body's object (the rigid body's object, or
/// the static collider's object) and, when its touched collider sits on a child object, to that child's components too.
/// </para>
/// <para>
/// Repeatability: the library solves in its deterministic mode, and everything this facade hands on (contact
/// reports, their order, the contact chosen for a pair) is ordered by creation order and shape ids, never by the
/// order the library happens to find pairs in, which follows a per-process hash seed.
/// </para>
/// <para>
/// Continuous collision: a body sweeps only while it moves more than half its width along its way in one sub-step,
/// fast enough to pass through something before the step's contacts see it; resting and slow bodies are handled by
/// the discrete contacts alone.
/// </para>
/// </summary>
public sealed class PhysicsWorld : IDisposable
{
    /// <summary>Sub-steps per fixed step: 0.02 s steps are solved as two 0.01 s sub-steps.</summary>
    public const int Substeps = 2;

    /// <summary>A pair that stops touching for less than this long has not separated (contacts flicker as bodies settle).</summary>
    public const float SeparationGrace = 0.1f;

    /// <summary>A contact reported this close (or closer) counts as touching at once; farther ones only once the solver pushes.</summary>
    private const float TouchTolerance = 0.01f;

    /// <summary>A kinematic body that would have to move faster than this to reach its transform jumps there instead.</summary>
    private const float KinematicSweepLimit = 100f;

    /// <summary>A sweeping body stops sweeping only below this share of the speed that turned it on, so it does not flicker.</summary>
    private const float SweepHysteresis = 0.8f;

    private const float KinematicRestDistance = 1e-5f;
    private const float KinematicRestAngle = 1e-6f;

    private readonly Scene _scene;
    private readonly World _world;
    private readonly List<BodyProxy> _proxies = new();
    private readonly Dictionary<GameObject, BodyProxy> _staticProxies = new();
    private readonly List<Collider> _pending = new();
    private readonly Dictionary<Arbiter, ArbiterState> _arbiters = new();
    private readonly List<Candidate> _candidates = new();
    private readonly Dictionary<long, PairState> _pairs = new();
    private readonly List<long> _releasing = new();
    private readonly List<ContactEvent> _events = new();
    private readonly List<ShapePlan> _scratchShapes = new();
    private readonly List<Arbiter> _scratchArbiters = new();
    private readonly List<Collider> _scratchColliders = new();
    private readonly List<Retiring> _retiring = new();
    // Bodies out of play that are still in the library, oldest first: they leave it a few at a time (see Reclaim).
    private readonly Queue<Retiring> _leaving = new();
    private readonly List<Arbiter> _scratchContacts = new();

    // Proxies of removed bodies, with their collections, for the next ones: items and their fragments come and go
    // all game long.
    private readonly Stack<BodyProxy> _spareProxies = new();
    private const int MaxSpares = 1024;
    private const int MaxSpareCapacity = 64;
    private readonly Action<Arbiter> _onBeginCollide;
    private readonly Action<Arbiter> _onEndCollide;
    private readonly World.WorldStep _onSubstepSolved;
    private readonly DynamicTree.RayCastFilterPre _rayFilter;
    private readonly Collision _collision = new();
    private bool _watchingSubsteps;
    private int _nextId;
    private bool _topologyDirty;
    // Whether anything reached the library's bodies since its last step: a world with every body asleep and
    // nothing changed has nothing to step.
    private bool _changed = true;
    private bool _proxiesRemoved;
    private bool _stepping;
    private bool _disposed;
    private double _time;

    internal PhysicsWorld(Scene scene)
    {
        _scene = scene;
        _world = new World
        {
            SubstepCount = Substeps,
            SolveMode = SolveMode.Deterministic,
            Gravity = new JVector(0, -9.81f, 0),
            BroadPhaseFilter = new PairFilter(),
        };
        _onBeginCollide = OnBeginCollide;
        _onEndCollide = OnEndCollide;
        _onSubstepSolved = OnSubstepSolved;
        // A body out of play stays in the library's tree until its turn to leave comes: rays pass through it.
        _rayFilter = static proxy => proxy is RigidBodyShape { RigidBody.Tag: BodyProxy };
    }

    public Vector3 Gravity
    {
        get => V(_world.Gravity);
        set => _world.Gravity = J(value);
    }

    /// <summary>
    /// Whether the library solves in its repeatable mode (on by default): the same build on the same kind of machine
    /// then gives the same steps in every process. Off, it solves in whatever order it finds contacts in.
    /// </summary>
    public bool Deterministic
    {
        get => _world.SolveMode == SolveMode.Deterministic;
        set => _world.SolveMode = value ? SolveMode.Deterministic : SolveMode.Regular;
    }

    /// <summary>Whether bodies at rest fall asleep (on by default); benchmarks keep them awake to measure the solver.</summary>
    internal bool AllowSleep
    {
        get => _world.AllowDeactivation;
        set => _world.AllowDeactivation = value;
    }

    /// <summary>The library's own world, for the benchmark that runs the same bodies bare beside the game.</summary>
    internal World LibraryWorld => _world;

    /// <summary>Bodies sweeping for continuous collision in the last step, for tests and diagnostics.</summary>
    internal int SweepingCount { get; private set; }

    /// <summary>Pairs of bodies that touch (or just parted, within the grace), for tests and diagnostics.</summary>
    internal int TouchingPairCount => _pairs.Count;

    /// <summary>Steps taken so far (quiet ones included): the step a drawn blend belongs to.</summary>
    internal long StepIndex { get; private set; }

    /// <summary>Length of the last fixed step; damping is set up for it.</summary>
    internal float LastStep { get; private set; } = 0.02f;

    /// <summary>Bodies in the simulation (static ones included), for tests and diagnostics.</summary>
    internal int BodyCount
    {
        get
        {
            Flush();
            var n = 0;
            foreach (var p in _proxies) if (p.Body != null) n++;
            return n;
        }
    }

    internal void MarkTopologyDirty() => _topologyDirty = true;

    /// <summary>Something changed a body of the library's world: the next step runs even if every body sleeps.</summary>
    internal void MarkChanged() => _changed = true;

    /// <summary>Whether bodies wait to be built or rebuilt at the next step or query, for benchmarks and diagnostics.</summary>
    internal bool BuildPending => _topologyDirty;

    /// <summary>Steps left out because every body slept and nothing had changed, for tests and diagnostics.</summary>
    internal long QuietSteps { get; private set; }

    /// <summary>Steps the library has taken, for diagnostics.</summary>
    internal long LibrarySteps { get; private set; }

    /// <summary>Whether quiet steps are left out (on by default); tests compare against a world that steps them.</summary>
    internal bool SkipQuietSteps { get; set; } = true;

    // ---- registration (from the components' enable and disable hooks) ----

    internal void AddCollider(Collider c)
    {
        if (_disposed || c.Registered) return;
        c.Registered = true;
        Queue(c);
    }

    internal void RemoveCollider(Collider c)
    {
        if (!c.Registered) return;
        c.Registered = false;
        // A queued collider stays in the queue; the next build skips it, so removing many costs no search.
        Detach(c);
        _topologyDirty = true;
    }

    internal void AddRigidbody(Rigidbody rb)
    {
        if (_disposed || rb.Proxy != null) return;
        var proxy = NewProxy(rb.GameObject, rb);
        rb.Proxy = proxy;
        _proxies.Add(proxy);
        proxy.MarkDirty();
        // Colliders already registered below it (they may have woken first) now belong to this body.
        _scratchColliders.Clear();
        rb.GameObject.GetComponentsInChildren(_scratchColliders);
        foreach (var c in _scratchColliders)
            if (c.Registered) Queue(c);
        _scratchColliders.Clear();
    }

    internal void RemoveRigidbody(Rigidbody rb)
    {
        var proxy = rb.Proxy;
        if (proxy == null) return;
        rb.Proxy = null;
        if (proxy.Body != null && !_disposed)
        {
            rb.StoredVelocity = V(proxy.Body.Velocity);
            rb.StoredAngularVelocity = V(proxy.Body.AngularVelocity);
        }
        // Its colliders fall to the next rigid body up, or become static, unless they are going away too.
        foreach (var c in proxy.Colliders)
        {
            c.Owner = null;
            Queue(c);
        }
        proxy.Colliders.Clear();
        RemoveProxy(proxy);
    }

    private void Queue(Collider c)
    {
        if (c.Queued) return;
        c.Queued = true;
        _pending.Add(c);
        _topologyDirty = true;
    }

    private static void Detach(Collider c)
    {
        var owner = c.Owner;
        if (owner == null) return;
        c.Owner = null;
        owner.Colliders.Remove(c);
        owner.MarkDirty();
    }

    private void RemoveProxy(BodyProxy proxy)
    {
        // The body goes out of play with the others removed in the same frame (see RetireRemoved); from here
        // on nothing reaches it through the proxy.
        var body = proxy.Body;
        if (body != null)
        {
            proxy.Body = null;
            if (!_disposed) _retiring.Add(new Retiring(proxy, body));
        }
        proxy.Removed = true;
        proxy.Dirty = false;
        if (proxy.IsStatic) _staticProxies.Remove(proxy.Owner);
        // Taken out of the list at the next build, all at once.
        _proxiesRemoved = true;
        _topologyDirty = true;
    }

    // ---- building bodies ----

    /// <summary>Assigns new colliders to bodies and rebuilds the bodies whose colliders changed.</summary>
    private void Flush()
    {
        RetireRemoved();
        if (!_topologyDirty || _disposed) return;
        _topologyDirty = false;
        _changed = true;
        for (var i = 0; i < _pending.Count; i++)
        {
            var c = _pending[i];
            c.Queued = false;
            if (c.Registered) Assign(c);
        }
        _pending.Clear();
        for (var i = 0; i < _proxies.Count; i++)
        {
            var p = _proxies[i];
            if (p.Dirty) Rebuild(p);
        }
        if (_proxiesRemoved)
        {
            _proxiesRemoved = false;
            var kept = 0;
            for (var i = 0; i < _proxies.Count; i++)
            {
                var p = _proxies[i];
                // One whose body is still leaving the library is kept for its records, and recycled once they go.
                if (p.Removed)
                {
                    if (!p.Leaving) Recycle(p);
                }
                else _proxies[kept++] = p;
            }
            _proxies.RemoveRange(kept, _proxies.Count - kept);
        }
    }

    private BodyProxy NewProxy(GameObject owner, Rigidbody? rigidbody)
    {
        var id = _nextId++;
        if (_spareProxies.Count == 0) return new BodyProxy(this, id, owner, rigidbody);
        var proxy = _spareProxies.Pop();
        proxy.Reuse(id, owner, rigidbody);
        return proxy;
    }

    /// <summary>
    /// Keeps a removed proxy that has left the list. By then nothing refers to it any more: the rigid body and the
    /// colliders let go of it when it was removed, and its contact and pair states went with its body. One whose
    /// collections still hold something, or grew large, is left to the collector. They are cleared even when
    /// empty: a set emptied entry by entry would hand out its freed slots in another order than a new one, and the
    /// order a body's contacts and pairs are visited in must not depend on reuse.
    /// </summary>
    private void Recycle(BodyProxy p)
    {
        if (_spareProxies.Count >= MaxSpares) return;
        if (p.Colliders.Count != 0 || p.Arbiters.Count != 0 || p.Pairs.Count != 0) return;
        if (p.Colliders.Capacity > MaxSpareCapacity || p.Arbiters.Capacity > MaxSpareCapacity || p.Pairs.Capacity > MaxSpareCapacity) return;
        p.Colliders.Clear();
        p.Arbiters.Clear();
        p.Pairs.Clear();
        _spareProxies.Push(p);
    }

    private void Assign(Collider c)
    {
        BodyProxy? owner = null;
        for (var t = c.Transform; t != null && owner == null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody { Proxy: { } p })
                {
                    owner = p;
                    break;
                }
        }
        if (owner == null && !_staticProxies.TryGetValue(c.GameObject, out owner))
        {
            owner = NewProxy(c.GameObject, null);
            _staticProxies.Add(c.GameObject, owner);
            _proxies.Add(owner);
        }
        if (c.Owner == owner) return;
        Detach(c);
        c.Owner = owner;
        owner.Colliders.Add(c);
        owner.MarkDirty();
    }

    private void Rebuild(BodyProxy proxy)
    {
        proxy.Dirty = false;
        var rb = proxy.Rigidbody;
        if (proxy.Body != null && rb != null)
        {
            rb.StoredVelocity = V(proxy.Body.Velocity);
            rb.StoredAngularVelocity = V(proxy.Body.AngularVelocity);
        }
        // Pairs that still touch after the rebuild carry on without a second enter.
        DestroyBody(proxy);
        if (rb == null && proxy.Colliders.Count == 0)
        {
            proxy.Removed = true;
            _proxiesRemoved = true;
            _staticProxies.Remove(proxy.Owner);
            DropPairs(proxy);
            return;
        }

        var t = proxy.Owner.Transform;
        var position = t.Position;
        var rotation = t.Rotation;
        var inverse = Quaternion.Conjugate(rotation);

        // Where each shape sits in the owner's frame; a moving body's frame is moved to the centre of mass.
        _scratchShapes.Clear();
        var weighted = Vector3.Zero;
        var volume = 0f;
        foreach (var c in proxy.Colliders)
        {
            var ct = c.Transform;
            var shape = c.CreateShape(Vector3.Abs(ct.LossyScale), out var axis, out var v);
            var local = Vector3.Transform(ct.TransformPoint(c.Center) - position, inverse);
            var localRotation = Quaternion.Normalize(inverse * ct.Rotation * axis);
            _scratchShapes.Add(new ShapePlan(c, shape, local, localRotation));
            weighted += local * v;
            volume += v;
        }
        var com = rb != null && volume > 0f ? weighted / volume : Vector3.Zero;

        var body = _world.CreateRigidBody();
        body.Tag = proxy;
        var thinnest = float.MaxValue;
        var reach = 0f;
        var low = new Vector3(float.MaxValue);
        var high = new Vector3(float.MinValue);
        foreach (var plan in _scratchShapes)
        {
            var offset = plan.Position - com;
            RigidBodyShape shape = plan.Shape;
            if (offset.LengthSquared() > 1e-12f || MathF.Abs(plan.Rotation.W) < 1f - 1e-6f)
                shape = new TransformedShape(plan.Shape, J(offset), JMatrix.CreateFromQuaternion(J(plan.Rotation)));
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            plan.Collider.ShapeId = shape.ShapeId;

            plan.Shape.CalculateBoundingBox(JQuaternion.Identity, JVector.Zero, out var own);
            var size = V(own.Max) - V(own.Min);
            thinnest = MathF.Min(thinnest, MathF.Min(size.X, MathF.Min(size.Y, size.Z)));
            shape.CalculateBoundingBox(JQuaternion.Identity, JVector.Zero, out var placed);
            reach = MathF.Max(reach, Vector3.Max(Vector3.Abs(V(placed.Min)), Vector3.Abs(V(placed.Max))).Length());
            low = Vector3.Min(low, V(placed.Min));
            high = Vector3.Max(high, V(placed.Max));
        }
        _scratchShapes.Clear();
        proxy.SweepDepth = thinnest == float.MaxValue ? 0f : 0.5f * thinnest;
        proxy.SweepHalfSize = thinnest == float.MaxValue ? Vector3.Zero : 0.5f * (high - low);
        var h = proxy.SweepHalfSize;
        var middle = MathF.Max(MathF.Min(h.X, h.Y), MathF.Min(MathF.Max(h.X, h.Y), h.Z));
        proxy.SweepTurnDepth = MathF.Max(proxy.SweepDepth, middle);
        proxy.SweepReach = reach;
        proxy.Sweeping = false;

        proxy.Body = body;
        proxy.CenterOfMass = com;
        proxy.SyncedPosition = position;
        proxy.SyncedRotation = rotation;
        body.Position = J(position + Vector3.Transform(com, rotation));
        body.Orientation = J(rotation);
        if (rb == null)
        {
            body.MotionType = MotionType.Static;
        }
        else
        {
            body.SetMassInertia(rb.Mass);
            body.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
            proxy.ApplySettings(LastStep);
            if (!rb.IsKinematic)
            {
                body.Velocity = J(rb.StoredVelocity);
                body.AngularVelocity = J(rb.StoredAngularVelocity);
                if (rb.StartAsleep) body.SetActivationState(false);
            }
        }
        body.BeginCollide += _onBeginCollide;
        body.EndCollide += _onEndCollide;
    }

    /// <summary>Takes the body of a proxy being rebuilt out of the world: its contacts go, its pairs wait to be reported again.</summary>
    private void DestroyBody(BodyProxy proxy)
    {
        var body = proxy.Body;
        if (body == null) return;
        proxy.Body = null;
        if (_disposed) return;

        ForgetContacts(proxy);
        ReleasePairs(proxy);
        body.BeginCollide -= _onBeginCollide;
        body.EndCollide -= _onEndCollide;
        _world.Remove(body);
    }

    /// <summary>Removing a body drops its contacts without an end event: forget them. A waiting candidate is skipped once its state is gone.</summary>
    private void ForgetContacts(BodyProxy proxy)
    {
        foreach (var a in proxy.Arbiters)
            if (_arbiters.Remove(a, out var state)) (state.A == proxy ? state.B : state.A).Arbiters.Remove(a);
        proxy.Arbiters.Clear();
    }

    /// <summary>
    /// Takes the bodies of the proxies removed since the last call out of play, in the order they were removed.
    /// The scene calls it once its end-of-frame destruction is done, and every build, step and query begins with
    /// it, so a removed body never takes part in anything.
    /// <para>
    /// Out of play is not yet out of the library. Taking a body out of the library, and its records out of the
    /// facade's tables, costs a microsecond or two, more the more the world holds, and a wave of items reaching the
    /// end of their lifetime together would pay it for all of them in one frame. Here a body only gets a mark that
    /// every contact report, ray and pair test passes by (see <see cref="PairFilter"/>), and loses the contacts by
    /// which it still holds up or pushes a body in play. It leaves the library later, with the others in turn, a
    /// bounded share in each step (see <see cref="Reclaim"/>).
    /// </para>
    /// </summary>
    internal void RetireRemoved()
    {
        var count = _retiring.Count;
        if (count == 0) return;
        if (_disposed)
        {
            _retiring.Clear();
            return;
        }
        var started = Stopwatch.GetTimestamp();
        // All marked first, so a body whose contacts are only with others of the same wave keeps them.
        for (var i = 0; i < count; i++)
        {
            var (proxy, body) = _retiring[i];
            proxy.Leaving = true;
            body.Tag = PairFilter.OutOfPlay;
        }
        for (var i = 0; i < count; i++)
        {
            var retiring = _retiring[i];
            LetGoOfPlay(retiring.Body);
            _leaving.Enqueue(retiring);
        }
        _retiring.Clear();
        RemovalTicks += Stopwatch.GetTimestamp() - started;
    }

    /// <summary>
    /// Drops the library's contacts of a body out of play with bodies in play that it could still push. The filter
    /// keeps new ones from forming; with static bodies and with bodies also out of play it may keep its contacts
    /// until it leaves, since nothing in play feels them.
    /// </summary>
    private void LetGoOfPlay(RigidBody body)
    {
        foreach (var a in body.Contacts)
        {
            var other = a.Body1 == body ? a.Body2 : a.Body1;
            if (other.MotionType == MotionType.Dynamic && !ReferenceEquals(other.Tag, PairFilter.OutOfPlay)) _scratchContacts.Add(a);
        }
        if (_scratchContacts.Count == 0) return;
        // What lay on it now falls: the next step runs even in a quiet world.
        _changed = true;
        foreach (var a in _scratchContacts)
        {
            _world.Remove(a);
            // The library may hand the arbiter to another pair at once: its record goes with it.
            if (_arbiters.Remove(a, out var state))
            {
                state.A.Arbiters.Remove(a);
                state.B.Arbiters.Remove(a);
            }
        }
        _scratchContacts.Clear();
    }

    /// <summary>
    /// Work allowed per fixed step on bodies leaving the library: a shape taken out of its tree, or a contact record
    /// dropped, each counts one, and each costs about the same, a microsecond or so. Counted in work, never in time, so
    /// the same seed removes the same bodies in the same step in any process. A frame runs one or two steps (more only
    /// while catching up), and 4000 items that expired together are gone from the library within half a second.
    /// </summary>
    internal const int LeavingWorkPerStep = 512;

    /// <summary>
    /// Takes bodies out of play out of the library, with their records, oldest first, up to
    /// <see cref="LeavingWorkPerStep"/>. Run at the start of every step, so what leaves when is fixed by the game clock.
    /// </summary>
    private void Reclaim()
    {
        if (_leaving.Count == 0) return;
        var started = Stopwatch.GetTimestamp();
        var work = 0;
        while (_leaving.Count > 0 && work < LeavingWorkPerStep)
        {
            var (proxy, body) = _leaving.Dequeue();
            work += Math.Max(1, body.Shapes.Count) + proxy.Arbiters.Count + proxy.Pairs.Count;
            ForgetContacts(proxy);
            DropPairs(proxy);
            _world.Remove(body);
            proxy.Leaving = false;
            // Out of the list since the build that began this step.
            Recycle(proxy);
        }
        RemovalTicks += Stopwatch.GetTimestamp() - started;
    }

    /// <summary>Bodies out of play still waiting to leave the library, for tests and benchmarks.</summary>
    internal int LeavingCount => _leaving.Count;

    /// <summary>Time spent taking removed bodies out of play and out of the library, in stopwatch ticks, for benchmarks.</summary>
    internal long RemovalTicks { get; private set; }

    // ---- stepping ----

    internal void Step(float dt)
    {
        if (_disposed || _stepping || dt <= 0f) return;
        Flush();
        Reclaim();
        if (MathF.Abs(dt - LastStep) > 1e-7f)
        {
            LastStep = dt;
            foreach (var p in _proxies) p.ApplySettings(dt);
        }

        SweepingCount = 0;
        for (var i = 0; i < _proxies.Count; i++) BeforeStep(_proxies[i], dt);

        // With every body asleep and nothing touched since the last step, the library's step would change
        // nothing, yet it still walks its whole pair table: leave it out.
        if (_changed || !SkipQuietSteps || _candidates.Count > 0 || _world.RigidBodies.ActiveCount > 0)
        {
            _changed = false;
            LibrarySteps++;
            _stepping = true;
            try
            {
                _world.Step(dt, false);
            }
            finally
            {
                _stepping = false;
            }
        }
        else
        {
            QuietSteps++;
        }
        _time += dt;
        StepIndex++;

        for (var i = 0; i < _proxies.Count; i++) AfterStep(_proxies[i], StepIndex);
        ConfirmCandidates();
        ExpireReleasedPairs();
        Dispatch();
    }

    private void BeforeStep(BodyProxy p, float dt)
    {
        var body = p.Body;
        if (body == null) return;
        var t = p.Owner.Transform;
        var position = t.Position;
        var rotation = t.Rotation;
        var moved = position != p.SyncedPosition || rotation != p.SyncedRotation;
        p.MovedByGame = moved;

        if (p.IsStatic)
        {
            if (!moved) return;
            _changed = true;
            body.Position = J(position);
            body.Orientation = J(rotation);
            p.SyncedPosition = position;
            p.SyncedRotation = rotation;
            return;
        }

        var rb = p.Rigidbody!;
        if (!moved && !rb.IsKinematic && !body.IsActive && !rb.HasPending)
        {
            // At rest and untouched: nothing to hand over, and nothing to sweep.
            p.VelocityBeforeStep = Vector3.Zero;
            if (p.Sweeping)
            {
                p.Sweeping = false;
                body.EnableCcd = false;
            }
            return;
        }
        var target = position + Vector3.Transform(p.CenterOfMass, rotation);
        p.VelocityBeforeStep = V(body.Velocity);
        if (moved || rb.HasPending) _changed = true;
        if (rb.IsKinematic)
        {
            p.SyncedPosition = position;
            p.SyncedRotation = rotation;
            if (FollowTransform(body, target, rotation, dt)) _changed = true;
            p.VelocityBeforeStep = V(body.Velocity);
            return;
        }

        if (moved)
        {
            // Game code moved the object: the body jumps there and keeps its velocity.
            body.Position = J(target);
            body.Orientation = J(rotation);
            p.SyncedPosition = position;
            p.SyncedRotation = rotation;
        }
        if (rb.HasPending)
        {
            rb.TakePending(dt, out var dv, out var angularImpulse, out var dw);
            body.Velocity = J(V(body.Velocity) + dv);
            body.AngularVelocity = J(V(body.AngularVelocity) + p.InverseInertiaWorld(angularImpulse) + dw);
            p.VelocityBeforeStep += dv;
        }
        if (float.IsFinite(rb.MaxAngularVelocity))
        {
            var spin = V(body.AngularVelocity);
            var limit = rb.MaxAngularVelocity;
            if (spin.LengthSquared() > limit * limit) body.AngularVelocity = J(spin * (limit / spin.Length()));
        }
        if (rb.ContinuousCollision) SweepByNeed(p, body, dt);
    }

    /// <summary>
    /// Contacts are found once per step. A body that moves more than half its width along its way in one sub-step
    /// crosses more than its whole width in the step, and could be past a wall before it is seen: such a body sweeps.
    /// Everything slower is left to the discrete contacts, and may sink into what it meets by up to one step's travel
    /// before they push it out.
    /// </summary>
    private void SweepByNeed(BodyProxy p, RigidBody body, float dt)
    {
        var velocity = V(body.Velocity);
        var speed = velocity.Length();
        var substep = dt / Substeps;
        var moving = speed * substep;
        var turning = body.AngularVelocity.Length() * p.SweepReach * substep;
        // What it could pass: half its width along the way it moves; while it mostly turns, half its middle extent
        // (a spinning rod sweeps its thin side past a wall, a spinning plate mostly its broad one).
        float depth;
        if (moving > turning)
        {
            var along = Vector3.Abs(Vector3.Transform(velocity / speed, Quaternion.Conjugate(Q(body.Orientation))));
            depth = MathF.Max(p.SweepDepth, Vector3.Dot(along, p.SweepHalfSize));
        }
        else
        {
            depth = p.SweepTurnDepth;
        }
        var limit = p.Sweeping ? depth * SweepHysteresis : depth;
        var sweep = moving + turning > limit;
        if (sweep != p.Sweeping)
        {
            p.Sweeping = sweep;
            body.EnableCcd = sweep;
        }
        if (sweep) SweepingCount++;
    }

    /// <summary>
    /// Moves a kinematic body onto its transform over the step, so it pushes what it meets on the way. False when
    /// the body was already there and at rest, and nothing was changed.
    /// </summary>
    private static bool FollowTransform(RigidBody body, Vector3 target, Quaternion rotation, float dt)
    {
        var changed = false;
        var current = V(body.Position);
        var currentRotation = Q(body.Orientation);
        var delta = target - current;
        if (delta.Length() > KinematicSweepLimit * dt)
        {
            body.Position = J(target);
            body.Orientation = J(rotation);
            delta = Vector3.Zero;
            changed = true;
        }
        // What is left of the last move is rounding: the body counts as there, so it can come to rest.
        var velocity = delta.LengthSquared() < KinematicRestDistance * KinematicRestDistance ? Vector3.Zero : delta / dt;

        var turn = Quaternion.Normalize(rotation * Quaternion.Conjugate(currentRotation));
        if (turn.W < 0) turn = -turn;
        var sinHalf = MathF.Sqrt(turn.X * turn.X + turn.Y * turn.Y + turn.Z * turn.Z);
        var angularVelocity = Vector3.Zero;
        if (sinHalf > KinematicRestAngle)
        {
            var angle = 2f * MathF.Atan2(sinHalf, turn.W);
            angularVelocity = new Vector3(turn.X, turn.Y, turn.Z) / sinHalf * (angle / dt);
        }

        // Unchanged zero velocities are left alone so a resting kinematic body can sleep.
        if (velocity != V(body.Velocity))
        {
            body.Velocity = J(velocity);
            changed = true;
        }
        if (angularVelocity != V(body.AngularVelocity))
        {
            body.AngularVelocity = J(angularVelocity);
            changed = true;
        }
        return changed || velocity != Vector3.Zero || angularVelocity != Vector3.Zero;
    }

    private static void AfterStep(BodyProxy p, long step)
    {
        var body = p.Body;
        if (body == null || !p.IsDynamic || !body.IsActive) return;
        var rotation = Q(body.Orientation);
        var position = V(body.Position) - Vector3.Transform(p.CenterOfMass, rotation);
        var t = p.Owner.Transform;
        // Where the step began: the pose last read or written, which the step before left or game code set.
        var fromPosition = p.SyncedPosition;
        var fromRotation = p.SyncedRotation;
        t.Position = position;
        t.Rotation = rotation;
        // Read back: a parent's transform may round the values, and the next step compares against exactly these.
        p.SyncedPosition = t.Position;
        p.SyncedRotation = t.Rotation;
        // A step that began from where game code put the object is not drawn blended: it would pass through the
        // space between the old place and the new.
        if (!p.MovedByGame) (t.Steps ??= new StepPoses()).Record(step, fromPosition, fromRotation, p.SyncedPosition, p.SyncedRotation);
    }

    // ---- contacts ----

    private void OnBeginCollide(Arbiter arbiter)
    {
        if (arbiter.Body1.Tag is not BodyProxy a || arbiter.Body2.Tag is not BodyProxy b || a == b) return;
        ref var data = ref arbiter.Handle.Data;
        var key = data.Key;

        ref var known = ref CollectionsMarshal.GetValueRefOrNullRef(_arbiters, arbiter);
        if (!Unsafe.IsNullRef(ref known))
        {
            // Both bodies of a pair report it; the first report is kept.
            if (known.Body1 == arbiter.Body1 && known.Body2 == arbiter.Body2 && known.Key == key) return;
            // The library recycles arbiters: this one ended unannounced, and now serves another pair.
            Forget(arbiter);
        }

        var colliderA = ColliderOf(key.Key1, a) ?? ColliderOf(key.Key2, a);
        var colliderB = ColliderOf(key.Key2, b) ?? ColliderOf(key.Key1, b);
        if (colliderA == null || colliderB == null) return;

        var state = new ArbiterState
        {
            A = a,
            B = b,
            Body1 = arbiter.Body1,
            Body2 = arbiter.Body2,
            Key = key,
            ColliderA = colliderA,
            ColliderB = colliderB,
            // The library reports pairs after it has solved the step: take the velocities from before it.
            VelocityA = a.VelocityBeforeStep,
            VelocityB = b.VelocityBeforeStep,
            Pair = PairKey(a.Id, b.Id),
            Separation = float.MaxValue,
        };
        var p1 = V(arbiter.Body1.Position);
        var p2 = V(arbiter.Body2.Position);
        for (var i = 0; i < 4; i++)
        {
            if ((data.UsageMask & (1u << i)) == 0) continue;
            ref var c = ref ContactAt(ref data, i);
            var onA = p1 + V(c.RelativePosition1);
            var onB = p2 + V(c.RelativePosition2);
            var n = V(c.Normal);
            // The normal points from the first body toward the second; a negative gap is an overlap.
            var gap = Vector3.Dot(onB - onA, n);
            if (gap < state.Separation)
            {
                state.Separation = gap;
                state.Point = (onA + onB) * 0.5f;
                state.Normal = n;
            }
        }
        _arbiters.Add(arbiter, state);
        a.Arbiters.Add(arbiter);
        b.Arbiters.Add(arbiter);
        _candidates.Add(new Candidate(arbiter, state.Pair, key));
        WatchSubsteps(true);
    }

    /// <summary>
    /// While a reported pair waits to be confirmed, each sub-step's solver impulses are looked at: the library keeps
    /// only the last sub-step's, and a push in an earlier one is what stops a fast body.
    /// </summary>
    private void WatchSubsteps(bool on)
    {
        if (on == _watchingSubsteps) return;
        _watchingSubsteps = on;
        if (on) _world.PostSubStep += _onSubstepSolved;
        else _world.PostSubStep -= _onSubstepSolved;
    }

    private void OnSubstepSolved(TimeStep step)
    {
        for (var i = 0; i < _candidates.Count; i++)
        {
            ref var state = ref CandidateState(_candidates[i]);
            if (!Unsafe.IsNullRef(ref state) && !state.Pushed && Pushed(_candidates[i].Arbiter)) state.Pushed = true;
        }
    }

    private void OnEndCollide(Arbiter arbiter) => Forget(arbiter);

    /// <summary>The pair of the arbiter ended: its state goes, and its body pair is released once nothing else touches.</summary>
    private void Forget(Arbiter arbiter)
    {
        if (!_arbiters.Remove(arbiter, out var state)) return;
        state.A.Arbiters.Remove(arbiter);
        state.B.Arbiters.Remove(arbiter);
        if (!state.Confirmed) return;
        ref var pair = ref CollectionsMarshal.GetValueRefOrNullRef(_pairs, state.Pair);
        if (Unsafe.IsNullRef(ref pair)) return;
        if (--pair.Touching <= 0) Release(ref pair, state.Pair);
    }

    /// <summary>After a change of motion the library drops contacts between bodies that no longer move: forget those.</summary>
    internal void OnMotionChanged(BodyProxy proxy)
    {
        _scratchArbiters.Clear();
        foreach (var a in proxy.Arbiters)
        {
            ref var state = ref CollectionsMarshal.GetValueRefOrNullRef(_arbiters, a);
            if (!Unsafe.IsNullRef(ref state) && (a.Handle.IsZero || a.Body1 != state.Body1 || a.Body2 != state.Body2)) _scratchArbiters.Add(a);
        }
        foreach (var a in _scratchArbiters) Forget(a);
        _scratchArbiters.Clear();
    }

    /// <summary>The collider of <paramref name="owner"/> whose shape in its body has this id.</summary>
    private static Collider? ColliderOf(ulong shapeId, BodyProxy owner)
    {
        var colliders = owner.Colliders;
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.ShapeId == shapeId && c.Owner == owner) return c;
        }
        return null;
    }

    private static ref ContactData.Contact ContactAt(ref ContactData data, int index)
    {
        switch (index)
        {
            case 0: return ref data.Contact0;
            case 1: return ref data.Contact1;
            case 2: return ref data.Contact2;
            default: return ref data.Contact3;
        }
    }

    /// <summary>
    /// A reported pair counts as touching when it was reported in contact, or once the solver pushed on it: the
    /// continuous collision reports pairs that are still apart, and some of those never meet. Candidates are looked
    /// at in pair and shape order, so the contact that speaks for a pair does not depend on the library's order.
    /// </summary>
    private void ConfirmCandidates()
    {
        var count = _candidates.Count;
        if (count > 1) _candidates.Sort(CandidateOrder);
        var kept = 0;
        for (var i = 0; i < count; i++)
        {
            var candidate = _candidates[i];
            ref var state = ref CandidateState(candidate);
            if (Unsafe.IsNullRef(ref state)) continue;
            // A body out of play touches nothing, though the library may have reported it before it went.
            if (state.A.Removed || state.B.Removed) continue;
            if (state.Separation > TouchTolerance && !state.Pushed && !Pushed(candidate.Arbiter))
            {
                _candidates[kept++] = candidate;
                continue;
            }
            state.Confirmed = true;
            Touch(ref state);
        }
        _candidates.RemoveRange(kept, count - kept);
        if (_candidates.Count == 0) WatchSubsteps(false);
    }

    /// <summary>The state a waiting candidate stands for, or a null reference when its pair is gone or already confirmed.</summary>
    private ref ArbiterState CandidateState(in Candidate candidate)
    {
        ref var state = ref CollectionsMarshal.GetValueRefOrNullRef(_arbiters, candidate.Arbiter);
        if (Unsafe.IsNullRef(ref state) || state.Confirmed || state.Key != candidate.Key) return ref Unsafe.NullRef<ArbiterState>();
        return ref state;
    }

    private static bool Pushed(Arbiter arbiter)
    {
        // The library drops an arbiter between sub-steps when its bodies part; its contact data is gone then.
        if (arbiter.Handle.IsZero) return false;
        ref var data = ref arbiter.Handle.Data;
        for (var i = 0; i < 4; i++)
        {
            if ((data.UsageMask & (0x11u << i)) == 0) continue;
            if (ContactAt(ref data, i).Impulse > 0f) return true;
        }
        return false;
    }

    private void Touch(ref ArbiterState state)
    {
        ref var pair = ref CollectionsMarshal.GetValueRefOrAddDefault(_pairs, state.Pair, out var existed);
        pair.Touching++;
        if (existed) return;
        pair.A = state.A;
        pair.B = state.B;
        state.A.Pairs.Add(state.Pair);
        state.B.Pairs.Add(state.Pair);
        _events.Add(new ContactEvent
        {
            A = state.A,
            B = state.B,
            ColliderA = state.ColliderA,
            ColliderB = state.ColliderB,
            Point = state.Point,
            Normal = state.Normal,
            VelocityA = state.VelocityA,
            VelocityB = state.VelocityB,
            Pair = state.Pair,
        });
    }

    private void Release(ref PairState pair, long key)
    {
        pair.Touching = 0;
        pair.ReleaseAt = _time + SeparationGrace;
        if (pair.Releasing) return;
        pair.Releasing = true;
        _releasing.Add(key);
    }

    /// <summary>After a rebuild: the pairs of the body touch nothing until the library reports them again.</summary>
    private void ReleasePairs(BodyProxy proxy)
    {
        foreach (var key in proxy.Pairs)
        {
            ref var pair = ref CollectionsMarshal.GetValueRefOrNullRef(_pairs, key);
            if (!Unsafe.IsNullRef(ref pair)) Release(ref pair, key);
        }
    }

    private void DropPairs(BodyProxy proxy)
    {
        foreach (var key in proxy.Pairs)
            if (_pairs.Remove(key, out var pair)) (pair.A == proxy ? pair.B : pair.A).Pairs.Remove(key);
        proxy.Pairs.Clear();
    }

    private void ExpireReleasedPairs()
    {
        for (var i = _releasing.Count - 1; i >= 0; i--)
        {
            var key = _releasing[i];
            ref var pair = ref CollectionsMarshal.GetValueRefOrNullRef(_pairs, key);
            var gone = Unsafe.IsNullRef(ref pair);
            if (!gone && pair.Touching == 0 && pair.ReleaseAt > _time) continue;
            if (!gone)
            {
                pair.Releasing = false;
                if (pair.Touching == 0)
                {
                    pair.A.Pairs.Remove(key);
                    pair.B.Pairs.Remove(key);
                    _pairs.Remove(key);
                }
            }
            _releasing[i] = _releasing[^1];
            _releasing.RemoveAt(_releasing.Count - 1);
        }
    }

    private static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    private void Dispatch()
    {
        if (_events.Count == 0) return;
        _events.Sort(ContactEventOrder);
        for (var i = 0; i < _events.Count; i++)
        {
            var e = _events[i];
            // Within a pair, the body created first hears first.
            if (e.A.Id > e.B.Id) (e.A, e.B, e.ColliderA, e.ColliderB, e.Normal, e.VelocityA, e.VelocityB) = (e.B, e.A, e.ColliderB, e.ColliderA, -e.Normal, e.VelocityB, e.VelocityA);
            Deliver(e.A, e.ColliderA, e.B, e.ColliderB, e.Point, -e.Normal, e.VelocityB - e.VelocityA);
            Deliver(e.B, e.ColliderB, e.A, e.ColliderA, e.Point, e.Normal, e.VelocityA - e.VelocityB);
        }
        _events.Clear();
    }

    private void Deliver(BodyProxy self, Collider selfCollider, BodyProxy other, Collider otherCollider, Vector3 point, Vector3 normal, Vector3 relative)
    {
        // One report object serves every call: it is valid during the call only.
        var collision = _collision;
        collision.Set(other.Owner, otherCollider, other.Rigidbody, point, normal, relative);
        _scene.DispatchCollision(self.Owner, collision);
        if (selfCollider.GameObject != self.Owner) _scene.DispatchCollision(selfCollider.GameObject, collision);
    }

    // ---- queries ----

    /// <summary>The nearest collider the ray meets within <paramref name="maxDistance"/>; hidden objects are not in the simulation.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        if (_disposed || !(maxDistance > 0f)) return false;
        var length = direction.Length();
        if (length < 1e-12f) return false;
        Flush();
        var unit = direction / length;
        var limit = float.IsFinite(maxDistance) ? maxDistance : float.MaxValue;
        if (!_world.DynamicTree.RayCast(J(origin), J(unit), limit, _rayFilter, null, out var proxy, out var normal, out var lambda))
            return false;
        if (proxy is not RigidBodyShape { RigidBody.Tag: BodyProxy owner } shape || ColliderOf(shape.ShapeId, owner) is not { } collider)
            return false;
        hit = new RaycastHit
        {
            Point = origin + unit * lambda,
            Normal = V(normal),
            Distance = lambda,
            Collider = collider,
            Transform = owner.Owner.Transform,
            Rigidbody = owner.Rigidbody,
        };
        return true;
    }

    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity) =>
        Raycast(ray.Origin, ray.Direction, maxDistance, out hit);

    /// <summary>A press on the scene: the collider under the pointer, seen from the main camera, hears OnMouseDown.</summary>
    internal void DispatchTap(Vector2 screen)
    {
        var camera = _scene.MainCamera;
        if (camera == null || _disposed) return;
        var ray = camera.ScreenPointToRay(screen);
        if (!Raycast(ray.Origin, ray.Direction, camera.FarClip, out var hit)) return;
        var target = hit.Collider.GameObject;
        _scene.DispatchMouseDown(target);
        // A part of a compound body also counts as a tap on the body.
        var bodyObject = hit.Transform.GameObject;
        if (bodyObject != target) _scene.DispatchMouseDown(bodyObject);
    }

    /// <summary>
    /// Which pairs the library tests at all: none with a body out of play, and none between two bodies of one
    /// collision group; every other pair is tested as usual.
    /// </summary>
    private sealed class PairFilter : IBroadPhaseFilter
    {
        /// <summary>The tag of a body out of play that waits to leave the library, in place of its proxy.</summary>
        public static readonly object OutOfPlay = new();

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not RigidBodyShape { RigidBody.Tag: var tagA } || proxyB is not RigidBodyShape { RigidBody.Tag: var tagB }) return true;
            if (ReferenceEquals(tagA, OutOfPlay) || ReferenceEquals(tagB, OutOfPlay)) return false;
            if (tagA is not BodyProxy a || tagB is not BodyProxy b) return true;
            var group = a.Rigidbody?.CollisionGroup ?? 0;
            return group == 0 || group != (b.Rigidbody?.CollisionGroup ?? 0);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var p in _proxies)
        {
            p.Body = null;
            p.Removed = true;
            if (p.Rigidbody != null) p.Rigidbody.Proxy = null;
            foreach (var c in p.Colliders) c.Owner = null;
            p.Arbiters.Clear();
            p.Pairs.Clear();
        }
        _proxies.Clear();
        _spareProxies.Clear();
        _staticProxies.Clear();
        _pending.Clear();
        _retiring.Clear();
        _leaving.Clear();
        _arbiters.Clear();
        _candidates.Clear();
        _pairs.Clear();
        _releasing.Clear();
        _events.Clear();
        WatchSubsteps(false);
        _world.Dispose();
    }

    // ---- records ----

    private readonly record struct Retiring(BodyProxy Proxy, RigidBody Body);

    private readonly record struct ShapePlan(Collider Collider, RigidBodyShape Shape, Vector3 Position, Quaternion Rotation);

    private struct ArbiterState
    {
        public BodyProxy A, B;
        public RigidBody Body1, Body2;
        public ArbiterKey Key;
        public Collider ColliderA, ColliderB;
        public Vector3 Point, Normal, VelocityA, VelocityB;
        public float Separation;
        public long Pair;
        public bool Confirmed;
        public bool Pushed;
    }

    private struct PairState
    {
        public BodyProxy A, B;
        public int Touching;
        public double ReleaseAt;
        public bool Releasing;
    }

    private struct ContactEvent
    {
        public BodyProxy A, B;
        public Collider ColliderA, ColliderB;
        public Vector3 Point, Normal, VelocityA, VelocityB;
        public long Pair;
    }

    private readonly record struct Candidate(Arbiter Arbiter, long Pair, ArbiterKey Key);

    // Orders are kept as delegates: sorting a list with a comparer object builds a delegate on every call.
    private static readonly Comparison<Candidate> CandidateOrder = static (x, y) =>
    {
        var c = x.Pair.CompareTo(y.Pair);
        if (c != 0) return c;
        c = x.Key.Key1.CompareTo(y.Key.Key1);
        return c != 0 ? c : x.Key.Key2.CompareTo(y.Key.Key2);
    };

    private static readonly Comparison<ContactEvent> ContactEventOrder = static (x, y) => x.Pair.CompareTo(y.Pair);
}
