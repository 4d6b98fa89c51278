using Dentmaker.Platform;

namespace Dentmaker.Platform.Tests.Core;

public sealed class DispatcherTests
{
    [Fact]
    public void Work_handed_over_by_the_worker_runs_in_the_next_frame_however_slow_the_worker_is()
    {
        var log = new Log { ToConsole = false };
        var dispatcher = new MainThreadDispatcher(log);
        var ran = new List<int>();
        var frame = 0;
        for (frame = 1; frame <= 6; frame++)
        {
            dispatcher.RunPending(log);
            var posted = frame;
            // Later frames' jobs are slower than a frame takes; each still lands in the frame after it was given.
            dispatcher.Worker.Post(() =>
            {
                // A slow job is what this case is about, so here a sleep is the right tool.
#pragma warning disable RS0030
                Thread.Sleep(posted * 5);
#pragma warning restore RS0030
                dispatcher.Enqueue(() => ran.Add(frame - posted));
            });
        }
        dispatcher.RunPending(log);

        Assert.Equal([1, 1, 1, 1, 1, 1], ran);
    }

    [Fact]
    public void A_stuck_worker_costs_one_bounded_wait_then_its_work_arrives_once_it_returns()
    {
        var log = new Log { ToConsole = false };
        var captured = log.StartCapture();
        var dispatcher = new MainThreadDispatcher(log);
        dispatcher.Worker.JoinBound = TimeSpan.FromMilliseconds(50);
        using var release = new ManualResetEventSlim();
        var handled = 0;
        dispatcher.Worker.Post(() =>
        {
            release.Wait(TimeSpan.FromSeconds(30));
            dispatcher.Enqueue(() => handled++);
        });

        for (var i = 0; i < 200; i++) dispatcher.RunPending(log);
        Assert.Equal(0, handled);
        Assert.Single(captured, e => e.Level == LogLevel.Warning);

        release.Set();
        Assert.True(dispatcher.Worker.Join(TimeSpan.FromSeconds(30)));
        dispatcher.RunPending(log);
        Assert.Equal(1, handled);
    }
}
