namespace Dentmaker.Game.Tests;

/// <summary>Bytes the test's thread allocates frame by frame, for the tests that hold steady frames to zero.</summary>
public static class FrameBytes
{
    /// <summary>
    /// Steps <paramref name="frames"/> frames and counts those that allocated. A frame during which a collection ran
    /// is left out, as is, with <paramref name="events"/>, a frame in which that count moved, and with
    /// <paramref name="andTheFrameAfter"/> the frame after it too (work an event asks for may land there, such as
    /// the body of a new object, built at the next physics step). <paramref name="between"/> runs after each frame,
    /// outside what is counted.
    /// </summary>
    /// <remarks>
    /// In the full suite, with other tests running alongside, the runtime now and then allocates a few kilobytes on
    /// the test's thread in a frame that allocated nothing itself (never when the test runs alone). Callers therefore
    /// bound the number of frames that allocate instead of demanding none: per-frame bookkeeping that allocates shows
    /// in every frame, or at least in every few.
    /// </remarks>
    public static (int AllocatingFrames, int Counted, long Bytes) Measure(int frames, Action step, Func<long>? events = null, bool andTheFrameAfter = false,
        Action? between = null)
    {
        long bytes = 0;
        int counted = 0, allocating = 0;
        var eventBefore = false;
        for (var i = 0; i < frames; i++)
        {
            var gcs = GC.CollectionCount(0);
            var eventsBefore = events?.Invoke() ?? 0;
            var before = GC.GetAllocatedBytesForCurrentThread();
            step();
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            var skipAsAfter = andTheFrameAfter && eventBefore;
            eventBefore = (events?.Invoke() ?? 0) != eventsBefore;
            between?.Invoke();
            if (GC.CollectionCount(0) != gcs || eventBefore || skipAsAfter) continue;
            counted++;
            bytes += allocated;
            if (allocated > 0) allocating++;
        }
        return (allocating, counted, bytes);
    }
}
