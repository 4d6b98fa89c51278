using System.Reflection;

namespace Dentmaker.Platform;

/// <summary>
/// Calls methods by name after a delay or repeatedly, on the game clock. Ties run in the order they
/// were scheduled; a timer dies with its component's object.
///
/// The queue is a binary heap keyed by (due time, order scheduled), and each object's timers are listed
/// with it, so cancelling an object's timers costs only as many steps as it has timers. Entries are reused:
/// a repeating timer's frames allocate nothing.
/// </summary>
public sealed class TimerQueue
{
    private sealed class Entry
    {
        public Component? Owner;
        public GameObject? OwnerObject;
        public string? Name;
        public Action? Action;
        public double Due;
        public float Interval;
        public long Seq;

        /// <summary>A delayed destroy of <see cref="OwnerObject"/>: no closure needed.</summary>
        public bool DestroysOwner;

        /// <summary>Position in the heap, or -1 when not queued.</summary>
        public int HeapIndex = -1;

        /// <summary>Position in the owner's list, or -1 when not listed.</summary>
        public int OwnerIndex = -1;
    }

    private static readonly Dictionary<(Type, string), MethodInfo?> MethodCache = new();
    private static readonly object CacheLock = new();

    private Entry[] _heap = new Entry[16];
    private int _count;
    private readonly Dictionary<GameObject, List<Entry>> _byOwner = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<Entry> _freeEntries = new();
    private readonly Stack<List<Entry>> _freeLists = new();
    private readonly Scene _scene;
    private long _seq;

    internal TimerQueue(Scene scene) => _scene = scene;

    public int Count => _count;

    internal void Schedule(Component owner, string methodName, float delay, float repeatRate)
    {
        var method = Resolve(owner.GetType(), methodName);
        if (method == null)
        {
            _scene.Log.Error($"Invoke: {owner.GetType().Name} on '{owner.Name}' has no method named \"{methodName}\" to call.");
            return;
        }
        var e = Rent();
        e.Owner = owner;
        e.OwnerObject = owner.GameObject;
        e.Name = methodName;
        e.Action = (Action)Delegate.CreateDelegate(typeof(Action), owner, method);
        e.Due = _scene.Time.Time + Math.Max(0f, delay);
        e.Interval = repeatRate;
        Add(e);
    }

    /// <summary>Destroys <paramref name="obj"/> after <paramref name="delay"/> seconds, unless it is destroyed before.</summary>
    internal void ScheduleDestroy(GameObject obj, float delay)
    {
        var e = Rent();
        e.OwnerObject = obj;
        e.DestroysOwner = true;
        e.Due = _scene.Time.Time + Math.Max(0f, delay);
        e.Interval = -1f;
        Add(e);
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

    internal void Cancel(Component owner, string? name)
    {
        if (owner.GameObject is not { } obj || !_byOwner.TryGetValue(obj, out var list)) return;
        for (var i = list.Count - 1; i >= 0; i--)
        {
            var e = list[i];
            if (e.Owner == owner && (name == null || e.Name == name)) Remove(e);
        }
    }

    internal bool IsScheduled(Component owner, string name)
    {
        if (owner.GameObject is not { } obj || !_byOwner.TryGetValue(obj, out var list)) return false;
        foreach (var e in list)
            if (e.Owner == owner && e.Name == name) return true;
        return false;
    }

    internal void CancelAllOf(GameObject obj)
    {
        if (!_byOwner.TryGetValue(obj, out var list)) return;
        while (list.Count > 0) Remove(list[^1]);
    }

    /// <summary>Runs every timer that is due at <paramref name="now"/>, earliest first.</summary>
    internal void RunDue(double now)
    {
        // A repeating timer whose rate is shorter than the frame runs once per due time, as if the
        // frame had been sliced; the guard keeps a zero rate from spinning forever.
        var guard = 10000;
        while (_count > 0 && _heap[0].Due <= now && guard-- > 0)
        {
            var e = _heap[0];
            var repeats = e.Interval > 0f && !e.DestroysOwner;
            if (e.OwnerObject != null && e.OwnerObject.IsDestroyed)
            {
                Remove(e);
                continue;
            }
            if (repeats)
            {
                // Re-queued before it runs, so the call itself may cancel it.
                HeapRemoveAt(0);
                e.Due += e.Interval;
                e.Seq = _seq++;
                HeapInsert(e);
            }
            else
            {
                Detach(e);
            }
            _scene.CountEvent();
            try
            {
                if (e.DestroysOwner) _scene.Destroy(e.OwnerObject!);
                else e.Action!();
            }
            catch (Exception ex)
            {
                _scene.Log.Error($"Timer \"{e.Name ?? "action"}\" on '{e.OwnerObject?.Name}' failed: {ex}");
            }
            if (!repeats) Return(e);
        }
    }

    // ---- entries ----

    private Entry Rent() => _freeEntries.Count > 0 ? _freeEntries.Pop() : new Entry();

    private void Return(Entry e)
    {
        e.Owner = null;
        e.OwnerObject = null;
        e.Name = null;
        e.Action = null;
        e.DestroysOwner = false;
        _freeEntries.Push(e);
    }

    private void Add(Entry e)
    {
        e.Seq = _seq++;
        HeapInsert(e);
        if (e.OwnerObject == null) return;
        if (!_byOwner.TryGetValue(e.OwnerObject, out var list))
        {
            list = _freeLists.Count > 0 ? _freeLists.Pop() : new List<Entry>();
            _byOwner.Add(e.OwnerObject, list);
        }
        e.OwnerIndex = list.Count;
        list.Add(e);
    }

    /// <summary>Takes a cancelled entry out of the heap and the owner's list, and keeps it for reuse.</summary>
    private void Remove(Entry e)
    {
        Detach(e);
        Return(e);
    }

    private void Detach(Entry e)
    {
        if (e.HeapIndex >= 0) HeapRemoveAt(e.HeapIndex);
        if (e.OwnerIndex < 0 || e.OwnerObject == null) return;
        var list = _byOwner[e.OwnerObject];
        // Swap with the last: the order within an owner's list does not matter.
        var last = list[^1];
        list[e.OwnerIndex] = last;
        last.OwnerIndex = e.OwnerIndex;
        list.RemoveAt(list.Count - 1);
        e.OwnerIndex = -1;
        if (list.Count == 0)
        {
            _byOwner.Remove(e.OwnerObject);
            _freeLists.Push(list);
        }
    }

    // ---- the heap, ordered by due time and then by the order scheduled ----

    private static bool Before(Entry a, Entry b) => a.Due < b.Due || (a.Due == b.Due && a.Seq < b.Seq);

    private void HeapInsert(Entry e)
    {
        if (_count == _heap.Length) Array.Resize(ref _heap, _heap.Length * 2);
        _heap[_count] = e;
        e.HeapIndex = _count;
        _count++;
        SiftUp(e.HeapIndex);
    }

    private void HeapRemoveAt(int i)
    {
        var removed = _heap[i];
        removed.HeapIndex = -1;
        _count--;
        if (i == _count)
        {
            _heap[_count] = null!;
            return;
        }
        var last = _heap[_count];
        _heap[_count] = null!;
        _heap[i] = last;
        last.HeapIndex = i;
        if (i > 0 && Before(last, _heap[(i - 1) >> 1])) SiftUp(i);
        else SiftDown(i);
    }

    private void SiftUp(int i)
    {
        var e = _heap[i];
        while (i > 0)
        {
            var parent = (i - 1) >> 1;
            var p = _heap[parent];
            if (!Before(e, p)) break;
            _heap[i] = p;
            p.HeapIndex = i;
            i = parent;
        }
        _heap[i] = e;
        e.HeapIndex = i;
    }

    private void SiftDown(int i)
    {
        var e = _heap[i];
        while (true)
        {
            var child = 2 * i + 1;
            if (child >= _count) break;
            if (child + 1 < _count && Before(_heap[child + 1], _heap[child])) child++;
            var c = _heap[child];
            if (!Before(c, e)) break;
            _heap[i] = c;
            c.HeapIndex = i;
            i = child;
        }
        _heap[i] = e;
        e.HeapIndex = i;
    }
}
