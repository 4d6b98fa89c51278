using Dentmaker.Platform;

namespace Dentmaker.Game.Tests.Desktop;

/// <summary>Sounds and looks around the rules, which stay as they were.</summary>
public sealed class FeedbackTests
{
    /// <summary>Every sound queued in each frame, as the window's audio would receive it.</summary>
    private static List<string> Listen(GameWorld w)
    {
        var heard = new List<string>();
        w.Scene.AfterUpdate += s =>
        {
            for (var i = 0; i < s.Audio.Count; i++) heard.Add(s.Audio[i].Clip);
        };
        return heard;
    }

    [Fact]
    public void Credits_tick_at_most_once_in_a_short_while_controls_click_and_a_level_up_sounds()
    {
        using var w = new GameWorld();
        w.Step(5);
        var heard = Listen(w);

        // A burst: a credit in each of six frames, 0.1 s in all.
        for (var i = 0; i < 6; i++)
        {
            Set_Doller.set_Doller.set_doller(7);
            w.Step();
        }
        Assert.Equal(1, heard.Count(c => c == "coin"));
        Set_Doller.set_Doller.set_doller(7);
        w.Step();
        Assert.Equal(2, heard.Count(c => c == "coin"));

        w.Headless.Tap(w.Canvas().Find("Slots")!.Find("Slot2")!.GetComponent<RectTransform>()!);
        Assert.Equal(1, heard.Count(c => c == "click"));

        Assert.DoesNotContain("levelup", heard);
        // As a hit credits it: the count, and the experience waiting to be saved.
        EnemyHealth.enemyhealth.GetDamage(300);
        Saveinfo.saveinfo.save_temp_exp(300);
        w.Step(3);
        Assert.Equal(1, heard.Count(c => c == "levelup"));
    }

    [Theory]
    [InlineData(0, new[] { true, true }, new[] { true, true, true })]
    [InlineData(5000, new[] { true, true }, new[] { false, true, true })]
    [InlineData(12000, new[] { false, false }, new[] { false, true, true })]
    [InlineData(40000, new[] { false, false }, new[] { false, false, false })]
    public void Purchases_look_disabled_while_the_balance_falls_short_and_still_do_what_they_do(int dollars, bool[] abilities, bool[] cars)
    {
        using var w = new GameWorld(seed: s => s.Save("totalldoller", dollars));
        w.Step(5);
        var r = w.Registry;

        Assert.Equal(abilities, new[] { r.buy_ablitybt1!.LooksDisabled, r.buy_ablitybt2!.LooksDisabled });
        Assert.Equal(cars, new[] { r.buy_car2!.LooksDisabled, r.buy_car3!.LooksDisabled, r.buy_car4!.LooksDisabled });
        // The look is all: the buttons keep the state the shop gives them.
        Assert.True(r.buy_car2.Interactable && r.buy_car4.Interactable);
        w.Headless.PressKey(Key.G);
        w.Step();
        r.buy_car2.Press();
        w.Step();
        Assert.Equal(dollars >= 4000 ? (dollars - 4000).ToString() : dollars.ToString(), w.DollarLabel);
    }

    [Fact]
    public void The_reward_slot_looks_disabled_until_an_advert_is_ready()
    {
        using var w = new GameWorld(options: new GameOptions { AdFill = 0f });
        w.Step(60);
        Assert.True(w.Registry.slot_bt5!.LooksDisabled);
    }
}
