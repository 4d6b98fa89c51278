namespace Dentmaker.Game.Tests.Play;

// Alone, not beside the parallel suite: a disk kept busy by the other tests' saves holds the save writer up, and a
// save that has to wait takes a buffer of its own.
[Collection(SerialCollection.Name)]
public sealed class SteadyFrameTests
{
    [Fact]
    public void Idle_frames_of_the_real_scene_allocate_nothing_between_its_timed_saves()
    {
        using var world = new GameWorld();
        // Past the intro and the first round of every repeating timer (saves every 3 and 5 s, the reward offer every 6 s).
        world.Run(15f);

        // A frame in which a timer runs (the saves read and lay out the file) is an event; every other frame counts.
        var (allocating, counted, bytes) = FrameBytes.Measure(600, () => world.Step(), () => world.Scene.EventCount);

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
        var (allocating, counted, bytes) = FrameBytes.Measure(780, () => world.Step());

        Assert.True(world.Scene.EventCount - events >= 8, $"only {world.Scene.EventCount - events} timed events ran");
        Assert.True(world.SaveFileWrittenSinceMark());
        Assert.True(counted > 700, $"only {counted} of 780 idle frames counted");
        Assert.True(allocating <= 1, $"{allocating} of {counted} idle frames allocated, {bytes} B in all");
    }
}
