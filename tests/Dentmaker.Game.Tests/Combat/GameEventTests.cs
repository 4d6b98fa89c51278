/*
 * Checks the launch and hit events of a running game against the money label and the session
 * statistics. The test subscribes to the scene's GameEvents, taps the car three times and compares
 * what it collected. It then reloads the scene with the old subscription left in place, so one
 * more hit must raise the session's count without reaching the list.
 */
using System.Numerics;

namespace Dentmaker.Game.Tests.Combat;

/// <summary>The rules announce their moments; what listens sees each one once, with what was credited.</summary>
public sealed class GameEventTests
{
    [Fact]
    public void Each_credited_hit_is_announced_once_with_the_amount_paid_and_a_reload_drops_old_listeners()
    {
        using var w = new GameWorld();
        w.Step(5);
        var hits = new List<HitCredited>();
        var launches = new List<ItemLaunched>();
        var events = GameEvents.Of(w.Scene);
        // The stored copy has a null Contact, so later checks may read only the other fields.
        events.HitCredited += h => hits.Add(h with { Contact = null! });
        events.ItemLaunched += launches.Add;

        var before = long.Parse(w.DollarLabel, System.Globalization.CultureInfo.InvariantCulture);
        for (var i = 0; i < 3; i++)
        {
            w.Headless.Tap(w.CarOnScreen());
            w.Run(1.2f);
        }
        var paid = long.Parse(w.DollarLabel, System.Globalization.CultureInfo.InvariantCulture) - before;

        Assert.Equal(3, launches.Count);
        Assert.All(launches, l => Assert.Equal(1, l.Copies));
        Assert.Equal(w.Session.Stats.Hits, hits.Count);
        Assert.NotEmpty(hits);
        Assert.Equal(paid, hits.Sum(h => h.Amount));
        Assert.All(hits, h =>
        {
            Assert.Equal(TAG.CARS, h.Struck.Tag);
            Assert.True(Vector3.Distance(h.Point, w.Registry.car1!.Transform.Position) < 4f, $"hit at {h.Point}");
            Assert.InRange(h.Direction.Length(), 0.99f, 1.01f);
        });

        // A rebuilt scene has its own events: the old scene's listeners hear nothing more.
        w.Scene.RequestReload();
        w.Step(5);
        // Session statistics outlive the reload: with three hits heard, the list stays at 3 while
        // Stats.Hits becomes 4.
        var heard = hits.Count;
        w.Headless.Tap(w.CarOnScreen());
        w.Run(1.2f);
        Assert.Equal(heard, hits.Count);
        Assert.Equal(heard + 1, w.Session.Stats.Hits);
    }
}
