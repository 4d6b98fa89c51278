namespace Dentmaker.Platform;

/// <summary>Fires named triggers; the window may animate on them.</summary>
public sealed class Animator : Component
{
    public string? LastTrigger { get; private set; }
    public double LastTriggerTime { get; private set; }

    public void SetTrigger(string name)
    {
        LastTrigger = name;
        LastTriggerTime = Scene.Time.Time;
    }
}
