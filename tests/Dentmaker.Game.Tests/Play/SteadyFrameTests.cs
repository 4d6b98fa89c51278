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
        var (allocating, counted, bytes) = FrameBytes.Measure(600, () => world.Step(), () => world.Scene.EventCount);

        Assert.True(counted > 500, $"only {counted} of 600 idle frames counted");
        Assert.True(allocating <= 1, $"{allocating} of {counted} idle frames allocated, {bytes} B in all");
    }
}
