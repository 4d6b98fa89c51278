using Dentmaker.Game;

namespace Dentmaker.Bench;

/// <summary>
/// The bot plays from the first frame, and every minute of game time is a bucket of its own: late
/// minutes, with a levelled player and a yard full of items, cost more than early ones. Bytes are given
/// over all frames and over the steady frames alone, those between events (nothing made, destroyed,
/// timed, handed over, struck or pressed).
/// </summary>
public sealed class AutoplayScenario : IBenchScenario
{
    public const int BucketSeconds = 60;

    public string Name => "autoplay";

    public string Description => "the bot plays from 0 s; frame times and bytes per frame per minute of game time";

    public void Run(BenchContext context)
    {
        var run = new GameRun(context.Seed, autoplay: true);
        var keeper = run.Scene.FindComponent<WreckKeeper>()!;
        var total = new FrameTimes();
        long totalBytes = 0, totalSteadyBytes = 0;
        int totalSteady = 0;
        for (var start = 0; start < context.Seconds; start += BucketSeconds)
        {
            var end = Math.Min(context.Seconds, start + BucketSeconds);
            var times = new FrameTimes();
            var gen0 = GC.CollectionCount(0);
            long bytes = 0, steadyBytes = 0;
            var steadyFrames = 0;
            // Game time stands still while an advert shows, so a bucket is counted in game seconds, not frames.
            while (run.Time < end - 1e-6)
            {
                times.Add(run.StepOne(out var b, out var steady));
                bytes += b;
                if (steady)
                {
                    steadyFrames++;
                    steadyBytes += b;
                }
                if (times.Count > 60 * 60 * 30) break; // a clock that never moves: stop rather than spin
            }
            totalBytes += bytes;
            totalSteadyBytes += steadyBytes;
            totalSteady += steadyFrames;
            total.AddRange(times);
            context.Line(FrameTimes.Fmt($"autoplay  {start,3}-{end,3} s frames={times.Count} {times.Summary()} bytes/frame={bytes / (double)Math.Max(1, times.Count):0.0} steady={steadyFrames} bytes/steady={steadyBytes / (double)Math.Max(1, steadyFrames):0.0} gen0={GC.CollectionCount(0) - gen0}"));
        }
        var frames = Math.Max(1, total.Count);
        context.Line(FrameTimes.Fmt($"autoplay  0-{context.Seconds} s frames={total.Count} {total.Summary()} total={total.TotalMs / 1000:0.00} s bytes/frame={totalBytes / (double)frames:0.0} steady={totalSteady} bytes/steady={totalSteadyBytes / (double)Math.Max(1, totalSteady):0.0}"));
        context.Line($"autoplay  {run.Session.SummaryLine()}");
        var (files, bytesOut) = (keeper.FilesWritten, keeper.BytesWritten);
        run.Dispose();
        var minutes = run.Time / 60.0;
        context.Line(FrameTimes.Fmt($"wreck     files={files} bytes={bytesOut} in {run.Time:0} s = {bytesOut / minutes / 1e6:0.000} MB per minute; with the quit's whole file ({keeper.BytesWritten - bytesOut} B) {keeper.BytesWritten / minutes / 1e6:0.000} MB per minute"));
    }
}
