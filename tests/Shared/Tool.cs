using System.Diagnostics;

namespace Dentmaker.Tests;

/// <summary>A system tool a fixture needs (mkfifo and the like), run to its end.</summary>
public static class Tool
{
    /// <summary>Runs <paramref name="program"/> with one argument and fails the test unless it succeeds.</summary>
    public static void Run(string program, string argument)
    {
        using var p = Process.Start(new ProcessStartInfo(program, [argument]) { UseShellExecute = false })!;
        // A hang guard only: the tools run here make one file.
        if (!p.WaitForExit(TimeSpan.FromMinutes(1)))
        {
            p.Kill(entireProcessTree: true);
            Xunit.Assert.Fail($"{program} {argument} did not finish.");
        }
        Xunit.Assert.Equal(0, p.ExitCode);
    }
}
