/*
 * Checks how throwable items break in a GameWorld: fragile ones through destruction, barrels
 * through MetalBarrel. Each test builds its own world, puts items in with Spawn or throws one by a
 * tap, and then breaks them by a contact, a tap, a direct call or simply by letting time pass.
 * Contacts are mostly handed straight to HandleContact as hand-made Collision objects, so the
 * moment of a touch is exact. Results are read from the item itself through Broken, Pieces and
 * Sounds. Delays are tested by looking shortly before and shortly after the moment they fall due.
 */
using System.Globalization;
using System.Numerics;
using Dentmaker.Platform;

namespace Dentmaker.Game.Tests.Combat;

public sealed class BreakableTests
{
    /// <summary>A copy of the launcher's template of an item, started, floating still in the air away from everything.</summary>
    private static GameObject Spawn(GameWorld w, string tag, Action<GameObject>? beforeStart = null) =>
        Spawn(w, tag, new Vector3(0, 20, 0), beforeStart);

    /// <summary>
    /// The callback runs between instantiation and the first frame, so settings such as AutoDestroy
    /// are in place before the item starts. That one frame has already passed on return, so times
    /// the tests measure from here are about a frame short of the item's age, well inside their
    /// margins. Gravity is off so that the item does not fall onto something and break by itself.
    /// </summary>
    private static GameObject Spawn(GameWorld w, string tag, Vector3 at, Action<GameObject>? beforeStart = null)
    {
        var g = GenerateWeapons.generateWeapons;
        // A tag not listed here yields the hammer without complaint, so a new breakable kind needs
        // its own arm.
        var template = tag switch
        {
            "VASE" => g.vase, "MELON" => g.melon, "LAPTOP" => g.laptop, "LIQUOR" => g.liquor,
            "WOODENBARREL" => g.woodenbarrel, "POISON" => g.poison, "BARREL" => g.barrel, _ => g.hammer,
        };
        var item = w.Scene.Instantiate(template!, at, Quaternion.Identity);
        item.GetComponent<Rigidbody>()!.UseGravity = false;
        beforeStart?.Invoke(item);
        w.Step();
        return item;
    }

    /// <summary>
    /// Builds the contact without any physics: only the tag tells one touched object from another.
    /// </summary>
    private static Collision Touching(GameWorld w, string tag)
    {
        var other = w.Scene.CreateObject("other " + tag);
        other.Tag = tag;
        var collider = other.AddComponent<BoxCollider>();
        return new Collision { GameObject = other, Transform = other.Transform, Collider = collider };
    }

    /// <summary>
    /// Uses the real car's Body child rather than a loose object with a tag, so a barrel sees the
    /// contact as it would in play.
    /// </summary>
    private static Collision TouchingCar(GameWorld w)
    {
        var body = w.Registry.car1!.Find("Body")!;
        return new Collision { GameObject = body, Transform = body.Transform, Collider = body.GetComponent<Collider>()! };
    }

    /// <summary>
    /// A broken item stays in the scene with its renderer switched off until its removal falls due,
    /// so being broken and being destroyed are separate checks.
    /// </summary>
    private static bool Broken(GameObject item) => !item.GetComponent<ModelRenderer>()!.Enabled;

    /// <summary>
    /// Fragile items keep their pieces in destruction and barrels in MetalBarrel; an item with
    /// neither, such as the hammer, throws here.
    /// </summary>
    private static GameObject[] Pieces(GameObject item) =>
        item.GetComponent<destruction>()?.Chunks ?? item.GetComponent<MetalBarrel>()!.Chunks;

    /// <summary>
    /// Counts breaks as well as sounds: a second break leaves the renderer off as before, but
    /// raises the play count.
    /// </summary>
    private static int Sounds(GameObject item) => (int)item.GetComponent<AudioSource>()!.PlayCount;

    [Theory]
    [InlineData("VASE", "MELON", false)]
    [InlineData("MELON", "VASE", false)]
    [InlineData("LAPTOP", "POISON", false)]
    [InlineData("LIQUOR", "WOODENBARREL", false)]
    [InlineData("POISON", "LIQUOR", false)]
    [InlineData("VASE", "VASE", false)]
    [InlineData("VASE", "HAMMER", true)]
    [InlineData("VASE", "BARREL", true)]
    [InlineData("MELON", "CARS", true)]
    [InlineData("WOODENBARREL", "Untagged", true)]
    public void A_fragile_item_breaks_at_once_on_anything_but_another_fragile_item(string item, string other, bool breaks)
    {
        using var w = new GameWorld();
        var go = Spawn(w, item);

        // No frame is stepped between the contact and the checks, so the break has to happen
        // inside this call.
        go.GetComponent<destruction>()!.HandleContact(Touching(w, other));

        Assert.Equal(breaks, Broken(go));
        Assert.Equal(breaks, go.GetComponent<Collider>()!.Enabled == false && go.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.Equal(breaks, Pieces(go).All(p => p.ActiveSelf));
        Assert.Equal(breaks, go.GetComponent<destruction>()!.FX!.ActiveSelf);
        Assert.Equal(breaks ? 1 : 0, Sounds(go));
    }

    [Fact]
    public void A_fragile_item_that_breaks_on_a_contact_breaks_again_when_its_timer_falls_due()
    {
        using var w = new GameWorld();
        var vase = Spawn(w, "VASE");
        var start = w.Scene.Time.Time;
        // Runs only what is left up to a time counted from start, so the rounding of runs to whole
        // frames does not add up. After RunTo(0.5), RunTo(1.95) runs about 1.45 seconds.
        void RunTo(double t) => w.Run((float)(start + t - w.Scene.Time.Time));

        RunTo(0.5);
        Assert.Equal(0, Sounds(vase));
        vase.GetComponent<destruction>()!.HandleContact(Touching(w, "Untagged"));
        Assert.Equal(1, Sounds(vase));
        RunTo(1.95);
        Assert.Equal(1, Sounds(vase));
        RunTo(2.05);
        Assert.Equal(2, Sounds(vase));

        // Removed ten seconds after the first break; the second break's removal never comes to pass.
        RunTo(10.45);
        Assert.False(vase.IsDestroyed);
        RunTo(10.55);
        Assert.True(vase.IsDestroyed);
    }

    /// <summary>
    /// The limits are 2 seconds for the break and 2 + 10 = 12 for the removal, each tried 0.1
    /// seconds to either side.
    /// </summary>
    [Theory]
    [InlineData(1.9, false, false)]
    [InlineData(2.1, true, false)]
    [InlineData(11.9, true, false)]
    [InlineData(12.1, true, true)]
    public void An_untouched_fragile_item_breaks_after_two_seconds_and_is_gone_ten_seconds_later(double at, bool broken, bool gone)
    {
        using var w = new GameWorld();
        var melon = Spawn(w, "MELON");

        w.Run((float)at);

        Assert.Equal((broken, gone), (Broken(melon), melon.IsDestroyed));
    }

    [Fact]
    public void A_vase_thrown_at_the_car_shatters_on_it_and_its_pieces_fly_apart()
    {
        using var w = new GameWorld();
        w.Step(5);
        // Makes the vase the item that the next tap throws.
        GenerateWeapons.generateWeapons.props = GenerateWeapons.generateWeapons.vase;

        w.Headless.Tap(w.CarOnScreen());
        GameObject? vase = null;
        // The label leaves "0" when the hit pays out; 120 frames is the limit for a throw that
        // misses.
        for (var i = 0; i < 120 && w.DollarLabel == "0"; i++)
        {
            w.Step();
            // Catches the vase in flight and keeps the first one found. Asking for an active
            // object without a parent leaves out inactive or parented objects with the same tag.
            vase ??= w.Scene.Objects.FirstOrDefault(o => o.Tag == "VASE" && o.Transform.Parent == null && o.ActiveInHierarchy);
        }

        Assert.Equal(ItemCatalogue.Of(TAG.VASE)!.Damage.ToString(CultureInfo.InvariantCulture), w.DollarLabel);
        Assert.True(Broken(vase!));
        w.Step(3);
        var centre = vase!.Transform.Position;
        // The part of a piece's velocity that points away from the vase's centre: a piece straight
        // to the right moving at (2, 1, 0) gives 2, and one moving inward gives a negative number.
        // Only the average is checked, so a stray piece does not fail the test.
        var outward = Pieces(vase).Select(p => Vector3.Dot(p.GetComponent<Rigidbody>()!.Velocity, Vector3.Normalize(p.Transform.Position - centre)));
        Assert.True(outward.Average() > 1f, string.Join(", ", outward));
    }

    [Fact]
    public void Every_tap_on_a_fragile_item_breaks_it_again()
    {
        using var w = new GameWorld();
        var laptop = Spawn(w, "LAPTOP", new Vector3(2.5f, 1.5f, 2f));
        var onScreen = w.ScreenOf(laptop.Transform.Position);

        w.Headless.Tap(onScreen);
        Assert.True(Broken(laptop));
        Assert.Equal(1, Sounds(laptop));
        // The second tap goes directly to the handler, so it does not depend on a screen tap still
        // hitting the broken item.
        laptop.GetComponent<destruction>()!.HandleTap();

        Assert.Equal(2, Sounds(laptop));
    }

    [Fact]
    public void A_barrel_touching_the_car_breaks_on_its_timer_again_after_its_burning_time_and_is_gone_at_seven_seconds()
    {
        using var w = new GameWorld();
        var barrel = Spawn(w, "BARREL");
        var start = w.Scene.Time.Time;
        void RunTo(double t) => w.Run((float)(start + t - w.Scene.Time.Time));

        RunTo(0.5);
        barrel.GetComponent<MetalBarrel>()!.HandleContact(TouchingCar(w));
        // A touch starts the burning delay without showing the fire; a tap does show it, as the
        // double-tap test checks.
        Assert.False(barrel.GetComponent<MetalBarrel>()!.FireFX.ActiveSelf);
        RunTo(1.95);
        Assert.False(Broken(barrel));
        RunTo(2.05);
        Assert.True(Broken(barrel));
        Assert.All(Pieces(barrel), p => Assert.True(p.ActiveSelf));

        // Pieces put away again show whether the burning delay's break comes.
        foreach (var p in Pieces(barrel)) p.SetActive(false);
        // The touch at 0.5 plus 3 seconds of burning makes 3.5, a break of its own after the
        // timer's at 2.
        RunTo(3.45);
        Assert.All(Pieces(barrel), p => Assert.False(p.ActiveSelf));
        RunTo(3.55);
        Assert.All(Pieces(barrel), p => Assert.True(p.ActiveSelf));

        // Seven seconds is five after the first break; the second break at 3.5 does not put the
        // removal off.
        RunTo(6.95);
        Assert.False(barrel.IsDestroyed);
        RunTo(7.05);
        Assert.True(barrel.IsDestroyed);
    }

    [Theory]
    [InlineData("CARS", true)]
    [InlineData("Untagged", false)]
    [InlineData("VASE", false)]
    public void Without_its_timer_a_barrel_breaks_only_its_burning_time_after_touching_the_car(string other, bool breaks)
    {
        using var w = new GameWorld();
        // With the two-second timer off, only the contact can break the barrel.
        var barrel = Spawn(w, "BARREL", b => b.GetComponent<MetalBarrel>()!.AutoDestroy = false);
        var touched = w.Scene.Time.Time;

        barrel.GetComponent<MetalBarrel>()!.HandleContact(other == "CARS" ? TouchingCar(w) : Touching(w, other));
        w.Run(2.95f);
        Assert.False(Broken(barrel));
        w.Run((float)(touched + 3.05 - w.Scene.Time.Time));
        Assert.Equal(breaks, Broken(barrel));
        // Long enough for a broken barrel to be removed, and for an unbroken one to show that it
        // stays.
        w.Run(10f);
        Assert.Equal(breaks, barrel.IsDestroyed);
    }

    [Fact]
    public void Tapping_a_barrel_twice_sets_it_burning_once()
    {
        using var w = new GameWorld();
        // Held in place, so the hammers the taps also throw cannot knock it away.
        var barrel = Spawn(w, "BARREL", new Vector3(2.5f, 1.5f, 2f), b =>
        {
            b.GetComponent<MetalBarrel>()!.AutoDestroy = false;
            b.GetComponent<Rigidbody>()!.IsKinematic = true;
        });
        var metal = barrel.GetComponent<MetalBarrel>()!;
        var onScreen = w.ScreenOf(barrel.Transform.Position);
        var start = w.Scene.Time.Time;
        void RunTo(double t) => w.Run((float)(start + t - w.Scene.Time.Time));

        w.Headless.Tap(onScreen);
        Assert.True(metal.FireFX.ActiveSelf);
        // The first tap clears this flag, which goes with the second tap having no effect.
        Assert.False(metal.BreakByClick);
        RunTo(1.0);
        w.Headless.Tap(onScreen);
        RunTo(3.1);
        Assert.True(Broken(barrel));
        Assert.False(metal.FireFX.ActiveSelf);

        // Pieces put away again would show a second break from the second tap.
        foreach (var p in Pieces(barrel)) p.SetActive(false);
        // A second burning begun at 1.0 would break the barrel at about 4, so by 4.3 the pieces
        // would be showing again.
        RunTo(4.3);
        Assert.All(Pieces(barrel), p => Assert.False(p.ActiveSelf));
    }

    /// <summary>
    /// Starting at 1, three steps leave 0.1, which is still above zero, so a fourth takes it to
    /// -0.2. There it stays, as the case with nine steps shows.
    /// </summary>
    [Theory]
    [InlineData(0, 1.0f)]
    [InlineData(1, 0.7f)]
    [InlineData(2, 0.4f)]
    [InlineData(3, 0.1f)]
    [InlineData(4, -0.2f)]
    [InlineData(9, -0.2f)]
    public void The_explosion_light_loses_three_tenths_per_physics_step_after_the_burst_until_it_is_out(int steps, float intensity)
    {
        // One physics step per frame.
        using var w = new GameWorld(frameStep: 0.02f);
        var barrel = Spawn(w, "BARREL", b => b.GetComponent<MetalBarrel>()!.AutoDestroy = false);
        var metal = barrel.GetComponent<MetalBarrel>()!;
        var light = metal.ExpLight!.GetComponent<Light>()!;
        light.Intensity = 1f;
        // Physics steps before the burst must leave the light alone.
        w.Step(5);
        Assert.Equal(1f, light.Intensity);

        metal.Crushing();
        w.Step(steps);

        // Compared to four decimals, as repeated float subtraction does not give exact tenths.
        Assert.Equal(intensity, light.Intensity, 4);
    }

    [Fact]
    public void Break_sounds_get_a_random_pitch_in_the_range_of_their_kind()
    {
        using var w = new GameWorld();
        // ToList reads the pitches at once, before the barrels are spawned at the same spot.
        var fragile = Enumerable.Range(0, 12).Select(_ => Spawn(w, "VASE").GetComponent<AudioSource>()!.Pitch).ToList();
        var barrels = Enumerable.Range(0, 12).Select(_ => Spawn(w, "BARREL").GetComponent<AudioSource>()!.Pitch).ToList();

        Assert.All(fragile, p => Assert.InRange(p, 0.7f, 1.1f));
        Assert.All(barrels, p => Assert.InRange(p, 1.0f, 1.3f));
        Assert.True(fragile.Distinct().Count() > 1 && barrels.Distinct().Count() > 1);
        Assert.Equal(["glass", "splat", "wood", "explosion"], new[] { "VASE", "MELON", "WOODENBARREL", "BARREL" }.Select(t => Spawn(w, t).GetComponent<AudioSource>()!.Clip));
    }

    [Fact]
    public void The_barrel_blast_sounds_lights_up_and_throws_a_fireball_when_it_bursts()
    {
        using var w = new GameWorld();
        var barrel = Spawn(w, "BARREL");
        var blast = barrel.GetComponent<MetalBarrel>()!.ExpLight!;
        Assert.False(blast.ActiveSelf);

        w.Run(2.05f);

        Assert.True(blast.ActiveSelf);
        Assert.Equal(1, Sounds(barrel));
        // The fireball belongs to the scene's ImpactEffects, not to the barrel, so its position is
        // checked as well as its play count.
        var fireball = w.Scene.FindComponent<ImpactEffects>()!.GameObject.Find("Fireball1")!.GetComponent<ParticleEffect>()!;
        Assert.Equal(1, fireball.PlayCount);
        Assert.True(System.Numerics.Vector3.Distance(fireball.Transform.Position, blast.Transform.Position) < 1f);
    }
}
