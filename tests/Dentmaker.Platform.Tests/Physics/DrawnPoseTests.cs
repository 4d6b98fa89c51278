using System.Numerics;

namespace Dentmaker.Platform.Tests.Physics;

public sealed class DrawnPoseTests
{
    /// <summary>A spinning ball in free flight, with a marker fixed on it half a metre out.</summary>
    private static void BuildFlight(Scene scene)
    {
        var ball = scene.Ball("Ball", new Vector3(0, 5, 0), 0.2f);
        var rb = ball.GetComponent<Rigidbody>()!;
        rb.Drag = 0;
        rb.AngularDrag = 0;
        rb.Velocity = new Vector3(6, 4, -2);
        rb.AngularVelocity = new Vector3(1, 7, 3);
        ball.AddChild("Marker", new Vector3(0.5f, 0, 0));
    }

    private static float Angle(Quaternion a, Quaternion b) => 2f * MathF.Acos(Math.Min(1f, MathF.Abs(Quaternion.Dot(a, b))));

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 144f)]
    public void A_body_in_flight_is_drawn_between_its_last_two_steps_and_at_them_at_the_ends(float frame)
    {
        using var h = new PhysicsHarness(BuildFlight);
        h.Host.FrameStep = frame;
        var ball = h.Find("Ball").Transform;
        var marker = h.Find("Marker").Transform;
        var poses = h.Scene.DrawnPoses;
        h.Steps(3);
        var (fromP, fromR) = (Vector3.Zero, Quaternion.Identity);
        var (prevP, prevR) = (ball.Position, ball.Rotation);
        var lastStep = h.Physics.StepIndex;
        var seen = false;
        var blended = 0;
        for (var i = 0; i < 60; i++)
        {
            h.Steps(1);
            if (h.Physics.StepIndex != lastStep)
            {
                Assert.Equal(lastStep + 1, h.Physics.StepIndex);
                lastStep = h.Physics.StepIndex;
                // The pose the step began from: the one the frame before left.
                (fromP, fromR) = (prevP, prevR);
                seen = true;
            }
            var (toP, toR) = (ball.Position, ball.Rotation);
            (prevP, prevR) = (toP, toR);
            if (!seen) continue;
            var f = poses.Fraction;
            var drawn = poses.Of(ball);

            Assert.Equal(fromP, poses.Of(ball, 0f).Position);
            Assert.Equal(fromR, poses.Of(ball, 0f).Rotation);
            Assert.Equal(toP, poses.Of(ball, 1f).Position);
            Assert.Equal(toR, poses.Of(ball, 1f).Rotation);
            Assert.Equal(ball.LocalToWorldMatrix, poses.Of(ball, 1f).World);

            // On the segment between the step poses, as far along it as the frame is into the step.
            var expected = Vector3.Lerp(fromP, toP, f);
            Assert.True(Vector3.Distance(expected, drawn.Position) < 1e-4f, $"drawn {drawn.Position}, expected {expected} at {f}");
            var whole = Angle(fromR, toR);
            Assert.InRange(Angle(fromR, drawn.Rotation) + Angle(drawn.Rotation, toR), whole - 1e-3f, whole + 1e-3f);
            Assert.InRange(Angle(fromR, drawn.Rotation), whole * f - 1e-3f, whole * f + 1e-3f);

            // The marker rides along, half a metre from the drawn centre, turned with it.
            var m = poses.Of(marker);
            Assert.True(Vector3.Distance(drawn.Position + Vector3.Transform(new Vector3(0.5f, 0, 0), drawn.Rotation), m.Position) < 1e-4f);
            if (f > 0.05f && f < 0.95f) blended++;
        }
        Assert.True(blended > 10, $"only {blended} frames fell well inside a step");
    }

    [Fact]
    public void A_teleported_body_is_never_drawn_between_its_old_and_new_place_and_a_new_one_is_drawn_where_it_is()
    {
        using var h = new PhysicsHarness(BuildFlight);
        h.Host.FrameStep = 1f / 144f;
        var ball = h.Find("Ball").Transform;
        var poses = h.Scene.DrawnPoses;
        h.Steps(20);
        var jump = new Vector3(0, 0, 30);
        for (var frame = 0; frame < 14; frame++)
        {
            // Moved by game code between frames, at every point of a step in turn.
            if (frame == 3) ball.Position += jump;
            h.Steps(1);
            var drawn = poses.Of(ball).Position;
            // Within a frame's travel of where it is: never anywhere along the 30 m in between.
            Assert.True(Vector3.Distance(drawn, ball.Position) < 0.2f, $"frame {frame}: drawn {drawn}, at {ball.Position}");
        }

        // A body made this frame has no step behind it: drawn exactly where it was put, until a step moves it.
        var fresh = h.Scene.Ball("Fresh", new Vector3(3, 3, 3), 0.2f).Transform;
        fresh.Rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f);
        Assert.Equal(fresh.Position, poses.Of(fresh).Position);
        Assert.Equal(fresh.LocalToWorldMatrix, poses.Of(fresh).World);

        // Moved by game code after the step: drawn where it is now, at any fraction.
        h.Steps(3);
        ball.Position += jump;
        Assert.Equal(ball.Position, poses.Of(ball, 0f).Position);
        Assert.Equal(ball.Position, poses.Of(ball, 0.5f).Position);
    }
}
