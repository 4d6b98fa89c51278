using System.Globalization;

namespace Dentmaker;

/// <summary>
/// CPU time of each of this process's threads, by name, from /proc (Linux). On a machine shared with other work the
/// wall-clock frame time says more about the neighbours than about the program; the CPU time of the main thread
/// and of the busiest rasteriser thread per frame does not.
/// </summary>
internal static class ThreadTimes
{
    public static Dictionary<int, (string Name, double Ms)> Read()
    {
        var result = new Dictionary<int, (string, double)>();
        try
        {
            foreach (var dir in Directory.GetDirectories("/proc/self/task"))
            {
                var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                var close = stat.LastIndexOf(')');
                var name = stat[(stat.IndexOf('(') + 1)..close];
                var fields = stat[(close + 2)..].Split(' ');
                // utime and stime, fields 14 and 15 of the whole line, in clock ticks of 10 ms.
                var ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
                result[int.Parse(Path.GetFileName(dir), CultureInfo.InvariantCulture)] = (name, ticks * 10.0);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException)
        {
        }
        return result;
    }

    /// <summary>"main X ms, rasteriser Y ms a frame" between two readings over <paramref name="frames"/> frames.</summary>
    public static string PerFrame(Dictionary<int, (string Name, double Ms)> before, Dictionary<int, (string Name, double Ms)> after, int frames)
    {
        if (frames <= 0 || after.Count == 0) return "no thread times";
        var main = Environment.ProcessId;
        double Spent(int id) => after[id].Ms - (before.TryGetValue(id, out var b) ? b.Ms : 0);
        var mainMs = after.ContainsKey(main) ? Spent(main) : 0;
        var raster = after.Where(t => t.Value.Name.StartsWith("llvmpipe", StringComparison.Ordinal)).Select(t => Spent(t.Key)).DefaultIfEmpty(0).ToList();
        return string.Create(CultureInfo.InvariantCulture,
            $"CPU a frame: main thread {mainMs / frames:0.00} ms, busiest rasteriser {raster.Max() / frames:0.00} ms, all rasterisers {raster.Sum() / frames:0.00} ms ({raster.Count} threads)");
    }
}
