/*
 * Runs the real scene headless with the bot playing and checks, after twelve simulated seconds,
 * what it has done with the garage, as seen in the save, the yard and the session statistics.
 */
namespace Dentmaker.Game.Tests.Garage;

public sealed class AutoplayGarageTests
{
    [Fact]
    public void The_bot_buys_the_next_car_it_can_afford_drives_it_and_closes_the_garage()
    {
        // 4100 pays for car two at 4000, while car three at 15000 stays out of reach.
        using var w = new GameWorld(s => s.Save("totalldoller", 4100), new GameOptions { Autoplay = true });

        w.Run(12f);

        Assert.True(w.Save.Load("car_2_unlocked", false));
        Assert.False(w.Save.Load("car_3_unlocked", false));
        Assert.Equal(2, w.Save.Load("carindex", -1));
        Assert.Equal("-2--", Garage.ShownCars(w));
        Assert.False(Garage.Dialog(w).ActiveSelf);
        Assert.Equal(1, w.Session.Stats.Cars);
        Assert.Contains(" cars=1 dents=", w.Session.SummaryLine());
    }

    [Fact]
    public void The_bot_takes_a_new_car_once_the_one_in_play_is_nearly_wrecked()
    {
        using var w = new GameWorld(options: new GameOptions { Autoplay = true });
        w.Step(2);
        var car = Wreck.Wrecks.Of(w, 1);
        Wreck.Wrecks.WreckFully(car);
        Assert.True(car.Level >= car.Tuning.NearlyWrecked);

        w.Run(12f);

        // The reference taken before the run must itself have recovered; the range leaves room for
        // new hits.
        Assert.InRange(car.Level, 0f, 0.3f);
        Assert.False(Garage.Dialog(w).ActiveSelf);
        Assert.Equal("1---", Garage.ShownCars(w));
    }
}
