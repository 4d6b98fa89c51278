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
    private const int Repeats = 7;

    public string Name => "expiry";

    public string Description => "1000 and 2000 items expiring in one frame: the cost of that frame and its ratio";

    public void Run(BenchContext context)
    {
        // Sizes in turn, so a change in the machine's speed weighs on both alike.
        // One run first that is not counted: the first destruction of many objects compiles its paths.
        Measure(context, 1000);
        var small = new List<(double, double)>();
        var large = new List<(double, double)>();
        for (var r = 0; r < Repeats; r++)
        {
            small.Add(Measure(context, 1000));
            large.Add(Measure(context, 2000));
        }
        var (smallFrame, smallExtra) = Report(context, 1000, small);
        var (largeFrame, largeExtra) = Report(context, 2000, large);
        context.Line(FrameTimes.Fmt($"expiry    2000/1000: frame {largeFrame / smallFrame:0.00}x, clean-up beyond a plain frame {largeExtra / smallExtra:0.00}x"));
    }

    private static (double Frame, double Extra) Report(BenchContext context, int count, List<(double Frame, double Extra)> runs)
    {
        var each = string.Join(" ", runs.Select(r => r.Frame.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture)));
        var frame = runs.Select(r => r.Frame).Order().ElementAt(runs.Count / 2);
        var extra = runs.Select(r => r.Extra).Order().ElementAt(runs.Count / 2);
        context.Line(FrameTimes.Fmt($"expiry    {count} items: expiry frame {frame:0.000} ms (median of {runs.Count}), a plain frame before {frame - extra:0.000} ms, clean-up {extra:0.000} ms = {extra * 1000 / count:0.00} µs per item; each run {each} ms"));
        return (frame, extra);
    }

    private static (double Frame, double Extra) Measure(BenchContext context, int count)
    {
        using var run = new GameRun(context.Seed, autoplay: false);
        run.Step(600);
        var items = Yard.Grid(run, count, spacing: 1.5f, height: 0.4f, lifetime: Lifetime, floating: false);
        // Up to a second before the end: settled, every item still there.
        var plain = new FrameTimes();
        var end = run.Time + Lifetime;
        while (run.Time < end - 1.0) run.Step(1);
        run.Step(30, plain);
        GC.Collect();
        // Then frame by frame until they are gone: the last frame timed is the one that removed them.
        var expiry = 0.0;
        var guard = 0;
        while (!items[0].IsDestroyed && guard++ < 600)
        {
            var t0 = Stopwatch.GetTimestamp();
            run.Step(1);
            expiry = (Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency;
        }
        var gone = items.Count(i => i.IsDestroyed);
        if (gone != count) context.Line($"expiry    warning: {gone} of {count} items went in the timed frame");
        return (expiry, expiry - plain.MedianMs);
    }
}
