/*
 * Runs the same scene twice, with SkipQuietSteps on and then off, and compares the paths of the
 * balls. Run lets a small pile fall asleep, disturbs it in the way the touch names, and records
 * the positions after each of 150 further steps.
 */
using System.Numerics;

namespace Dentmaker.Platform.Tests.Physics;

/// <summary>
/// A world whose bodies all sleep leaves its steps out. Whatever wakes it must give the same motion, to the last
/// bit, as a world that stepped all along.
/// </summary>
public sealed class QuietStepTests
{
    /// <summary>
    /// Each name needs its case in Run's switch; one without a case would disturb nothing and
    /// compare two sleeping piles.
    /// </summary>
    public static TheoryData<string> Touches => new() { "move", "force", "velocity", "wake", "kinematic", "drop", "remove", "mass" };

    [Theory]
    [MemberData(nameof(Touches))]
    public void A_sleeping_pile_woken_by_game_code_moves_exactly_as_in_a_world_that_never_left_a_step_out(string touch)
    {
        var skipped = Run(touch, skip: true, out var quiet);
        var stepped = Run(touch, skip: false, out var none);
        // Proves that steps really were left out in one world and none in the other; otherwise
        // equal paths would show nothing.
        Assert.True(quiet > 50, $"{quiet} quiet steps");
        Assert.Equal(0, none);
        Assert.Equal(stepped, skipped);
    }

    private static List<Vector3> Run(string touch, bool skip, out long quietSteps)
    {
        using var h = new PhysicsHarness(scene =>
        {
            scene.StaticBox("Ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
            // Two rows of three: neighbours just touch, and the upper row starts 0.1 m above its
            // resting height.
            for (var i = 0; i < 6; i++) scene.Ball($"Ball{i}", new Vector3((i % 3) * 0.5f, 0.25f + (i / 3) * 0.6f, 0), 0.25f);
        });
        h.Physics.SkipQuietSteps = skip;
        var balls = Enumerable.Range(0, 6).Select(i => h.Find($"Ball{i}")).ToList();
        h.Seconds(4f);
        Assert.All(balls, b => Assert.True(b.GetComponent<Rigidbody>()!.IsSleeping, $"{b.Name} still awake"));
        // Another 50 steps with the whole pile asleep, which the skipping world can leave out.
        h.Seconds(1f);

        // The middle ball of the upper row, resting on balls[1], which "remove" takes away from
        // under it.
        var top = balls[4];
        var rb = top.GetComponent<Rigidbody>()!;
        switch (touch)
        {
            case "move": rb.MovePosition(top.Transform.Position + new Vector3(0.3f, 0.5f, 0)); break;
            case "force": rb.AddForce(new Vector3(200, 0, 0)); break;
            case "velocity": rb.Velocity = new Vector3(0, 3, 0); break;
            case "wake": rb.WakeUp(); rb.AngularVelocity = new Vector3(0, 0, 5); break;
            case "kinematic": rb.IsKinematic = true; break;
            case "drop": h.Scene.Ball("Dropped", top.Transform.Position + new Vector3(0, 2, 0), 0.25f); break;
            case "remove": h.Scene.Destroy(balls[1]); break;
            case "mass": rb.Mass = 20f; rb.AddForce(new Vector3(0, 0, 400)); break;
        }
        var path = new List<Vector3>();
        for (var i = 0; i < 150; i++)
        {
            h.Steps(1);
            // A destroyed ball adds no more positions. The ball that "drop" adds is not in this
            // list, so only its effect on the pile is compared.
            foreach (var b in balls)
                if (!b.IsDestroyed) path.Add(b.Transform.Position);
        }
        quietSteps = h.Physics.QuietSteps;
        return path;
    }
}
