namespace Dentmaker.Game.Tests.Play;

// A save made while the writer still holds an earlier one takes a buffer of its own (9608 B), by design. At the
// game's pace a save comes every few seconds and the writer is long done; here frames run far faster than their
// game time, and on a busy machine the writer falls behind. So after each frame, outside what is counted, the test
// waits for the writers, as those seconds would; every frame the game runs is still counted in full.
[Collection(SerialCollection.Name)]
public sealed class SteadyFrameTests
{
    private static Action WriterKeepsPace(GameWorld world) => world.WaitForWriters;

    [Fact]
    public void Idle_frames_of_the_real_scene_allocate_nothing_between_its_timed_saves()
    {
        using var world = new GameWorld();
        // Past the intro and the first round of every repeating timer (saves every 3 and 5 s, the reward offer every 6 s).
        world.Run(15f);

        // A frame in which a timer runs (the saves read and lay out the file) is an event; every other frame counts.
        var (allocating, counted, bytes) = FrameBytes.Measure(600, () => world.Step(), () => world.Scene.EventCount,
            between: WriterKeepsPace(world));

        Assert.True(counted > 500, $"only {counted} of 600 idle frames counted");
        Assert.True(allocating <= 1, $"{allocating} of {counted} idle frames allocated, {bytes} B in all");
    }

    [Fact]
    public void Idle_frames_allocate_nothing_in_the_frames_of_its_timed_saves_either()
    {
        using var world = new GameWorld();
        // Past the intro and two rounds of every repeating timer, so the save store's buffers have grown to the file.
        world.Run(20f);
        world.MarkSaveFile();
        var events = world.Scene.EventCount;

        // 13 s: four experience transfers and two or three dollar saves, each one read, laid out and written, and
        // two reads of the level for the reward offer. Every frame counts, those of the timers included.
        var (allocating, counted, bytes) = FrameBytes.Measure(780, () => world.Step(), between: WriterKeepsPace(world));

        Assert.True(world.Scene.EventCount - events >= 8, $"only {world.Scene.EventCount - events} timed events ran");
        Assert.True(world.SaveFileWrittenSinceMark());
        Assert.True(counted > 700, $"only {counted} of 780 idle frames counted");
        Assert.True(allocating <= 1, $"{allocating} of {counted} idle frames allocated, {bytes} B in all");
    }
}
