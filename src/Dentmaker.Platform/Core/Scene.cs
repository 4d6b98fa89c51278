using System.Numerics;

namespace Dentmaker.Platform;

/// <summary>Builds the content of a scene: every object, template, UI element and tuning value.</summary>
public interface ISceneBuilder
{
    void Build(Scene scene);
}

/// <summary>
/// One loaded scene: its objects and the per-phase lists of the components that run. The host steps it
/// one frame at a time; a reload throws the scene away and builds a new one from the same builder.
/// </summary>
public sealed class Scene
{
    private readonly List<GameObject> _objects = new();
    private readonly List<Component> _all = new();
    private readonly List<Component> _update = new();
    private readonly List<Component> _fixed = new();
    private readonly List<Component> _startQueue = new();
    private readonly List<Component> _awakeQueue = new();
    private readonly List<GameObject> _destroyQueue = new();
    private readonly Stack<List<Component>> _spareLists = new();
    private readonly List<Action> _startOfPlay = new();
    private readonly List<Component> _dying = new();
    private bool _building;
    private bool _needsCompact;
    private int _deadComponents;

    // Where the first object destroyed since the last compaction sits in the object list: the list is compacted
    // from there on, so the objects made before it (the yard, the car, the interface) are not walked again.
    private int _firstDeadObject = int.MaxValue;
    private double _accumulator;

    public Scene(HostServices services)
    {
        Services = services;
        Timers = new TimerQueue(this);
        Physics = new PhysicsWorld(this);
        Ui = new UiSystem(this);
        Tweens = new TweenRunner(this);
        DrawnPoses = new DrawnPoses(this);
    }

    public HostServices Services { get; }
    public Log Log => Services.Log;
    public GameClock Time => Services.Clock;
    public ScreenInfo Screen => Services.Screen;
    public SaveStore SaveStore => Services.SaveStore;
    public GameRandom Random => Services.Random;
    public MainThreadDispatcher Dispatcher => Services.Dispatcher;
    public CombatText CombatText => Services.CombatText;
    public AudioQueue Audio => Services.Audio;

    public TimerQueue Timers { get; }
    public PhysicsWorld Physics { get; }
    public UiSystem Ui { get; }
    public TweenRunner Tweens { get; }

    /// <summary>What is on show: the models, meshes, lights and effects that are drawn.</summary>
    public DrawnSet Drawn { get; } = new();

    /// <summary>Where each object is drawn this frame, blended between the last two physics steps.</summary>
    public DrawnPoses DrawnPoses { get; }

    /// <summary>How far the game clock has got from the last fixed step toward the next, from 0 to 1.</summary>
    public float StepFraction => Time.FixedDeltaTime > 0f ? (float)Math.Clamp(_accumulator / Time.FixedDeltaTime, 0.0, 1.0) : 1f;

    /// <summary>The camera that the scene is seen through; set by the first camera that wakes, or by the builder.</summary>
    public Camera? MainCamera { get; set; }

    /// <summary>This frame's pointer, as the host sampled it.</summary>
    public PointerState Input { get; private set; }

    /// <summary>Keys pressed since the last frame, in order.</summary>
    public IReadOnlyList<Key> KeysPressed => _keys;

    /// <summary>Whether the window lost the focus it had since the last frame.</summary>
    public bool FocusLost { get; private set; }

    public bool WasKeyPressed(Key key) => _keys.Contains(key);

    private readonly List<Key> _keys = new();

    /// <summary>Takes the key presses and the focus change queued since the last frame.</summary>
    internal void TakeDeviceEvents(InputQueue input) => FocusLost = input.TakeKeys(_keys);

    /// <summary>
    /// Whether this frame's pointer, while it is down or just let go, lies over a user-interface element that takes
    /// pointer hits; false while the pointer is up. <see cref="UiSystem.IsOverUI"/> answers for any point.
    /// </summary>
    public bool IsPointerOverUI { get; private set; }

    /// <summary>Set by the host: asks it to rebuild the scene after this frame.</summary>
    public bool ReloadRequested { get; private set; }

    /// <summary>How far the scene has come; see <see cref="ScenePhase"/>.</summary>
    public ScenePhase Phase { get; private set; } = ScenePhase.Creation;

    /// <summary>
    /// Takes each start pass in reverse creation order. The game never sets it; tests do, to show that no
    /// component depends on the order in which the builder created it.
    /// </summary>
    public bool StartInReverse { get; set; }

    /// <summary>
    /// Binds an action to the start of play: it runs once, in the first frame, after every component built
    /// with the scene has started. Actions run in the order they were bound.
    /// </summary>
    public void AtStartOfPlay(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (Phase > ScenePhase.Start) throw new InvalidOperationException("Play has already started in this scene.");
        _startOfPlay.Add(action);
    }

    public IReadOnlyList<GameObject> Objects => _objects;
    public int FrameCount { get; private set; }

    /// <summary>
    /// How many things have happened that a steady frame has none of: objects made or destroyed, timers run,
    /// handed-over work run, contacts and taps dispatched, presses and releases. Benchmarks tell the frames
    /// between events by it.
    /// </summary>
    public long EventCount { get; private set; }

    internal void CountEvent() => EventCount++;

    /// <summary>Fires once after the frame's Update phase: hosts, autoplay and tests hook their per-frame work here.</summary>
    public event Action<Scene>? AfterUpdate;

    /// <summary>Fires once the frame is over, destruction included: what stands now is what the frame shows.</summary>
    public event Action<Scene>? FrameEnded;

    public void RequestReload() => ReloadRequested = true;

    internal void RegisterObject(GameObject go)
    {
        go.SceneIndex = _objects.Count;
        _objects.Add(go);
        EventCount++;
    }

    public GameObject CreateObject(string name, Transform? parent = null) => new(this, name, parent);

    /// <summary>Runs the builder; no component wakes until the whole scene exists.</summary>
    public void Build(ISceneBuilder builder)
    {
        _building = true;
        try
        {
            builder.Build(this);
        }
        finally
        {
            _building = false;
        }
        WakeQueued();
    }

    /// <summary>Marks a tree as a template: it stays hidden and only serves <see cref="Instantiate"/>.</summary>
    public GameObject MakeTemplate(GameObject root)
    {
        root.IsTemplate = true;
        root.SetActive(false);
        return root;
    }

    // ---- component lifecycle ----

    internal void OnComponentAdded(Component c)
    {
        c.Hooks = HookSet.For(c);
        _all.Add(c);
        if (c.Hooks.Update) _update.Add(c);
        if (c.Hooks.FixedUpdate) _fixed.Add(c);
        // Objects added while the scene is built wake together once it exists; later ones wake
        // as soon as they are active (an inactive one wakes when it is first shown).
        if (_building) _awakeQueue.Add(c);
        else if (c.GameObject.ActiveInHierarchy) Wake(c);
    }

    private void WakeQueued()
    {
        var queued = _awakeQueue.ToArray();
        _awakeQueue.Clear();
        foreach (var c in queued) if (c.GameObject.ActiveInHierarchy) Awake(c);
        foreach (var c in queued) EnableIfRunning(c);
    }

    private void Wake(Component c)
    {
        Awake(c);
        EnableIfRunning(c);
    }

    private void Awake(Component c)
    {
        if (c.Awoken || c.Destroyed) return;
        c.Awoken = true;
        if (c.Hooks.Awake) Guard(c, "Awake", static x => x.Awake());
    }

    private void EnableIfRunning(Component c)
    {
        if (!c.Awoken || c.Destroyed || !c.Enabled || !c.GameObject.ActiveInHierarchy || c.EnabledNotified) return;
        c.EnabledNotified = true;
        if (c.Hooks.OnEnable) Guard(c, "OnEnable", static x => x.OnEnable());
        if (!c.Started && !c.StartQueued)
        {
            c.StartQueued = true;
            _startQueue.Add(c);
        }
    }

    private void DisableIfNotified(Component c)
    {
        if (!c.EnabledNotified) return;
        c.EnabledNotified = false;
        if (c.Hooks.OnDisable) Guard(c, "OnDisable", static x => x.OnDisable());
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (c.Enabled) EnableIfRunning(c); else DisableIfNotified(c);
    }

    internal void OnActivityChanged(GameObject root, bool nowActive)
    {
        if (_building) return;
        // A list of its own for each call: hooks may activate or deactivate other objects meanwhile.
        var list = _spareLists.Count > 0 ? _spareLists.Pop() : new List<Component>();
        try
        {
            CollectComponents(root.Transform, list);
            if (nowActive)
            {
                foreach (var c in list) if (c.GameObject.ActiveInHierarchy) Awake(c);
                foreach (var c in list) EnableIfRunning(c);
            }
            else
            {
                foreach (var c in list) DisableIfNotified(c);
            }
        }
        finally
        {
            list.Clear();
            _spareLists.Push(list);
        }
    }

    private static void CollectComponents(Transform t, List<Component> into)
    {
        into.AddRange(t.GameObject.Components);
        for (var i = 0; i < t.ChildCount; i++) CollectComponents(t.GetChild(i), into);
    }

    private void Guard(Component c, string hook, Action<Component> call)
    {
        try
        {
            call(c);
        }
        catch (Exception ex)
        {
            Log.Error($"{c.GetType().Name}.{hook} on '{c.Name}' failed: {ex}");
        }
    }

    // ---- templates and destruction ----

    public GameObject Instantiate(GameObject template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var clone = TemplateCloner.Clone(this, template, parent);
        clone.Transform.Position = position;
        clone.Transform.Rotation = rotation;
        clone.IsTemplate = false;
        if (!clone.ActiveSelf) clone.SetActive(true);
        else if (clone.ActiveInHierarchy) OnActivityChanged(clone, true);
        return clone;
    }

    public void Destroy(GameObject obj, float delay = 0f)
    {
        if (obj.IsDestroyed) return;
        if (delay > 0f)
        {
            Timers.ScheduleDestroy(obj, delay);
            return;
        }
        if (obj.DestroyQueued) return;
        obj.DestroyQueued = true;
        _destroyQueue.Add(obj);
    }

    /// <summary>Destroys at once; only the end of the frame and the host's scene teardown use this.</summary>
    private void DestroyNow(GameObject obj)
    {
        if (obj.IsDestroyed) return;
        EventCount++;
        obj.Transform.SetParent(null, true);
        // Hooks only queue further destruction, so the list is never in use twice.
        var list = _dying;
        list.Clear();
        CollectComponents(obj.Transform, list);
        foreach (var c in list) DisableIfNotified(c);
        foreach (var c in list)
        {
            if (c.Awoken && c.Hooks.OnDestroy) Guard(c, "OnDestroy", static x => x.OnDestroy());
            c.Destroyed = true;
            _deadComponents++;
        }
        list.Clear();
        MarkDestroyed(obj.Transform);
        _needsCompact = true;
    }

    private void MarkDestroyed(Transform t)
    {
        t.GameObject.IsDestroyed = true;
        if (t.GameObject.SceneIndex < _firstDeadObject) _firstDeadObject = t.GameObject.SceneIndex;
        Timers.CancelAllOf(t.GameObject);
        for (var i = 0; i < t.ChildCount; i++) MarkDestroyed(t.GetChild(i));
    }

    /// <summary>Tears the whole scene down (scene reload or exit): every component gets its OnDestroy.</summary>
    public void Unload()
    {
        foreach (var go in _objects.ToArray())
            if (go.Transform.Parent == null) DestroyNow(go);
        Compact(everything: true);
        Physics.Dispose();
    }

    private void Compact(bool everything = false)
    {
        if (!_needsCompact) return;
        _needsCompact = false;
        CompactObjects();
        // The phase lists skip destroyed components as they go, so they are swept only once the dead make up
        // a quarter of them: a frame that destroys a few objects does not walk every live component.
        if (!everything && _deadComponents * 4 < _all.Count) return;
        _deadComponents = 0;
        _all.RemoveAll(static c => c.Destroyed);
        _update.RemoveAll(static c => c.Destroyed);
        _fixed.RemoveAll(static c => c.Destroyed);
        _startQueue.RemoveAll(static c => c.Destroyed);
    }

    private void CompactObjects()
    {
        var from = _firstDeadObject;
        _firstDeadObject = int.MaxValue;
        var count = _objects.Count;
        if (from >= count) return;
        var kept = from;
        for (var i = from; i < count; i++)
        {
            var o = _objects[i];
            if (o.IsDestroyed) continue;
            o.SceneIndex = kept;
            _objects[kept++] = o;
        }
        _objects.RemoveRange(kept, count - kept);
    }

    // ---- queries ----

    public void FindComponents<T>(List<T> results, bool includeInactive = false) where T : class
    {
        foreach (var c in _all)
            if (c is T t && !c.Destroyed && (includeInactive || c.GameObject.ActiveInHierarchy)) results.Add(t);
    }

    public T? FindComponent<T>() where T : class
    {
        foreach (var c in _all)
            if (c is T t && !c.Destroyed && c.GameObject.ActiveInHierarchy) return t;
        return null;
    }

    public GameObject? FindObject(string name)
    {
        foreach (var o in _objects)
            if (o.Name == name && !o.IsDestroyed) return o;
        return null;
    }

    // ---- the frame ----

    /// <summary>Runs one frame: input, handed-over work, starts, pointer, fixed steps, update, timers, tweens, destruction.</summary>
    public void Step(PointerState input)
    {
        FrameCount++;
        Drawn.BeginFrame();
        TakeInput(input);
        RunHandedOverWork();
        RunPendingStarts();
        DispatchPointer();
        RunFixedSteps();
        RunUpdates();
        RunTimersAndTweens();
        EndFrame();
    }

    private void TakeInput(PointerState input)
    {
        Input = input;
        if (input.Pressed || input.Released) EventCount++;
    }

    /// <summary>What other threads (the advert networks, the save writer) handed to the main thread since the last frame.</summary>
    private void RunHandedOverWork() => EventCount += Dispatcher.RunPending(Log);

    /// <summary>Components created since the last frame start; the first frame also runs the start of play and the first-frame hooks.</summary>
    private void RunPendingStarts()
    {
        if (Phase == ScenePhase.Creation) RunFirstFrame();
        else RunStarts();
    }

    /// <summary>
    /// Buttons and taps on colliders, from one hit test of the UI as it stands once everything started. A
    /// pointer that is up presses nothing, so it needs none (the test walks every element on screen).
    /// </summary>
    private void DispatchPointer()
    {
        var input = Input;
        var overUi = input.Pressed || input.Held || input.Released ? Ui.HitTest(input.Position) : null;
        IsPointerOverUI = overUi != null;
        Ui.ProcessPointer(input, overUi);
        if (input.Pressed && !IsPointerOverUI) Physics.DispatchTap(input.Position);
    }

    /// <summary>As many physics steps as the frame's time covers; the accumulator is capped so a long hitch does not snowball.</summary>
    private void RunFixedSteps()
    {
        _accumulator += Time.DeltaTime;
        var steps = 0;
        while (_accumulator >= Time.FixedDeltaTime - 1e-7 && steps < GameClock.MaxFixedStepsPerFrame)
        {
            _accumulator -= Time.FixedDeltaTime;
            steps++;
            RunFixedStep();
        }
        if (steps == GameClock.MaxFixedStepsPerFrame && _accumulator > Time.FixedDeltaTime) _accumulator = 0;
    }

    /// <summary>One physics step, its contacts, then every FixedUpdate.</summary>
    private void RunFixedStep()
    {
        try
        {
            Physics.Step(Time.FixedDeltaTime);
        }
        catch (Exception ex)
        {
            // A failed step loses that step's contacts; the game goes on rather than closing on the player.
            Log.Error($"Physics step failed: {ex}");
        }
        for (var i = 0; i < _fixed.Count; i++)
        {
            var c = _fixed[i];
            if (c.Started && !c.Destroyed && c.Enabled && c.GameObject.ActiveInHierarchy) Guard(c, "FixedUpdate", static x => x.FixedUpdate());
        }
    }

    private void RunUpdates()
    {
        for (var i = 0; i < _update.Count; i++)
        {
            var c = _update[i];
            if (c.Started && !c.Destroyed && c.Enabled && c.GameObject.ActiveInHierarchy) Guard(c, "Update", static x => x.Update());
        }
        AfterUpdate?.Invoke(this);
    }

    /// <summary>Due timers, then tweens and floating texts.</summary>
    private void RunTimersAndTweens()
    {
        Timers.RunDue(Time.Time);
        Tweens.Tick();
        CombatText.Tick(Time.DeltaTime);
    }

    /// <summary>End-of-frame destruction: what was destroyed this frame goes, and its bodies leave the simulation together.</summary>
    private void EndFrame()
    {
        if (_destroyQueue.Count > 0)
        {
            for (var i = 0; i < _destroyQueue.Count; i++) DestroyNow(_destroyQueue[i]);
            _destroyQueue.Clear();
        }
        Physics.RetireRemoved();
        Compact();
        FrameEnded?.Invoke(this);
    }

    private void RunFirstFrame()
    {
        Phase = ScenePhase.Start;
        RunStarts();

        Phase = ScenePhase.StartOfPlay;
        foreach (var action in _startOfPlay)
        {
            try
            {
                action();
            }
            catch (Exception ex)
            {
                Log.Error($"Start of play failed: {ex}");
            }
        }
        _startOfPlay.Clear();
        // What the start of play showed starts now, as it would have had it been shown at creation.
        RunStarts();

        Phase = ScenePhase.FirstFrame;
        foreach (var c in _all.ToArray())
            if (c.Hooks.OnFirstFrame && c.Started && !c.Destroyed && c.Enabled && c.GameObject.ActiveInHierarchy)
                Guard(c, "OnFirstFrame", static x => x.OnFirstFrame());
        RunStarts();
        Phase = ScenePhase.Running;
    }

    private void RunStarts()
    {
        if (_startQueue.Count == 0) return;
        var maxRank = 0;
        for (var i = 0; i < _startQueue.Count; i++) maxRank = Math.Max(maxRank, _startQueue[i].Hooks.StartRank);
        // Rank by rank; a start may queue more components, which join the pass.
        for (var rank = 0; rank <= maxRank; rank++)
        {
            if (StartInReverse)
                for (var i = _startQueue.Count - 1; i >= 0; i--) StartQueued(_startQueue[i], rank);
            else
                for (var i = 0; i < _startQueue.Count; i++) StartQueued(_startQueue[i], rank);
        }
        // Those queued at a rank the pass had already left.
        for (var i = 0; i < _startQueue.Count; i++) StartQueued(_startQueue[i], -1);
        _startQueue.Clear();
    }

    private void StartQueued(Component c, int rank)
    {
        if (c.Destroyed || c.Started || (rank >= 0 && c.Hooks.StartRank != rank)) return;
        if (!c.Enabled || !c.GameObject.ActiveInHierarchy)
        {
            // Deactivated before it started: it starts when it next runs.
            c.StartQueued = false;
            return;
        }
        c.Started = true;
        if (c.Hooks.Start) Guard(c, "Start", static x => x.Start());
    }

    internal void DispatchCollision(GameObject target, Collision collision)
    {
        EventCount++;
        var comps = target.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.Hooks.OnCollisionEnter && c.Started && !c.Destroyed && c.Enabled && target.ActiveInHierarchy)
            {
                try { c.OnCollisionEnter(collision); }
                catch (Exception ex) { Log.Error($"{c.GetType().Name}.OnCollisionEnter on '{c.Name}' failed: {ex}"); }
            }
        }
    }

    internal void DispatchMouseDown(GameObject target)
    {
        EventCount++;
        var comps = target.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.Hooks.OnMouseDown && c.Started && !c.Destroyed && c.Enabled && target.ActiveInHierarchy) Guard(c, "OnMouseDown", static x => x.OnMouseDown());
        }
    }
}
