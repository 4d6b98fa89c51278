/*
 * Holds the item catalogue against three things: the names declared in TAG, the objects of the
 * real scene, and the damage fields of Collision_Manager. Rows carry functions rather than
 * objects, so a test first builds a GameWorld and then asks a row for its icon, gun or template in
 * that world. A new item needs its name, its row and its scene object to agree, or one of these
 * tests fails.
 */
using Dentmaker.Platform;
using System.Reflection;

namespace Dentmaker.Game.Tests;

public sealed class CatalogueTests
{
    [Fact]
    public void Every_item_name_has_one_row_in_the_order_the_names_are_declared()
    {
        var declared = typeof(TAG).GetFields(BindingFlags.Public | BindingFlags.Static).Select(f => (string)f.GetValue(null)!).ToArray();
        Assert.Equal(declared, ItemCatalogue.All.Select(r => r.Name).ToArray());
        // Lookup is by exact case, and an unknown or null name gives null instead of throwing.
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
        // By row or by name, the lookup must end at the same icon object, not at two that look
        // alike.
        Assert.Same(row.Icon(w.Registry), w.Registry.IconByName(item));

        if (row.IsGun)
        {
            Assert.Equal(inPlay, row.Gun!(w.Registry)!.Name);
            // A gun row names a second gun, the twin, and has no template; a thrown item has a
            // template and no gun.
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

    // A row copied for a new item and not fully changed would write another item's field, or bring another's numbers.
    [Fact]
    public void Each_row_fills_fields_of_its_own_and_every_object_the_scene_makes_carries_its_rows_numbers()
    {
        var damaging = ItemCatalogue.All.Where(r => r.DamageField != null).ToArray();
        Assert.Equal(12, damaging.Length);
        foreach (var row in damaging)
        {
            // DamageField returns a reference into the given manager, so -1 can be written through
            // it. On a fresh probe only this row's field holds -1; were a copied row still
            // pointing at the hammer's field, two rows would read -1 and Assert.Single would fail.
            var probe = new Collision_Manager();
            row.DamageField!(probe) = -1;
            Assert.Equal(row.Name, Assert.Single(damaging, r => r.DamageField!(probe) == -1).Name);
        }

        using var w = new GameWorld();
        var scored = new List<Collision_Manager>();
        // Starts from root objects only, because the search goes down through the children;
        // inactive ones are included so that templates and guns not in play are checked too.
        foreach (var root in w.Scene.Objects.Where(o => o.Transform.Parent == null)) root.GetComponentsInChildren(scored, includeInactive: true);
        // Nine thrown items and three projectiles, each with all twelve damages, and its own body and sound.
        Assert.Equal(12, scored.Count);
        foreach (var c in scored)
        {
            foreach (var row in damaging) Assert.Equal(row.Damage, row.DamageField!(c));
            var own = ItemCatalogue.Of(c.Tag)!;
            Assert.Equal(own.Mass, c.GetComponent<Rigidbody>()!.Mass);
            // The hit sound sits in one of two fields, so the first that is not null is compared
            // with the row's clip.
            Assert.Equal(own.HitClip, (c.hammeraudio ?? c.crowbaraudio)?.Clip);
            Assert.Equal(own.SplashesOnHit, c.fleshHitEffectscollison.Length > 0);
        }
        foreach (var row in ItemCatalogue.All.Where(r => r.Dent != null))
            Assert.Equal(row.Dent, Dentmaker.Game.Tests.Wreck.Wrecks.Of(w, 1).Tuning.Dents[row.Name]);
    }
}
