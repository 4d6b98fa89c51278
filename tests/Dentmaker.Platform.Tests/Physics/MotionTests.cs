/*
 * Runs small scenes through PhysicsHarness and checks how rigid bodies answer pushes, twists,
 * sleep settings and switching to kinematic, plus the cost of a step. Each test builds its scene
 * in a callback or builder method, changes bodies through their components, advances time with
 * Steps or Seconds, then compares the result with a hand-worked value. Those values depend on how
 * many steps have run since the push, so moving a Steps or Seconds call changes what the
 * assertions mean. The last test steps the physics world directly, to measure that work alone.
 */
using System.Numerics;

namespace Dentmaker.Platform.Tests.Physics;

/// <summary>
/// xUnit runs the classes of one named collection one after another, not in parallel.
/// </summary>
[Collection(SerialCollection.Name)]
public sealed class MotionTests
{
    /// <summary>
    /// Seconds per step. The expected speeds are worked out from it, so it has to match the step
    /// the harness runs at.
    /// </summary>
    private const float Step = 0.02f;

    /// <summary>An item template as the game throws them: instantiated, then pushed once.</summary>
    private static void BuildItemTemplate(Scene scene)
    {
        var item = scene.CreateObject("Bottle");
        item.AddComponent<CapsuleCollider>(c => { c.Radius = 0.05f; c.Height = 0.3f; c.Center = new Vector3(0, 0.15f, 0); });
        item.AddComponent<Rigidbody>(r => { r.Mass = 1.5f; r.UseGravity = false; });
        scene.MakeTemplate(item);
    }

    /// <summary>
    /// Mass 1.5 divides the Force and Impulse rows only: 2650 · 0.02 / 1.5 ≈ 35.33 m/s, and 3 / 1.5
    /// = 2 m/s.
    /// </summary>
    [Theory]
    // mode, push along +Z, Δv seen at once, Δv after the next step (and after the one after it)
    [InlineData(ForceMode.Force, 2650f, 0f, 2650f * Step / 1.5f)]
    [InlineData(ForceMode.Acceleration, 100f, 0f, 100f * Step)]
    [InlineData(ForceMode.Impulse, 3f, 2f, 2f)]
    [InlineData(ForceMode.VelocityChange, 3f, 3f, 3f)]
    public void A_push_on_a_fresh_copy_changes_its_velocity_as_its_mode_says(ForceMode mode, float push, float atOnce, float afterStep)
    {
        using var h = new PhysicsHarness(BuildItemTemplate);
        var template = h.Find("Bottle");
        var first = h.Scene.Instantiate(template, new Vector3(0, 1, 0), Quaternion.Identity);
        var second = h.Scene.Instantiate(template, new Vector3(2, 1, 0), Quaternion.Identity);
        var rb = first.GetComponent<Rigidbody>()!;
        rb.Drag = 0;

        rb.AddForce(new Vector3(0, 0, push), mode);
        Assert.Equal(atOnce, rb.Velocity.Z, 3);

        h.Steps(1);
        Assert.Equal(afterStep, rb.Velocity.Z, 3);
        // A push acts once: if a force carried over into this step, the Force and Acceleration
        // rows would show double the speed.
        h.Steps(1);
        Assert.Equal(afterStep, rb.Velocity.Z, 3);
        // Both steps move the body at the full new speed, the first included, because velocity is
        // updated before position. For Acceleration: 2 · 2 m/s · 0.02 s = 0.08 m.
        Assert.Equal(2 * afterStep * Step, first.Transform.Position.Z, 3);

        // The other copy has a body of its own and did not move; the template never enters the simulation.
        Assert.Equal(Vector3.Zero, second.GetComponent<Rigidbody>()!.Velocity);
        Assert.Equal(new Vector3(2, 1, 0), second.Transform.Position);
        Assert.Equal(2, h.Physics.BodyCount);
    }

    [Fact]
    public void A_torque_in_force_mode_turns_the_body_by_torque_times_step_over_inertia()
    {
        using var h = new PhysicsHarness(scene => scene.Ball("Ball", Vector3.Zero, 0.5f, mass: 2f));
        var rb = h.Find("Ball").GetComponent<Rigidbody>()!;
        rb.UseGravity = false;
        rb.AngularDrag = 0;
        rb.AddTorque(new Vector3(0, 1, 0));
        // The second step shows the torque is spent in the first: the spin stays at 1 · 0.02 / 0.2
        // = 0.1 rad/s, not 0.2.
        h.Steps(2);
        // A solid ball: I = 2/5 · m · r² = 0.2 kg·m².
        Assert.Equal(1f * Step / 0.2f, rb.AngularVelocity.Y, 3);
    }

    [Fact]
    public void A_spin_limit_caps_a_hard_twist_and_a_short_rest_rule_puts_a_landed_body_to_sleep_sooner()
    {
        using var h = new PhysicsHarness(scene =>
        {
            scene.StaticBox("Ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
            scene.Ball("Free", new Vector3(0, 3, 0), 0.1f);
            scene.Ball("Capped", new Vector3(5, 3, 0), 0.1f);
            scene.Ball("Default", new Vector3(-5, 0.3f, 0), 0.1f);
            scene.Ball("Quick", new Vector3(-10, 0.3f, 0), 0.1f);
        });
        var free = h.Find("Free").GetComponent<Rigidbody>()!;
        var capped = h.Find("Capped").GetComponent<Rigidbody>()!;
        capped.MaxAngularVelocity = 15f;
        var slow = h.Find("Default").GetComponent<Rigidbody>()!;
        var quick = h.Find("Quick").GetComponent<Rigidbody>()!;
        quick.SleepDelay = 0.3f;
        quick.SleepSpeed = 0.3f;
        foreach (var rb in new[] { free, capped }) rb.AddTorque(new Vector3(0, 0, 50));
        // Two steps are 0.04 s, a drop of under 1 cm from y = 3, so ground contact cannot disturb
        // either spin.
        h.Steps(2);
        Assert.True(free.AngularVelocity.Length() > 100f, $"free spin {free.AngularVelocity.Length()}");
        Assert.InRange(capped.AngularVelocity.Length(), 14.9f, 15.01f);

        // Both small balls land and lie still after a few tenths of a second; only the one with the short rule sleeps
        // within its 0.3 s after that, the other needs the library's full second.
        h.Seconds(0.9f);
        // Both balls fall 0.2 m, which takes about 0.2 s. At 0.94 s the quick one is well past 0.2
        // + 0.3 s, while the other cannot sleep before about 1.2 s.
        Assert.True(quick.IsSleeping);
        Assert.False(slow.IsSleeping);
        h.Seconds(1.5f);
        Assert.True(slow.IsSleeping);
    }

    [Fact]
    public void A_body_switched_to_kinematic_holds_still_follows_its_transform_and_falls_again_when_switched_back()
    {
        var log = new List<string>();
        using var h = new PhysicsHarness(scene =>
        {
            scene.StaticBox("Ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
            scene.Ball("Ball", new Vector3(0, 5, 0), 0.5f).Record(log);
        });
        var ball = h.Find("Ball");
        var rb = ball.GetComponent<Rigidbody>()!;

        h.Seconds(0.3f);
        rb.IsKinematic = true;
        var held = ball.Transform.Position;
        // Shows the ball really was falling (about 0.44 m in 0.3 s), so holding still afterwards
        // means something.
        Assert.True(held.Y < 4.9f);
        h.Seconds(0.5f);
        Assert.Equal(held, ball.Transform.Position);
        rb.AddForce(new Vector3(0, 1000, 0));
        h.Steps(2);
        Assert.Equal(held, ball.Transform.Position);

        rb.MovePosition(new Vector3(3, 4, 0));
        h.Steps(1);
        Assert.Equal(new Vector3(3, 4, 0), ball.Transform.Position);
        // The ball's top is at 4 + 0.5 = 4.5, so a ray from y = 10 travels 5.5. This shows that
        // queries see the moved body too.
        Assert.True(h.Physics.Raycast(new Vector3(3, 10, 0), -Vector3.UnitY, 20f, out var hit));
        Assert.Same(rb, hit.Rigidbody);
        Assert.Equal(5.5f, hit.Distance, 3);

        // The jump made by MovePosition must not remain as speed: about half a metre down in one
        // step would throw the ball far outside the range below.
        rb.IsKinematic = false;
        h.Seconds(0.3f);
        // From rest at y = 4: about ½ · g · t² lower.
        Assert.InRange(ball.Transform.Position.Y, 4f - 0.5f * 9.81f * 0.09f - 0.05f, 4f - 0.5f * 9.81f * 0.09f + 0.05f);
        Assert.Empty(log);
        h.Seconds(1.5f);
        Assert.Equal(new[] { "Ball<-Ground/Ground" }, log);
    }

    [Fact]
    public void The_steady_step_allocates_nothing_and_a_settled_pile_does_not_sweep()
    {
        using var h = new PhysicsHarness(scene =>
        {
            scene.StaticBox("Ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
            for (var i = 0; i < 5; i++) scene.Ball($"Ball{i}", new Vector3(i * 1.5f, 0.5f + i, 0), 0.5f);
            // A pile of 300 small items in contact with each other and the ground, as thrown items end up.
            for (var i = 0; i < 300; i++)
            {
                var item = scene.CreateObject($"Item{i}");
                // Ten by ten columns, three layers high, with gaps of 2 cm sideways and 1 cm
                // upwards. Item 123 is column 3, row 2, layer 1: (-7.04, 0.46, -7.36).
                item.Transform.Position = new Vector3(-8 + (i % 10) * 0.32f, 0.15f + (i / 100) * 0.31f, -8 + (i / 10 % 10) * 0.32f);
                item.AddComponent<BoxCollider>(b => b.Size = new Vector3(0.3f));
                item.AddComponent<Rigidbody>();
            }
            var car = scene.CreateObject("Car");
            car.Transform.Position = new Vector3(-4, 1, 0);
            car.AddComponent<Rigidbody>(r => r.IsKinematic = true);
            car.AddComponent<BoxCollider>();
            var mover = scene.Ball("Mover", new Vector3(0, 3, 5), 0.3f);
            // Without gravity it keeps drifting, so the measured steps include a moving dynamic
            // body as well as the resting pile.
            mover.GetComponent<Rigidbody>()!.UseGravity = false;
            mover.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 0, 1);
        });
        var car = h.Find("Car").Transform;
        h.Seconds(2f);
        Assert.Equal(0, h.Physics.SweepingCount); // the pile has settled and the ball drifts slowly: nothing sweeps

        // Read after two seconds of stepping, so one-time allocations made in that time are not
        // counted. The counter covers this thread only.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            // Moving the car by its transform before each step puts the handling of a changed
            // kinematic pose inside the measurement.
            car.Position += new Vector3(0, 0, 0.01f);
            h.Physics.Step(Step);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
