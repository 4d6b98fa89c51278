using System.Collections.Concurrent;
using System.Numerics;

namespace Dentmaker.Platform;

/// <summary>Frame time, the fixed step, the scaled game clock and real time since start.</summary>
public sealed class GameClock
{
    public const int MaxFixedStepsPerFrame = 5;

    /// <summary>Length of one physics step, in seconds.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Scaled time of this frame.</summary>
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Game clock: seconds since start, advancing with the time scale.</summary>
    public double Time { get; private set; }
    public double UnscaledTime { get; private set; }

    /// <summary>Real seconds since start; the window reads the wall clock, headless runs count frames.</summary>
    public double RealtimeSinceStartup { get; private set; }
    public float TimeScale { get; set; } = 1f;
    public long FrameCount { get; private set; }

    /// <summary>Advances the clock by one frame of <paramref name="realDelta"/> seconds.</summary>
    public void Advance(float realDelta, double? realtime = null)
    {
        if (realDelta < 0 || float.IsNaN(realDelta)) realDelta = 0;
        UnscaledDeltaTime = realDelta;
        DeltaTime = realDelta * Math.Max(0f, TimeScale);
        Time += DeltaTime;
        UnscaledTime += realDelta;
        RealtimeSinceStartup = realtime ?? RealtimeSinceStartup + realDelta;
        FrameCount++;
    }
}

/// <summary>The drawing surface's size in pixels.</summary>
public sealed class ScreenInfo
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
}

/// <summary>The primary pointer in one frame. Positions are pixels with the origin at the bottom left.</summary>
public readonly record struct PointerState(Vector2 Position, bool Held, bool Pressed, bool Released)
{
    public static PointerState Idle(Vector2 position) => new(position, false, false, false);
}

/// <summary>The one seeded random source of a run: with the same seed, every draw repeats.</summary>
public sealed class GameRandom
{
    private Random _random;

    public GameRandom(int seed) { Seed = seed; _random = new Random(seed); }

    public int Seed { get; }

    /// <summary>A whole number from <paramref name="minInclusive"/> to <paramref name="maxExclusive"/> − 1.</summary>
    public int Range(int minInclusive, int maxExclusive) => maxExclusive <= minInclusive ? minInclusive : _random.Next(minInclusive, maxExclusive);

    public float Range(float min, float max) => min + (float)_random.NextDouble() * (max - min);

    public float Value => (float)_random.NextDouble();

    public Vector3 InsideUnitSphere()
    {
        while (true)
        {
            var v = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
            if (v.LengthSquared() <= 1f) return v;
        }
    }
}

/// <summary>Runs work handed in by other threads on the main thread, at the start of the next frame.</summary>
public sealed class MainThreadDispatcher
{
    private readonly ConcurrentQueue<Action> _queue = new();
    private int _mainThreadId = Environment.CurrentManagedThreadId;

    public void BindToCurrentThread() => _mainThreadId = Environment.CurrentManagedThreadId;

    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    public void Enqueue(Action work) => _queue.Enqueue(work);

    public int Pending => _queue.Count;

    internal void RunPending(Log log)
    {
        // Only what was queued before this frame began runs now; work queued while running waits a frame.
        var n = _queue.Count;
        while (n-- > 0 && _queue.TryDequeue(out var work))
        {
            try { work(); }
            catch (Exception ex) { log.Error($"Handed-over work failed: {ex}"); }
        }
    }
}

/// <summary>One sound to play, as the audio backend receives it.</summary>
public readonly record struct SoundEvent(string Clip, float Pitch, float Volume);

/// <summary>Sounds played this frame. The window's audio drains it; headless runs drop it each frame.</summary>
public sealed class AudioQueue
{
    private readonly SoundEvent[] _ring = new SoundEvent[64];
    private int _count;

    public long TotalPlayed { get; private set; }

    public void Play(in SoundEvent e)
    {
        TotalPlayed++;
        if (_count < _ring.Length) _ring[_count++] = e;
    }

    public int Count => _count;
    public SoundEvent this[int i] => _ring[i];
    public void Clear() => _count = 0;
}

/// <summary>Floating texts shown at world positions, each in a style of the display.</summary>
public sealed class CombatText
{
    public readonly record struct Entry(int Style, Vector3 WorldPosition, string Text, float Age);

    private readonly List<Entry> _live = new();

    /// <summary>How long a text floats before it is gone.</summary>
    public float Lifetime { get; set; } = 1.1f;

    public IReadOnlyList<Entry> Live => _live;

    /// <summary>Every text shown so far, newest last; kept short so it cannot grow without bound.</summary>
    public List<Entry> Recent { get; } = new();

    public void Show(int style, Vector3 worldPosition, string text)
    {
        var e = new Entry(style, worldPosition, text, 0f);
        _live.Add(e);
        Recent.Add(e);
        if (Recent.Count > 64) Recent.RemoveAt(0);
    }

    internal void Tick(float dt)
    {
        for (var i = _live.Count - 1; i >= 0; i--)
        {
            var e = _live[i];
            var age = e.Age + dt;
            if (age >= Lifetime) _live.RemoveAt(i);
            else _live[i] = e with { Age = age };
        }
    }

    internal void Clear() => _live.Clear();
}

/// <summary>What a scene gets from its host; these outlive a scene reload.</summary>
public sealed class HostServices
{
    public HostServices(Log log, SaveStore saveStore, int seed)
    {
        Log = log;
        SaveStore = saveStore;
        Random = new GameRandom(seed);
    }

    public Log Log { get; }
    public SaveStore SaveStore { get; }
    public GameRandom Random { get; }
    public GameClock Clock { get; } = new();
    public ScreenInfo Screen { get; } = new();
    public MainThreadDispatcher Dispatcher { get; } = new();
    public CombatText CombatText { get; } = new();
    public AudioQueue Audio { get; } = new();
    public PointerScript PointerScript { get; } = new();

    /// <summary>Anything else the host offers (advert networks, settings), looked up by type.</summary>
    public Dictionary<Type, object> Extras { get; } = new();

    public T? Get<T>() where T : class => Extras.TryGetValue(typeof(T), out var o) ? (T)o : null;
    public void Set<T>(T value) where T : class => Extras[typeof(T)] = value;
}

/// <summary>
/// A scripted pointer: a bot taps through it and the host feeds the taps into the frame exactly where the
/// device's pointer would go, so scripted play takes the same input path as a player.
/// </summary>
public sealed class PointerScript
{
    private Vector2 _position;
    private int _phase; // 0 idle, 1 press pending, 2 release pending, 3 holding
    private int _holdFrames;

    public bool Busy => _phase != 0;

    /// <summary>Presses at a screen point in the next frame and releases in the frame after.</summary>
    public void Tap(Vector2 screen) => Hold(screen, 0);

    /// <summary>Presses at a screen point in the next frame, keeps it down for <paramref name="frames"/> more frames, then releases.</summary>
    public void Hold(Vector2 screen, int frames)
    {
        _position = screen;
        _holdFrames = Math.Max(0, frames);
        _phase = 1;
    }

    internal PointerState Apply(PointerState device)
    {
        switch (_phase)
        {
            case 1:
                _phase = _holdFrames > 0 ? 3 : 2;
                return new PointerState(_position, true, true, false);
            case 3:
                if (--_holdFrames <= 0) _phase = 2;
                return new PointerState(_position, true, false, false);
            case 2:
                _phase = 0;
                return new PointerState(_position, false, false, true);
            default:
                return device;
        }
    }
}
