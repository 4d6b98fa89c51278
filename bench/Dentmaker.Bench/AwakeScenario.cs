using Dentmaker.Platform;

namespace Dentmaker.Bench;

/// <summary>
/// What the slow frames of the bot's game are made of: every frame of the autoplay run, grouped by how many bodies
/// the physics has awake in it, with the time those frames take; and how long the pieces of broken items stay
/// awake. A frame with nothing awake costs a few hundredths of a millisecond, one with a hundred shards flying
/// costs the solver's time for them, so the spread of frame times follows what is in the air.
/// </summary>
public sealed class AwakeScenario : IBenchScenario
{
    private static readonly (int Below, string Label)[] Bands =
    [
        (1, "0"), (5, "1-4"), (20, "5-19"), (50, "20-49"), (100, "50-99"), (200, "100-199"), (int.MaxValue, "200+"),
    ];

    public string Name => "awake";

    public string Description => "autoplay frames grouped by bodies awake: what the p99 frames are made of; how long broken items' pieces stay awake";

    public void Run(BenchContext context)
    {
        using var run = new GameRun(context.Seed, autoplay: true);
        var world = run.Scene.Physics.LibraryWorld;
        var bands = Bands.Select(_ => new FrameTimes()).ToArray();
        var all = new FrameTimes();
        var unstepped = new FrameTimes();
        var awakeSum = new long[Bands.Length];
        // The library's own account of its step, per band: finding contacts against solving them.
        var stepped = new int[Bands.Length];
        var narrow = new double[Bands.Length];
        var solve = new double[Bands.Length];
        var restOfStep = new double[Bands.Length];
        var contacts = new long[Bands.Length];
        var sweeping = new long[Bands.Length];
        var pieceTime = new Dictionary<Jitter2.Dynamics.RigidBody, double>();
        long awakeTotal = 0;
        while (run.Time < context.Seconds - 1e-6 && all.Count < 60 * 60 * 30 * 10)
        {
            var before = run.Time;
            var steps = run.Scene.Physics.LibrarySteps;
            var ticks = run.StepOne(out _, out _);
            // Game time stands still while an advert shows: bodies frozen in the air then cost nothing.
            var elapsed = run.Time - before;
            var awake = world.RigidBodies.ActiveCount;
            all.Add(ticks);
            awakeTotal += awake;
            // Frames in which the library did not step (an advert on screen, a frame between two fixed steps, a
            // step left out with everything asleep) are counted apart.
            if (run.Scene.Physics.LibrarySteps == steps)
            {
                unstepped.Add(ticks);
            }
            else
            {
                var band = 0;
                while (awake >= Bands[band].Below) band++;
                bands[band].Add(ticks);
                awakeSum[band] += awake;
                var timings = world.DebugTimings;
                stepped[band]++;
                narrow[band] += timings[(int)Jitter2.World.Timings.NarrowPhase];
                solve[band] += timings[(int)Jitter2.World.Timings.Solve];
                var stepTotal = 0.0;
                for (var k = 0; k < timings.Length; k++) stepTotal += timings[k];
                restOfStep[band] += stepTotal - timings[(int)Jitter2.World.Timings.NarrowPhase] - timings[(int)Jitter2.World.Timings.Solve];
                contacts[band] += world.RawData.ActiveContacts.Length;
                sweeping[band] += run.Scene.Physics.SweepingCount;
            }
            foreach (var body in world.RigidBodies.Active)
                if (body.Tag is BodyProxy { Owner.Name: var name } && name.StartsWith("Piece", StringComparison.Ordinal))
                    pieceTime[body] = pieceTime.GetValueOrDefault(body) + elapsed;
        }
        context.Line(FrameTimes.Fmt($"awake     0-{context.Seconds} s frames={all.Count} {all.Summary()} bodies awake on average={awakeTotal / (double)Math.Max(1, all.Count):0.0}"));
        context.Line(FrameTimes.Fmt($"awake     no physics step: frames={unstepped.Count,6} ({100.0 * unstepped.Count / Math.Max(1, all.Count):0.0} %) median={unstepped.MedianMs:0.0000} p99={unstepped.P99Ms:0.0000} ms"));
        context.Line("awake     frames with a physics step, by bodies awake:");
        for (var i = 0; i < Bands.Length; i++)
        {
            var b = bands[i];
            if (b.Count == 0) continue;
            context.Line(FrameTimes.Fmt($"awake     {Bands[i].Label,7} awake: frames={b.Count,6} ({100.0 * b.Count / all.Count:0.0} %) median={b.MedianMs:0.0000} p99={b.P99Ms:0.0000} ms mean awake={awakeSum[i] / (double)b.Count:0.0}"));
            if (stepped[i] > 0)
                context.Line(FrameTimes.Fmt($"awake     {"",7} in the library's step (mean): contacts {narrow[i] / stepped[i]:0.000} ms, solver {solve[i] / stepped[i]:0.000} ms, the rest {restOfStep[i] / stepped[i]:0.000} ms; {contacts[i] / (double)stepped[i]:0.0} contacts, {sweeping[i] / (double)stepped[i]:0.0} bodies sweeping"));
        }
        if (pieceTime.Count > 0)
        {
            var times = pieceTime.Values.Order().ToArray();
            context.Line(FrameTimes.Fmt($"awake     pieces of broken items: {times.Length}, awake for median {times[times.Length / 2]:0.00} s, p90 {times[(int)(times.Length * 0.9)]:0.00} s, mean {times.Average():0.00} s of game time; {times.Sum():0} piece-seconds in all"));
        }
        context.Line($"awake     {run.Session.SummaryLine()}");
    }
}
