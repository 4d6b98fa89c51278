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

    /// <param name="After">The slowest frame after the expiry frame while the removed bodies still leave the physics library.</param>
    /// <param name="Removal">The most physics removal work in any one frame from the expiry frame on, in ms.</param>
    /// <param name="Frames">Frames from the expiry frame until the last removed body has left the library.</param>
    private readonly record struct Sample(double Frame, double Extra, double After, int Collections, double Removal, int Frames);

    public void Run(BenchContext context) => Run(context, cold: false);

    /// <summary>
    /// <paramref name="cold"/>: the caches are filled with other data just before the expiry frame, so neither size
    /// finds its objects still cached from the frames before. Whatever grows faster than the count then is work,
    /// not the larger size's objects fitting the caches less well.
    /// </summary>
    internal static void Run(BenchContext context, bool cold)
    {
        var label = cold ? "expirycold" : "expiry   ";
        for (var r = 0; r < WarmUpRounds; r++)
        {
            Measure(context, 1000, cold);
            Measure(context, 2000, cold);
        }
        // Sizes in turn, so a change in the machine's speed weighs on both alike.
        var small = new List<Sample>();
        var large = new List<Sample>();
        for (var r = 0; r < Repeats; r++)
        {
            small.Add(Measure(context, 1000, cold));
            large.Add(Measure(context, 2000, cold));
        }
        var (smallFrame, smallExtra, smallBest) = Report(context, label, 1000, small);
        var (largeFrame, largeExtra, largeBest) = Report(context, label, 2000, large);
        context.Line(FrameTimes.Fmt($"{label} 2000/1000: frame {largeFrame / smallFrame:0.00}x, clean-up beyond a plain frame {largeExtra / smallExtra:0.00}x (medians); fastest runs {largeBest / smallBest:0.00}x"));
    }

    /// <summary>The expiry frame at several sizes, in turn: its median per size and per item.</summary>
    internal static void RunSizes(BenchContext context, int[] sizes, int repeats, bool cold)
    {
        foreach (var n in sizes) Measure(context, n, cold);
        foreach (var n in sizes) Measure(context, n, cold);
        var runs = sizes.ToDictionary(n => n, _ => new List<Sample>());
        for (var r = 0; r < repeats; r++)
            foreach (var n in sizes)
                runs[n].Add(Measure(context, n, cold));
        var label = cold ? "expirycold" : "expiry   ";
        double previous = 0;
        foreach (var n in sizes)
        {
            var frame = Median(runs[n].Select(r => r.Frame));
            var after = Median(runs[n].Select(r => r.After));
            var removal = Median(runs[n].Select(r => r.Removal));
            var worst = runs[n].Max(r => r.Removal);
            var spread = Median(runs[n].Select(r => (double)r.Frames));
            var step = previous > 0 ? FrameTimes.Fmt($", {frame / previous:0.00}x the size before") : "";
            context.Line(FrameTimes.Fmt($"{label} {n,4} items: expiry frame {frame:0.000} ms (median of {repeats}) = {frame * 1000 / n:0.00} µs per item{step}; slowest frame after it {after:0.000} ms; physics removal per frame at most {removal:0.000} ms (worst run {worst:0.000}) over {spread:0} frames"));
            previous = frame;
        }
    }

    private static (double Frame, double Extra, double Best) Report(BenchContext context, string label, int count, List<Sample> runs)
    {
        var each = string.Join(" ", runs.Select(r => r.Frame.ToString("0.000", CultureInfo.InvariantCulture)));
        var frame = Median(runs.Select(r => r.Frame));
        var extra = Median(runs.Select(r => r.Extra));
        var after = Median(runs.Select(r => r.After));
        var removal = Median(runs.Select(r => r.Removal));
        var worstRemoval = runs.Max(r => r.Removal);
        var spread = Median(runs.Select(r => (double)r.Frames));
        var best = runs.Min(r => r.Frame);
        var collected = runs.Count(r => r.Collections > 0);
        context.Line(FrameTimes.Fmt($"{label} {count} items: expiry frame {frame:0.000} ms (median of {runs.Count}, fastest {best:0.000}), a plain frame before {frame - extra:0.000} ms, clean-up {extra:0.000} ms = {extra * 1000 / count:0.00} µs per item; the slowest frame after it {after:0.000} ms; physics removal in one frame at most {removal:0.000} ms (median; worst run {worstRemoval:0.000}), spread over {spread:0} frames; runs with a collection in the expiry frame: {collected}; each run {each} ms"));
        return (frame, extra, best);
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        var n = sorted.Length;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
    }

    // Larger than the last-level cache of the machines this runs on.
    private static readonly long[] Filler = new long[8 * 1024 * 1024];

    private static Sample Measure(BenchContext context, int count, bool cold)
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
        var physics = run.Scene.Physics;
        var expiry = 0.0;
        var removal = 0.0;
        var collections = 0;
        var guard = 0;
        while (!items[0].IsDestroyed && guard++ < 600)
        {
            // The last frames before the end: every one might be the expiry frame.
            if (cold && run.Time > end - 0.1) Fill();
            var gcs = GC.CollectionCount(0);
            var removed = physics.RemovalTicks;
            var t0 = Stopwatch.GetTimestamp();
            run.Step(1);
            expiry = (Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency;
            removal = (physics.RemovalTicks - removed) * 1000.0 / Stopwatch.Frequency;
            collections = GC.CollectionCount(0) - gcs;
        }
        var gone = items.Count(i => i.IsDestroyed);
        if (gone != count) context.Line($"expiry    warning: {gone} of {count} items went in the timed frame");
        // The removed bodies leave the physics library over the next frames: timed too, reported apart.
        var after = 0.0;
        var frames = 1;
        for (var k = 0; k < 2 || physics.LeavingCount > 0; k++)
        {
            if (k > 600) break;
            var removed = physics.RemovalTicks;
            var next = Stopwatch.GetTimestamp();
            run.Step(1);
            after = Math.Max(after, (Stopwatch.GetTimestamp() - next) * 1000.0 / Stopwatch.Frequency);
            removal = Math.Max(removal, (physics.RemovalTicks - removed) * 1000.0 / Stopwatch.Frequency);
            if (physics.RemovalTicks != removed) frames = k + 2;
        }
        return new Sample(expiry, expiry - plain.MedianMs, after, collections, removal, frames);
    }

    private static void Fill()
    {
        var filler = Filler;
        for (var i = 0; i < filler.Length; i += 8) filler[i]++;
    }
}

/// <summary>The expiry scenario with the caches filled with other data just before the expiry frame.</summary>
public sealed class ExpiryColdScenario : IBenchScenario
{
    public string Name => "expirycold";

    public string Description => "the expiry scenario with cold caches: whether the clean-up itself grows faster than the count";

    public bool RunsByDefault => false;

    public void Run(BenchContext context) => ExpiryScenario.Run(context, cold: true);
}

/// <summary>The expiry frame from 250 to 4000 items, warm and with cold caches: how its cost per item grows with the count.</summary>
public sealed class ExpirySizesScenario : IBenchScenario
{
    public string Name => "expirysizes";

    public string Description => "the expiry frame at 250 to 4000 items, warm and cold: its cost per item at each size";

    public bool RunsByDefault => false;

    public void Run(BenchContext context)
    {
        int[] sizes = [250, 500, 1000, 2000, 4000];
        ExpiryScenario.RunSizes(context, sizes, repeats: 7, cold: false);
        ExpiryScenario.RunSizes(context, sizes, repeats: 7, cold: true);
    }
}
