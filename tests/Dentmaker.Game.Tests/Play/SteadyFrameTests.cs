namespace Dentmaker.Game.Tests.Play;

public sealed class SteadyFrameTests
{
    [Fact]
    public void Idle_frames_of_the_real_scene_allocate_nothing_between_its_timed_saves()
    {
        using var world = new GameWorld();
        // Past the intro and the first round of every repeating timer (saves every 3 and 5 s, the reward offer every 6 s).
        world.Run(15f);

        // A frame in which a timer runs (the saves read and lay out the file) is an event; every other frame counts.
        long allocated = 0;
        var quiet = 0;
        for (var i = 0; i < 600; i++)
        {
            var events = world.Scene.EventCount;
            var before = GC.GetAllocatedBytesForCurrentThread();
            world.Step();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (world.Scene.EventCount != events) continue;
            quiet++;
            allocated += bytes;
        }

        Assert.True(quiet > 550, $"only {quiet} of 600 idle frames had no event");
        Assert.Equal(0, allocated);
    }
}
