using Dentmaker.Platform;

namespace Dentmaker.Game.Tests.Play;

/// <summary>A stop signal the main thread never answers (a frame stuck in a driver) still saves and sums up.</summary>
public sealed class StopWatchdogTests : IDisposable
{
    private readonly TempFolder _temp = new();
    private readonly Log _log = new() { ToConsole = false };
    private readonly StringWriter _output = new(), _error = new();
    private int _exitCode = -1;

    private StopWatchdog Dog(SaveStore store)
    {
        var dog = new StopWatchdog(_output, _error, code => _exitCode = code, TimeSpan.Zero);
        dog.Attach(store, () => "summary: dollars=" + store.Load("totalldoller", 0));
        return dog;
    }

    [Fact]
    public void Unanswered_it_writes_the_progress_handed_to_the_store_prints_the_summary_and_ends_with_1()
    {
        var store = new SaveStore(_temp.Path, _log);
        store.Save("totalldoller", 42);
        var dog = Dog(store);

        dog.Arm();
        // A hang guard only: the watchdog's bound here is zero.
        Assert.True(dog.Watcher!.Join(TimeSpan.FromMinutes(1)));

        Assert.Equal(1, _exitCode);
        Assert.Equal("summary: dollars=42", _output.ToString().Trim());
        Assert.Contains("did not answer the stop signal", _error.ToString());
        Assert.Equal(42, new SaveStore(_temp.Path, _log).Load("totalldoller", 0));
        // The main thread, should it wake after all, must neither save nor sum up again.
        Assert.False(dog.Answer());
    }

    [Fact]
    public void Answered_it_leaves_the_quit_to_the_main_thread()
    {
        var dog = Dog(new SaveStore(_temp.Path, _log));

        Assert.True(dog.Answer());
        dog.Arm();
        Assert.True(dog.Watcher!.Join(TimeSpan.FromMinutes(1)));

        Assert.Equal(-1, _exitCode);
        Assert.Equal("", _output.ToString() + _error);
    }

    [Fact]
    public void A_start_that_hangs_before_the_game_exists_ends_with_1_and_says_so()
    {
        var dog = new StopWatchdog(_output, _error, code => _exitCode = code, TimeSpan.Zero);

        dog.Arm();
        Assert.True(dog.Watcher!.Join(TimeSpan.FromMinutes(1)));

        Assert.Equal(1, _exitCode);
        Assert.Equal("", _output.ToString());
        Assert.Contains("while starting", _error.ToString());
    }

    public void Dispose()
    {
        _log.Dispose();
        _temp.Dispose();
    }
}
