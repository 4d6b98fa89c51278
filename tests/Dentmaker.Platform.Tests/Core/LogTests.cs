/*
 * Checks what opening a log does when something unsuitable is already at its path: it is renamed
 * aside under a suffix and a new file is started. Both tests work in their own temporary folder
 * and dispose the log before reading the file back.
 */
using Dentmaker.Tests;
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
            // One byte over the limit is enough to have the file moved.
            File.WriteAllBytes(path, new byte[Log.MaxFileBytes + 1]);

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

    [Fact]
    public void A_pipe_or_a_folder_where_the_log_goes_is_renamed_aside_unopened_and_the_log_starts_afresh()
    {
        var dir = Directory.CreateTempSubdirectory("dentmaker-log-").FullName;
        try
        {
            var path = Path.Combine(dir, "Dentmaker.log");
            Tool.Run("mkfifo", path);

            // Opening the pipe for writing would block until a reader came.
            using (var log = new Log { ToConsole = false })
            {
                log.OpenFile(path);
                log.Info("fresh start");
                // A pipe at the path does not count as a failure, since logging carries on in a
                // new file.
                Assert.Null(log.Failure);
            }

            Assert.Contains("fresh start", File.ReadAllText(path));
            // File.Exists is also true for a pipe, so this finds it without opening it.
            Assert.True(File.Exists(path + ".damaged"));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
