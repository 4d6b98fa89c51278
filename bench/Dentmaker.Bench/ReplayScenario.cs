using System.Diagnostics;
using Dentmaker.Game;
using Dentmaker.Platform;

namespace Dentmaker.Bench;

/// <summary>
/// What the replay recorder costs: the time and bytes of recording one frame with 300 live items in the yard (a
/// recorder of its own, timed alone after each frame), the buffers for ten seconds of 500 bodies, and what
/// setting up one replay frame (the poses blended, the meshes walked) takes against a frame of play.
/// </summary>
public sealed class ReplayScenario : IBenchScenario
{
    public string Name => "replay";

    public string Description => "recording a frame with 300 live items; the ring for 10 s of 500 bodies; a replay frame's set-up";

    public void Run(BenchContext context)
    {
        var frames = Math.Max(600, context.Frames / 4);
        using var run = new GameRun(context.Seed, autoplay: false);
        run.Step(600);
        Yard.Grid(run, LiveItemsScenario.Items, spacing: 3f, height: 20f, lifetime: 1e6f, floating: true);
        run.Step(60);

        var recorder = new DrawRecorder(posesPerFrame: 512);
        var times = new FrameTimes();
        times.Reserve(frames);
        var play = new FrameTimes();
        play.Reserve(frames);
        long bytes = 0;
        var poses = 0;
        for (var i = 0; i < frames; i++)
        {
            var t0 = Stopwatch.GetTimestamp();
            run.Headless.Step();
            var t1 = Stopwatch.GetTimestamp();
            var before = GC.GetAllocatedBytesForCurrentThread();
            recorder.Record(run.Scene);
            var t2 = Stopwatch.GetTimestamp();
            // The first frames meet every drawn thing for the first time; the steady ones are what counts.
            if (i >= 60) bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            play.Add(t1 - t0);
            times.Add(t2 - t1);
            poses = recorder.PoseCount(recorder.FrameCount - 1);
        }
        context.Line(FrameTimes.Fmt($"replay record   items={LiveItemsScenario.Items} poses/frame={poses} {times.Summary()} mean={times.MeanMs:0.0000} ms bytes/steady-frame={bytes / (double)(frames - 60):0.0} dropped={recorder.Dropped}"));

        // What of that is the drawn poses' own work: the same look-ups alone.
        var lookups = new FrameTimes();
        var drawnPoses = run.Scene.DrawnPoses;
        for (var i = 0; i < 600; i++)
        {
            var t0 = Stopwatch.GetTimestamp();
            foreach (var m in run.Scene.Drawn.Models) _ = drawnPoses.Of(m.Transform);
            lookups.Add(Stopwatch.GetTimestamp() - t0);
        }
        context.Line(FrameTimes.Fmt($"replay poses    the drawn-pose look-ups alone: {lookups.Summary()} mean={lookups.MeanMs:0.0000} ms"));

        // A replay frame: the poses of one kept frame blended toward the next, and the meshes set to it.
        var frame = new DrawnFrame();
        var show = new FrameTimes();
        show.Reserve(frames);
        var start = recorder.OldestReplayableTime;
        var span = recorder.NewestTime - start;
        recorder.BeginShowing();
        for (var i = 0; i < frames; i++)
        {
            var at = start + span * ((i * 0.37) % 1.0);
            var t0 = Stopwatch.GetTimestamp();
            frame.Show(recorder, at);
            show.Add(Stopwatch.GetTimestamp() - t0);
        }
        recorder.EndShowing();
        context.Line(FrameTimes.Fmt($"replay show     items={frame.Count} {show.Summary()} mean={show.MeanMs:0.0000} ms; a frame of play beside it: {play.Summary()} mean={play.MeanMs:0.0000} ms"));

        // Ten seconds of 500 bodies: the buffers, sized once.
        const int bodies = 500;
        var big = new DrawRecorder(posesPerFrame: bodies);
        context.Line(FrameTimes.Fmt($"replay ring     bodies={bodies} seconds={big.Seconds:0} bytes={big.BufferBytes} MB={big.BufferBytes / 1048576.0:0.0} per-body={big.BufferBytes / (double)bodies / 1024:0.0} KiB"));
        var standard = new DrawRecorder();
        context.Line(FrameTimes.Fmt($"replay ring     the game's own: poses/frame={DrawRecorder.DefaultPosesPerFrame} MB={standard.BufferBytes / 1048576.0:0.0}"));
    }
}
