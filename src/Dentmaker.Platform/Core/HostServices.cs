namespace Dentmaker.Platform;

/// <summary>What a scene gets from its host; these outlive a scene reload.</summary>
public sealed class HostServices
{
    public HostServices(Log log, SaveStore saveStore, int seed)
    {
        Log = log;
        SaveStore = saveStore;
        Random = new GameRandom(seed);
        Dispatcher = new MainThreadDispatcher(log);
    }

    public Log Log { get; }
    public SaveStore SaveStore { get; }
    public GameRandom Random { get; }
    public GameClock Clock { get; } = new();
    public ScreenInfo Screen { get; } = new();
    public MainThreadDispatcher Dispatcher { get; }
    public CombatText CombatText { get; } = new();
    public AudioQueue Audio { get; } = new();
    public PointerScript PointerScript { get; } = new();

    /// <summary>
    /// What moves the pointer. A touch screen, which the game's rules were made for, until the window sees a mouse;
    /// a headless run never does.
    /// </summary>
    public PointerDevice Device { get; set; } = PointerDevice.Touch;

    /// <summary>Device input between frames: button transitions, key presses, focus.</summary>
    public InputQueue Input { get; } = new();

    /// <summary>Set by a quit control: the host ends the run after this frame, the same way as closing the window.</summary>
    public bool QuitRequested { get; private set; }

    public void RequestQuit() => QuitRequested = true;

    /// <summary>Anything else the host offers (advert networks, settings), looked up by type.</summary>
    public Dictionary<Type, object> Extras { get; } = new();

    public T? Get<T>() where T : class => Extras.TryGetValue(typeof(T), out var o) ? (T)o : null;
    public void Set<T>(T value) where T : class => Extras[typeof(T)] = value;
}
