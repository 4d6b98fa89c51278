/*
 * Checks that Log moves an oversized file to the same path with ".old" added and starts a new one,
 * using a temporary folder that is deleted even when an assertion fails.
 */
using Dentmaker.Platform;

namespace Dentmaker.Platform.Tests.Core;

public sealed class LogTests
{
    [Fact]
    public void A_log_file_past_its_limit_steps_aside_when_the_next_run_opens_it()
    {
        var dir = Directory.CreateTempSubdirectory("dentmaker-log-").FullName;
        try
        {
            var path = Path.Combine(dir, "Dentmaker.log");
            File.WriteAllBytes(path, new byte[Log.MaxFileBytes + 1]);

            // The log is disposed before the checks, so its file is closed by the time it is read.
            using (var log = new Log { ToConsole = false })
            {
                log.OpenFile(path);
                log.Info("fresh start");
            }

            Assert.Equal(Log.MaxFileBytes + 1, new FileInfo(path + ".old").Length);
            Assert.Contains("fresh start", File.ReadAllText(path));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
