using System.Numerics;
using Dentmaker.Platform;

namespace Dentmaker.Game.Tests.Weapons;

public class GunFireTests
{
    /// <summary>
    /// A power of two, so adding up frames is exact in floating point and 64 of them make exactly
    /// one second; the expected shot counts depend on that.
    /// </summary>
    private const float Frame = 1f / 64f;

    private static PlayScene GunInHand(string gun, int rounds) => new(s =>
    {
        s.Save("player_level", 3);
        s.SaveItem("main_slots", gun);
        s.Save("bullet", rounds);
    }, Frame);

    private static GameObject Primary(PublicObjectHolder r, string gun) => gun switch
    {
        "M1A1" => r.gunshoot_m1a1!,
        "GATLING" => r.gunshoot_gatling!,
        "M79" => r.gunshoot_m79!,
        _ => r.gunshoot_revolver!,
    };

    /// <summary>
    /// The second gun of the pair, which is active in the scene once ability 1 is on. As in
    /// Primary, a name without its own arm falls through to the revolver.
    /// </summary>
    private static GameObject Twin(PublicObjectHolder r, string gun) => gun switch
    {
        "M1A1" => r.gunshoot_m1a12!,
        "GATLING" => r.gunshoot_gatling2!,
        "M79" => r.gunshoot_m792!,
        _ => r.gunshoot_revolver2!,
    };

    /// <summary>
    /// Keeps the pointer down for the given number of frames, then steps once more so that the
    /// release is processed before the caller asserts.
    /// </summary>
    private static void Hold(PlayScene play, Vector2 at, int frames)
    {
        play.Host.PointerDown(at);
        play.Host.Step(frames);
        play.Host.PointerUp();
        play.Host.Step();
    }

    /// <summary>
    /// Each tap is down for one frame and up for the rest, so presses start exactly framesApart
    /// frames apart; framesApart must be at least 1.
    /// </summary>
    private static void TapEvery(PlayScene play, Vector2 at, int taps, int framesApart)
    {
        for (var i = 0; i < taps; i++)
        {
            play.Host.PointerDown(at);
            play.Host.Step();
            play.Host.PointerUp();
            play.Host.Step(framesApart - 1);
        }
    }

    [Theory]
    // One second held: a shot on the press, then one on the first frame past each fire-rate interval.
    [InlineData("M1A1", 0f, 6)]
    [InlineData("GATLING", 0f, 11)]
    [InlineData("GATLING", 0.25f, 4)]
    // Guns that fire on touch only shoot once however long the touch is held.
    [InlineData("M79", 0f, 1)]
    [InlineData("REVOLVER", 0f, 1)]
    public void Holding_for_a_second_fires_at_the_gun_s_rate(string gun, float rate, int shots)
    {
        using var play = GunInHand(gun, 100);
        var shooter = Primary(play.Registry, gun).GetComponent<GunShoot>()!;
        // A rate of 0 keeps the gun's own setting. With 0.25, or 16 frames, shots fall on frames
        // 1, 18, 35 and 52; the next would be frame 69, past the 64 held, hence 4.
        if (rate > 0) shooter.fireRate = rate;

        Hold(play, play.OpenSky, 64);

        Assert.Equal(shots, shooter.audio!.PlayCount);
        Assert.Equal(shots, shooter.muzzleFlash!.PlayCount);
        Assert.Equal(shots, shooter.cartridgeEjection!.PlayCount);
        Assert.Equal(100 - shots, EnemyHealth.bulletamount.Health);
        Assert.Equal(shots, play.Stats.Shots);
    }

    [Theory]
    // Sixteen taps an eighth of a second apart: a tap fires only once the last shot's interval has passed.
    [InlineData("REVOLVER", 4)]
    [InlineData("M79", 2)]
    [InlineData("GATLING", 16)]
    public void Tapping_fires_on_the_taps_that_come_after_the_fire_rate(string gun, int shots)
    {
        using var play = GunInHand(gun, 100);
        var shooter = Primary(play.Registry, gun).GetComponent<GunShoot>()!;

        // Sixteen taps of 8 frames span two seconds. The revolver's 4 shots mean every fourth tap
        // fires, while the GATLING's interval is short enough for every tap to count.
        TapEvery(play, play.OpenSky, 16, 8);

        Assert.Equal(shots, shooter.audio!.PlayCount);
        Assert.Equal(100 - shots, EnemyHealth.bulletamount.Health);
    }

    [Theory]
    [InlineData("M1A1")]
    [InlineData("GATLING")]
    [InlineData("M79")]
    public void A_quick_tap_inside_one_frame_fires_exactly_one_shot(string gun)
    {
        using var play = GunInHand(gun, 100);
        var shooter = Primary(play.Registry, gun).GetComponent<GunShoot>()!;

        play.Host.QuickTap(play.OpenSky);
        play.Host.Step(32);

        Assert.Equal(1, shooter.audio!.PlayCount);
        Assert.Equal(99, EnemyHealth.bulletamount.Health);
        Assert.Equal(1, play.Stats.Shots);
    }

    [Fact]
    public void A_shot_fires_the_gun_s_animation_trigger()
    {
        using var play = GunInHand("M79", 10);
        Hold(play, play.OpenSky, 2);
        Assert.Equal("Fire", play.Registry.gunshoot_m79!.GetComponent<Animator>()!.LastTrigger);
    }

    [Fact]
    public void A_missed_ray_still_sounds_and_uses_a_round_but_launches_nothing()
    {
        using var play = GunInHand("M1A1", 200);
        var shooter = play.Registry.gunshoot_m1a1!.GetComponent<GunShoot>()!;
        // Aimed over the car's roof, into the sky, between the experience bar and the garage button.
        var sky = new Vector2(960, 680);
        // Guards the test itself: a point over a control would fire nothing, and the missing
        // projectile would then prove nothing about the ray.
        Assert.False(play.Scene.Ui.IsOverUI(sky));
        Hold(play, sky, 2);

        Assert.Equal(1, shooter.audio!.PlayCount);
        Assert.Equal(1, shooter.muzzleFlash!.PlayCount);
        Assert.Equal(199, EnemyHealth.bulletamount.Health);
        // Gives a projectile launched a few frames late the chance to appear before the count is
        // taken.
        play.Host.Step(5);
        Assert.Equal(0, play.Count("BULLET1"));
    }

    [Fact]
    public void A_press_on_a_control_fires_nothing()
    {
        using var play = GunInHand("GATLING", 350);
        var shooter = play.Registry.gunshoot_gatling!.GetComponent<GunShoot>()!;
        // Half a second is time for several GATLING shots, so a count of zero cannot come from the
        // fire rate.
        Hold(play, PlayScene.Rect(play.Main.GameObject).ScreenRect.Center, 32);

        Assert.Equal(0, shooter.audio!.PlayCount);
        Assert.Equal(350, EnemyHealth.bulletamount.Health);
    }

    [Theory]
    [InlineData(5f, 300f)]
    [InlineData(600f, 5f)]
    [InlineData(600f, 715f)]
    [InlineData(1279f, 300f)]
    public void An_aim_point_inside_the_border_margin_fires_nothing(float aimX, float aimY)
    {
        using var play = GunInHand("GATLING", 350);
        var shooter = play.Registry.gunshoot_gatling!.GetComponent<GunShoot>()!;
        var aim = play.Registry.gunshoot_gatling!.GetComponent<GunAim>()!;
        // The aim point is the press minus the aim offsets, so adding them here puts the aim point
        // itself at the listed spot. On the 1280 by 720 screen the rows lie 5 from the left,
        // bottom and top edges and 1 from the right.
        Hold(play, new Vector2(aimX + aim.aim_to_left, aimY + aim.aim_to_bottom), 32);

        Assert.Equal(0, shooter.audio!.PlayCount);
        Assert.Equal(350, EnemyHealth.bulletamount.Health);
    }

    [Fact]
    public void A_thrown_item_in_the_main_slot_uses_no_rounds_while_a_gun_is_still_shown()
    {
        using var play = GunInHand("M79", 10);
        // The slot buttons are locked while the gun is in hand; the main slot can still change underneath.
        play.Main.mains_slots_weapons_image!.Sprite = play.Registry.sprite_hammer;
        TapEvery(play, play.OpenSky, 1, 8);

        Assert.Equal(1, play.Registry.gunshoot_m79!.GetComponent<GunShoot>()!.audio!.PlayCount);
        Assert.Equal(10, EnemyHealth.bulletamount.Health);
    }

    [Theory]
    [InlineData("M1A1")]
    [InlineData("GATLING")]
    public void Under_ability_1_both_guns_fire_on_one_touch_and_the_rounds_go_twice_as_fast(string gun)
    {
        using var play = new PlayScene(s =>
        {
            s.Save("player_level", 8);
            s.SaveItem("main_slots", gun);
            s.Save("bullet", 100);
            s.Save("ablity_1_unlocked", true);
        }, Frame);
        play.Tap(play.Registry.ablity_l!);
        Assert.True(Twin(play.Registry, gun).ActiveInHierarchy);

        // One frame of touch allows each gun a single shot, so the pair takes the count from 100
        // to 98.
        Hold(play, play.OpenSky, 1);

        Assert.Equal(1, Primary(play.Registry, gun).GetComponent<GunShoot>()!.audio!.PlayCount);
        Assert.Equal(1, Twin(play.Registry, gun).GetComponent<GunShoot>()!.audio!.PlayCount);
        Assert.Equal(98, EnemyHealth.bulletamount.Health);
    }

    [Fact]
    public void Running_out_of_rounds_takes_the_gun_away_and_brings_back_the_parked_item()
    {
        using var play = new PlayScene(s =>
        {
            s.Save("player_level", 3);
            s.SaveItem("main_slots", "M79");
            s.SaveItem("slots4", "VASE");
            s.Save("bullet", 2);
        }, Frame);
        // Three taps meet only two rounds, so a sound count of 2 shows that no shot is played
        // without one. The VASE then returns from slot 4, which is left with ALPHA, the empty-slot
        // item, and slot 2 can be pressed again.
        TapEvery(play, play.OpenSky, 3, 64);

        Assert.False(play.Registry.gunshoot_m79!.ActiveSelf);
        Assert.Equal("VASE", play.Slots()[0]);
        Assert.Equal("ALPHA", play.Slots()[3]);
        Assert.Equal(2, play.Registry.gunshoot_m79!.GetComponent<GunShoot>()!.audio!.PlayCount);
        Assert.True(play.SlotButton(2).Interactable);
    }
}
