using System.Diagnostics;
using Dentmaker.Game;
using Dentmaker.Platform;

// Frame-loop figures of the real main scene, headless: time per frame and bytes allocated per frame,
// idle and while the bot throws. Usage: dotnet run -c Release --project bench/Dentmaker.Bench [frames]
var frames = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 6000;

Measure("idle", autoplay: false, frames);
Measure("autoplay", autoplay: true, frames);

static void Measure(string name, bool autoplay, int frames)
{
    var dir = Directory.CreateTempSubdirectory("dentmaker-bench-").FullName;
    try
    {
        var host = new Host(new HostOptions { SaveDir = dir, WriteLogFile = false, LogToConsole = false, Seed = 1 }, GameSession.CreateSceneBuilder);
        _ = new GameSession(host, new GameOptions { Autoplay = autoplay });
        using var headless = new HeadlessHost(host);
        headless.Step(600); // warm up: first starts, JIT, the first throws

        GC.Collect();
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var gen0 = GC.CollectionCount(0);
        var sw = Stopwatch.StartNew();
        headless.Step(frames);
        sw.Stop();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;

        Console.WriteLine($"{name,-9} frames={frames} ms/frame={sw.Elapsed.TotalMilliseconds / frames:0.0000} " +
                          $"frames/s={frames / sw.Elapsed.TotalSeconds:0} bytes/frame={allocated / (double)frames:0.0} gen0={GC.CollectionCount(0) - gen0}");
    }
    finally
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
