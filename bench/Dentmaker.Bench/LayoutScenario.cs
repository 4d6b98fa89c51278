using System.Diagnostics;
using System.Globalization;
using System.Text;
using Dentmaker.Platform;

namespace Dentmaker.Bench;

/// <summary>A save file grown to many members: what one save costs on the caller's thread, and on the disk.</summary>
public sealed class LayoutScenario : IBenchScenario
{
    public string Name => "layout";

    public string Description => "saves into a file of 1,000 to 100,000 members (a tenth of them written twice): milliseconds per save on the caller's thread and per write, and bytes";

    public bool RunsByDefault => false;

    public void Run(BenchContext context)
    {
        foreach (var members in new[] { 1_000, 10_000, 20_000, 100_000 })
        {
            var dir = Directory.CreateTempSubdirectory("dentmaker-bench-layout-").FullName;
            try
            {
                var log = new Log { ToConsole = false };
                var store = new SaveStore(dir, log);
                File.WriteAllText(store.FilePath, FileOf(members));
                // The first save reads and lays out the file; the ones after it build on what is in memory.
                store.Save("bullet", 0);
                store.WaitForWrites();
                const int saves = 20;
                long caller = 0, writes = 0;
                for (int i = 1; i <= saves; i++)
                {
                    var clock = Stopwatch.StartNew();
                    // Alternate keys, so every save moves a member and is written.
                    store.Save(i % 2 == 0 ? "bullet" : "carindex", i);
                    caller += clock.ElapsedTicks;
                    clock.Restart();
                    store.WaitForWrites();
                    writes += clock.ElapsedTicks;
                }
                double ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency / saves;
                context.Line(string.Create(CultureInfo.InvariantCulture,
                    $"layout    members={members,7} bytes={new FileInfo(store.FilePath).Length,9} save={ms(caller),8:0.000} ms write={ms(writes),8:0.000} ms"));
                log.Dispose();
            }
            finally
            {
                Directory.Delete(dir, true);
            }
        }
    }

    private static string FileOf(int members)
    {
        var file = new StringBuilder("{");
        for (int i = 0; i < members; i++)
        {
            var name = i % 10 == 9 ? $"m{i / 2}" : $"m{i}";
            file.Append(CultureInfo.InvariantCulture, $"\"{name}\":{{\"__type\":\"int\",\"value\":{i}}},");
        }
        file[^1] = '}';
        return file.ToString();
    }
}
