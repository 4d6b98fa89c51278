using System.Reflection;

namespace Dentmaker.Platform;

/// <summary>
/// Calls methods by name after a delay or repeatedly, on the game clock. Ties run in the order they
/// were scheduled; a timer dies with its component's object.
///
/// Timers due at the same instant share one slot, a list in the order they were scheduled, and the slots
/// sit in a binary heap keyed by their due time. Everything that ends together (a wave of items thrown in one
/// frame with one lifetime) is then one slot: running or cancelling each of its timers costs a constant, not
/// a pass down the heap. Each object lists its own timers, so cancelling them costs only as many steps as it
/// has timers. Entries and slots are reused: a repeating timer's frames allocate nothing.
/// </summary>
public sealed class TimerQueue
{
    internal sealed class Entry
    {
        public Component? Owner;
        public GameObject? OwnerObject;
        public string? Name;
        public Action? Action;
        public double Due;
        public float Interval;

        /// <summary>A delayed destroy of <see cref="OwnerObject"/>: no closure needed.</summary>
        public bool DestroysOwner;

        /// <summary>The slot it waits in, or null when not queued; its neighbours there.</summary>
        public Slot? Slot;
        public Entry? Previous, Next;

        /// <summary>Position in the owner's list, or -1 when not listed.</summary>
        public int OwnerIndex = -1;
    }

    /// <summary>The timers due at one instant, first scheduled first.</summary>
    internal sealed class Slot
    {
        public double Due;
        public Entry? First, Last;

        /// <summary>Position in the heap, or -1 when not queued.</summary>
        public int HeapIndex = -1;
    }

    private static readonly Dictionary<(Type, string), MethodInfo?> MethodCache = new();
    private static readonly object CacheLock = new();

    private Slot[] _heap = new Slot[16];
    private int _slotCount;
    private int _count;
    private readonly Dictionary<double, Slot> _slots = new();
    private readonly Stack<Entry> _freeEntries = new();
    private readonly Stack<Slot> _freeSlots = new();
    private readonly Stack<List<Entry>> _freeLists = new();
    private readonly Scene _scene;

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
        if (owner.GameObject is not { } obj || obj.TimerEntries is not { } list) return;
        for (var i = list.Count - 1; i >= 0; i--)
        {
            var e = list[i];
            if (e.Owner == owner && (name == null || e.Name == name)) Remove(e);
            // The last removal hands the list back for reuse; nothing is left to look at then.
            if (obj.TimerEntries == null) return;
        }
    }

    internal static bool IsScheduled(Component owner, string name)
    {
        if (owner.GameObject?.TimerEntries is not { } list) return false;
        foreach (var e in list)
            if (e.Owner == owner && e.Name == name) return true;
        return false;
    }

    internal void CancelAllOf(GameObject obj)
    {
        var list = obj.TimerEntries;
        while (list != null && obj.TimerEntries == list) Remove(list[^1]);
    }

    /// <summary>Runs every timer that is due at <paramref name="now"/>, earliest first.</summary>
    internal void RunDue(double now)
    {
        // A repeating timer whose rate is shorter than the frame runs once per due time, as if the
        // frame had been sliced; the guard keeps a zero rate from spinning forever.
        var guard = 10000;
        while (_slotCount > 0 && _heap[0].Due <= now && guard-- > 0)
        {
            var e = _heap[0].First!;
            var repeats = e.Interval > 0f && !e.DestroysOwner;
            if (e.OwnerObject != null && e.OwnerObject.IsDestroyed)
            {
                Remove(e);
                continue;
            }
            if (repeats)
            {
                // Re-queued before it runs, so the call itself may cancel it.
                Unqueue(e);
                e.Due += e.Interval;
                Enqueue(e);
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
        Enqueue(e);
        _count++;
        var owner = e.OwnerObject;
        if (owner == null) return;
        var list = owner.TimerEntries;
        if (list == null)
        {
            list = _freeLists.Count > 0 ? _freeLists.Pop() : new List<Entry>();
            owner.TimerEntries = list;
        }
        e.OwnerIndex = list.Count;
        list.Add(e);
    }

    /// <summary>Takes a cancelled entry out of its slot and the owner's list, and keeps it for reuse.</summary>
    private void Remove(Entry e)
    {
        Detach(e);
        Return(e);
    }

    private void Detach(Entry e)
    {
        if (e.Slot != null)
        {
            Unqueue(e);
            _count--;
        }
        var owner = e.OwnerObject;
        if (e.OwnerIndex < 0 || owner?.TimerEntries is not { } list) return;
        // Swap with the last: the order within an owner's list does not matter.
        var last = list[^1];
        list[e.OwnerIndex] = last;
        last.OwnerIndex = e.OwnerIndex;
        list.RemoveAt(list.Count - 1);
        e.OwnerIndex = -1;
        if (list.Count == 0)
        {
            owner.TimerEntries = null;
            _freeLists.Push(list);
        }
    }

    // ---- slots: one per due time, each a list in scheduling order ----

    /// <summary>Queues the entry last among those due at its time.</summary>
    private void Enqueue(Entry e)
    {
        if (!_slots.TryGetValue(e.Due, out var slot))
        {
            slot = _freeSlots.Count > 0 ? _freeSlots.Pop() : new Slot();
            slot.Due = e.Due;
            _slots.Add(e.Due, slot);
            HeapInsert(slot);
        }
        e.Slot = slot;
        e.Previous = slot.Last;
        e.Next = null;
        if (slot.Last != null) slot.Last.Next = e;
        else slot.First = e;
        slot.Last = e;
    }

    private void Unqueue(Entry e)
    {
        var slot = e.Slot!;
        if (e.Previous != null) e.Previous.Next = e.Next;
        else slot.First = e.Next;
        if (e.Next != null) e.Next.Previous = e.Previous;
        else slot.Last = e.Previous;
        e.Slot = null;
        e.Previous = null;
        e.Next = null;
        if (slot.First != null) return;
        HeapRemoveAt(slot.HeapIndex);
        _slots.Remove(slot.Due);
        _freeSlots.Push(slot);
    }

    // ---- the heap of slots, ordered by due time ----

    private void HeapInsert(Slot s)
    {
        if (_slotCount == _heap.Length) Array.Resize(ref _heap, _heap.Length * 2);
        _heap[_slotCount] = s;
        s.HeapIndex = _slotCount;
        _slotCount++;
        SiftUp(s.HeapIndex);
    }

    private void HeapRemoveAt(int i)
    {
        var removed = _heap[i];
        removed.HeapIndex = -1;
        _slotCount--;
        if (i == _slotCount)
        {
            _heap[_slotCount] = null!;
            return;
        }
        var last = _heap[_slotCount];
        _heap[_slotCount] = null!;
        _heap[i] = last;
        last.HeapIndex = i;
        if (i > 0 && last.Due < _heap[(i - 1) >> 1].Due) SiftUp(i);
        else SiftDown(i);
    }

    private void SiftUp(int i)
    {
        var s = _heap[i];
        while (i > 0)
        {
            var parent = (i - 1) >> 1;
            var p = _heap[parent];
            if (!(s.Due < p.Due)) break;
            _heap[i] = p;
            p.HeapIndex = i;
            i = parent;
        }
        _heap[i] = s;
        s.HeapIndex = i;
    }

    private void SiftDown(int i)
    {
        var s = _heap[i];
        while (true)
        {
            var child = 2 * i + 1;
            if (child >= _slotCount) break;
            if (child + 1 < _slotCount && _heap[child + 1].Due < _heap[child].Due) child++;
            var c = _heap[child];
            if (!(c.Due < s.Due)) break;
            _heap[i] = c;
            c.HeapIndex = i;
            i = child;
        }
        _heap[i] = s;
        s.HeapIndex = i;
    }
}
