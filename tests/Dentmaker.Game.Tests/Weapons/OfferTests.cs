/*
 * Checks which items slot 5 offers at each player level. Odds are measured by redrawing the offer
 * many times and counting the icon that slot 5 shows. The low levels are checked by putting a
 * known icon in the slot and letting the game run until it has had time to replace it.
 */
namespace Dentmaker.Game.Tests.Weapons;

public sealed class OfferTests
{
    [Theory]
    [InlineData(3, "GATLING", 2.0 / 3)]
    [InlineData(3, "M1A1", 1.0 / 3)]
    [InlineData(5, "M79", 1.0 / 2)]
    [InlineData(5, "GATLING", 1.0 / 3)]
    [InlineData(5, "M1A1", 1.0 / 6)]
    [InlineData(8, "M79", 1.0 / 5)]
    [InlineData(8, "BARREL", 2.0 / 5)]
    [InlineData(8, "REVOLVER", 2.0 / 5)]
    [InlineData(12, "POISON", 2.0 / 5)]
    [InlineData(12, "BARREL", 1.0 / 5)]
    public void Each_tier_offers_its_items_at_their_odds(int level, string item, double share)
    {
        using var w = new GameWorld(s => s.Save("player_level", level));
        w.Step();
        var slot5 = SlotPress.slotPress5.slots_weapons_image5!;
        const int draws = 3000;
        var hits = 0;
        for (var i = 0; i < draws; i++)
        {
            GenerateWeapons.generateWeapons.set_newreward_weapons();
            if (slot5.Sprite!.Name == item) hits++;
        }

        // With 3000 draws the margin allows 105 hits either way, so a share of 1/2 passes from
        // 1395 to 1605.
        Assert.InRange(hits / (double)draws, share - 0.035, share + 0.035);
    }

    [Theory]
    [InlineData(0, "M1A1", "M1A1")]
    [InlineData(1, "GATLING", "M1A1")]
    [InlineData(2, "GATLING", "M1A1")]
    public void Low_levels_keep_or_offer_the_rifle(int level, string shown, string offered)
    {
        using var w = new GameWorld(s => s.Save("player_level", level));
        w.Step();
        var slot5 = SlotPress.slotPress5.slots_weapons_image5!;
        slot5.Sprite = w.Registry.IconByName(shown);
        w.Run(6.1f);

        Assert.Equal(level == 0 ? shown : offered, slot5.Sprite!.Name);
    }
}
