/*
 * Checks what a launched item's contact with the car is worth and what it leaves behind. A probe
 * item is given a tag and a base damage, and its contact is passed directly to
 * Collision_Manager.HandleContact, so no flight or physics hit is involved. The tests then compare
 * the floating combat text, the dollar label and the running totals, or count the effects hung
 * under the car's body.
 */
using System.Globalization;
using System.Numerics;
using Dentmaker.Platform;

namespace Dentmaker.Game.Tests.Combat;

public sealed class ContactDamageTests
{
    /// <summary>A launched item of the given kind touching the car, with the contact handed in directly.</summary>
    private static (Collision_Manager item, Collision contact) ItemTouchingCar(GameWorld w, string tag, int baseDamage)
    {
        var go = w.Scene.CreateObject("probe");
        go.Tag = tag;
        go.Transform.Position = new Vector3(1, 1, 2);
        var item = go.AddComponent<Collision_Manager>(c =>
        {
            // All five kinds get the same base damage, so the tag alone decides which field is
            // read and a test need not know which.
            c.hammerdamage = c.crowbardamage = c.vasedamage = c.bullet1damage = c.poisondamage = baseDamage;
        });
        // Starts the item before a contact reaches it.
        w.Step();
        var body = w.Registry.car1!.Find("Body")!;
        var contact = new Collision { GameObject = body, Transform = body.Transform, Collider = body.GetComponent<Collider>()! };
        return (item, contact);
    }

    /// <summary>
    /// The base grows by the car bonus and loses its fraction: 25 x 1.35 = 33.75 gives 33, and 7 x
    /// 1.6 = 11.2 gives 11. The fire bonus is shown apart but credited together, so "33+5" pays 38.
    /// The hammer row gets no fire bonus although ability two is on.
    /// </summary>
    [Theory]
    [InlineData("CROWBAR", 25, 0.35f, true, "33+5", 38)]
    [InlineData("CROWBAR", 25, 0.35f, false, "33", 33)]
    [InlineData("HAMMER", 25, 0.35f, true, "33", 33)]
    [InlineData("VASE", 7, 0.6f, false, "11", 11)]
    [InlineData("VASE", 7, 0.6f, true, "11+1", 12)]
    [InlineData("BULLET1", 40, 0f, false, "40", 40)]
    public void A_hit_shows_and_credits_base_plus_car_bonus_plus_fire_bonus(string tag, int baseDamage, float carBonus, bool ability2, string text, int credited)
    {
        using var w = new GameWorld();
        var (item, contact) = ItemTouchingCar(w, tag, baseDamage);
        w.Registry.extradamage = carBonus;
        Ability.ability.isab2_on = ability2;

        item.HandleContact(contact);

        var shown = w.Headless.Services.CombatText.Recent[^1];
        Assert.Equal((0, text, item.Transform.Position), (shown.Style, shown.Text, shown.WorldPosition));
        Assert.Equal(credited.ToString(CultureInfo.InvariantCulture), w.DollarLabel);
        // This Health counts upwards here: it starts at zero and takes on the credited amount.
        Assert.Equal(credited, EnemyHealth.enemyhealth.Health);
        Assert.Equal(credited, Saveinfo.saveinfo.temp_totall_exp);
    }

    [Fact]
    public void An_item_credits_once_however_often_it_touches_and_only_the_car_counts()
    {
        using var w = new GameWorld();
        var (item, contact) = ItemTouchingCar(w, "HAMMER", 14);
        var ground = w.Scene.FindObject("Ground")!;
        var groundContact = new Collision { GameObject = ground, Transform = ground.Transform, Collider = ground.GetComponent<Collider>()! };

        // The ground comes first to show that it neither pays nor uses up the item's single
        // credit.
        item.HandleContact(groundContact);
        Assert.Equal("0", w.DollarLabel);
        item.HandleContact(contact);
        item.HandleContact(contact);

        Assert.Equal("14", w.DollarLabel);
        Assert.Single(w.Headless.Services.CombatText.Recent);
    }

    /// <summary>
    /// The base damage of 50 is set on the item's fields, yet this tag draws on none of them, so no
    /// text and no money appear.
    /// </summary>
    [Fact]
    public void A_gun_tag_deals_nothing()
    {
        using var w = new GameWorld();
        var (item, contact) = ItemTouchingCar(w, "M1A1", 50);
        item.HandleContact(contact);
        Assert.Equal("0", w.DollarLabel);
        Assert.Empty(w.Headless.Services.CombatText.Recent);
    }

    [Theory]
    [InlineData(false, 1, 0)]
    [InlineData(true, 2, 1)]
    public void A_poison_bottle_leaves_its_splash_on_the_car_and_fire_while_ability_two_runs(bool ability2, int splashes, int fires)
    {
        using var w = new GameWorld();
        w.Step();
        var bottle = w.Scene.Instantiate(GenerateWeapons.generateWeapons.poison!, new Vector3(0, 1, 2), Quaternion.Identity);
        w.Step();
        var body = w.Registry.car1!.Find("Body")!;
        Ability.ability.isab2_on = ability2;

        bottle.GetComponent<Collision_Manager>()!.HandleContact(new Collision { GameObject = body, Transform = body.Transform, Collider = body.GetComponent<Collider>()! });

        var onCar = body.Transform;
        // Looks at the direct children of the car's body, matched by name. While ability two runs,
        // a fire effect and a second splash join the first.
        int Count(Func<string, bool> name) => Enumerable.Range(0, onCar.ChildCount).Count(i => name(onCar.GetChild(i).Name));
        Assert.Equal(splashes, Count(n => n == "PoisonSplash"));
        Assert.Equal(fires, Count(n => w.Registry.fireHitEffects.Any(f => f.Name == n)));
    }
}
