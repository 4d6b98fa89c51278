using System.Globalization;

namespace Dentmaker.Game.Tests.Weapons;

public sealed class DoubleAttackTests
{
    /// <summary>Dollars one press at the car earns with <paramref name="item"/> in hand, with ability 1 running or not.</summary>
    private static int OnePress(string item, bool doubled)
    {
        using var w = new GameWorld(s =>
        {
            s.Save("player_level", 8);
            s.Save("totallexp", 7000);
            s.SaveItem("main_slots", item);
            s.Save("ablity_1_unlocked", true);
        });
        w.Step(5);
        if (doubled)
        {
            w.Headless.Tap(w.Registry.ablity_l!.GetComponent<Platform.RectTransform>()!);
            Assert.True(Ability.ability.isab1_on);
        }
        var before = int.Parse(w.DollarLabel, CultureInfo.InvariantCulture);
        w.Headless.Tap(w.CarOnScreen());
        w.Run(2f);
        return int.Parse(w.DollarLabel, CultureInfo.InvariantCulture) - before;
    }

    [Theory]
    [InlineData("VASE")]
    [InlineData("MELON")]
    [InlineData("HAMMER")]
    public void Under_the_doubled_attack_one_press_credits_twice_the_single_amount(string item)
    {
        var single = OnePress(item, doubled: false);
        Assert.True(single > 0, $"a single {item} never reached the car");
        Assert.Equal(2 * single, OnePress(item, doubled: true));
    }
}
