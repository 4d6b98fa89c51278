using System.Diagnostics;

namespace Dentmaker.Tests;

/// <summary>
/// The one bounded wait of the tests: for work beside the test (a writer thread, another process) to reach a
/// state the test can see. The bound is a guard against a hang, far beyond any real wait, never a timing claim.
/// </summary>
public static class Wait
{
    /// <summary>
    /// Checks <paramref name="condition"/> until it holds or <paramref name="bound"/> has passed; whether it held.
    /// The checks come often at first and then every few milliseconds, so a slow condition does not crowd the machine.
    /// </summary>
    public static bool Until(Func<bool> condition, TimeSpan bound)
    {
        var clock = Stopwatch.StartNew();
        var pause = 0;
        while (!condition())
        {
            if (clock.Elapsed >= bound) return condition();
            // The one pause between checks of the suite; everything else waits through here.
#pragma warning disable RS0030
            Thread.Sleep(pause);
#pragma warning restore RS0030
            pause = Math.Min(20, pause + 1);
        }
        return true;
    }
}
