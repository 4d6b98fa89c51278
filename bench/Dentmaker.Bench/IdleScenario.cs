namespace Dentmaker.Bench;

/// <summary>The yard with nobody playing: what a frame costs when nothing happens.</summary>
public sealed class IdleScenario : IBenchScenario
{
    public string Name => "idle";

    public string Description => "the main scene untouched after its intro; frame times and bytes per frame, over all frames and between events";

    public void Run(BenchContext context)
    {
        using var run = new GameRun(context.Seed, autoplay: false);
        run.Step(900); // warm up: first starts, the intro, the first round of every timer, the JIT
        GC.Collect();
        var times = new FrameTimes();
        times.Reserve(context.Frames);
        var gen0 = GC.CollectionCount(0);
        long bytes = 0, steadyBytes = 0;
        var steady = 0;
        for (var i = 0; i < context.Frames; i++)
        {
            times.Add(run.StepOne(out var b, out var quiet));
            bytes += b;
            if (!quiet) continue;
            steady++;
            steadyBytes += b;
        }
        context.Line(FrameTimes.Fmt($"idle      frames={context.Frames} {times.Summary()} bytes/frame={bytes / (double)context.Frames:0.0} steady={steady} bytes/steady={steadyBytes / (double)Math.Max(1, steady):0.0} gen0={GC.CollectionCount(0) - gen0}"));
    }
}
