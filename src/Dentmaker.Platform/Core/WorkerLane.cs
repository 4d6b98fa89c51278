namespace Dentmaker.Platform;

/// <summary>
/// A worker thread of its own that runs the jobs handed to it one after another, in the order given.
/// The main thread joins it where it chooses (the dispatcher does so at the start of each frame), so
/// whatever a job hands back to the main thread arrives in a frame fixed by the game's clock, never by
/// how fast the worker happened to be.
///
/// The thread is started on the first job and ends after a few idle seconds. It is not a pool thread,
/// so a busy pool cannot hold the main thread up at the join. Joining an idle lane takes no lock.
/// </summary>
public sealed class WorkerLane
{
    /// <summary>How long a join waits at most; past it the frame goes on and the jobs finish later.</summary>
    public TimeSpan JoinBound { get; set; } = TimeSpan.FromSeconds(2);

    private const int IdleExitMilliseconds = 3000;

    private readonly object _gate = new();
    private readonly Queue<Action> _jobs = new();
    private readonly string _name;
    private readonly Log? _log;
    private int _unfinished;
    private bool _threadRunning;

    public WorkerLane(string name, Log? log = null)
    {
        _name = name;
        _log = log;
    }

    /// <summary>Jobs given and not yet finished.</summary>
    public int Unfinished => Volatile.Read(ref _unfinished);

    /// <summary>The lane's worker thread, while it runs; null otherwise.</summary>
    public Thread? WorkerThread { get; private set; }

    public void Post(Action job)
    {
        lock (_gate)
        {
            _jobs.Enqueue(job);
            _unfinished++;
            if (_threadRunning)
            {
                Monitor.PulseAll(_gate);
                return;
            }
            _threadRunning = true;
            WorkerThread = new Thread(Work) { IsBackground = true, Name = _name };
            WorkerThread.Start();
        }
    }

    /// <summary>Waits until every job given so far has finished, up to <see cref="JoinBound"/>; false when the bound ran out.</summary>
    public bool Join() => Join(JoinBound);

    public bool Join(TimeSpan bound)
    {
        if (Volatile.Read(ref _unfinished) == 0) return true;
        if (Thread.CurrentThread == WorkerThread) return false; // a job that joins its own lane would wait for itself
        var deadline = Environment.TickCount64 + (long)bound.TotalMilliseconds;
        lock (_gate)
        {
            while (_unfinished > 0)
            {
                var left = deadline - Environment.TickCount64;
                if (left <= 0 || !Monitor.Wait(_gate, (int)Math.Min(left, int.MaxValue))) return _unfinished == 0;
            }
        }
        return true;
    }

    private void Work()
    {
        while (true)
        {
            Action job;
            lock (_gate)
            {
                while (_jobs.Count == 0)
                {
                    if (!Monitor.Wait(_gate, IdleExitMilliseconds) && _jobs.Count == 0)
                    {
                        _threadRunning = false;
                        WorkerThread = null;
                        return;
                    }
                }
                job = _jobs.Dequeue();
            }
            try
            {
                job();
            }
            catch (Exception ex)
            {
                _log?.Error($"Work on the {_name} thread failed: {ex}");
            }
            lock (_gate)
            {
                _unfinished--;
                Monitor.PulseAll(_gate);
            }
        }
    }
}
