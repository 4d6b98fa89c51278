using Dentmaker.Platform;

namespace Dentmaker.Game;

/// <summary>Locks the slot buttons while a gun is in hand.</summary>
public sealed class UImanager : Component
{
    public static UImanager uImanager = null!;

    protected override void Awake() => uImanager = this;

    public void set_slot_interactable() { }

    public void set_slot_lock() { }
}
