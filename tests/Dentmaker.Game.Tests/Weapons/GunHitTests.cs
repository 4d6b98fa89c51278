using System.Numerics;
using Dentmaker.Game.Content;
using Dentmaker.Platform;

namespace Dentmaker.Game.Tests.Weapons;

public class GunHitTests
{
    private static PlayScene M79InHand(bool fire = false) => new(s =>
    {
        s.Save("player_level", 8);
        s.SaveItem("main_slots", "M79");
        s.Save("bullet", 10);
        if (fire) s.Save("ablity_2_unlocked", true);
    });

    /// <summary>The press whose aim point lands on a world point.</summary>
    private static Vector2 PressOver(PlayScene play, Vector3 world)
    {
        // Read from the static at call time, so a PlayScene must already exist. Adding the offsets
        // cancels the shift between finger and aim point.
        var aim = GunAim.gunAim;
        var p = play.Scene.MainCamera!.WorldToScreenPoint(world);
        return new Vector2(p.X + aim.aim_to_left, p.Y + aim.aim_to_bottom);
    }

    private static Vector3 CarMiddle(PlayScene play) => play.Registry.car1!.Transform.Position + new Vector3(0, 0.9f, 0);

    /// <summary>
    /// Leaves the release unprocessed, so the scene is still in the state of the firing frame when
    /// the caller inspects it.
    /// </summary>
    private static void Shoot(PlayScene play, Vector2 press)
    {
        play.Host.PointerDown(press);
        play.Host.Step();
        play.Host.PointerUp();
    }

    private static List<GameObject> Effects(PlayScene play, params string[] names) =>
        [.. play.Scene.Objects.Where(o => o.ActiveInHierarchy && names.Contains(o.Name))];

    [Fact]
    public void A_hit_on_the_car_puts_an_effect_on_the_struck_part_and_the_projectile_credits_its_damage()
    {
        using var play = M79InHand();
        Shoot(play, PressOver(play, CarMiddle(play)));

        var effect = Assert.Single(Effects(play, "sparks", "dent"));
        Assert.Equal("CARS", effect.Transform.Parent!.GameObject.Tag);
        Assert.True(effect.Transform.Parent.IsChildOf(play.Registry.car1!.Transform));
        Assert.Equal(1, play.Count("BULLET3"));

        play.Host.RunSeconds(1.5f);
        Assert.Equal(ItemCatalogue.Of(TAG.BULLET3)!.Damage.ToString(System.Globalization.CultureInfo.InvariantCulture), play.Registry.doller!.Value);
        Assert.Equal(1, play.Stats.Hits);
        Assert.Equal(0, play.Count("BULLET3"));
        Assert.Empty(Effects(play, "sparks", "dent"));
    }

    [Fact]
    public void Under_ability_2_a_hit_places_a_fire_effect_as_well_and_the_damage_carries_the_bonus()
    {
        using var play = M79InHand(fire: true);
        play.Tap(play.Registry.ablity_2!);
        Assert.True(Ability.ability.isab2_on);

        Shoot(play, PressOver(play, CarMiddle(play)));
        Assert.Single(Effects(play, "sparks", "dent"));
        Assert.Single(Effects(play, "fire", "embers"));

        play.Host.RunSeconds(1.5f);
        var bonus = (int)(ItemCatalogue.Of(TAG.BULLET3)!.Damage * 0.2f);
        Assert.Equal((ItemCatalogue.Of(TAG.BULLET3)!.Damage + bonus).ToString(System.Globalization.CultureInfo.InvariantCulture), play.Registry.doller!.Value);
    }

    [Fact]
    public void A_hit_on_the_ground_launches_the_projectile_but_places_no_effect()
    {
        using var play = M79InHand();
        // A point at ground height beside the car: the ray still hits something, so a projectile
        // flies and a round is spent, but effects belong to the car.
        Shoot(play, PressOver(play, new Vector3(0, 0, 3.6f)));

        Assert.Equal(1, play.Count("BULLET3"));
        Assert.Empty(Effects(play, "sparks", "dent", "fire", "embers"));
        Assert.Equal(9, EnemyHealth.bulletamount.Health);
    }

    [Theory]
    [InlineData("M1A1", "BULLET1")]
    [InlineData("GATLING", "BULLET2")]
    [InlineData("M79", "BULLET3")]
    [InlineData("REVOLVER", "BULLET1")]
    public void Each_gun_launches_its_own_projectile_kind(string gun, string tag)
    {
        using var play = new PlayScene(s =>
        {
            s.Save("player_level", 8);
            s.SaveItem("main_slots", gun);
            s.Save("bullet", 10);
        });
        Shoot(play, PressOver(play, CarMiddle(play)));
        Assert.Equal(1, play.Count(tag));
    }
}
