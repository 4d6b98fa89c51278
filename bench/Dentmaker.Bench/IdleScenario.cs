using System.Diagnostics;
using Dentmaker.Platform;

namespace Dentmaker.Bench;

/// <summary>The yard with nobody playing: what a frame costs when nothing happens.</summary>
public sealed class IdleScenario : IBenchScenario
{
    public string Name => "idle";

    public string Description => "the main scene untouched after its intro; frame times and bytes per frame, over all frames, between events and in the frames of its timed saves; then the store's idle calls one by one";

    // The idle scene's timed calls, in the shape the game makes them: the experience transfer reads and saves,
    // the dollar save writes what the label shows, the reward offer reads the level.
    private static (string Name, Action<SaveStore> Call)[] StoreCalls(int dollars) =>
    [
        ("save_exp", store => store.Save("totallexp", store.Load("totallexp", 0))),
        ("savedoller5sec", store => store.Save("totalldoller", dollars)),
        ("load_level", store => store.Load("player_level", 0)),
    ];

    public void Run(BenchContext context)
    {
        using var run = new GameRun(context.Seed, autoplay: false);
        run.Step(900); // warm up: first starts, the intro, the first round of every timer, the JIT
        GC.Collect();
        var times = new FrameTimes();
        times.Reserve(context.Frames);
        var eventTimes = new FrameTimes();
        eventTimes.Reserve(context.Frames);
        var gen0 = GC.CollectionCount(0);
        long bytes = 0, steadyBytes = 0, eventBytes = 0;
        var steady = 0;
        var quietBefore = run.Scene.Physics.QuietSteps;
        for (var i = 0; i < context.Frames; i++)
        {
            var events = run.Scene.EventCount;
            var ticks = run.StepOne(out var b, out var quiet);
            times.Add(ticks);
            bytes += b;
            if (run.Scene.EventCount != events)
            {
                eventTimes.Add(ticks);
                eventBytes += b;
            }
            if (!quiet) continue;
            steady++;
            steadyBytes += b;
        }
        context.Line(FrameTimes.Fmt($"idle      frames={context.Frames} {times.Summary()} bytes/frame={bytes / (double)context.Frames:0.0} steady={steady} bytes/steady={steadyBytes / (double)Math.Max(1, steady):0.0} gen0={GC.CollectionCount(0) - gen0} physics steps left out={run.Scene.Physics.QuietSteps - quietBefore} bodies awake at the end={run.Scene.Physics.LibraryWorld.RigidBodies.ActiveCount}"));
        context.Line(FrameTimes.Fmt($"idle      event frames={eventTimes.Count} {eventTimes.Summary()} bytes/event frame={eventBytes / (double)Math.Max(1, eventTimes.Count):0.0}"));

        // The same calls on the scene's store, timed one by one on this thread, the writer done between them as
        // it is between timers seconds apart. Saves alternate keys, so each one changes the member order and is written.
        var store = run.Scene.SaveStore;
        var calls = StoreCalls(store.Load("totalldoller", 0));
        const int rounds = 300;
        foreach (var (name, _) in calls)
        {
            var callTimes = new FrameTimes();
            callTimes.Reserve(rounds);
            long callBytes = 0;
            for (var r = 0; r < rounds + 20; r++)
            {
                foreach (var (other, call) in calls)
                {
                    store.WaitForWrites();
                    var before = GC.GetAllocatedBytesForCurrentThread();
                    var t0 = Stopwatch.GetTimestamp();
                    call(store);
                    var t = Stopwatch.GetTimestamp() - t0;
                    var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                    // The first rounds warm the calls up.
                    if (other != name || r < 20) continue;
                    callTimes.Add(t);
                    callBytes += allocated;
                }
            }
            context.Line(FrameTimes.Fmt($"idle      store {name,-15} calls={rounds} median={callTimes.MedianMs * 1000:0.0} p99={callTimes.P99Ms * 1000:0.0} max={callTimes.MaxMs * 1000:0.0} us bytes/call={callBytes / (double)rounds:0.0}"));
        }
        store.WaitForWrites();
    }
}
