/*
 * Holds the item catalogue to the names declared in TAG and to the objects of the real scene. A
 * row stores functions rather than objects, so the second test builds a world first and then
 * passes its registry or weapon generator to them.
 */
using System.Reflection;

namespace Dentmaker.Game.Tests;

public sealed class CatalogueTests
{
    [Fact]
    public void Every_item_name_has_one_row_in_the_order_the_names_are_declared()
    {
        // Reflection picks up names as they are declared, so a name added without a row, or with
        // its row out of order, fails here.
        var declared = typeof(TAG).GetFields(BindingFlags.Public | BindingFlags.Static).Select(f => (string)f.GetValue(null)!).ToArray();
        Assert.Equal(declared, ItemCatalogue.All.Select(r => r.Name).ToArray());
        // Lookup is case-sensitive, and an unknown or null name gives null instead of throwing.
        Assert.Null(ItemCatalogue.Of("hammer"));
        Assert.Null(ItemCatalogue.Of(null));
    }

    // What each weapon puts into play in the real scene, and the rounds it brings.
    [Theory]
    [InlineData("HAMMER", "hammer", 0)]
    [InlineData("CROWBAR", "crowbar", 0)]
    [InlineData("VASE", "vase", 0)]
    [InlineData("MELON", "melon", 0)]
    [InlineData("LAPTOP", "laptop", 0)]
    [InlineData("LIQUOR", "liquor", 0)]
    [InlineData("WOODENBARREL", "woodenbarrel", 0)]
    [InlineData("BARREL", "barrel", 15)]
    [InlineData("POISON", "poison", 77)]
    [InlineData("M1A1", "Gun M1A1", 200)]
    [InlineData("GATLING", "Gun GATLING", 350)]
    [InlineData("M79", "Gun M79", 10)]
    [InlineData("REVOLVER", "Gun REVOLVER", 50)]
    public void A_weapon_row_points_at_its_icon_and_what_it_puts_into_play(string item, string inPlay, int capacity)
    {
        using var w = new GameWorld();
        var row = ItemCatalogue.Of(item)!;
        Assert.Equal(capacity, row.Capacity);
        Assert.Equal(item, row.Icon!(w.Registry)!.Name);
        // The row and the lookup by name must lead to the same icon object, not just to equal
        // names.
        Assert.Same(row.Icon(w.Registry), w.Registry.IconByName(item));

        if (row.IsGun)
        {
            // A gun row points at two scene objects, such as Gun M79 and Gun M79 twin, and has no
            // template; a thrown item's row has a template and no gun.
            Assert.Equal(inPlay, row.Gun!(w.Registry)!.Name);
            Assert.Equal(inPlay + " twin", row.SecondGun!(w.Registry)!.Name);
            Assert.Null(row.Template);
        }
        else
        {
            var template = row.Template!(GenerateWeapons.generateWeapons)!;
            Assert.Equal(inPlay, template.Name);
            Assert.Equal(item, template.Tag);
            Assert.Null(row.Gun);
        }
    }
}
