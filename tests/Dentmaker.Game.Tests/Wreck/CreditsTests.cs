namespace Dentmaker.Game.Tests.Wreck;

/// <summary>Wrecking the car is for the eye only: a scripted set of throws pays what it always paid.</summary>
public sealed class CreditsTests
{
    [Theory]
    [InlineData(0, 13, 216, 216, 2)]
    [InlineData(4, 9, 216, 216, 2)]
    public void A_scripted_set_of_throws_credits_the_same_dollars_and_experience(int carIndex, int hits, int dollars, int experience, int level)
    {
        using var w = new GameWorld(s =>
        {
            if (carIndex == 0) return;
            s.Save("car_" + carIndex + "_unlocked", true);
            s.Save("carindex", carIndex);
            s.SaveItem("currentcarimg", "CAR" + carIndex);
            s.SaveItem("buyslotimg" + carIndex, "CAR1");
        });
        w.Step(5);
        foreach (var slot in new[] { 0, 2, 3 })
        {
            // The second and third slot buttons swap their item into the main slot.
            if (slot != 0) w.Headless.Tap((slot == 2 ? w.Registry.slot_bt2! : w.Registry.slot_bt3!).GetComponent<Platform.RectTransform>()!);
            w.Run(0.5f);
            for (var i = 0; i < 6; i++)
            {
                w.Headless.Tap(w.CarOnScreen());
                w.Run(1.2f);
            }
        }
        w.Run(2f);
        w.Session.Quit();

        Assert.Equal((hits, dollars, experience, level),
            ((int)w.Session.Stats.Hits, w.Save.Load("totalldoller", 0), w.Save.Load("totallexp", 0), w.Save.Load("player_level", 0)));
    }
}
