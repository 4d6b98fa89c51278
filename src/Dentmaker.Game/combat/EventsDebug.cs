using Dentmaker.Platform;

namespace Dentmaker.Game;

/// <summary>Listeners for the bar events that only log what happened to an object.</summary>
public sealed class EventsDebug : Component
{
    public void OnDecrease(GameObject obj) => Scene.Log.Info(obj.Name + " was damaged");

    public void OnDeath(GameObject obj) => Scene.Log.Info(obj.Name + " is dead");

    public void OnIncrease(GameObject obj) => Scene.Log.Info(obj.Name + "'s health was increased");

    public void OnChange(GameObject obj) => Scene.Log.Info(obj.Name + " was changed");

    public void OnFull(GameObject obj) => Scene.Log.Info(obj.Name + "'s  was restored");
}
