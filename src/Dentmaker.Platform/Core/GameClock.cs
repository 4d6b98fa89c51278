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

    /// <summary>
    /// Set while the player has paused: game time, and with it physics, timers and tweens, stands still, as
    /// with a zero time scale; unscaled and real time go on for the menus. Kept apart from the time scale so
    /// a pause and an advert never undo each other's setting.
    /// </summary>
    public bool Paused { get; set; }
    public long FrameCount { get; private set; }

    /// <summary>Advances the clock by one frame of <paramref name="realDelta"/> seconds.</summary>
    public void Advance(float realDelta, double? realtime = null)
    {
        if (realDelta < 0 || float.IsNaN(realDelta)) realDelta = 0;
        UnscaledDeltaTime = realDelta;
        DeltaTime = Paused ? 0f : realDelta * Math.Max(0f, TimeScale);
        Time += DeltaTime;
        UnscaledTime += realDelta;
        RealtimeSinceStartup = realtime ?? RealtimeSinceStartup + realDelta;
        FrameCount++;
    }
}
