using System.Diagnostics;
using System.Numerics;
using Dentmaker.Game;
using Dentmaker.Platform;

namespace Dentmaker.Bench;

/// <summary>
/// What wrecking costs: one dent on the densest car body (time and bytes), and frames of the yard with
/// that car new against the same car fully wrecked (every part off, every window gone), in one run.
/// </summary>
public sealed class WreckScenario : IBenchScenario
{
    public string Name => "wreck";

    public string Description => "one dent on the densest body; frames with a new car against a fully wrecked one";

    public void Run(BenchContext context)
    {
        using var run = new GameRun(context.Seed, autoplay: false);
        run.Step(600);
        var r = PublicObjectHolder.publicObject;
        GameObject[] cars = [r.car1!, r.car2!, r.car3!, r.car4!];
        var densest = cars.Select(c => c.GetComponent<CarWreck>()!).MaxBy(w => w.Mesh.VertexCount)!;

        // Drive the densest car, so the frames below are of it.
        foreach (var c in cars) c.SetActive(c.GetComponent<CarWreck>() == densest);
        run.Step(120);

        // Dents round the body, each a barrel-sized one so it moves as many points as any hit does.
        var m = densest.Transform.LocalToWorldMatrix;
        const int dents = 2000;
        var spots = new (Vector3 Point, Vector3 Direction)[dents];
        for (var i = 0; i < dents; i++)
        {
            var a = i * 0.61f;
            var local = new Vector3(MathF.Cos(a) * 0.95f, 0.5f + (i % 7) * 0.18f, MathF.Sin(a) * 2.4f);
            spots[i] = (Vector3.Transform(local, m), Vector3.TransformNormal(-Vector3.Normalize(local with { Y = 0 }), m));
        }
        var (depth, radius) = densest.Tuning.DentFor(TAG.BARREL, 120);
        Matrix4x4.Invert(m, out var inv);
        for (var i = 0; i < 50; i++) densest.Dent(Vector3.Transform(spots[i].Point, inv), Vector3.TransformNormal(spots[i].Direction, inv), depth, radius);
        var times = new FrameTimes();
        var before = GC.GetAllocatedBytesForCurrentThread();
        var moved = 0L;
        for (var i = 0; i < dents; i++)
        {
            var p = Vector3.Transform(spots[i].Point, inv);
            var d = Vector3.TransformNormal(spots[i].Direction, inv);
            var t0 = Stopwatch.GetTimestamp();
            moved += densest.Dent(p, d, depth, radius);
            times.Add(Stopwatch.GetTimestamp() - t0);
        }
        // Bytes from a pass of its own, so the list of times growing is not counted.
        before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < dents; i++)
            densest.Dent(Vector3.Transform(spots[i].Point, inv), Vector3.TransformNormal(spots[i].Direction, inv), depth, radius);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        context.Line(FrameTimes.Fmt($"dent      body={densest.CarName} vertices={densest.Mesh.VertexCount} points={densest.RestPoints.Length} points/dent={moved / (double)dents:0} {times.Summary()} mean={times.MeanMs:0.0000} ms bytes/dent={bytes / (double)dents:0.0}"));

        // The wreck file, written as the game writes it while a car changes.
        var keeper = run.Scene.FindComponent<WreckKeeper>()!;
        var writes = new FrameTimes();
        keeper.Write();
        before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 20; i++)
        {
            var t0 = Stopwatch.GetTimestamp();
            keeper.Write();
            writes.Add(Stopwatch.GetTimestamp() - t0);
        }
        var writeBytes = GC.GetAllocatedBytesForCurrentThread() - before;
        context.Line(FrameTimes.Fmt($"file      writes=20 {writes.Summary()} bytes/write={writeBytes / 20.0:0} size={new FileInfo(keeper.FilePath).Length}"));

        densest.NewCar();
        run.Step(120);
        var fresh = new FrameTimes();
        var freshBytes = run.Step(context.Frames, fresh);

        for (var i = 0; i < 300; i++) densest.Strike(spots[i].Point, spots[i].Direction, TAG.BARREL, 400);
        run.Step(600); // the fallen parts come to rest
        var wrecked = new FrameTimes();
        var wreckedBytes = run.Step(context.Frames, wrecked);
        context.Line(FrameTimes.Fmt($"new car   frames={context.Frames} {fresh.Summary()} mean={fresh.MeanMs:0.0000} ms bytes/frame={freshBytes / (double)context.Frames:0.0}"));
        context.Line(FrameTimes.Fmt($"wrecked   frames={context.Frames} {wrecked.Summary()} mean={wrecked.MeanMs:0.0000} ms bytes/frame={wreckedBytes / (double)context.Frames:0.0} level={densest.Level:0.00}"));
        context.Line(FrameTimes.Fmt($"wrecked/new mean={wrecked.MeanMs / fresh.MeanMs:0.00} median={wrecked.MedianMs / fresh.MedianMs:0.00}"));
    }
}
