using System.Reflection;

namespace Dentmaker.Platform;

/// <summary>
/// Calls methods by name after a delay or repeatedly, on the game clock. Ties run in the order they
/// were scheduled; a timer dies with its component's object.
/// </summary>
public sealed class TimerQueue
{
    private sealed class Entry
    {
        public Component? Owner;
        public GameObject? OwnerObject;
        public string? Name;
        public Action Action = null!;
        public double Due;
        public float Interval;
        public long Seq;
        public bool Cancelled;
    }

    private static readonly Dictionary<(Type, string), MethodInfo?> MethodCache = new();
    private static readonly object CacheLock = new();

    private readonly List<Entry> _entries = new();
    private readonly Scene _scene;
    private long _seq;

    internal TimerQueue(Scene scene) => _scene = scene;

    public int Count => _entries.Count;

    internal void Schedule(Component owner, string methodName, float delay, float repeatRate)
    {
        var method = Resolve(owner.GetType(), methodName);
        if (method == null)
        {
            _scene.Log.Error($"Invoke: {owner.GetType().Name} on '{owner.Name}' has no method named \"{methodName}\" to call.");
            return;
        }
        var action = (Action)Delegate.CreateDelegate(typeof(Action), owner, method);
        Insert(new Entry { Owner = owner, OwnerObject = owner.GameObject, Name = methodName, Action = action, Due = _scene.Time.Time + Math.Max(0f, delay), Interval = repeatRate });
    }

    /// <summary>A platform-side timer (for example a delayed destroy) that dies with <paramref name="owner"/>.</summary>
    internal void ScheduleAction(GameObject? owner, Action action, float delay)
    {
        Insert(new Entry { OwnerObject = owner, Action = action, Due = _scene.Time.Time + Math.Max(0f, delay), Interval = -1f });
    }

    private static MethodInfo? Resolve(Type type, string name)
    {
        lock (CacheLock)
        {
            if (MethodCache.TryGetValue((type, name), out var m)) return m;
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
            for (var t = type; t != null && m == null; t = t.BaseType)
                m = t.GetMethod(name, flags | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m != null && m.ReturnType != typeof(void)) m = null;
            MethodCache[(type, name)] = m;
            return m;
        }
    }

    private void Insert(Entry e)
    {
        e.Seq = _seq++;
        // Binary search for the first entry that is later than e (by due time, then by order scheduled).
        int lo = 0, hi = _entries.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) >> 1;
            var m = _entries[mid];
            if (m.Due < e.Due || (m.Due == e.Due && m.Seq < e.Seq)) lo = mid + 1; else hi = mid;
        }
        _entries.Insert(lo, e);
    }

    internal void Cancel(Component owner, string? name)
    {
        for (var i = _entries.Count - 1; i >= 0; i--)
        {
            var e = _entries[i];
            if (e.Owner == owner && (name == null || e.Name == name))
            {
                e.Cancelled = true;
                _entries.RemoveAt(i);
            }
        }
    }

    internal bool IsScheduled(Component owner, string name)
    {
        foreach (var e in _entries)
            if (e.Owner == owner && e.Name == name) return true;
        return false;
    }

    internal void CancelAllOf(GameObject obj)
    {
        for (var i = _entries.Count - 1; i >= 0; i--)
        {
            if (_entries[i].OwnerObject == obj)
            {
                _entries[i].Cancelled = true;
                _entries.RemoveAt(i);
            }
        }
    }

    /// <summary>Runs every timer that is due at <paramref name="now"/>, earliest first.</summary>
    internal void RunDue(double now)
    {
        // A repeating timer whose rate is shorter than the frame runs once per due time, as if the
        // frame had been sliced; the guard keeps a zero rate from spinning forever.
        var guard = 10000;
        while (_entries.Count > 0 && _entries[0].Due <= now && guard-- > 0)
        {
            var e = _entries[0];
            _entries.RemoveAt(0);
            if (e.OwnerObject != null && e.OwnerObject.IsDestroyed) continue;
            if (e.Interval > 0f)
            {
                e.Due += e.Interval;
                Insert(e);
            }
            try
            {
                e.Action();
            }
            catch (Exception ex)
            {
                _scene.Log.Error($"Timer \"{e.Name ?? "action"}\" on '{e.OwnerObject?.Name}' failed: {ex}");
            }
        }
    }
}
