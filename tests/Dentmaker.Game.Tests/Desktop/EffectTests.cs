/*
 * Checks that camera shake, car sway, particles and impact sounds answer hits without changing the
 * aim, the credits or any collider checked here. Play runs one fixed script under different
 * settings, so that its recordings can be compared value for value. The other tests raise an event
 * on the scene or strike the car directly, then step the world and read the effect components.
 * Each GameWorld is stepped a few frames before anything in its scene is looked up. AfterUpdate
 * handlers do the per-frame recording, so they are attached before the action they are to witness.
 */
using System.Numerics;
using Dentmaker.Platform;

namespace Dentmaker.Game.Tests.Desktop;

/// <summary>The effects that answer a hit are seen and heard only: the aim, the credits and the clock stay as they were.</summary>
public sealed class EffectTests
{
    /// <summary>
    /// Aims holds one entry per recorded frame, and Shaken counts the frames whose drawn view
    /// differed from the aiming view. The tests compare members one by one, because record equality
    /// would compare the two lists by reference.
    /// </summary>
    private sealed record Played(List<(Vector3 Position, Quaternion Rotation, Ray Aim)> Aims, int Shaken, (int Hits, int Dollars, int Experience, int Level) Credits);

    /// <summary>A scripted round of throws, a burst and shots, recording the aiming camera every frame.</summary>
    private static Played Play(GameSettings settings, bool effects)
    {
        using var w = new GameWorld(settings: settings);
        w.Step(5);
        if (!effects) Effects.Set(w.Scene, false);
        var cam = w.Scene.MainCamera!;
        var aims = new List<(Vector3, Quaternion, Ray)>();
        var shaken = 0;
        // Attached after the opening frames, so every run starts recording at the same point of
        // the script. The ray goes through a fixed screen point, so any shift of the aiming camera
        // would show in it.
        w.Scene.AfterUpdate += s =>
        {
            aims.Add((cam.Transform.Position, cam.Transform.Rotation, cam.ScreenPointToRay(new Vector2(700, 300))));
            if (cam.DrawnView != cam.AimView) shaken++;
        };
        // The first pass throws whatever is selected at the start; only the second taps a slot
        // button. Each pass makes four taps on the car, a second apart.
        foreach (var slot in new[] { 0, 2 })
        {
            if (slot == 2) w.Headless.Tap(w.Registry.slot_bt2!.GetComponent<RectTransform>()!);
            w.Run(0.5f);
            for (var i = 0; i < 4; i++)
            {
                w.Headless.Tap(w.CarOnScreen());
                w.Run(1.0f);
            }
        }
        // A burst beside the car, as a barrel's would be.
        GameEvents.Of(w.Scene).Raise(new Exploded(w.Registry.car1!.Transform.Position + new Vector3(1.5f, 0.3f, 0), 200f));
        w.Run(1.5f);
        // The dollars, experience and level below are read from the save, which in play is written
        // on timers and can lag behind, so the session is ended first.
        w.Session.Quit();
        return new Played(aims, shaken,
            ((int)w.Session.Stats.Hits, w.Save.Load("totalldoller", 0), w.Save.Load("totallexp", 0), w.Save.Load("player_level", 0)));
    }

    [Fact]
    public void The_aiming_camera_is_the_same_with_shake_on_and_off_and_every_effect_leaves_the_credits_alone()
    {
        var shaking = Play(new GameSettings { ScreenShake = true }, effects: true);
        var still = Play(new GameSettings { ScreenShake = false }, effects: true);
        var bare = Play(new GameSettings(), effects: false);

        // The drawn view moved in play, and never with the setting off or the effects gone.
        Assert.True(shaking.Shaken > 20, $"shaken in {shaking.Shaken} frames");
        Assert.Equal(0, still.Shaken);
        Assert.Equal(0, bare.Shaken);

        // Equal counts come first, since the loop is bounded by one list and indexes both.
        Assert.Equal(still.Aims.Count, shaking.Aims.Count);
        for (var i = 0; i < still.Aims.Count; i++) Assert.Equal(still.Aims[i], shaking.Aims[i]);

        // Without a credited hit, the comparisons below could pass on zeros alone.
        Assert.True(bare.Credits.Hits > 0);
        Assert.Equal(bare.Credits, shaking.Credits);
        Assert.Equal(bare.Credits, still.Credits);
    }

    [Fact]
    public void Trauma_drains_in_about_half_a_second_and_a_burst_shakes_hardest()
    {
        using var w = new GameWorld();
        w.Step(5);
        var shake = w.Scene.FindComponent<CameraShake>()!;
        Assert.True(CameraShake.TraumaOf(TAG.BULLET1, 10) < CameraShake.TraumaOf(TAG.HAMMER, 30));
        // Trauma is read straight after this with no step between, so the handler must set it
        // during Raise itself.
        GameEvents.Of(w.Scene).Raise(new Exploded(w.Registry.car1!.Transform.Position, 200f));
        Assert.True(shake.Trauma > CameraShake.TraumaOf(TAG.CROWBAR, 200), $"burst trauma {shake.Trauma}");
        // The camera's offset is worked out from the trauma in a frame, so one step is needed
        // before it can be seen.
        w.Step();
        Assert.NotEqual(Vector3.Zero, w.Scene.MainCamera!.ShakeOffset);
        w.Run(0.55f);
        // Exactly zero, not merely small: the drain has to stop at 0 for the drawn view to equal
        // the aiming view again.
        Assert.Equal(0f, shake.Trauma);
        Assert.Equal(w.Scene.MainCamera.AimView, w.Scene.MainCamera.DrawnView);
    }

    [Fact]
    public void The_drawn_car_rocks_away_from_a_blow_settles_within_a_second_and_a_burst_lifts_it_while_nothing_physical_moves()
    {
        using var w = new GameWorld();
        w.Step(5);
        var car = w.Registry.car1!;
        var sway = car.GetComponent<CarSway>()!;
        var offset = car.GetComponent<DrawOffset>()!;
        Assert.True(sway.Resting);
        var colliders = new List<Collider>();
        w.Scene.FindComponents(colliders);
        // ToList takes the matrices now. Left as a lazy query, it would read them at the end and
        // compare them with themselves.
        var placed = colliders.Where(c => c.Transform.IsChildOf(car.Transform)).Select(c => (c, At: c.Transform.LocalToWorldMatrix)).ToList();
        // Assert.All passes on an empty list, so the final check needs at least one collider to
        // mean anything.
        Assert.NotEmpty(placed);
        var carAt = (car.Transform.Position, car.Transform.Rotation);

        // A blow from the front, high on the body: the top leans back, away from it.
        var centre = car.Transform.Position;
        sway.Push(centre + new Vector3(0, 1.2f, 2f), new Vector3(0, 0, -1), 1f);
        w.Step(6);
        Assert.False(offset.IsIdentity);
        // The offset takes a point from where the car physically is to where it is drawn. A point
        // 1.4 m above the centre must land over 2 cm towards negative Z, the way the push went.
        var top = Vector3.Transform(centre + new Vector3(0, 1.4f, 0), offset.World);
        Assert.True(top.Z < centre.Z - 0.02f, $"top drawn at {top}");
        w.Run(1.0f);
        Assert.True(sway.Resting, $"tilt {sway.Tilt} lift {sway.Lift}");
        Assert.True(offset.IsIdentity);

        var highest = 0f;
        // Keeps the peak, because the car is at rest again by the time the run ends and its last
        // pose would show no lift.
        w.Scene.AfterUpdate += s => highest = Math.Max(highest, s.DrawnPoses.Of(car.Transform).Position.Y - car.Transform.Position.Y);
        GameEvents.Of(w.Scene).Raise(new Exploded(centre + new Vector3(1.2f, 0.2f, 0.5f), 200f));
        w.Run(1.2f);
        Assert.True(highest > 0.08f, $"lifted {highest} m");
        Assert.True(sway.Resting);

        Assert.Equal(carAt, (car.Transform.Position, car.Transform.Rotation));
        Assert.All(placed, p => Assert.Equal(p.At, p.c.Transform.LocalToWorldMatrix));
    }

    [Fact]
    public void A_wreck_announces_its_moments_and_the_effects_answer_a_landing_with_dust_and_a_round_with_sparks()
    {
        using var w = new GameWorld();
        w.Step(2);
        var car = w.Registry.car1!.GetComponent<CarWreck>()!;
        var moments = new List<WreckMoment>();
        car.Moment += moments.Add;
        var effects = w.Scene.FindComponent<ImpactEffects>()!.GameObject;
        // Counts the plays of the effect object numbered 1, so "Dust" reads "Dust1".
        int Played(string name) => effects.Find(name + "1")!.GetComponent<ParticleEffect>()!.PlayCount;

        var mirror = car.Loose.Single(s => s.Part.Name == "MirrorR");
        var at = Vector3.Transform((mirror.Min + mirror.Max) / 2, car.Transform.LocalToWorldMatrix);
        var queued = new List<SoundEvent>();
        // Strikes happen between frames, so their sounds are copied from the scene's queue at
        // once. Clearing it keeps the next strike from copying the same sounds again.
        void Strike(Vector3 point, Vector3 direction, string tag, int amount)
        {
            car.Strike(point, direction, tag, amount);
            for (var i = 0; i < w.Scene.Audio.Count; i++) queued.Add(w.Scene.Audio[i]);
            w.Scene.Audio.Clear();
        }
        // The cap ends the loop if the mirror never comes off; the PartOff check below then fails.
        for (var i = 0; i < 100 && !mirror.IsOff; i++) Strike(at, -Vector3.UnitX, TAG.HAMMER, 5);
        var heard = new List<SoundEvent>();
        // The mirror falls while frames run, so its landing is heard here and not in the list that
        // Strike fills.
        w.Scene.AfterUpdate += s => heard.AddRange(Enumerable.Range(0, s.Audio.Count).Select(i => s.Audio[i]));
        w.Run(3f);
        // Heard where they happened: a crunch per dent, a clang as the mirror tore off and as it landed.
        Assert.Contains(queued, e => e.Clip == "crunch" && e.At is { } p && Vector3.Distance(p, at) < 0.5f);
        Assert.Contains(queued, e => e.Clip == "clang");
        Assert.Contains(heard, e => e.Clip == "clang_land" && e.At != null);

        var kinds = moments.Select(m => m.Kind).ToList();
        Assert.Contains(WreckMomentKind.Dented, kinds);
        Assert.Single(kinds, WreckMomentKind.PartOff);
        Assert.Contains(WreckMomentKind.PartLanded, kinds);
        Assert.InRange(kinds.Count(k => k == WreckMomentKind.PartLanded), 1, FallenPiece.MaxLandings);
        Assert.All(moments.Where(m => m.Kind == WreckMomentKind.Dented), m => Assert.True(m.Size > 0f));
        Assert.True(Played("Dust") >= 1);

        // Windows: a crack first, then the pane gives way.
        var pane = car.Panes[0];
        var glass = Vector3.Transform((pane.Min + pane.Max) / 2, car.Transform.LocalToWorldMatrix);
        for (var i = 0; i < 60 && pane.Pane.ActiveSelf; i++) Strike(glass, -Vector3.UnitY, TAG.VASE, 8);
        Assert.Contains(queued, e => e.Clip == "glass_crack");
        var cracked = moments.FindIndex(m => m.Kind == WreckMomentKind.PaneCracked);
        var shattered = moments.FindIndex(m => m.Kind == WreckMomentKind.PaneShattered);
        // FindIndex gives -1 for a missing moment, which fails either way: a missing crack is
        // below 0, and a missing shatter makes the upper bound -2. A crack at 7 and a shatter at 9
        // pass, as 7 lies in 0 to 8.
        Assert.InRange(cracked, 0, shattered - 1);

        // A round that strikes the car throws sparks from where it struck.
        Assert.Equal(0, Played("Sparks"));
        var colliders = new List<Collider>();
        w.Scene.FindComponents(colliders);
        var contact = new Collision
        {
            GameObject = car.GameObject, Transform = car.Transform, Point = glass, Normal = Vector3.UnitY,
            Collider = colliders.First(c => c.Transform.IsChildOf(car.Transform)),
        };
        // The event is raised by hand with no shot fired and no step after it, so the sparks and
        // the ricochet must both come from its handler.
        GameEvents.Of(w.Scene).Raise(new HitCredited(TAG.BULLET1, 12, glass, -Vector3.UnitY, glass, car.GameObject, contact));
        Assert.Equal(1, Played("Sparks"));
        Assert.Contains(Enumerable.Range(0, w.Scene.Audio.Count), i => w.Scene.Audio[i].Clip == "ricochet");
        Assert.Equal(glass, effects.Find("Sparks1")!.Transform.Position);
    }
}
