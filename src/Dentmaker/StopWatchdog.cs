using Dentmaker.Platform;

namespace Dentmaker;

/// <summary>
/// Stands by once a stop signal has come. The main thread answers by starting the quit path; should it not
/// within the bound (a frame stuck inside a graphics driver), the watchdog waits for the writer to put on disk
/// the last progress the game handed to the save store, prints the summary from the last known totals, says on
/// standard error what happened and ends the process with 1. A stuck frame never costs the progress before it.
/// A start that hangs before the game exists ends the same way, with nothing to save.
/// </summary>
internal sealed class StopWatchdog(TextWriter output, TextWriter error, Action<int> exit, TimeSpan bound)
{
    private volatile SaveStore? _store;
    private volatile Func<string?>? _summary;

    /// <summary>The game now exists: its save store and its summary are what a stuck stop puts out.</summary>
    public void Attach(SaveStore store, Func<string?> summary)
    {
        _summary = summary;
        _store = store;
    }

    public static readonly TimeSpan DefaultBound = TimeSpan.FromSeconds(5);

    // How long the writer may take with what it holds before the process ends anyway.
    private static readonly TimeSpan WriteBound = TimeSpan.FromSeconds(10);

    private const int Watching = 0, Answered = 1, Fired = 2;
    private int _state;
    private int _armed;
    private readonly object _gate = new();
    private bool _answered;

    /// <summary>The watching thread, once armed.</summary>
    internal Thread? Watcher { get; private set; }

    /// <summary>Starts watching, once: called from the signal handler.</summary>
    public void Arm()
    {
        if (Interlocked.Exchange(ref _armed, 1) != 0) return;
        var watcher = new Thread(Watch) { IsBackground = true, Name = "stop watchdog" };
        Watcher = watcher;
        watcher.Start();
    }

    /// <summary>
    /// The main thread is on its way out and will save and sum up itself. False when the watchdog already has
    /// (it is ending the process): the caller must then do neither.
    /// </summary>
    public bool Answer()
    {
        var state = Interlocked.CompareExchange(ref _state, Answered, Watching);
        lock (_gate)
        {
            _answered = true;
            Monitor.PulseAll(_gate);
        }
        return state != Fired;
    }

    private void Watch()
    {
        lock (_gate)
        {
            if (!_answered) Monitor.Wait(_gate, bound);
        }
        if (Interlocked.CompareExchange(ref _state, Fired, Watching) != Watching) return;
        var store = _store;
        var summary = _summary;
        if (store == null || summary == null)
        {
            Say(error, $"dentmaker: the game did not answer the stop signal within {bound.TotalSeconds:0.#} s while starting; ending with exit code 1.");
            exit(Program.ExitFailure);
            return;
        }
        Say(error, $"dentmaker: the game did not answer the stop signal within {bound.TotalSeconds:0.#} s (a frame is stuck); "
            + "writing the last progress it saved, then ending with exit code 1.");
        store.WaitForWrites(WriteBound);
        string? line = null;
        try
        {
            line = summary();
        }
        catch (Exception e) when (e is InvalidOperationException or NullReferenceException or IndexOutOfRangeException or ArgumentException)
        {
            // The stuck frame left its totals half-changed: the summary is lost, the progress on disk is not.
            Say(error, $"dentmaker: the summary could not be read from the stuck game ({e.Message}).");
        }
        if (line != null) Say(output, line);
        if (store.Failure is { } failure) Say(error, $"dentmaker: progress was not saved: {failure}.");
        exit(Program.ExitFailure);
    }

    private static void Say(TextWriter to, string text)
    {
        try
        {
            to.WriteLine(text);
            to.Flush();
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            // Nowhere left to say it.
        }
    }
}
