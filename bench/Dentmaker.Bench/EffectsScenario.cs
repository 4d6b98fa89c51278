using System.Diagnostics;
using System.Numerics;
using Dentmaker.Game;
using Dentmaker.Platform;
using Dentmaker.Tests;

namespace Dentmaker.Bench;

/// <summary>
/// What the effects that answer a hit cost the frame at their busiest: a chain of three exploding barrels beside
/// the car, over and over, with the effects (shake, the car's spring, the bursts and the wreck's sounds) on and
/// off in turn in one run, and the bytes of the frames between events with them on.
/// </summary>
public sealed class EffectsScenario : IBenchScenario
{
    public string Name => "effects";

    public string Description => "a chain of three barrels with the effects on and off in turn; bytes of steady frames";

    public void Run(BenchContext context)
    {
        using var run = new GameRun(context.Seed, autoplay: false);
        run.Step(300);
        var car = PublicObjectHolder.publicObject.car1!;
        var barrel = GenerateWeapons.generateWeapons.barrel!;
        var on = new FrameTimes();
        var off = new FrameTimes();
        var rounds = Math.Max(2, context.Frames / 600);
        // The first pair of rounds warms up (the first chain of a run is slow on or off) and is not counted.
        for (var round = -2; round < rounds * 2; round++)
        {
            var effects = (round & 1) == 1;
            Effects.Set(run.Scene, effects);
            var barrels = new List<MetalBarrel>();
            for (var i = 0; i < 3; i++)
            {
                var at = car.Transform.Position + new Vector3(1.6f, 0.4f, -1.2f + 1.2f * i);
                barrels.Add(run.Scene.Instantiate(barrel, at, Quaternion.Identity).GetComponent<MetalBarrel>()!);
            }
            run.Step(30);
            // One after another, a fifth of a second apart, as a chain goes off; then the smoke and the debris.
            var times = round < 0 ? new FrameTimes() : effects ? on : off;
            for (var f = 0; f < 150; f++)
            {
                if (f % 12 == 0 && f / 12 < barrels.Count) barrels[f / 12].Crushing();
                var t0 = Stopwatch.GetTimestamp();
                run.Headless.Step();
                times.Add(Stopwatch.GetTimestamp() - t0);
            }
            run.Step(200);
        }
        context.Line(FrameTimes.Fmt($"busy on    {on.Summary()} mean={on.MeanMs:0.0000} ms"));
        context.Line(FrameTimes.Fmt($"busy off   {off.Summary()} mean={off.MeanMs:0.0000} ms"));
        context.Line(FrameTimes.Fmt($"effects    cost={on.MeanMs - off.MeanMs:0.0000} ms/frame (mean on - mean off)"));

        // Steady frames with every effect on and at work: the car rocking, trauma draining, the smoke rising.
        Effects.Set(run.Scene, true);
        var sway = car.GetComponent<CarSway>()!;
        var shake = run.Scene.MainCamera!.GetComponent<CameraShake>()!;
        long bytes = 0;
        var steadyFrames = 0;
        for (var f = 0; f < context.Frames / 4; f++)
        {
            if (f % 30 == 0)
            {
                sway.Push(car.Transform.Position + new Vector3(0, 1.2f, 2f), new Vector3(0, 0, -1), 0.6f);
                shake.Add(0.5f);
            }
            run.StepOne(out var b, out var steady);
            if (!steady) continue;
            bytes += b;
            steadyFrames++;
        }
        context.Line(FrameTimes.Fmt($"steady     frames={steadyFrames} bytes/frame={bytes / (double)Math.Max(1, steadyFrames):0.0}"));
    }
}
