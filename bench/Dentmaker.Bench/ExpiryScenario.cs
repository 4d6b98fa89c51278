using System.Diagnostics;

namespace Dentmaker.Bench;

/// <summary>
/// Many items that end in the same frame: 1000, then 2000, each on a grid on the ground with one lifetime.
/// The frame they go in is timed against the frames before it; clean-up that grows faster than the count
/// shows as a ratio above 2.
/// </summary>
public sealed class ExpiryScenario : IBenchScenario
{
    private const float Lifetime = 4f;
    private const int Repeats = 5;

    public string Name => "expiry";

    public string Description => "1000 and 2000 items expiring in one frame: the cost of that frame and its ratio";

    public void Run(BenchContext context)
    {
        var small = Measure(context, 1000);
        var large = Measure(context, 2000);
        context.Line(FrameTimes.Fmt($"expiry    2000/1000: frame {large.Frame / small.Frame:0.00}x, clean-up beyond a plain frame {large.Extra / small.Extra:0.00}x"));
    }

    private static (double Frame, double Extra) Measure(BenchContext context, int count)
    {
        var frames = new List<double>();
        var extras = new List<double>();
        for (var r = 0; r < Repeats; r++)
        {
            using var run = new GameRun(context.Seed, autoplay: false);
            run.Step(600);
            var items = Yard.Grid(run, count, spacing: 1.5f, height: 0.4f, lifetime: Lifetime, floating: false);
            // Up to a second before the end: settled, every item still there.
            var plain = new FrameTimes();
            var end = run.Time + Lifetime;
            while (run.Time < end - 1.0) run.Step(1);
            run.Step(30, plain);
            // Then frame by frame until they are gone: the last frame timed is the one that removed them.
            var expiry = 0.0;
            var guard = 0;
            while (items[0].IsDestroyed == false && guard++ < 600)
            {
                var t0 = Stopwatch.GetTimestamp();
                run.Step(1);
                expiry = (Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency;
            }
            var gone = items.Count(i => i.IsDestroyed);
            if (gone != count) context.Line($"expiry    warning: {gone} of {count} items went in the timed frame");
            frames.Add(expiry);
            extras.Add(expiry - plain.MedianMs);
            GC.Collect();
        }
        var each = string.Join(" ", frames.Select(f => f.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture)));
        frames.Sort();
        extras.Sort();
        var frame = frames[Repeats / 2];
        var extra = extras[Repeats / 2];
        context.Line(FrameTimes.Fmt($"expiry    {count} items: expiry frame {frame:0.000} ms (median of {Repeats}), a plain frame before {frame - extra:0.000} ms, clean-up {extra:0.000} ms = {extra * 1000 / count:0.00} µs per item; each run {each} ms"));
        return (frame, extra);
    }
}
