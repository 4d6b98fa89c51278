using System.Numerics;

namespace Dentmaker.Platform.Tests.Physics;

public sealed class QueryTests
{
    private static void BuildYard(Scene scene)
    {
        scene.StaticBox("Wall", new Vector3(0, 0, -5), new Vector3(4, 4, 0.2f));
        scene.StaticBox("Ghost", new Vector3(0, 0, -3), new Vector3(4, 4, 0.2f)).SetActive(false);

        // A kinematic car, scaled up, with a door on a child object, rotated a quarter turn about Y.
        var car = scene.CreateObject("Car");
        car.Transform.Position = new Vector3(10, 0, 0);
        car.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        car.Transform.LocalScale = new Vector3(2);
        car.AddComponent<Rigidbody>(r => r.IsKinematic = true);
        var door = car.AddChild("Door", new Vector3(0, 0, 0.5f));
        door.AddComponent<BoxCollider>(b => b.Size = new Vector3(1, 1, 0.1f));

        // A pipe lying along X: 2 m long overall, 0.25 m radius.
        var pipe = scene.CreateObject("Pipe");
        pipe.Transform.Position = new Vector3(0, 10, 0);
        pipe.AddComponent<CapsuleCollider>(c => { c.Direction = 0; c.Radius = 0.25f; c.Height = 2f; });
    }

    [Theory]
    // Straight at the wall's front face (z = -4.9); the hidden panel in between is ignored.
    [InlineData(0f, 0f, 0f, 0f, 0f, -1f, 100f, "Wall", 4.9f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, -1f, 4.8f, null, 0f)]
    // The direction need not be unit length.
    [InlineData(1f, 1f, 0f, 0f, 0f, -3f, 10f, "Wall", 4.9f)]
    // From the car's side: the door's local +Z faces world +X; it sits 1 m out (0.5 × scale 2) and is 0.2 m thick.
    [InlineData(20f, 0f, 0f, -1f, 0f, 0f, 100f, "Door", 8.9f)]
    [InlineData(20f, 5f, 0f, -1f, 0f, 0f, 100f, null, 0f)]
    [InlineData(0.5f, 20f, 0f, 0f, -1f, 0f, 100f, "Pipe", 9.75f)]
    [InlineData(1.1f, 20f, 0f, 0f, -1f, 0f, 100f, null, 0f)]
    public void Raycast_finds_the_nearest_collider_within_reach(float ox, float oy, float oz, float dx, float dy, float dz, float max, string? expected, float distance)
    {
        using var h = new PhysicsHarness(BuildYard);
        var origin = new Vector3(ox, oy, oz);
        var hit = h.Physics.Raycast(origin, new Vector3(dx, dy, dz), max, out var info);
        Assert.Equal(expected != null, hit);
        if (expected == null) return;
        Assert.Equal(expected, info.Collider.Name);
        Assert.Equal(distance, info.Distance, 3);
        var unit = Vector3.Normalize(new Vector3(dx, dy, dz));
        Assert.True(Vector3.Distance(origin + unit * distance, info.Point) < 1e-3f, $"point {info.Point}");
        // Every ray here meets a face square on.
        Assert.True(Vector3.Distance(-unit, info.Normal) < 1e-3f, $"normal {info.Normal}");
        if (expected == "Door")
        {
            Assert.Same(h.Find("Car").Transform, info.Transform);
            Assert.Same(h.Find("Car").GetComponent<Rigidbody>(), info.Rigidbody);
        }
        else
        {
            Assert.Same(info.Collider.Transform, info.Transform);
            Assert.Null(info.Rigidbody);
        }
    }

    [Fact]
    public void A_tap_reaches_OnMouseDown_on_the_collider_under_the_pointer()
    {
        var log = new List<string>();
        using var h = new PhysicsHarness(scene =>
        {
            var cam = scene.CreateObject("Camera");
            cam.Transform.Position = new Vector3(0, 0, 10);
            cam.AddComponent<Camera>();
            // Screen right of centre: a box on the right; the centre sees a ball with a body behind a hidden box.
            scene.StaticBox("Right", new Vector3(3, 0, 0), Vector3.One).AddComponent<TapRecorder>(t => t.Log = log);
            scene.StaticBox("Hidden", new Vector3(0, 0, 2), Vector3.One).AddComponent<TapRecorder>(t => t.Log = log).GameObject.SetActive(false);
            var ball = scene.Ball("Ball", Vector3.Zero, 0.5f);
            ball.GetComponent<Rigidbody>()!.UseGravity = false;
            ball.AddComponent<TapRecorder>(t => t.Log = log);
        });

        var cam = h.Scene.MainCamera!;
        h.Host.Tap(new Vector2(640, 360));
        h.Host.Tap(Vector2Of(cam.WorldToScreenPoint(new Vector3(3, 0, 0))));
        h.Host.Tap(new Vector2(10, 700));
        Assert.Equal(new[] { "Ball", "Right" }, log);
    }

    private static Vector2 Vector2Of(Vector3 v) => new(v.X, v.Y);
}
