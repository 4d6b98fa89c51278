namespace Dentmaker.Bench;

/// <summary>
/// 300 of the game's items in the yard, and the same bodies in a bare Jitter2 world beside them, timed in
/// turns in the same run: once settled in a pile (contacts, mostly asleep), once in a pile kept awake, and once
/// drifting apart (no contact).
/// </summary>
public sealed class LiveItemsScenario : IBenchScenario
{
    public const int Items = 300;

    public string Name => "items";

    public string Description => $"{Items} live items, in a pile and drifting apart; the game against bare Jitter2 with the same bodies";

    public void Run(BenchContext context)
    {
        var frames = Math.Max(600, context.Frames / 2);
        Measure(context, "pile", frames, run =>
        {
            Yard.DropPile(run, Items);
            run.Step(60 * 15); // fall and settle
        });
        // The same pile kept from sleeping: every contact solved in every step, as while things still settle.
        Measure(context, "awake", frames, run =>
        {
            run.Scene.Physics.AllowSleep = false;
            Yard.DropPile(run, Items);
            run.Step(60 * 15);
        });
        Measure(context, "apart", frames, run =>
        {
            Yard.Grid(run, Items, spacing: 3f, height: 20f, lifetime: 1e6f, floating: true);
            run.Step(30);
        });
    }

    private static void Measure(BenchContext context, string name, int frames, Action<GameRun> setUp)
    {
        using var run = new GameRun(context.Seed, autoplay: false);
        run.Step(600); // past the intro
        setUp(run);
        var dt = run.Headless.FrameStep;
        using var raw = new RawJitter(run.Scene.Physics, run.Scene.Time.FixedDeltaTime);
        // Warm both up, then take turns in slices so the machine's mood weighs on both alike.
        run.Step(60);
        raw.Frames(60, dt, new FrameTimes());
        GC.Collect();
        var game = new FrameTimes();
        var bare = new FrameTimes();
        long gameBytes = 0, bareBytes = 0;
        const int slice = 100;
        long steadyBytes = 0;
        var steady = 0;
        game.Reserve(frames + slice);
        for (var done = 0; done < frames; done += slice)
        {
            for (var i = 0; i < slice; i++)
            {
                game.Add(run.StepOne(out var b, out var quiet));
                gameBytes += b;
                if (!quiet) continue;
                steady++;
                steadyBytes += b;
            }
            bareBytes += raw.Frames(slice, dt, bare);
        }
        var n = game.Count;
        context.Line(FrameTimes.Fmt($"items {name,-5} game frames={n} {game.Summary()} bytes/frame={gameBytes / (double)n:0.0} steady={steady} bytes/steady={steadyBytes / (double)Math.Max(1, steady):0.0}"));
        context.Line(FrameTimes.Fmt($"items {name,-5} raw  bodies={raw.Bodies} awake={raw.ActiveBodies} {bare.Summary()} bytes/frame={bareBytes / (double)n:0.0}"));
        context.Line(FrameTimes.Fmt($"items {name,-5} game/raw median={game.MedianMs / bare.MedianMs:0.00} mean={game.MeanMs / bare.MeanMs:0.00} per-body extra={(game.MeanMs - bare.MeanMs) * 1000 / raw.Bodies:0.00} µs"));
    }
}
