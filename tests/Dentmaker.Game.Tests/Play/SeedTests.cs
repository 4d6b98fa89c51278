/*
 * Plays 40 simulated seconds with the bot in two separate worlds with equal options and expects
 * identical summary lines.
 */
namespace Dentmaker.Game.Tests.Play;

public sealed class SeedTests
{
    [Fact]
    public void The_same_seed_repeats_a_played_run()
    {
        string Play()
        {
            using var w = new GameWorld(options: new GameOptions { Autoplay = true });
            w.Run(40f);
            w.Session.Quit();
            return w.Session.SummaryLine();
        }

        Assert.Equal(Play(), Play());
    }
}
