using System.Numerics;
using Dentmaker.Platform;

namespace Dentmaker.Bench;

/// <summary>
/// How evenly a body in steady flight moves across the screen from frame to frame at 60 and 144 frames a second,
/// drawn where the drawn poses put it (between the last two physics steps) beside drawn at its last step's pose.
/// </summary>
public sealed class MotionScenario : IBenchScenario
{
    public string Name => "motion";

    public string Description => "a thrown body in steady flight across the view at 60 and 144 Hz: the spread of its frame-to-frame screen displacement, drawn blended and at its step pose";

    public void Run(BenchContext context)
    {
        foreach (var rate in new[] { 60f, 144f, 75f })
        foreach (var blended in new[] { true, false })
        {
            var (spread, deviation, repeats, frames) = Measure(rate, blended, context.Seed);
            context.Line(FrameTimes.Fmt($"motion    {rate,3:0} Hz {(blended ? "blended " : "at steps")}  frames={frames} displacement (max-min)/mean={spread * 100:0.0}% sd/mean={deviation * 100:0.0}% frames that repeat the last pose={repeats}"));
        }
    }

    private static (double Spread, double Deviation, int Repeats, int Frames) Measure(float rate, bool blended, int seed)
    {
        var dir = Directory.CreateTempSubdirectory("dentmaker-motion-").FullName;
        try
        {
            using var host = new HeadlessHost(new HostOptions { SaveDir = dir, WriteLogFile = false, LogToConsole = false, Seed = seed }, () => new Flight(), 1f / rate);
            var scene = host.Scene;
            scene.DrawnPoses.Blending = blended;
            var item = scene.FindObject("Item")!.Transform;
            var cam = scene.MainCamera!;
            host.Step(3);
            var shifts = new List<double>();
            Vector2? last = null;
            var repeats = 0;
            // Two seconds of flight, across the middle of the view.
            for (var i = 0; i < (int)(2f * rate); i++)
            {
                host.Step(1);
                var s = cam.WorldToScreenPoint(scene.DrawnPoses.PositionOf(item), cam.AimView);
                var at = new Vector2(s.X, s.Y);
                if (last is { } l)
                {
                    var d = Vector2.Distance(at, l);
                    if (d < 1e-4f) repeats++;
                    shifts.Add(d);
                }
                last = at;
            }
            var mean = shifts.Average();
            var sd = Math.Sqrt(shifts.Sum(x => (x - mean) * (x - mean)) / shifts.Count);
            return ((shifts.Max() - shifts.Min()) / mean, sd / mean, repeats, shifts.Count);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>A camera as the yard's, and an item thrown level across its view without gravity or drag.</summary>
    private sealed class Flight : ISceneBuilder
    {
        public void Build(Scene scene)
        {
            var camera = scene.CreateObject("Camera");
            camera.Transform.Position = new Vector3(0, 1.6f, 8f);
            camera.Transform.LookAt(new Vector3(0, 1f, 0));
            scene.MainCamera = camera.AddComponent<Camera>();
            var item = scene.CreateObject("Item");
            item.Transform.Position = new Vector3(-6f, 1.2f, 0f);
            item.AddComponent<SphereCollider>(c => c.Radius = 0.15f);
            item.AddComponent<Rigidbody>(r =>
            {
                r.UseGravity = false;
                r.Drag = 0f;
                r.AngularDrag = 0f;
                r.Velocity = new Vector3(6f, 0f, 0f);
            });
        }
    }
}
