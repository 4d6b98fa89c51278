namespace Dentmaker.Bench;

/// <summary>The yard with nobody playing: what a frame costs when nothing happens.</summary>
public sealed class IdleScenario : IBenchScenario
{
    public string Name => "idle";

    public string Description => "the main scene untouched after its intro; frame times and bytes per frame";

    public void Run(BenchContext context)
    {
        using var run = new GameRun(context.Seed, autoplay: false);
        run.Step(600); // warm up: first starts, the intro, the JIT
        GC.Collect();
        var times = new FrameTimes();
        var gen0 = GC.CollectionCount(0);
        var bytes = run.Step(context.Frames, times);
        context.Line(FrameTimes.Fmt($"idle      frames={context.Frames} {times.Summary()} bytes/frame={bytes / (double)context.Frames:0.0} gen0={GC.CollectionCount(0) - gen0}"));
    }
}
