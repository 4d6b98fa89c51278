/*
 * Tests two small display components, the orbiting camera and the spinner, each in a scene built
 * by the test itself. A builder callback creates the objects and hands the component back through
 * a captured variable, the host steps a fixed frame length, and the resulting pose is compared
 * with one computed from the angle.
 */
using System.Numerics;
using Dentmaker.Platform;

namespace Dentmaker.Game.Tests.Presentation;

public sealed class DisplayHelperTests
{
    /// <summary>A scene of one target and whatever the test puts beside it.</summary>
    private sealed class Stage(Action<Platform.Scene> build) : ISceneBuilder
    {
        public void Build(Platform.Scene scene) => build(scene);
    }

    private static HeadlessHost Host(string dir, Action<Platform.Scene> build, float frameStep) =>
        new(new HostOptions { SaveDir = dir, WriteLogFile = false, LogToConsole = false, Seed = 1 }, () => new Stage(build), frameStep);

    /// <summary>
    /// The angle is speed times seconds. At 1 for 4 s it passes half a turn and loses a full one, 4
    /// - 6.283 = -2.283, while -1 for 5 s stays at -5: the negative side is not wrapped.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0.5f, 10, 1.0f)]
    [InlineData(1f, 2f, 4, 4f - 6.2831855f)]
    [InlineData(-1f, 1f, 5, -5f)]
    public void The_orbit_circles_the_target_at_its_speed_and_wraps_only_past_half_a_turn(float speed, float radius, int seconds, float angle)
    {
        var dir = Directory.CreateTempSubdirectory("dentmaker-orbit-").FullName;
        try
        {
            DisplayCam cam = null!;
            var target = new Vector3(2, 1, -3);
            // Declared inside the try, so the host is disposed before the finally block deletes
            // its save folder.
            using var host = Host(dir, s =>
            {
                var t = s.CreateObject("Target");
                t.Transform.Position = target;
                cam = s.CreateObject("Orbit").AddComponent<DisplayCam>(d =>
                {
                    d._speed = speed;
                    d._radius = radius;
                    d._height = 0.25f;
                    d._targetTransform = t.Transform;
                });
            }, 0.25f);

            // Frames last 0.25 s, so four steps make a second.
            host.Step(seconds * 4);

            Assert.Equal(angle, cam._accum, 3);
            var expected = target + new Vector3(MathF.Cos(angle) * radius, 0.25f, MathF.Sin(angle) * radius);
            Assert.True(Vector3.Distance(expected, cam.Transform.Position) < 1e-3f);
            // The dot product comes this close to 1 only when the camera looks straight at the
            // target.
            Assert.True(Vector3.Dot(cam.Transform.Forward, Vector3.Normalize(target - cam.Transform.Position)) > 0.9999f);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void The_spin_turns_a_quarter_turn_a_second_about_the_world_vertical_whatever_the_tilt()
    {
        var dir = Directory.CreateTempSubdirectory("dentmaker-spin-").FullName;
        try
        {
            var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.6f);
            SelfRotate spin = null!;
            using var host = Host(dir, s =>
            {
                var go = s.CreateObject("Spinner");
                go.Transform.Rotation = tilt;
                spin = go.AddComponent<SelfRotate>(r => r.speed = 90f);
            }, 0.1f);

            // Ten frames of 0.1 s at 90 degrees a second add up to a quarter turn.
            host.Step(10);

            // The turn stands on the left and so applies after the tilt, about the world's
            // vertical; the other order would spin about the tilted axis.
            var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2) * tilt;
            // A quaternion and its negative are the same rotation, hence the absolute value.
            Assert.True(MathF.Abs(Quaternion.Dot(expected, spin.Transform.Rotation)) > 0.99999f);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
