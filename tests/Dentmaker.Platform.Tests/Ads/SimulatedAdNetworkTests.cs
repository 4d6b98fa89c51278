/*
 * Exercises the simulated ad network, whose time moves only when Tick is called, so waits are
 * counted in frames of a sixtieth of a second. Tests load, show and close adverts and record the
 * events raised. Some put main-thread views and a MainThreadDispatcher between network and
 * subscriber: events are raised on a worker, queued, and handled when RunPending runs. Where
 * events are collected straight from the network, JoinEvents usually comes before the results are
 * read.
 */
using Dentmaker.Platform;

namespace Dentmaker.Platform.Tests.Ads;

public sealed class SimulatedAdNetworkTests
{
    private const string Unit = "00000000d3a7f001";
    private const float Frame = 1f / 60f;

    private static SimulatedAdNetwork Network(float fill = 1f, float watch = 2f, int seed = 3) => new(new Log { ToConsole = false }, seed, fill, watch);

    [Theory]
    [InlineData(0)]
    [InlineData(40)]
    public void Events_are_raised_on_a_worker_thread_and_handled_on_the_main_thread_in_the_frame_after_their_tick(int handlerMilliseconds)
    {
        var log = new Log { ToConsole = false };
        var dispatcher = new MainThreadDispatcher(log);
        dispatcher.BindToCurrentThread();
        // Sharing the dispatcher's worker lets RunPending wait for handlers still busy from the
        // previous tick, which the 40 ms case depends on.
        var network = new SimulatedAdNetwork(log, 3, 1f, 0.5f, dispatcher.Worker);
        var main = Environment.CurrentManagedThreadId;
        var raised = new List<(int Thread, int Tick)>();
        // A slow subscriber on the SDK's thread: it may hold the worker up, never the frame an event lands in.
        network.RewardedAdLoaded += (_, _) =>
        {
            // The slowness itself is what this case is about, so here a sleep is the right tool.
#pragma warning disable RS0030
            Thread.Sleep(handlerMilliseconds);
#pragma warning restore RS0030
            // The list is filled on the worker, hence the lock. Time is turned back into a tick
            // number, so 0.75 s gives 45; rounding absorbs the error of summed fractions.
            lock (raised) raised.Add((Environment.CurrentManagedThreadId, (int)Math.Round(network.Now / Frame)));
        };
        using var second = new MainThreadSecondAdSdk(network, dispatcher);
        using var first = new MainThreadFirstAdSdk(network, dispatcher);
        var handled = new List<(string What, int Thread, int Frame)>();
        // The handlers capture this variable, not a copy, so each records the frame in which it
        // actually runs.
        var frame = 0;
        second.RewardedAdLoaded += (_, _) => handled.Add(("second", Environment.CurrentManagedThreadId, frame));
        var ad = first.CreateRewardedAd("dm-test-pub-0000000000000000/0000000001");
        ad.OnAdLoaded += (_, _) => handled.Add(("first", Environment.CurrentManagedThreadId, frame));

        second.LoadRewardedAd(Unit);
        ad.LoadAd(AdRequest.Empty);
        // Frames as the scene runs them: handed-over work first, then the overlay's tick.
        for (frame = 1; frame <= 120; frame++)
        {
            // Running the queue before the tick is what puts an event of tick n into frame n + 1;
            // the other order would break the last assertion.
            dispatcher.RunPending(log);
            network.Tick(Frame);
        }

        var tick = Assert.Single(raised);
        Assert.NotEqual(main, tick.Thread);
        Assert.Equal(2, handled.Count);
        Assert.All(handled, h => Assert.Equal(main, h.Thread));
        // Only the second SDK's load has its tick recorded, so only its frame can be checked
        // exactly.
        Assert.Contains(handled, h => h.What == "second" && h.Frame == tick.Tick + 1);
    }

    [Theory]
    [InlineData(1f, true)]
    [InlineData(0f, false)]
    public void A_load_answers_after_half_a_second_to_a_second_and_a_half_and_fills_by_the_fill_rate(float fill, bool fills)
    {
        var network = Network(fill);
        string? failure = null;
        double? answeredAt = null;
        network.RewardedAdLoaded += (_, _) => answeredAt = network.Now;
        network.RewardedAdLoadFailed += (_, e) => { answeredAt = network.Now; failure = e.Message; };

        network.LoadRewardedAd(Unit);
        // 200 ticks are about 3.3 s, well past the longest latency, so a missing answer ends in
        // the null check below.
        for (var i = 0; i < 200 && answeredAt == null; i++) network.Tick(Frame);

        Assert.NotNull(answeredAt);
        // An answer can only come on a tick, so it may be up to one frame later than the longest
        // latency.
        Assert.InRange(answeredAt!.Value, 0.5, 1.5 + Frame);
        Assert.Equal(fills, network.IsRewardedAdReady(Unit));
        if (fills) Assert.Null(failure);
        else Assert.Contains(failure, network.FailureMessages);
    }

    [Fact]
    public void The_same_seed_gives_the_same_fills_latencies_and_messages()
    {
        static List<string> Run(int seed)
        {
            var network = Network(0.5f, seed: seed);
            var seen = new List<string>();
            network.RewardedAdLoaded += (_, _) => seen.Add($"loaded {network.Now:0.000}");
            network.RewardedAdLoadFailed += (_, e) => seen.Add($"failed {network.Now:0.000} {e.Message}");
            for (var i = 0; i < 60 * 60; i++)
            {
                // Asks for a load every 120 ticks, 30 in all, with the suffix alternating: tick 0
                // gives "0", 120 gives "1", 240 gives "0" again.
                if (i % 120 == 0) network.LoadRewardedAd(Unit + (i / 120 % 2));
                network.Tick(Frame);
                if (network.IsRewardedAdReady(Unit + "0")) network.ShowRewardedAd(Unit + "0");
                // Called on every tick, mostly with no advert open, so closing nothing must do no
                // harm.
                network.CloseCurrent();
            }
            network.JoinEvents();
            return seen;
        }

        var a = Run(11);
        // Makes sure there is something to compare, since two empty lists would also be equal.
        Assert.True(a.Count > 10);
        Assert.Equal(a, Run(11));
        Assert.NotEqual(a, Run(12));
    }

    [Fact]
    public void A_network_that_fails_every_load_at_once_answers_a_reload_on_a_later_tick_only()
    {
        var network = Network(0f);
        network.MinLoadLatency = network.MaxLoadLatency = 0f;
        var failures = 0;
        // A careless subscriber that reloads at once, right on the SDK's thread.
        network.RewardedAdLoadFailed += (id, _) =>
        {
            failures++;
            network.LoadRewardedAd(id);
        };

        network.LoadRewardedAd(Unit);
        // With zero latency each tick answers one load, and the reload made in the handler waits
        // for the next tick. Ten ticks therefore give ten failures; answering within the same tick
        // would give more, or never end.
        for (var i = 0; i < 10; i++) network.Tick(Frame);
        network.JoinEvents();

        Assert.Equal(10, failures);
    }

    [Theory]
    [InlineData(0.5f, false)]
    [InlineData(1.9f, false)]
    [InlineData(2.1f, true)]
    public void A_shown_advert_earns_its_reward_when_the_countdown_runs_out_and_not_before(float closeAfter, bool rewarded)
    {
        var network = Network(watch: 2f);
        var events = new List<string>();
        network.RewardedAdLoaded += (_, _) => events.Add("loaded");
        network.RewardedAdDisplayed += (_, _) => events.Add("displayed");
        network.RewardedAdRevenuePaid += (_, _) => events.Add("revenue");
        network.RewardedAdReceivedReward += (_, _, _) => events.Add("reward");
        network.RewardedAdHidden += (_, _) => events.Add("hidden");
        network.LoadRewardedAd(Unit);
        for (var i = 0; i < 200 && !network.IsRewardedAdReady(Unit); i++) network.Tick(Frame);

        network.ShowRewardedAd(Unit);
        Assert.NotNull(network.Current);
        // Showing uses up the loaded advert, so the unit is no longer ready while it is on screen.
        Assert.False(network.IsRewardedAdReady(Unit));
        // The countdown of 2 s is about 120 ticks; closing at 1.9 s comes some six ticks before
        // its end and at 2.1 s some six after, clear of rounding.
        for (var t = 0f; t < closeAfter; t += Frame) network.Tick(Frame);
        // Must be read before CloseCurrent, which clears Current.
        Assert.Equal(rewarded, network.Current!.Completed);
        network.CloseCurrent();
        network.Tick(Frame);
        network.JoinEvents();

        Assert.Null(network.Current);
        // Revenue is paid on display in both cases; only the reward depends on watching to the
        // end, and it comes before hidden.
        string[] expected = rewarded ? ["loaded", "displayed", "revenue", "reward", "hidden"] : ["loaded", "displayed", "revenue", "hidden"];
        Assert.Equal(expected, events);
    }

    [Fact]
    public void Showing_what_is_not_loaded_fails_to_show_with_a_message()
    {
        var network = Network();
        var firstFailures = new List<string>();
        var secondFailures = new List<string>();
        var ad = network.CreateRewardedAd("dm-test-pub-0000000000000000/0000000001");
        ad.OnAdFailedToShow += (_, e) => firstFailures.Add(e.Message);
        network.RewardedAdDisplayFailed += (_, e, _) => secondFailures.Add(e.Message);

        // Neither advert was ever loaded, so each SDK must report through its own failure event
        // and leave nothing on screen.
        ad.Show();
        network.ShowRewardedAd(Unit);
        network.Tick(Frame);
        network.JoinEvents();

        Assert.Null(network.Current);
        Assert.Single(firstFailures);
        Assert.Single(secondFailures);
    }

    [Fact]
    public void A_closed_main_thread_view_drops_events_already_waiting_in_the_dispatcher()
    {
        var log = new Log { ToConsole = false };
        var network = new SimulatedAdNetwork(log, 3);
        var dispatcher = new MainThreadDispatcher();
        var handled = 0;
        var second = new MainThreadSecondAdSdk(network, dispatcher);
        second.RewardedAdLoaded += (_, _) => handled++;
        var first = new MainThreadFirstAdSdk(network, dispatcher);
        var ad = first.CreateInterstitialAd("dm-test-pub-0000000000000000/0000000002");
        ad.OnAdLoaded += (_, _) => handled++;
        var initialised = false;
        first.Initialize(_ => initialised = true);

        second.LoadRewardedAd(Unit);
        ad.LoadAd(AdRequest.Empty);
        for (var i = 0; i < 120; i++) network.Tick(Frame);
        network.JoinEvents();
        // The 120 ticks cover 2 s, longer than any load takes. One entry waits for each of the two
        // loads and one for the initialisation callback.
        Assert.Equal(3, dispatcher.Pending);

        // Both views are closed while their entries are still queued, so RunPending must empty the
        // queue without calling any subscriber.
        second.Dispose();
        first.Dispose();
        dispatcher.RunPending(log);
        Assert.Equal(0, handled);
        Assert.False(initialised);

        // Later events of the network do not even reach the queue.
        network.CloseCurrent();
        network.ShowRewardedAd(Unit);
        network.Tick(Frame);
        network.JoinEvents();
        Assert.Equal(0, dispatcher.Pending);
    }

    [Fact]
    public void Without_a_key_the_network_says_so_once_and_never_keeps_a_key()
    {
        var log = new Log { ToConsole = false };
        var captured = log.StartCapture();
        var network = new SimulatedAdNetwork(log, 1);
        network.SetSdkKey("");
        network.SetSdkKey("");
        // An empty key given twice and then a malformed one must together log a single message and
        // leave test mode on.
        network.SetSdkKey("short-key");

        Assert.True(network.TestMode);
        Assert.Single(captured);
        Assert.Contains("test mode", captured[0].Message);
    }

    [Theory]
    [InlineData(0, "", false)]
    [InlineData(85, "", false)]
    [InlineData(86, "", true)]
    [InlineData(86, "_", true)]
    [InlineData(86, "!", false)]
    [InlineData(87, "", false)]
    public void A_key_is_well_formed_when_it_has_86_letters_digits_dashes_or_underscores(int length, string last, bool wellFormed)
    {
        const string chars = "AbCdEfGhIjKlMnOpQrStUvWxYz0123456789-_";
        // Repeats the 38 characters as often as needed, so a key of 86 holds both the dash and the
        // underscore.
        var key = new string(Enumerable.Range(0, length).Select(i => chars[i % chars.Length]).ToArray());
        // Replaces the last character and keeps the length, so the "!" case fails for its
        // character alone. An empty replacement skips this, which also keeps the zero-length key
        // from being sliced.
        if (last.Length > 0) key = key[..^1] + last;
        Assert.Equal(wellFormed, SimulatedAdNetwork.IsWellFormedKey(key));
    }
}
