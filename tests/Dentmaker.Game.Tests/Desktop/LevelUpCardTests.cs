/*
 * Checks when the level-up card appears, what it lists and how it goes away. Each test seeds
 * experience at or just under a level's threshold, lets the game level up by itself, then finds
 * the card among the scene's objects and reads its heading and lines. The card shows some time
 * after the level is saved, so the tests run on before expecting it.
 */
using Dentmaker.Platform;

namespace Dentmaker.Game.Tests.Desktop;

public sealed class LevelUpCardTests
{
    [Fact]
    public void From_11_to_12_a_card_names_the_upgraded_item_and_a_click_on_it_presses_nothing_behind()
    {
        using var w = new GameWorld(s =>
        {
            // Exactly level 12's minimum: the level-11 bar starts full, so the first frame levels up.
            s.Save("totallexp", 22400);
            s.Save("player_level", 11);
            s.SaveItem("main_slots", TAG.MELON);
            s.SaveItem("slots2", TAG.VASE);
            s.SaveItem("slots3", TAG.LAPTOP);
        });
        w.Step();
        var card = w.Scene.Objects.Select(o => o.GetComponent<LevelUpCard>()).First(c => c != null)!;
        Assert.Equal(12, w.Save.Load("player_level", 0));
        // The new level is already saved in this first frame, but the card is not up yet.
        Assert.False(card.IsShown);
        w.Run(0.5f);

        Assert.True(card.IsShown);
        Assert.Equal("LEVEL 12", card.Heading);
        Assert.Contains("Vase becomes Liquor bottle", card.Lines());
        Assert.Contains("New reward weapons: Poison bottle", card.Lines());
        Assert.DoesNotContain("Abilities can be bought", card.Lines());

        // A click on the card, over the yard: the card goes, and nothing is thrown.
        var rect = card.card!.GetComponent<RectTransform>()!.ScreenRect;
        // Taken before the tap, so that a throw or a purchase behind the card would show as a
        // changed label.
        var dollars = w.DollarLabel;
        w.Headless.Tap(rect.Center);
        w.Run(1f);
        Assert.False(card.IsShown);
        Assert.Equal(0, w.Session.Stats.Throws);
        Assert.Equal(dollars, w.DollarLabel);
    }

    [Fact]
    public void The_card_waits_for_the_level_up_advert_and_fades_by_itself()
    {
        using var w = new GameWorld(s => s.Save("totallexp", 199), new GameOptions { AdWatchSeconds = 1f });
        w.Run(6f);
        var card = w.Scene.Objects.Select(o => o.GetComponent<LevelUpCard>()).First(c => c != null)!;
        var overlay = w.Scene.Objects.Select(o => o.GetComponent<AdvertOverlay>()).First(c => c != null)!;
        // One hit on the car fills the bar; the level-up asks for an advert.
        w.Headless.Tap(w.CarOnScreen());
        // An unsaved level loads as 0, so the loop ends once the hit has levelled the player up,
        // or after 120 frames.
        for (var i = 0; i < 120 && w.Save.Load("player_level", 0) == 0; i++) w.Step();
        Assert.Equal(2, w.Save.Load("player_level", 0));
        w.Run(1.5f);
        // The advert's one second of watching is over by now, yet it stays until closed, and the
        // card must wait for that.
        Assert.True(overlay.IsShowing);
        Assert.False(card.IsShown);

        w.Headless.Tap(overlay.CloseButton!.GetComponent<RectTransform>()!);
        w.Run(1f);
        Assert.True(card.IsShown);
        Assert.Equal("LEVEL 2", card.Heading);
        // No tap this time: the card has to leave on its own.
        w.Run(3f);
        Assert.False(card.IsShown);
    }

    [Fact]
    public void At_level_6_the_card_says_abilities_can_be_bought()
    {
        using var w = new GameWorld(s =>
        {
            s.Save("totallexp", 3000);
            s.Save("player_level", 5);
        });
        w.Run(0.5f);
        var card = w.Scene.Objects.Select(o => o.GetComponent<LevelUpCard>()).First(c => c != null)!;
        Assert.Equal("LEVEL 6", card.Heading);
        Assert.Contains("Abilities can be bought", card.Lines());
    }
}
