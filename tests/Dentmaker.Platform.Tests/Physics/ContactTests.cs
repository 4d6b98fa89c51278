using System.Numerics;

namespace Dentmaker.Platform.Tests.Physics;

public sealed class ContactTests
{
    [Fact]
    public void Contact_begin_reaches_both_sides_once_per_pair_and_again_only_after_separating()
    {
        var log = new List<string>();
        using var h = new PhysicsHarness(scene =>
        {
            scene.StaticBox("Ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20)).Record(log);
            scene.Ball("Ball", new Vector3(0, 1, 0), 0.25f).Record(log);

            // A compound body: a crate with a skid below it on a child object; only the skid reaches the ground.
            var crate = scene.CreateObject("Crate");
            crate.Transform.Position = new Vector3(4, 2, 0);
            crate.AddComponent<BoxCollider>(b => b.Size = new Vector3(1, 0.5f, 1));
            crate.AddComponent<Rigidbody>(r => r.Mass = 2);
            crate.Record(log);
            var skid = crate.AddChild("Skid", new Vector3(0, -0.4f, 0));
            skid.AddComponent<BoxCollider>(b => b.Size = new Vector3(1.2f, 0.3f, 1.2f));
            skid.Record(log);
        });

        // Both land and settle; resting and settling must not repeat the enter.
        h.Seconds(3f);
        Assert.Equal(new[]
        {
            "Ball<-Ground/Ground", "Ground<-Ball/Ball",
            "Crate<-Ground/Ground", "Skid<-Ground/Ground", "Ground<-Crate/Skid",
        }, log);

        var ball = h.Find("Ball");
        Assert.InRange(ball.Transform.Position.Y, 0.2f, 0.3f);
        // The crate rests on its skid, whose bottom is 0.55 m below the crate's origin, upright.
        var crate = h.Find("Crate").Transform;
        Assert.InRange(crate.Position.Y, 0.5f, 0.6f);
        Assert.True(Vector3.Dot(crate.Up, Vector3.UnitY) > 0.999f, $"crate tilted: up {crate.Up}");
        var ballSide = ball.GetComponent<ContactRecorder>()!.Collisions.Single();
        Assert.Same(h.Find("Ground").Transform, ballSide.Transform);
        Assert.Null(ballSide.Rigidbody);
        Assert.True(ballSide.Normal.Y > 0.99f, $"normal {ballSide.Normal} should point from the ground up to the ball");
        // Landing at under 4 m/s the ball is not swept: it may sink in by a step's travel (8 cm) before the contact is
        // seen, and the point lies halfway into that.
        Assert.InRange(ballSide.Point.Y, -0.045f, 0.02f);
        Assert.True(ballSide.RelativeVelocity.Y > 3f, $"the ground rises toward the falling ball: {ballSide.RelativeVelocity}");

        var groundSide = h.Find("Ground").GetComponent<ContactRecorder>()!.Collisions[1];
        Assert.Same(h.Find("Crate").GetComponent<Rigidbody>(), groundSide.Rigidbody);
        Assert.Same(h.Find("Crate").Transform, groundSide.Transform);
        Assert.True(groundSide.Normal.Y < -0.99f, $"normal {groundSide.Normal} should point from the crate down to the ground");

        // Lifted clear, the ball falls and touches again: one more pair of enters.
        log.Clear();
        ball.Transform.Position = new Vector3(0, 1.5f, 0);
        h.Seconds(2f);
        Assert.Equal(new[] { "Ball<-Ground/Ground", "Ground<-Ball/Ball" }, log);
    }

    [Fact]
    public void A_contact_dropped_by_a_switch_to_kinematic_ends_and_hides_no_other_pair()
    {
        var log = new List<string>();
        using var h = new PhysicsHarness(scene =>
        {
            scene.StaticBox("Ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
            scene.Ball("Held", new Vector3(0, 0.3f, 0), 0.25f).Record(log);
        });
        h.Seconds(1f);
        Assert.Equal(new[] { "Held<-Ground/Ground" }, log);

        // Held still on the ground, the ball's contact goes without an end report; the next pairs must still count.
        var held = h.Find("Held").GetComponent<Rigidbody>()!;
        held.IsKinematic = true;
        h.Steps(1);
        for (var i = 0; i < 3; i++) h.Scene.Ball($"Next{i}", new Vector3(1 + i, 0.6f, 0), 0.25f).Record(log);
        h.Seconds(1f);
        held.IsKinematic = false;
        h.Seconds(1f);
        Assert.Equal(new[] { "Held<-Ground/Ground", "Next0<-Ground/Ground", "Next1<-Ground/Ground", "Next2<-Ground/Ground", "Held<-Ground/Ground" }, log);
    }

    [Fact]
    public void Bodies_made_after_others_were_removed_start_with_no_contacts_of_theirs()
    {
        var log = new List<string>();
        using var h = new PhysicsHarness(scene =>
            scene.StaticBox("Ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40)).Record(log));

        // Waves of balls land in pairs (each on the ground and touching its neighbour) and go while touching, some
        // destroyed and some switched off; the next wave's bodies take the place of the last one's. A ball that
        // comes after the first wave stays to the end.
        for (var wave = 0; wave < 4; wave++)
        {
            if (wave == 1)
            {
                log.Clear();
                h.Scene.Ball("Keeper", new Vector3(-6, 0.3f, 0), 0.25f).Record(log);
                h.Seconds(1f);
                Assert.Equal(new[] { "Ground<-Keeper/Keeper", "Keeper<-Ground/Ground" }, log);
            }
            log.Clear();
            var balls = new List<GameObject>();
            for (var i = 0; i < 6; i++)
            {
                var x = i / 2 * 1.5f + (i % 2) * 0.49f;
                var ball = h.Scene.Ball($"W{wave}B{i}", new Vector3(x, 0.6f + 0.01f * i, 0), 0.25f);
                ball.Record(log);
                balls.Add(ball);
            }
            h.Seconds(1f);
            for (var i = 0; i < 6; i++)
            {
                var name = $"W{wave}B{i}";
                Assert.Equal(1, log.Count(e => e == $"{name}<-Ground/Ground"));
                Assert.Equal(1, log.Count(e => e == $"Ground<-{name}/{name}"));
                var neighbour = $"W{wave}B{i ^ 1}";
                Assert.Equal(1, log.Count(e => e == $"{name}<-{neighbour}/{neighbour}"));
            }
            Assert.Equal(18, log.Count);

            for (var i = 0; i < balls.Count; i++)
            {
                if (i % 3 == 0) balls[i].GetComponent<Rigidbody>()!.Enabled = false;
                else h.Scene.Destroy(balls[i]);
            }
            h.Steps(2);
            foreach (var b in balls)
                if (!b.IsDestroyed) h.Scene.Destroy(b);
            h.Steps(2);
        }

        // The ball that stayed throughout never lost its contact, and nothing else touched anything.
        log.Clear();
        h.Seconds(1f);
        Assert.Empty(log);
        Assert.InRange(h.Find("Keeper").Transform.Position.Y, 0.2f, 0.3f);
        Assert.Equal(2, h.Physics.BodyCount);
        Assert.Equal(1, h.Physics.TouchingPairCount);
    }

    [Fact]
    public void A_wave_of_removed_bodies_takes_part_in_nothing_from_its_frame_on_while_it_leaves_the_library_step_by_step()
    {
        var log = new List<string>();
        GameObject? script = null;
        using var h = new PhysicsHarness(scene =>
        {
            scene.StaticBox("Ground", new Vector3(0, -0.5f, 0), new Vector3(80, 1, 80)).Record(log);
            script = scene.CreateObject("Script");
        });
        // A wave far larger than one step takes out: 900 crates apart on the ground. A rider sits on the crate
        // that leaves last, and two balls stay.
        var wave = new List<GameObject>();
        for (var i = 0; i < 900; i++)
        {
            var crate = Crate(h.Scene, $"W{i}", new Vector3(i % 30 * 1.2f - 18f, 0.25f, i / 30 * 1.2f - 18f), 0.5f);
            crate.Record(log);
            wave.Add(crate);
        }
        var last = wave[^1].Transform.Position;
        var nextToLast = wave[^2].Transform.Position;
        var thirdToLast = wave[^3].Transform.Position;
        var rider = Crate(h.Scene, "Rider", last + new Vector3(0, 0.45f, 0), 0.4f);
        rider.Record(log);
        var keepers = new[] { h.Scene.Ball("K1", new Vector3(25, 0.25f, 25), 0.25f), h.Scene.Ball("K2", new Vector3(-25, 0.25f, 25), 0.25f) };
        foreach (var k in keepers) k.Record(log);
        h.Seconds(1.5f);
        Assert.InRange(rider.Transform.Position.Y, 0.65f, 0.75f);
        var library = h.Physics.LibraryWorld.RigidBodies.Count;

        // In one frame the wave goes. During its update a keeper is hidden and at once looked for from above, where
        // the ray finds only the ground; a ball is dropped onto one of the last crates to leave.
        var hidden = keepers[1];
        var seen = "";
        GameObject? dropped = null;
        script!.AddComponent<OnceInUpdate>(u => u.Act = () =>
        {
            hidden.SetActive(false);
            seen = h.Physics.Raycast(hidden.Transform.Position + Vector3.UnitY, -Vector3.UnitY, 3f, out var hit) ? hit.Collider.Name : "nothing";
            dropped = h.Scene.Ball("Dropped", nextToLast + new Vector3(0, 0.9f, 0), 0.2f);
            dropped.Record(log);
            dropped.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, -4f, 0);
        });
        foreach (var w in wave) h.Scene.Destroy(w);
        log.Clear();
        h.Steps(1);
        Assert.Equal("Ground", seen);

        // Out of play at once, out of the library only over the steps that follow. Meanwhile the rider falls
        // through the crate it sat on, the dropped ball passes it, and rays see the ground where the crates were.
        h.Steps(2);
        Assert.InRange(h.Physics.LeavingCount, 1, 899);
        Assert.True(h.Physics.LibraryWorld.RigidBodies.Count > library - 900);
        var fall = rider.GetComponent<Rigidbody>()!.Velocity.Y;
        Assert.True(fall < -0.15f, $"the rider is held up: its velocity is {fall} m/s down");
        Assert.True(h.Physics.Raycast(thirdToLast + Vector3.UnitY * 2f, -Vector3.UnitY, 5f, out var under));
        Assert.Equal("Ground", under.Collider.Name);

        h.Seconds(1.5f);
        Assert.Equal(0, h.Physics.LeavingCount);
        // The wave, the hidden keeper out; the dropped ball in.
        Assert.Equal(library - 900 - 1 + 1, h.Physics.LibraryWorld.RigidBodies.Count);
        Assert.InRange(rider.Transform.Position.Y, 0.15f, 0.25f);
        Assert.InRange(dropped!.Transform.Position.Y, 0.15f, 0.25f);
        Assert.DoesNotContain(log, e => e.Contains('W'));
        Assert.Equal(new[] { "Dropped<-Ground/Ground", "Ground<-Dropped/Dropped", "Ground<-Rider/Rider", "Rider<-Ground/Ground" }, log.Order(StringComparer.Ordinal));

        // The keeper left hears nothing new: it never stopped touching the ground.
        log.Clear();
        h.Seconds(1f);
        Assert.Empty(log);
        Assert.Equal(3, h.Physics.TouchingPairCount);
        Assert.Equal(4, h.Physics.BodyCount);
    }

    private static GameObject Crate(Scene scene, string name, Vector3 position, float size)
    {
        var go = scene.CreateObject(name);
        go.Transform.Position = position;
        go.AddComponent<BoxCollider>(b => b.Size = new Vector3(size));
        go.AddComponent<Rigidbody>(r => r.Mass = 1f);
        return go;
    }

    private sealed class OnceInUpdate : Component
    {
        public Action? Act;

        protected internal override void Update()
        {
            var act = Act;
            Act = null;
            act?.Invoke();
        }
    }

    [Fact]
    public void Hidden_objects_take_no_part_until_shown_again()
    {
        var log = new List<string>();
        using var h = new PhysicsHarness(scene =>
        {
            // Hidden through its parent: the shelf itself stays active.
            var rack = scene.CreateObject("Rack");
            scene.StaticBox("Shelf", new Vector3(0, 0, 0), new Vector3(4, 0.2f, 4), rack.Transform).Record(log);
            rack.SetActive(false);
            scene.Ball("First", new Vector3(0, 1, 0), 0.2f).Record(log);
        });

        h.Seconds(1.5f);
        Assert.Empty(log);
        Assert.True(h.Find("First").Transform.Position.Y < -4f, "the ball falls through the hidden shelf");
        Assert.False(h.Physics.Raycast(new Vector3(0, 3, 0), -Vector3.UnitY, 4f, out _));

        h.Find("Rack").SetActive(true);
        var second = h.Scene.Ball("Second", new Vector3(1, 1, 1), 0.2f);
        second.Record(log);
        h.Seconds(1.5f);
        Assert.Equal(new[] { "Second<-Shelf/Shelf", "Shelf<-Second/Second" }, log);
        Assert.InRange(second.Transform.Position.Y, 0.25f, 0.35f);

        // Destroyed, the shelf leaves the simulation and the ball drops.
        var bodies = h.Physics.BodyCount;
        h.Scene.Destroy(h.Find("Rack"));
        h.Seconds(1f);
        Assert.Equal(bodies - 1, h.Physics.BodyCount);
        Assert.True(second.Transform.Position.Y < -4f);
    }

    [Theory]
    // shape, speed toward the panel (m/s), sideways offset: 0 meets the panel (x = -1.5 … 1.5) square on; just past
    // its edge the item is looked at but never touches. Slow items are left to the discrete contacts, fast ones sweep.
    [InlineData("sphere", 1f, 0f)]
    [InlineData("sphere", 4f, 0f)]
    [InlineData("sphere", 12f, 0f)]
    [InlineData("sphere", 30f, 0f)]
    [InlineData("sphere", 60f, 0f)]
    [InlineData("box", 4f, 0f)]
    [InlineData("box", 30f, 0f)]
    [InlineData("box", 60f, 0f)]
    [InlineData("bottle", 12f, 0f)]
    [InlineData("bottle", 30f, 0f)]
    [InlineData("bottle", 60f, 0f)]
    [InlineData("sphere", 30f, 1.6f)]
    [InlineData("box", 30f, 1.62f)]
    public void A_small_item_thrown_at_a_thin_panel_stops_there_at_any_speed_and_only_if_it_meets_it(string shape, float speed, float x)
    {
        var log = new List<string>();
        using var h = new PhysicsHarness(scene =>
        {
            scene.StaticBox("Panel", new Vector3(0, 1, -6), new Vector3(3, 3, 0.3f)).Record(log);
            var item = scene.CreateObject("Item");
            item.Transform.Position = new Vector3(x, 1, 0);
            switch (shape)
            {
                case "sphere": item.AddComponent<SphereCollider>(s => s.Radius = 0.05f); break;
                case "box": item.AddComponent<BoxCollider>(b => b.Size = new Vector3(0.15f)); break;
                default: item.AddComponent<CapsuleCollider>(c => { c.Radius = 0.04f; c.Height = 0.3f; c.Direction = 0; }); break;
            }
            item.AddComponent<Rigidbody>(r =>
            {
                r.Mass = 1.5f;
                r.UseGravity = false;
                r.Velocity = new Vector3(0, 0, -speed);
                r.AngularVelocity = x == 0f ? new Vector3(4, 7, 0) * (speed / 30f) : Vector3.Zero;
            });
        });

        h.Seconds(6f / speed + 0.5f);
        var item = h.Find("Item").Transform.Position;
        if (x == 0f)
        {
            Assert.Equal(new[] { "Panel<-Item/Item" }, log);
            Assert.True(item.Z > -5.85f, $"item at {item} went into or through the panel");
        }
        else
        {
            Assert.Empty(log);
            Assert.True(item.Z < -6.5f, $"item at {item} should have flown on past the panel");
            Assert.Equal(1, h.Physics.SweepingCount); // still fast, so still swept
        }
    }

    [Theory]
    // Ceiling height relative to the top of the ball's free flight: just above it, or in its way. The ball is
    // stopped within one step, before its sub-steps end; a reported contact that never closes does not count.
    [InlineData(0.01f, false)]
    [InlineData(-0.01f, true)]
    [InlineData(-0.04f, true)]
    [InlineData(-0.06f, true)]
    public void A_ball_thrown_up_at_a_ceiling_reports_a_contact_only_if_it_gets_there(float clearance, bool touches)
    {
        var freeTop = HighestTop(ceilingAt: null, new List<string>());
        var log = new List<string>();
        var top = HighestTop(freeTop + clearance, log);
        if (touches)
        {
            Assert.Equal(new[] { "Ceiling<-Ball/Ball" }, log);
            // A slow body is not swept: it may sink in by what it moves in one step (under a centimetre here).
            Assert.True(top < MathF.Min(freeTop, freeTop + clearance + 0.01f), $"the ceiling stops the ball: top {top}, free {freeTop}");
        }
        else
        {
            // The pair is looked at as the ball closes in, but it never touches.
            Assert.Empty(log);
            Assert.Equal(freeTop, top, 4);
        }
    }

    /// <summary>Throws a 0.1 m ball straight up at 6 m/s and returns the highest point of its top.</summary>
    private static float HighestTop(float? ceilingAt, List<string> log)
    {
        using var h = new PhysicsHarness(scene =>
        {
            if (ceilingAt is { } y) scene.StaticBox("Ceiling", new Vector3(0, y + 0.5f, 0), new Vector3(4, 1, 4)).Record(log);
            scene.Ball("Ball", Vector3.Zero, 0.1f).GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 6, 0);
        });
        var ball = h.Find("Ball").Transform;
        var top = float.MinValue;
        for (var i = 0; i < 60; i++)
        {
            h.Steps(1);
            top = MathF.Max(top, ball.Position.Y + 0.1f);
        }
        return top;
    }
}
