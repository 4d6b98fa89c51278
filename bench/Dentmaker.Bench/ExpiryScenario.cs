using System.Diagnostics;
using System.Globalization;

namespace Dentmaker.Bench;

/// <summary>
/// Many items that end in the same frame: 1000, then 2000, each on a grid on the ground with one lifetime.
/// The frame they go in is timed against the frames before it; clean-up that grows faster than the count
/// shows as a ratio above 2.
/// </summary>
public sealed class ExpiryScenario : IBenchScenario
{
    private const float Lifetime = 4f;

    // Rounds of both sizes that are not counted: the first destruction of many objects runs unoptimised code,
    // and the runtime recompiles those paths over the next few runs (the first runs cost 3-6x the later ones).
    private const int WarmUpRounds = 2;

    // One expiry frame is a few milliseconds, so a single run moves by a third with whatever else the machine
    // does; the median of many runs, taken in turn, is what is compared.
    private const int Repeats = 15;

    public string Name => "expiry";

    public string Description => "1000 and 2000 items expiring in one frame: the cost of that frame and its ratio";

    private readonly record struct Sample(double Frame, double Extra, double After, int Collections);

    public void Run(BenchContext context)
    {
        for (var r = 0; r < WarmUpRounds; r++)
        {
            Measure(context, 1000);
            Measure(context, 2000);
        }
        // Sizes in turn, so a change in the machine's speed weighs on both alike.
        var small = new List<Sample>();
        var large = new List<Sample>();
        for (var r = 0; r < Repeats; r++)
        {
            small.Add(Measure(context, 1000));
            large.Add(Measure(context, 2000));
        }
        var (smallFrame, smallExtra, smallBest) = Report(context, 1000, small);
        var (largeFrame, largeExtra, largeBest) = Report(context, 2000, large);
        context.Line(FrameTimes.Fmt($"expiry    2000/1000: frame {largeFrame / smallFrame:0.00}x, clean-up beyond a plain frame {largeExtra / smallExtra:0.00}x (medians); fastest runs {largeBest / smallBest:0.00}x"));
    }

    private static (double Frame, double Extra, double Best) Report(BenchContext context, int count, List<Sample> runs)
    {
        var each = string.Join(" ", runs.Select(r => r.Frame.ToString("0.000", CultureInfo.InvariantCulture)));
        var frame = Median(runs.Select(r => r.Frame));
        var extra = Median(runs.Select(r => r.Extra));
        var after = Median(runs.Select(r => r.After));
        var best = runs.Min(r => r.Frame);
        var collected = runs.Count(r => r.Collections > 0);
        context.Line(FrameTimes.Fmt($"expiry    {count} items: expiry frame {frame:0.000} ms (median of {runs.Count}, fastest {best:0.000}), a plain frame before {frame - extra:0.000} ms, clean-up {extra:0.000} ms = {extra * 1000 / count:0.00} µs per item; the frame after {after:0.000} ms; runs with a collection in the expiry frame: {collected}; each run {each} ms"));
        return (frame, extra, best);
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        var n = sorted.Length;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
    }

    private static Sample Measure(BenchContext context, int count)
    {
        using var run = new GameRun(context.Seed, autoplay: false);
        run.Step(600);
        var items = Yard.Grid(run, count, spacing: 1.5f, height: 0.4f, lifetime: Lifetime, floating: false);
        // Up to a second before the end: settled, every item still there.
        var plain = new FrameTimes();
        var end = run.Time + Lifetime;
        while (run.Time < end - 1.0) run.Step(1);
        // The garbage of setting up (thousands of clones) is collected here, not in the frames that are timed.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        run.Step(30, plain);
        // Then frame by frame until they are gone: the last frame timed is the one that removed them.
        var expiry = 0.0;
        var collections = 0;
        var guard = 0;
        while (!items[0].IsDestroyed && guard++ < 600)
        {
            var gcs = GC.CollectionCount(0);
            var t0 = Stopwatch.GetTimestamp();
            run.Step(1);
            expiry = (Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency;
            collections = GC.CollectionCount(0) - gcs;
        }
        var gone = items.Count(i => i.IsDestroyed);
        if (gone != count) context.Line($"expiry    warning: {gone} of {count} items went in the timed frame");
        // The physics world drops the removed bodies from its lists in its next step: timed too, reported apart.
        var next = Stopwatch.GetTimestamp();
        run.Step(1);
        var after = (Stopwatch.GetTimestamp() - next) * 1000.0 / Stopwatch.Frequency;
        return new Sample(expiry, expiry - plain.MedianMs, after, collections);
    }
}
