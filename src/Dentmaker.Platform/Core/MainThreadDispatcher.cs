using System.Collections.Concurrent;

namespace Dentmaker.Platform;

/// <summary>
/// Runs work handed in by other threads on the main thread, at the start of the next frame. Work handed
/// in by the jobs of <see cref="Worker"/> arrives in a fixed frame: each frame first waits (up to a bound)
/// for the jobs given to it during the frame before.
/// </summary>
public sealed class MainThreadDispatcher
{
    private readonly ConcurrentQueue<Action> _queue = new();
    private int _mainThreadId = Environment.CurrentManagedThreadId;

    public MainThreadDispatcher(Log? log = null) => Worker = new WorkerLane("main-thread dispatcher worker", log);

    /// <summary>The worker whose jobs every frame joins before it runs the handed-over work.</summary>
    public WorkerLane Worker { get; }

    public void BindToCurrentThread() => _mainThreadId = Environment.CurrentManagedThreadId;

    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    public void Enqueue(Action work) => _queue.Enqueue(work);

    private bool _workerLate;

    private void JoinWorker(Log log)
    {
        // A worker that once overran the bound is not waited for again until it has caught up: a stuck
        // handler costs the frames one wait, not one per frame.
        if (Worker.Join(_workerLate ? TimeSpan.Zero : Worker.JoinBound))
        {
            _workerLate = false;
            return;
        }
        if (!_workerLate) log.Warning($"The worker thread took longer than {Worker.JoinBound.TotalSeconds:0.##} s; its work reaches a later frame.");
        _workerLate = true;
    }

    public int Pending => _queue.Count;

    /// <summary>Runs the work handed in before this frame; returns how many pieces ran.</summary>
    internal int RunPending(Log log)
    {
        JoinWorker(log);
        // Only what was queued before this frame began runs now; work queued while running waits a frame.
        var n = _queue.Count;
        var ran = 0;
        while (n-- > 0 && _queue.TryDequeue(out var work))
        {
            ran++;
            try { work(); }
            catch (Exception ex) { log.Error($"Handed-over work failed: {ex}"); }
        }
        return ran;
    }
}
