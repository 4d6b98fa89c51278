using System.Numerics;
using Dentmaker.Platform;

namespace Dentmaker.Game;

/// <summary>A hit on the car after its damage was credited as dollars, experience and the car's health.</summary>
/// <param name="Tag">The item's kind, as in <see cref="TAG"/>.</param>
/// <param name="Amount">What was credited, bonuses included.</param>
/// <param name="Point">Where the item touched the car, in the world.</param>
/// <param name="Direction">The way the item was travelling, normalised; zero when the contact did not say.</param>
/// <param name="ItemPosition">Where the item itself was, for contacts that report no point.</param>
/// <param name="Struck">The car body that was struck.</param>
/// <param name="Contact">
/// The contact report. The physics facade reuses one report for every contact, so read it during the call and keep
/// nothing of it.
/// </param>
public readonly record struct HitCredited(
    string Tag, int Amount, Vector3 Point, Vector3 Direction, Vector3 ItemPosition, GameObject Struck, Collision Contact);

/// <summary>A press that threw the selected item: <paramref name="Copies"/> is 2 while the doubled attack runs.</summary>
public readonly record struct ItemLaunched(string Tag, Vector3 From, Vector3 Direction, int Copies);

/// <summary>A gun fired one round from <paramref name="From"/> along <paramref name="Direction"/>.</summary>
public readonly record struct ShotFired(string Tag, Vector3 From, Vector3 Direction);

/// <summary>An exploding item burst at <paramref name="Point"/>, throwing its pieces with <paramref name="Force"/>.</summary>
public readonly record struct Exploded(Vector3 Point, float Force);

/// <summary>
/// The moments the game's rules announce: hits credited, launches, shots, bursts, rewards and purchases. The rule
/// classes raise them and know nothing of who listens; the wreck, the run statistics, the feedback and the replay
/// subscribe where the scene is built. One set exists per scene, so a reload drops every listener of the old one.
/// </summary>
public sealed class GameEvents
{
    public event Action<HitCredited>? HitCredited;
    public event Action<ItemLaunched>? ItemLaunched;
    public event Action<ShotFired>? ShotFired;
    public event Action<Exploded>? Exploded;

    /// <summary>The player's level was written to the save; the argument is the level.</summary>
    public event Action<int>? LevelSaved;

    /// <summary>An advert's reward weapon was handed out.</summary>
    public event Action? RewardGranted;

    /// <summary>An ability was bought; the argument is its number, 1 or 2.</summary>
    public event Action<int>? AbilityBought;

    /// <summary>A car was bought; the argument is its slot in the garage.</summary>
    public event Action<int>? CarBought;

    /// <summary>The events of <paramref name="scene"/>; a scene built without them gets a set no one listens to.</summary>
    public static GameEvents Of(Platform.Scene scene)
    {
        if (scene.Services.Get<GameEvents>() is { } events && events.Scene == scene) return events;
        var fresh = new GameEvents { Scene = scene };
        scene.Services.Set(fresh);
        return fresh;
    }

    private Platform.Scene? Scene { get; init; }

    internal void Raise(in HitCredited e) => HitCredited?.Invoke(e);
    internal void Raise(in ItemLaunched e) => ItemLaunched?.Invoke(e);
    internal void Raise(in ShotFired e) => ShotFired?.Invoke(e);
    internal void Raise(in Exploded e) => Exploded?.Invoke(e);
    internal void RaiseLevelSaved(int level) => LevelSaved?.Invoke(level);
    internal void RaiseRewardGranted() => RewardGranted?.Invoke();
    internal void RaiseAbilityBought(int number) => AbilityBought?.Invoke(number);
    internal void RaiseCarBought(int slot) => CarBought?.Invoke(slot);
}
