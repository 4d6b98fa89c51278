using System.Numerics;

namespace Dentmaker.Game;

/// <summary>
/// One moment worth watching again: hits and bursts that follow each other closely (a barrel setting off the
/// next) make one moment, with their credits summed.
/// </summary>
/// <param name="Start">Game time of its first hit or burst.</param>
/// <param name="End">Game time of its last.</param>
/// <param name="Peak">When its largest hit landed, or its first burst when it had one.</param>
/// <param name="Credit">The credits of its hits, summed.</param>
/// <param name="Point">Where the peak happened.</param>
/// <param name="LastBurst">Game time of its last burst; its peak when it had none.</param>
/// <param name="OpenUntil">Until when a hit or burst still joins it.</param>
public readonly record struct Moment(double Start, double End, double Peak, long Credit, bool Exploded, Vector3 Point, int Serial,
    double LastBurst, double OpenUntil);

/// <summary>The recent moments, in a fixed ring, and which of them scored most.</summary>
public sealed class BestMoments
{
    /// <summary>A hit or burst this soon after the last one of a moment belongs to it.</summary>
    public const double ChainGap = 0.8;

    /// <summary>A moment ends this long after it began, however busy the yard stays.</summary>
    public const double LongestMoment = 6.0;

    private readonly Moment[] _ring = new Moment[64];
    private int _count;
    private int _serial;
    private int _largest;

    /// <summary>The moment being added to, or the last one; null before the first hit.</summary>
    public Moment? Latest => _count == 0 ? null : _ring[(_count - 1) % _ring.Length];

    /// <summary>
    /// Adds a credited hit (or, with <paramref name="credit"/> 0 and <paramref name="exploded"/>, a burst) at game time
    /// <paramref name="time"/>. A hit that sets something burning (an exploding barrel) keeps the moment open for
    /// <paramref name="holdsFor"/> seconds, so its burst counts with it.
    /// </summary>
    public Moment Add(double time, long credit, Vector3 point, bool exploded, double holdsFor = 0)
    {
        var single = (int)Math.Min(int.MaxValue, Math.Max(0, credit));
        var open = time + Math.Max(ChainGap, holdsFor);
        if (Latest is { } last && time <= last.OpenUntil && time - last.Start <= LongestMoment)
        {
            // The peak is the first burst of the chain, else its largest hit.
            var peak = last.Peak;
            var at = last.Point;
            if (exploded && !last.Exploded) (peak, at) = (time, point);
            else if (!last.Exploded && single > _largest) (peak, at) = (time, point);
            if (single > _largest) _largest = single;
            var joined = last with
            {
                End = time, Peak = peak, Point = at, Credit = last.Credit + credit, Exploded = last.Exploded || exploded,
                LastBurst = exploded ? time : last.Exploded ? last.LastBurst : peak, OpenUntil = Math.Max(last.OpenUntil, open),
            };
            _ring[(_count - 1) % _ring.Length] = joined;
            return joined;
        }
        _largest = single;
        var fresh = new Moment(time, time, time, credit, exploded, point, ++_serial, time, open);
        _ring[_count++ % _ring.Length] = fresh;
        if (_count >= 2 * _ring.Length) _count -= _ring.Length;
        return fresh;
    }

    /// <summary>The moment with the highest credit whose peak lies in [<paramref name="from"/>, <paramref name="to"/>]; a later one wins a tie.</summary>
    public Moment? Best(double from, double to)
    {
        Moment? best = null;
        var n = Math.Min(_count, _ring.Length);
        for (var i = 0; i < n; i++)
        {
            var m = _ring[(_count - 1 - i) % _ring.Length];
            if (m.Peak < from || m.Peak > to) continue;
            if (best == null || m.Credit > best.Value.Credit) best = m;
        }
        return best;
    }

    /// <summary>The moment with this serial, while the ring still holds it.</summary>
    public Moment? Find(int serial)
    {
        var n = Math.Min(_count, _ring.Length);
        for (var i = 0; i < n; i++)
        {
            var m = _ring[(_count - 1 - i) % _ring.Length];
            if (m.Serial == serial) return m;
        }
        return null;
    }

    public void Clear() => _count = 0;
}
