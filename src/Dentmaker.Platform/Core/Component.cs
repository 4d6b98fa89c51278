using System.Numerics;

namespace Dentmaker.Platform;

/// <summary>
/// Base of every behaviour attached to a game object. Hooks are called only where a type overrides
/// them: the scene finds the overrides once per type and keeps a list per phase.
/// </summary>
public abstract class Component
{
    internal bool Awoken;
    internal bool Started;
    internal bool StartQueued;
    internal bool Destroyed;
    internal bool EnabledNotified;
    internal HookSet Hooks = null!;

    public GameObject GameObject { get; internal set; } = null!;
    public Transform Transform => GameObject.Transform;
    public Scene Scene => GameObject.Scene;
    public string Tag => GameObject.Tag;
    public string Name => GameObject.Name;

    private bool _enabled = true;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (GameObject != null && Awoken) Scene.OnComponentEnabledChanged(this);
        }
    }

    /// <summary>True while the component runs: enabled, on an active object, not destroyed.</summary>
    public bool IsActiveAndEnabled => _enabled && !Destroyed && GameObject.ActiveInHierarchy;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }

    /// <summary>
    /// Once, in the scene's first frame, after every component built with the scene has started and the
    /// start of play has run; not for components created later.
    /// </summary>
    protected internal virtual void OnFirstFrame() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnMouseDown() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>Called on a fresh clone before it wakes, so platform components can drop per-instance state.</summary>
    internal virtual void OnCloned() { }

    // Timers by method name, as the scene content binds them.
    public void Invoke(string methodName, float delay) => Scene.Timers.Schedule(this, methodName, delay, -1f);
    public void InvokeRepeating(string methodName, float delay, float rate) => Scene.Timers.Schedule(this, methodName, delay, rate);
    public void CancelInvoke() => Scene.Timers.Cancel(this, null);
    public void CancelInvoke(string methodName) => Scene.Timers.Cancel(this, methodName);
    public bool IsInvoking(string methodName) => TimerQueue.IsScheduled(this, methodName);

    public GameObject Instantiate(GameObject template, Vector3 position, Quaternion rotation) =>
        Scene.Instantiate(template, position, rotation);

    public GameObject Instantiate(GameObject template, Vector3 position, Quaternion rotation, Transform parent) =>
        Scene.Instantiate(template, position, rotation, parent);

    public void Destroy(GameObject obj, float delay = 0f) => Scene.Destroy(obj, delay);

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();
}

/// <summary>The hooks a component class overrides.</summary>
[Flags]
public enum ComponentHooks : ushort
{
    None = 0,
    Awake = 1 << 0,
    OnEnable = 1 << 1,
    Start = 1 << 2,
    OnFirstFrame = 1 << 3,
    Update = 1 << 4,
    FixedUpdate = 1 << 5,
    OnCollisionEnter = 1 << 6,
    OnMouseDown = 1 << 7,
    OnDisable = 1 << 8,
    OnDestroy = 1 << 9,
}

/// <summary>
/// The hooks of the component classes, written down at compile time (src/Dentmaker.Generators) and handed over
/// as each assembly loads, so that building a scene finds them without reflection. A class missing here (one
/// the generated code cannot name) has its hooks found by reflection.
/// </summary>
public static class DeclaredHooks
{
    private static readonly Dictionary<Type, (ComponentHooks Hooks, Type[] StartsAfter)> Table = new();
    private static readonly object TableLock = new();

    /// <summary>Called by the generated code only: <paramref name="type"/> overrides <paramref name="hooks"/>, and it and its base classes start after <paramref name="startsAfter"/>.</summary>
    [System.ComponentModel.EditorBrowsable(System.ComponentModel.EditorBrowsableState.Never)]
    public static void Add(Type type, ComponentHooks hooks, params Type[] startsAfter)
    {
        lock (TableLock) Table[type] = (hooks, startsAfter);
    }

    /// <summary>What the compiler wrote down for <paramref name="type"/>, if it did.</summary>
    public static bool TryGet(Type type, out ComponentHooks hooks, out Type[] startsAfter)
    {
        lock (TableLock)
        {
            var found = Table.TryGetValue(type, out var entry);
            (hooks, startsAfter) = entry;
            startsAfter ??= [];
            return found;
        }
    }

    /// <summary>Every class written down so far.</summary>
    public static Type[] Types()
    {
        lock (TableLock) return [.. Table.Keys];
    }
}

/// <summary>Which hooks a component type overrides; found once per type.</summary>
internal sealed class HookSet
{
    private static readonly Dictionary<Type, HookSet> Cache = new();
    private static readonly object CacheLock = new();

    public bool Awake, OnEnable, Start, OnFirstFrame, Update, FixedUpdate, OnCollisionEnter, OnMouseDown, OnDisable, OnDestroy;

    /// <summary>0 for a type that starts in creation order; one more than the highest rank it starts after.</summary>
    public int StartRank;

    public static HookSet For(Component component)
    {
        var type = component.GetType();
        lock (CacheLock)
        {
            if (Cache.TryGetValue(type, out var set)) return set;
            set = DeclaredHooks.TryGet(type, out var hooks, out _) ? Of(hooks) : Of(Reflected(component));
            set.StartRank = RankOf(type, 0);
            Cache[type] = set;
            return set;
        }
    }

    private static HookSet Of(ComponentHooks h) => new()
    {
        Awake = (h & ComponentHooks.Awake) != 0,
        OnEnable = (h & ComponentHooks.OnEnable) != 0,
        Start = (h & ComponentHooks.Start) != 0,
        OnFirstFrame = (h & ComponentHooks.OnFirstFrame) != 0,
        Update = (h & ComponentHooks.Update) != 0,
        FixedUpdate = (h & ComponentHooks.FixedUpdate) != 0,
        OnCollisionEnter = (h & ComponentHooks.OnCollisionEnter) != 0,
        OnMouseDown = (h & ComponentHooks.OnMouseDown) != 0,
        OnDisable = (h & ComponentHooks.OnDisable) != 0,
        OnDestroy = (h & ComponentHooks.OnDestroy) != 0,
    };

    /// <summary>The hooks a component's class overrides, found by reflection: for a class the compiler did not list.</summary>
    internal static ComponentHooks Reflected(Component c)
    {
        var h = ComponentHooks.None;
        if (Overrides(c.Awake)) h |= ComponentHooks.Awake;
        if (Overrides(c.OnEnable)) h |= ComponentHooks.OnEnable;
        if (Overrides(c.Start)) h |= ComponentHooks.Start;
        if (Overrides(c.OnFirstFrame)) h |= ComponentHooks.OnFirstFrame;
        if (Overrides(c.Update)) h |= ComponentHooks.Update;
        if (Overrides(c.FixedUpdate)) h |= ComponentHooks.FixedUpdate;
        if (Overrides(c.OnCollisionEnter)) h |= ComponentHooks.OnCollisionEnter;
        if (Overrides(c.OnMouseDown)) h |= ComponentHooks.OnMouseDown;
        if (Overrides(c.OnDisable)) h |= ComponentHooks.OnDisable;
        if (Overrides(c.OnDestroy)) h |= ComponentHooks.OnDestroy;
        return h;
    }

    // A delegate made from an instance binds the override that a call would run. Asking it for its method is
    // about half the cost of walking the type's declared methods, which a native build pays per type at start-up.
    private static bool Overrides(Action hook) => hook.Method.DeclaringType != typeof(Component);

    private static bool Overrides(Action<Collision> hook) => hook.Method.DeclaringType != typeof(Component);

    internal static int RankOf(Type type, int depth)
    {
        if (depth > 16) throw new InvalidOperationException($"{type.Name}: its start order goes round in a circle.");
        var rank = 0;
        if (DeclaredHooks.TryGet(type, out _, out var startsAfter))
        {
            foreach (var other in startsAfter) rank = Math.Max(rank, RankOf(other, depth + 1) + 1);
            return rank;
        }
        // The attributes' records, not attribute objects: a native build makes those several times faster.
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var a in t.CustomAttributes)
                if (a.AttributeType == typeof(StartsAfterAttribute) && a.ConstructorArguments[0].Value is Type other)
                    rank = Math.Max(rank, RankOf(other, depth + 1) + 1);
        }
        return rank;
    }
}
