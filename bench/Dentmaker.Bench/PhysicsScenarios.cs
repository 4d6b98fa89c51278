using System.Diagnostics;
using System.Numerics;
using Dentmaker.Platform;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Dentmaker.Bench;

/// <summary>
/// What the repeatable solver costs: the same work in the library's deterministic mode and in its regular mode, in
/// one run, a block of each in turn. A 300-item pile in the physics facade, then the bot's game in each mode.
/// </summary>
public sealed class SolverModeScenario : IBenchScenario
{
    public string Name => "solver";

    public string Description => "deterministic against regular solving: a 300-item pile, then autoplay (--seconds) in each mode";

    /// <summary>Five autoplay runs: only when asked for by name.</summary>
    public bool RunsByDefault => false;

    public void Run(BenchContext context)
    {
        var deterministic = new FrameTimes();
        var regular = new FrameTimes();
        using (var pile = new FacadeWorld(PhysicsLoad.Pile, PhysicsLoad.Items, awake: true))
        using (var other = new FacadeWorld(PhysicsLoad.Pile, PhysicsLoad.Items, awake: true))
        {
            other.Physics.Deterministic = false;
            for (var round = 0; round < PhysicsLoad.Rounds; round++)
            {
                pile.Step(PhysicsLoad.Block, deterministic);
                other.Step(PhysicsLoad.Block, regular);
            }
        }
        context.Line(PhysicsLoad.Compare("pile 300  deterministic", deterministic, "regular", regular));

        deterministic.Clear();
        regular.Clear();
        var bytes = new long[2];
        // A minute of play first, so neither mode pays for the start-up and the compiler's warm-up; then each mode
        // twice, in the order D R R D, since a process's earlier runs leave it in another state than its later ones.
        using (var warm = new GameRun(context.Seed, autoplay: true)) warm.Step(3600);
        foreach (var mode in new[] { true, false, false, true })
        {
            using var run = new GameRun(context.Seed, autoplay: true);
            run.Scene.Physics.Deterministic = mode;
            var times = mode ? deterministic : regular;
            while (run.Time < context.Seconds - 1e-6 && times.Count < 60 * 60 * 30) bytes[mode ? 0 : 1] += run.Step(1, times);
            context.Line($"autoplay  {(mode ? "deterministic" : "regular"),-13} {run.Session.SummaryLine()}");
        }
        context.Line(PhysicsLoad.Compare($"autoplay 0-{context.Seconds} s deterministic", deterministic, "regular", regular) +
                     FrameTimes.Fmt($" bytes/frame={bytes[0] / (double)Math.Max(1, deterministic.Count):0.0}/{bytes[1] / (double)Math.Max(1, regular.Count):0.0}"));
    }
}

/// <summary>
/// What the facade adds to the physics library: the game's frame with 300 items against a bare Jitter2 world with
/// the same bodies and settings, stepped in turn in one run. Kept awake in a pile (contacts everywhere) and drifting
/// apart (no contact at all), and the pile once more left to fall asleep, where only the per-body upkeep is left.
/// </summary>
public sealed class RawPhysicsScenario : IBenchScenario
{
    public string Name => "rawphysics";

    public string Description => "the game's frame against raw Jitter2 with the same 300 bodies: in a pile, and apart without contacts";

    public void Run(BenchContext context)
    {
        foreach (var (layout, awake) in new[] { (PhysicsLoad.Pile, true), (PhysicsLoad.Apart, true), (PhysicsLoad.Pile, false) })
        {
            var game = new FrameTimes();
            var raw = new FrameTimes();
            long gameBytes = 0, rawBytes = 0;
            using (var facade = new FacadeWorld(layout, PhysicsLoad.Items, awake))
            using (var bare = new RawWorld(layout, PhysicsLoad.Items, awake))
            {
                for (var round = 0; round < PhysicsLoad.Rounds; round++)
                {
                    gameBytes += facade.Step(PhysicsLoad.Block, game);
                    rawBytes += bare.Step(PhysicsLoad.Block, raw);
                }
            }
            var name = (layout == PhysicsLoad.Pile ? "pile 300" : "apart 300") + (awake ? " awake " : " asleep");
            context.Line(PhysicsLoad.Compare($"{name} game", game, "raw", raw) +
                         FrameTimes.Fmt($" bytes/frame={gameBytes / (double)game.Count:0.0}/{rawBytes / (double)raw.Count:0.0}"));
        }
    }
}

/// <summary>The bodies both sides build, and how the figures are put side by side.</summary>
internal static class PhysicsLoad
{
    public const int Items = 300;
    public const int Pile = 0;
    public const int Apart = 1;
    public const int Rounds = 10;
    public const int Block = 300;
    public const float Step = 0.02f;
    public const float Size = 0.3f;

    /// <summary>Where item <paramref name="i"/> starts, and its velocity: stacked three high, or spread out and drifting slowly.</summary>
    public static (Vector3 Position, Vector3 Velocity) Place(int layout, int i)
    {
        if (layout == Pile)
            return (new Vector3(-1.6f + (i % 10) * 0.32f, 0.15f + (i / 100) * 0.31f, -1.6f + (i / 10 % 10) * 0.32f), Vector3.Zero);
        var direction = Vector3.Normalize(new Vector3(MathF.Sin(i * 1.3f), MathF.Cos(i * 0.7f), MathF.Sin(i * 2.1f + 1f)));
        return (new Vector3((i % 10) * 2f, 5f + (i / 100) * 2f, (i / 10 % 10) * 2f), direction * 0.3f);
    }

    public static string Compare(string nameA, FrameTimes a, string nameB, FrameTimes b) =>
        FrameTimes.Fmt($"{nameA} median={a.MedianMs:0.0000} mean={a.MeanMs:0.0000} p99={a.P99Ms:0.0000} ms | {nameB} median={b.MedianMs:0.0000} mean={b.MeanMs:0.0000} p99={b.P99Ms:0.0000} ms | ratio median={a.MedianMs / b.MedianMs:0.00} mean={a.MeanMs / b.MeanMs:0.00}");

    private static readonly long[] Ticks = new long[Block];

    /// <summary>Steps and times up to a block of frames; returns the bytes the steps allocated (the bookkeeping's own are not counted).</summary>
    public static long Timed(int frames, FrameTimes times, Action step)
    {
        frames = Math.Min(frames, Block);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++)
        {
            var t0 = Stopwatch.GetTimestamp();
            step();
            Ticks[i] = Stopwatch.GetTimestamp() - t0;
        }
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        for (var i = 0; i < frames; i++) times.Add(Ticks[i]);
        return bytes;
    }
}

/// <summary>The items as the game holds them: scene objects with a box collider and a rigid body, one physics step per frame.</summary>
internal sealed class FacadeWorld : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("dentmaker-bench-physics-").FullName;
    private readonly HeadlessHost _host;

    public FacadeWorld(int layout, int items, bool awake = true)
    {
        _host = new HeadlessHost(
            new HostOptions { SaveDir = _dir, WriteLogFile = false, LogToConsole = false, Seed = 1 },
            () => new Builder(layout, items),
            frameStep: PhysicsLoad.Step);
        _host.Scene!.Physics.AllowSleep = !awake;
        _host.Step(100); // settle (the pile) and warm up
    }

    public PhysicsWorld Physics => _host.Scene!.Physics;


    public long Step(int frames, FrameTimes times) => PhysicsLoad.Timed(frames, times, () => _host.Step());

    public void Dispose()
    {
        _host.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private sealed class Builder(int layout, int items) : ISceneBuilder
    {
        public void Build(Scene scene)
        {
            if (layout == PhysicsLoad.Pile)
            {
                var ground = scene.CreateObject("Ground");
                ground.Transform.Position = new Vector3(0, -0.5f, 0);
                ground.AddComponent<BoxCollider>(b => b.Size = new Vector3(20, 1, 20));
            }
            for (var i = 0; i < items; i++)
            {
                var (position, velocity) = PhysicsLoad.Place(layout, i);
                var item = scene.CreateObject($"Item{i}");
                item.Transform.Position = position;
                item.AddComponent<BoxCollider>(b => b.Size = new Vector3(PhysicsLoad.Size));
                item.AddComponent<Rigidbody>(r =>
                {
                    r.UseGravity = layout == PhysicsLoad.Pile;
                    r.Velocity = velocity;
                });
            }
        }
    }
}

/// <summary>The same bodies in a bare Jitter2 world with the game's settings, stepped the same way.</summary>
internal sealed class RawWorld : IDisposable
{
    private readonly World _world = new() { SubstepCount = PhysicsWorld.Substeps, SolveMode = SolveMode.Deterministic, Gravity = new JVector(0, -9.81f, 0) };

    public RawWorld(int layout, int items, bool awake = true)
    {
        _world.AllowDeactivation = !awake;
        if (layout == PhysicsLoad.Pile)
        {
            var ground = _world.CreateRigidBody();
            ground.AddShape(new BoxShape(20, 1, 20));
            ground.Position = new JVector(0, -0.5f, 0);
            ground.MotionType = MotionType.Static;
        }
        for (var i = 0; i < items; i++)
        {
            var (position, velocity) = PhysicsLoad.Place(layout, i);
            var body = _world.CreateRigidBody();
            body.AddShape(new BoxShape(PhysicsLoad.Size));
            body.Position = new JVector(position.X, position.Y, position.Z);
            body.Velocity = new JVector(velocity.X, velocity.Y, velocity.Z);
            body.SetMassInertia(1f);
            body.AffectedByGravity = layout == PhysicsLoad.Pile;
            body.Damping = (0f, 1f - 1f / (1f + 0.05f * PhysicsLoad.Step));
        }
        for (var i = 0; i < 100; i++) _world.Step(PhysicsLoad.Step, false);
    }

    public long Step(int frames, FrameTimes times) => PhysicsLoad.Timed(frames, times, () => _world.Step(PhysicsLoad.Step, false));

    public void Dispose() => _world.Dispose();
}
