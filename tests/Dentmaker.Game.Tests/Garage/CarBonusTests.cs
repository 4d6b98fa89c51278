/*
 * Checks that the bonus of the car in play is added to a thrown item's damage, with the fraction
 * dropped. The car is switched through the garage dialog, then one contact is handed straight to
 * the item's Collision_Manager, and the dollar label and the latest combat text must both show the
 * sum.
 */
using System.Globalization;
using System.Numerics;
using Dentmaker.Game.Content;
using Dentmaker.Platform;

namespace Dentmaker.Game.Tests.Garage;

public sealed class CarBonusTests
{
    // 35 % of the base, truncated: 4.9 → 4, 11.2 → 11, 14 → 14.
    [Theory]
    [InlineData("HAMMER", 14, 18)]
    [InlineData("MELON", 32, 43)]
    [InlineData("LAPTOP", 40, 54)]
    public void A_hit_after_switching_to_car_three_credits_the_base_plus_35_percent_truncated(string tag, int tuned, int expected)
    {
        // Pins the base damage first, so a retuned catalogue fails here and not as a puzzling sum:
        // 14 + 4 = 18 for HAMMER.
        Assert.Equal(tuned, ItemCatalogue.Of(tag)!.Damage);

        using var w = new GameWorld(s => s.Save("car_3_unlocked", true));
        w.Step();
        Garage.Open(w);
        Garage.Press(w, Garage.Switch(w, 3));
        Garage.Close(w);

        // A thrown item from the launcher's own template, touching the car that now stands in the yard.
        var template = ItemCatalogue.Of(tag)!.Template!(GenerateWeapons.generateWeapons);
        var item = w.Scene.Instantiate(template!, new Vector3(0, 3, 3), Quaternion.Identity);
        w.Step();
        var body = w.Registry.car3!.Find("Body")!;
        item.GetComponent<Collision_Manager>()!.HandleContact(new Collision { GameObject = body, Transform = body.Transform, Collider = body.GetComponent<Collider>()! });

        Assert.Equal(expected.ToString(CultureInfo.InvariantCulture), w.DollarLabel);
        Assert.Equal(expected.ToString(CultureInfo.InvariantCulture), w.Headless.Services.CombatText.Recent[^1].Text);
    }
}
