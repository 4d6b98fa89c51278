/*
 * Lets the bot play three simulated minutes from an empty save, quits, and compares the summary
 * line with the save reopened from disk.
 */
using Dentmaker.Platform;

namespace Dentmaker.Game.Tests.Play;

public sealed class AutoplayTests
{
    [Fact]
    public void Three_minutes_of_the_bot_from_an_empty_save_reach_level_two_and_the_summary_matches_the_save()
    {
        using var w = new GameWorld(options: new GameOptions { Autoplay = true, AdFill = 0f });
        w.Run(180f);
        w.Session.Quit();

        var store = new SaveStore(w.Dir, new Log { ToConsole = false });
        var summary = w.Session.SummaryLine();
        Assert.True(store.Load("player_level", 0) >= 2, summary);
        // The surrounding spaces stop 70 from matching inside 700.
        Assert.Contains($" dollars={store.Load("totalldoller", -1)} ", summary);
        Assert.Contains($" experience={store.Load("totallexp", -1)} ", summary);
        // Allows three throws a second on average, 540 in all.
        Assert.True(w.Session.Stats.Throws <= 180 * 3, "the bot presses faster than a person");
    }
}
