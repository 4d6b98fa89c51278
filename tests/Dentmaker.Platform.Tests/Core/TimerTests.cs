using Dentmaker.Platform;

namespace Dentmaker.Platform.Tests.Core;

public sealed class TimerTests
{
    private sealed class Ticker : Component
    {
        public List<string> Calls = new();
        public void first() => Calls.Add($"first@{Scene.Time.Time:0.00}");
        public void second() => Calls.Add($"second@{Scene.Time.Time:0.00}");
        public void tick() => Calls.Add($"tick@{Scene.Time.Time:0.00}");
    }

    private static (TestScene, Ticker) Make()
    {
        Ticker ticker = null!;
        var t = new TestScene(s => ticker = s.CreateObject("t").AddComponent<Ticker>(), frameStep: 0.25f);
        t.Headless.Step();
        return (t, ticker);
    }

    [Fact]
    public void Due_timers_run_by_time_and_ties_in_the_order_scheduled()
    {
        var (t, ticker) = Make();
        using var _ = t;
        ticker.Invoke("second", 0.5f);
        ticker.Invoke("first", 0.5f);
        ticker.InvokeRepeating("tick", 0.25f, 0.5f);
        t.Headless.Step(5);

        Assert.Equal(["tick@0.50", "second@0.75", "first@0.75", "tick@1.00", "tick@1.50"], ticker.Calls);
    }

    [Fact]
    public void Cancelled_timers_and_timers_of_destroyed_objects_never_run()
    {
        var (t, ticker) = Make();
        using var _ = t;
        ticker.InvokeRepeating("tick", 0.25f, 0.25f);
        ticker.Invoke("first", 0.25f);
        ticker.CancelInvoke("tick");
        Assert.True(ticker.IsInvoking("first"));
        t.Headless.Step();
        // Destruction takes effect at the end of the next frame, before this timer is due.
        ticker.InvokeRepeating("tick", 0.5f, 0.25f);
        t.Scene.Destroy(ticker.GameObject);
        t.Headless.Step(4);

        Assert.Equal(["first@0.50"], ticker.Calls);
        Assert.Equal(0, t.Scene.Timers.Count);
    }

    [Fact]
    public void A_name_that_matches_no_method_is_an_error_in_the_log()
    {
        var (t, ticker) = Make();
        using var _ = t;
        ticker.Invoke("no_such_method", 0f);
        t.Headless.Step();

        var error = Assert.Single(t.Log, e => e.Level == LogLevel.Error);
        Assert.Contains("no_such_method", error.Message);
    }
}
