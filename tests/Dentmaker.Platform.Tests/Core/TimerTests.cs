/*
 * Checks timers that call a component's method by name: their order, cancelling, the end of their
 * owner, and names that match nothing. Frames last 0.25 s, a step that floating point holds
 * exactly, so due times can be compared without rounding. Three tests take a scene from Make that
 * has already run one frame; the last one compares a random load with a simple model.
 */
using Dentmaker.Platform;

namespace Dentmaker.Platform.Tests.Core;

public sealed class TimerTests
{
    /// <summary>
    /// The method names are the strings passed to Invoke, so renaming one here means changing those
    /// strings too.
    /// </summary>
    private sealed class Ticker : Component
    {
        public List<string> Calls = new();
        public void first() => Calls.Add($"first@{Scene.Time.Time:0.00}");
        public void second() => Calls.Add($"second@{Scene.Time.Time:0.00}");
        public void tick() => Calls.Add($"tick@{Scene.Time.Time:0.00}");
    }

    /// <summary>
    /// Like Ticker, but writes to a list shared by several objects and puts the object's name in
    /// front, so the order across owners can be seen.
    /// </summary>
    private sealed class Recorder : Component
    {
        public List<string> Shared = null!;
        public void first() => Shared.Add($"{Name}.first@{Scene.Time.Time:0.00}");
        public void second() => Shared.Add($"{Name}.second@{Scene.Time.Time:0.00}");
        public void tick() => Shared.Add($"{Name}.tick@{Scene.Time.Time:0.00}");
    }

    /// <summary>
    /// Steps once, so the clock reads 0.25 when a test schedules its first timer. The caller has to
    /// dispose the scene.
    /// </summary>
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

        // Scheduled at 0.25, tick is due at 0.50 and then each 0.5 s, while the other two fall due
        // together at 0.75. Second was scheduled before first and so runs before it.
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
        // The timer of a destroyed owner must be removed as well, not just kept from running.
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

    [Fact]
    public void Many_timers_with_ties_cancels_and_destroyed_owners_run_as_a_sorted_list_would_run_them()
    {
        const float step = 0.25f;
        var shared = new List<string>();
        var recorders = new List<Recorder>();
        using var t = new TestScene(s =>
        {
            for (var i = 0; i < 12; i++) recorders.Add(s.CreateObject($"r{i}").AddComponent<Recorder>(r => r.Shared = shared));
        }, frameStep: step);
        t.Headless.Step();

        // The reference: every timer in one list, sorted by due time and then by the order scheduled.
        var model = new List<(double Due, long Seq, int Owner, string Name, float Rate)>();
        long seq = 0;
        var random = new Random(5);
        string[] names = ["first", "second", "tick"];
        for (var i = 0; i < 150; i++)
        {
            var owner = random.Next(recorders.Count);
            var name = names[random.Next(names.Length)];
            // Between 2 and 6 frames ahead, so nothing is due in the very next frame, and 150
            // timers on five due times give plenty of ties.
            var delay = step * random.Next(2, 7);
            // About one in four repeats, after one or two frames; -1 marks a timer that runs once.
            var rate = random.Next(4) == 0 ? step * random.Next(1, 3) : -1f;
            if (rate > 0) recorders[owner].InvokeRepeating(name, delay, rate);
            else recorders[owner].Invoke(name, delay);
            // The sequence number follows the order of the Invoke calls above, which is what
            // decides between equal due times.
            model.Add((t.Scene.Time.Time + delay, seq++, owner, name, rate));
        }
        foreach (var (owner, name) in new[] { (1, "tick"), (2, "first"), (3, "second"), (4, "tick") })
        {
            recorders[owner].CancelInvoke(name);
            model.RemoveAll(m => m.Owner == owner && m.Name == name);
        }
        recorders[5].CancelInvoke();
        model.RemoveAll(m => m.Owner == 5);
        // Destroyed at the end of the next frame, before anything scheduled above is due.
        t.Scene.Destroy(recorders[6].GameObject);
        t.Scene.Destroy(recorders[7].GameObject);
        model.RemoveAll(m => m.Owner is 6 or 7);

        var expected = new List<string>();
        var clock = t.Scene.Time.Time;
        for (var frame = 0; frame < 12; frame++)
        {
            clock += step;
            while (true)
            {
                // Sequence numbers are unique, so no two entries compare as equal and the unstable
                // List.Sort cannot change the result.
                model.Sort((a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Seq.CompareTo(b.Seq));
                if (model.Count == 0 || model[0].Due > clock) break;
                var m = model[0];
                model.RemoveAt(0);
                // A repeating timer goes back in with a new sequence number, so it runs behind
                // timers already waiting for the same moment. Its next time counts from when it
                // was due.
                if (m.Rate > 0) model.Add((m.Due + m.Rate, seq++, m.Owner, m.Name, m.Rate));
                expected.Add($"r{m.Owner}.{m.Name}@{clock:0.00}");
            }
        }
        t.Headless.Step(12);

        // Guards against a comparison of two nearly empty lists.
        Assert.True(expected.Count > 100);
        Assert.Equal(expected, shared);
        // Repeating timers are still waiting here; cancelling them must leave the queue empty.
        recorders.ForEach(r => r.CancelInvoke());
        Assert.Equal(0, t.Scene.Timers.Count);
    }
}
