using System.Collections.Concurrent;

namespace Dentmaker.Platform;

/// <summary>Runs work handed in by other threads on the main thread, at the start of the next frame.</summary>
public sealed class MainThreadDispatcher
{
    private readonly ConcurrentQueue<Action> _queue = new();
    private int _mainThreadId = Environment.CurrentManagedThreadId;

    public void BindToCurrentThread() => _mainThreadId = Environment.CurrentManagedThreadId;

    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    public void Enqueue(Action work) => _queue.Enqueue(work);

    public int Pending => _queue.Count;

    internal void RunPending(Log log)
    {
        // Only what was queued before this frame began runs now; work queued while running waits a frame.
        var n = _queue.Count;
        while (n-- > 0 && _queue.TryDequeue(out var work))
        {
            try { work(); }
            catch (Exception ex) { log.Error($"Handed-over work failed: {ex}"); }
        }
    }
}
