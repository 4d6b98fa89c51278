/*
 * Follows the intro panel, its video and the music through the ways the intro can end: the video
 * pausing, or the clock passing twenty seconds. The helpers look the objects up by name in the
 * current scene on each call, so they keep working after a reload replaces that scene.
 */
using Dentmaker.Platform;

namespace Dentmaker.Game.Tests.Presentation;

public sealed class IntroTests
{
    private static GameObject Panel(GameWorld w) => w.Scene.FindObject("IntroPanel")!;
    private static VideoPlayer Video(GameWorld w) => Panel(w).GetComponent<VideoPlayer>()!;
    private static long Music(GameWorld w) => w.Scene.FindObject("Music")!.GetComponent<AudioSource>()!.PlayCount;

    [Fact]
    public void The_panel_hides_and_the_music_starts_in_the_frame_the_intro_video_pauses()
    {
        using var w = new GameWorld();
        w.Run(4.9f);
        Assert.True(Panel(w).ActiveSelf);
        Assert.Equal(0, Music(w));

        while (!Video(w).IsPaused) w.Step();

        Assert.Equal(5f, Video(w).PlaybackTime);
        Assert.False(Panel(w).ActiveSelf);
        Assert.Equal(1, Music(w));
        // A further second shows that the music is started once and not again in later frames.
        w.Run(1f);
        Assert.Equal(1, Music(w));
    }

    [Fact]
    public void A_video_that_never_pauses_is_cut_off_in_the_first_frame_after_twenty_seconds()
    {
        using var w = new GameWorld();
        // A length of 600 s keeps the video from pausing before the cut-off, leaving the clock as
        // the only way out.
        Video(w).Length = 600f;
        var clock = w.Headless.Services.Clock;

        while (clock.RealtimeSinceStartup + w.Headless.FrameStep <= 20.0) w.Step();
        Assert.True(Panel(w).ActiveSelf);
        Assert.Equal(0, Music(w));
        // The panel must still be up before each step while the clock reads 20.0 or less, and gone
        // after the step that passes it.
        while (clock.RealtimeSinceStartup <= 20.0)
        {
            Assert.True(Panel(w).ActiveSelf);
            w.Step();
        }

        Assert.False(Panel(w).ActiveSelf);
        Assert.Equal(1, Music(w));
    }

    [Fact]
    public void After_a_reload_later_than_twenty_seconds_the_intro_ends_in_the_first_frame()
    {
        using var w = new GameWorld();
        w.Run(21f);
        // The clock runs on through a reload, so the new scene begins already past twenty seconds.
        w.Headless.Reload();
        Assert.True(Panel(w).ActiveSelf);
        w.Step();

        Assert.False(Panel(w).ActiveSelf);
        Assert.Equal(1, Music(w));
    }

    [Fact]
    public void The_intro_takes_no_presses_so_play_can_start_underneath()
    {
        using var w = new GameWorld();
        w.Step();
        Assert.True(Panel(w).ActiveSelf);

        Assert.False(w.Scene.Ui.IsOverUI(w.CarOnScreen()));
    }
}
