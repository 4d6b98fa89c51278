using Dentmaker.Platform;

namespace Dentmaker.Game.Tests.Play;

/// <summary>The bot on a save from late in the game: every car and both abilities bought, the M1A1 in hand.</summary>
public sealed class LateGameAutoplayTests
{
    private static void LateSave(SaveStore s, int carIndex, string carIcon)
    {
        s.Save("totallexp", 540432);
        s.Save("totalldoller", 473432);
        s.Save("player_level", 19);
        s.Save("bullet", 200);
        s.SaveItem("main_slots", "M1A1");
        s.SaveItem("slots2", "LAPTOP");
        s.SaveItem("slots3", "LIQUOR");
        s.SaveItem("slots4", "HAMMER");
        s.Save("ablity_1_unlocked", true);
        s.Save("ablity_2_unlocked", true);
        for (var car = 2; car <= 4; car++) s.Save($"car_{car}_unlocked", true);
        s.Save("extra_damage", 0.6f);
        s.Save("carindex", carIndex);
        s.SaveItem("currentcarimg", carIcon);
    }

    [Theory]
    [InlineData(4, "CAR4")]
    [InlineData(0, "CAR1")]
    // An index no switch writes: car 1 is index 0, but an edited save may say 1.
    [InlineData(1, "CAR1")]
    public void Twenty_seconds_of_the_bot_hit_the_car_with_the_abilities_running(int carIndex, string carIcon)
    {
        using var w = new GameWorld(s => LateSave(s, carIndex, carIcon), new GameOptions { Autoplay = true });
        w.Run(20f);

        var stats = w.Session.Stats;
        Assert.True(stats.Shots >= 60, w.Session.SummaryLine());
        // Under the doubled attack the twin's projectile starts where the gun's does; neither may spend itself on the other.
        Assert.True(stats.Hits >= stats.Shots * 9 / 10, w.Session.SummaryLine());
        Assert.Equal(carIndex == 4 ? "CAR4" : "CAR1", ShownCar(w.Registry));
    }

    private static string ShownCar(PublicObjectHolder r) =>
        r.car1!.ActiveSelf ? "CAR1" : r.car2!.ActiveSelf ? "CAR2" : r.car3!.ActiveSelf ? "CAR3" : r.car4!.ActiveSelf ? "CAR4" : "none";
}
