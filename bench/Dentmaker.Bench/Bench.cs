using System.Diagnostics;
using System.Globalization;
using Dentmaker.Game;
using Dentmaker.Platform;

namespace Dentmaker.Bench;

/// <summary>
/// One benchmark. Every public type of this assembly that implements it, with a parameterless
/// constructor, is a scenario: adding a file is all it takes. Names are short and lower case; they are
/// what the command line picks.
/// </summary>
public interface IBenchScenario
{
    string Name { get; }

    /// <summary>One line for the list of scenarios.</summary>
    string Description { get; }

    /// <summary>Whether a run without names includes it (long or special runs say no).</summary>
    bool RunsByDefault => true;

    void Run(BenchContext context);
}

/// <summary>What the command line asked for, and where the figures go.</summary>
public sealed class BenchContext
{
    /// <summary>Frames a steady-state scenario measures.</summary>
    public int Frames { get; init; } = 6000;

    /// <summary>Game seconds of the autoplay run.</summary>
    public int Seconds { get; init; } = 600;

    public int Seed { get; init; } = 1;

    public TextWriter Out { get; init; } = Console.Out;

    public void Line(string text) => Out.WriteLine(text);
}

/// <summary>Frame times of a run, in ticks of <see cref="Stopwatch"/>, and the figures drawn from them.</summary>
public sealed class FrameTimes
{
    private readonly List<long> _ticks = new();

    public int Count => _ticks.Count;

    public void Add(long ticks) => _ticks.Add(ticks);

    public void AddRange(FrameTimes other) => _ticks.AddRange(other._ticks);

    /// <summary>Makes room for <paramref name="more"/> frames, so adding them allocates nothing while bytes are counted.</summary>
    public void Reserve(int more) => _ticks.EnsureCapacity(_ticks.Count + more);

    public void Clear() => _ticks.Clear();

    public double TotalMs => _ticks.Sum() * 1000.0 / Stopwatch.Frequency;

    public double MeanMs => Count == 0 ? 0 : TotalMs / Count;

    public double MedianMs => Percentile(0.5);

    public double P99Ms => Percentile(0.99);

    public double MaxMs => Count == 0 ? 0 : _ticks.Max() * 1000.0 / Stopwatch.Frequency;

    /// <summary>The nearest-rank percentile.</summary>
    public double Percentile(double p)
    {
        if (Count == 0) return 0;
        var sorted = _ticks.ToArray();
        Array.Sort(sorted);
        var rank = (int)Math.Ceiling(p * sorted.Length) - 1;
        return sorted[Math.Clamp(rank, 0, sorted.Length - 1)] * 1000.0 / Stopwatch.Frequency;
    }

    /// <summary>median, p99 and maximum in milliseconds, and p99 over the median.</summary>
    public string Summary() =>
        Fmt($"median={MedianMs:0.0000} p99={P99Ms:0.0000} max={MaxMs:0.000} ms p99/median={(MedianMs > 0 ? P99Ms / MedianMs : 0):0.00}");

    public static string Fmt(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}

/// <summary>The real main scene on a headless host in a temporary save folder, stepped and timed frame by frame.</summary>
public sealed class GameRun : IDisposable
{
    private readonly string _dir;

    public GameRun(int seed, bool autoplay, GameOptions? options = null)
    {
        _dir = Directory.CreateTempSubdirectory("dentmaker-bench-").FullName;
        var host = new Host(new HostOptions { SaveDir = _dir, WriteLogFile = false, LogToConsole = false, Seed = seed }, GameSession.CreateSceneBuilder);
        Session = new GameSession(host, options ?? new GameOptions { Autoplay = autoplay });
        Headless = new HeadlessHost(host);
    }

    public GameSession Session { get; }
    public HeadlessHost Headless { get; }
    public Scene Scene => Headless.Scene;

    /// <summary>Game time so far.</summary>
    public double Time => Headless.Services.Clock.Time;

    /// <summary>Steps frames, adding each one's time to <paramref name="times"/>; returns the bytes this thread allocated meanwhile.</summary>
    public long Step(int frames, FrameTimes? times = null)
    {
        times?.Reserve(frames);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++)
        {
            var t0 = Stopwatch.GetTimestamp();
            Headless.Step();
            times?.Add(Stopwatch.GetTimestamp() - t0);
        }
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    private bool _eventLastFrame = true;

    /// <summary>
    /// One frame, timed. <paramref name="steady"/> says whether it lies between events: nothing happened in it
    /// or in the frame before (see <see cref="Scene.EventCount"/>), and no body waited to be built as it began.
    /// A new object's body, for one, is built at the next physics step, and at 60 frames a second against 50
    /// steps one frame in six has none, so that step may come two frames after the object was made.
    /// </summary>
    public long StepOne(out long bytes, out bool steady)
    {
        var scene = Scene;
        var events = scene.EventCount;
        var buildPending = scene.Physics.BuildPending;
        var before = GC.GetAllocatedBytesForCurrentThread();
        var t0 = Stopwatch.GetTimestamp();
        Headless.Step();
        var ticks = Stopwatch.GetTimestamp() - t0;
        bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        var quiet = Scene == scene && scene.EventCount == events;
        steady = quiet && !_eventLastFrame && !buildPending;
        _eventLastFrame = !quiet;
        return ticks;
    }

    public void Dispose()
    {
        Headless.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
