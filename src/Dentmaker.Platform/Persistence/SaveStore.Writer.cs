using System.Runtime.InteropServices;

namespace Dentmaker.Platform;

// The background writer: saves reach the disk off the caller's thread, one after another, in order.
public sealed partial class SaveStore
{
    private readonly Writer _writer;
    // Room for the writes a few seconds of a stalled disk pile up, so that queueing them allocates nothing.
    private readonly Queue<Job> _queue = new(16);
    private bool _draining;
    private volatile string? _failure;

    // A damaged file whose keeping aside failed: every later write must keep it first, or it would be lost.
    private KeepAside? _owedKeep;

    private volatile bool _halted;

    // The job holds its content until the write is done, so no later save can fill it meanwhile.
    private readonly record struct Job(SaveContent Content, KeepAside? Keep);

    /// <summary>
    /// Called before each step of a save: "save" (with the key), "group", "keep aside", "create temp",
    /// "write temp", "flush temp", "rename" and "written". A test that calls <see cref="Halt"/> from it
    /// stops the store there, the way a killed process would stop.
    /// </summary>
    internal Action<string, string>? FaultHook { get; set; }

    /// <summary>Stops every further step, as if the process had been killed at this point.</summary>
    internal void Halt() => _halted = true;

    private bool Point(string step, string detail)
    {
        if (_halted) return false;
        FaultHook?.Invoke(step, detail);
        return !_halted;
    }

    /// <summary>
    /// Blocks until every save made so far has been written (or has failed). False, and a failure, when the
    /// writer has not finished within the time given (30 s unless told).
    /// </summary>
    public bool WaitForWrites(TimeSpan? timeout = null)
    {
        var limit = timeout ?? DefaultWait;
        long deadline = Environment.TickCount64 + (long)limit.TotalMilliseconds;
        lock (_gate)
        {
            while (_draining)
            {
                long left = deadline - Environment.TickCount64;
                if (left <= 0)
                {
                    SetFailure("the disk did not finish writing in time", $"A write of {FilePath} has taken longer than {limit.TotalSeconds:0} s.");
                    return false;
                }
                Monitor.Wait(_gate, TimeSpan.FromMilliseconds(left));
            }
            return true;
        }
    }

    /// <summary>Hands new bytes to the writer, unless they are what the file will hold anyway. Holds the gate.</summary>
    private void Commit(ReadOnlySpan<byte> composed, SaveContent? sameAs, KeepAside? keep)
    {
        if (_halted) return;
        if (keep == null && sameAs != null && composed.SequenceEqual(sameAs.Bytes)) return;
        var content = Rent();
        content.SetBytes(composed);
        var replaced = _pending;
        _pending = content;
        Release(replaced);
        _queue.Enqueue(new Job(Hold(content)!, keep));
        if (_draining) return;
        _draining = true;
        ThreadPool.UnsafeQueueUserWorkItem(_writer, preferLocal: false);
    }

    private sealed class Writer(SaveStore store) : IThreadPoolWorkItem
    {
        public void Execute() => store.Drain();
    }

    private void Drain()
    {
        while (true)
        {
            Job job;
            KeepAside? keep;
            lock (_gate)
            {
                if (_queue.Count == 0 || _halted)
                {
                    while (_queue.TryDequeue(out var dropped)) Release(dropped.Content);
                    _draining = false;
                    Monitor.PulseAll(_gate);
                    return;
                }
                job = _queue.Peek();
                keep = job.Keep ?? _owedKeep;
            }

            string? reason = null, detail = null;
            bool kept = true;
            try
            {
                reason = Perform(job.Content.Bytes, keep, out detail, out kept);
            }
            catch (Exception e)
            {
                reason = "an unexpected error";
                detail = e.ToString();
            }

            lock (_gate)
            {
                _queue.Dequeue();
                Release(job.Content);
                if (!_halted)
                {
                    if (keep != null) _owedKeep = kept ? null : keep;
                    if (reason == null)
                    {
                        ClearFailure();
                        if (_queue.Count == 0 && _pending != null)
                        {
                            // The file now holds it; a group still building on it holds it itself.
                            Release(_pending);
                            _pending = null;
                        }
                    }
                    else
                    {
                        SetFailure(reason, detail ?? "");
                    }
                }
                Monitor.PulseAll(_gate);
            }
        }
    }

    /// <summary>Keeps a damaged file aside if there is one, then replaces the file atomically.</summary>
    /// <returns>null when the bytes are on disk, else the reason they are not.</returns>
    private string? Perform(ReadOnlySpan<byte> bytes, KeepAside? keep, out string? detail, out bool kept)
    {
        detail = null;
        kept = keep == null;
        if (keep != null)
        {
            if (!Point("keep aside", FilePath)) return null;
            var problem = KeepAsideNow(keep, out detail);
            if (problem != null) return problem;
            kept = true;
        }

        string target = WriteTarget();
        var error = AtomicFile.Replace(target, bytes, step: Point);
        if (error == null) return null;
        detail = $"Could not write {target}; the previous file is left as it was. {error.Message}";
        return ReasonOf(error, Path.GetDirectoryName(Path.GetFullPath(target)) ?? Folder);
    }

    /// <summary>The file a save replaces: the save file, or the final target when the save file is a symbolic link.</summary>
    private string WriteTarget()
    {
        try
        {
            var info = new FileInfo(FilePath);
            if (info.LinkTarget == null) return FilePath;
            var final = info.ResolveLinkTarget(returnFinalTarget: true);
            return final?.FullName ?? FilePath;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A loop of links or an unreadable one: replacing the link itself is the best left.
            return FilePath;
        }
    }

    /// <returns>null when the damaged file is kept, else the reason it could not be.</returns>
    private string? KeepAsideNow(KeepAside keep, out string? detail)
    {
        detail = null;
        var kept = AtomicFile.KeepAside(FilePath, keep.Bytes, out var error);
        if (kept != null)
        {
            _log.Info($"Kept the damaged save file as {kept}.");
            return null;
        }
        if (error == null) return null;
        detail = $"Not saving: could not keep the damaged {FilePath} aside. {error.Message}";
        return "the damaged save file could not be kept aside";
    }

    private static string ReasonOf(Exception e, string folder)
    {
        if (AtomicFile.DiskProblem(e) is { } disk) return disk;
        if (e is UnauthorizedAccessException) return $"no permission to write in {folder}";
        if (e is IOException io && !OperatingSystem.IsWindows() && io.HResult is 1 or 13) return $"no permission to write in {folder}";
        return e is IOException ? $"the save file cannot be written ({e.Message})" : "an unexpected error";
    }

    /// <summary>Enters or stays in the failed state; the log hears the reason once, not on every save.</summary>
    private void SetFailure(string reason, string detail)
    {
        if (_failure != reason) _log.Error($"Progress is not being saved: {reason}. {detail}");
        _failure = reason;
    }

    private void ClearFailure()
    {
        if (_failure == null) return;
        _failure = null;
        _log.Info($"Saving works again: {FilePath} is up to date.");
    }
}
