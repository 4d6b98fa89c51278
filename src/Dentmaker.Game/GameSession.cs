using System.Runtime.ExceptionServices;
using Dentmaker.Game.Content;
using Dentmaker.Platform;

namespace Dentmaker.Game;

/// <summary>What the command line asks of a run.</summary>
public sealed class GameOptions
{
    public bool Autoplay { get; init; }

    /// <summary>A run without a window (--headless): it aims as the rules do whatever the settings say, so seeds repeat.</summary>
    public bool Headless { get; init; }

    /// <summary>Share of advert requests the simulated network fills, 0 to 1.</summary>
    public float AdFill { get; init; } = 1f;

    /// <summary>Seconds a simulated advert runs before its reward is earned.</summary>
    public float AdWatchSeconds { get; init; } = 5f;
}

/// <summary>Counters of one run, for the summary line.</summary>
public sealed class RunStats
{
    public long Throws, Shots, Hits, Rewards, Abilities, Cars;

    /// <summary>Dents made on the cars in this run.</summary>
    public long Dents;

    /// <summary>How wrecked the car in play looks, 0 new to 1 wrecked, as last seen.</summary>
    public float Wreck;

    public static RunStats Of(Platform.Scene scene) => scene.Services.Get<RunStats>() ?? new RunStats();
}

/// <summary>
/// One run of the game on a host: builds the main scene, attaches the bot when asked, and on quit saves
/// what the player earned before the scene goes away.
/// </summary>
public sealed class GameSession
{
    public GameSession(Host host, GameOptions options)
    {
        Host = host;
        Options = options;
        host.Services.Set(Stats);
        host.Services.Set(options);
    }

    public Host Host { get; }
    public GameOptions Options { get; }
    public RunStats Stats { get; } = new();

    public static ISceneBuilder CreateSceneBuilder() => new MainSceneBuilder();

    /// <summary>Builds the first scene.</summary>
    public void Start() => Host.LoadScene();

    /// <summary>
    /// Saves pending progress, tears the scene down and waits until the saves are on disk. Safe to call more
    /// than once. The store's <see cref="SaveStore.Failure"/> then says whether the last save failed.
    /// </summary>
    public void Quit()
    {
        // What the scene saves on its way out reaches the disk as one replacement of the file, not one per save;
        // the bytes are the same. A fault in the tear-down still lets those saves through before it is thrown.
        var store = Host.Services.SaveStore;
        ExceptionDispatchInfo? failed = null;
        store.Group(() =>
        {
            try
            {
                Host.UnloadScene();
            }
            catch (Exception e)
            {
                failed = ExceptionDispatchInfo.Capture(e);
            }
        });
        store.WaitForWrites();
        failed?.Throw();
    }

    /// <summary>The one-line summary other tools read; keys and their order are fixed.</summary>
    public string SummaryLine()
    {
        var save = Host.Services.SaveStore;
        var c = Host.Services.Clock;
        return "summary: " +
               $"seconds={c.Time.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture)} frames={c.FrameCount} " +
               $"throws={Stats.Throws} shots={Stats.Shots} hits={Stats.Hits} " +
               $"dollars={save.Load("totalldoller", 0)} experience={save.Load("totallexp", 0)} level={save.Load("player_level", 0)} " +
               $"rewards={Stats.Rewards} abilities={Stats.Abilities} cars={Stats.Cars} " +
               $"dents={Stats.Dents} wreck={Stats.Wreck.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)}";
    }
}
