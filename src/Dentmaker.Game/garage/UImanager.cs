using Dentmaker.Platform;

namespace Dentmaker.Game;

/// <summary>
/// Locks the buttons of slots 2 to 5 while a gun is in hand, so the weapon cannot be changed under it,
/// and unlocks them when the gun is gone. The main slot's own button is never touched.
/// </summary>
public sealed class UImanager : Component
{
    [ThreadStatic] public static UImanager uImanager = null!;
    private PublicObjectHolder publicObject = null!;

    protected override void Awake() => uImanager = this;

    // A reloaded scene registers its own; until then the slot holds nothing rather than a dead component.
    protected override void OnDestroy()
    {
        if (uImanager == this) uImanager = null!;
    }

    protected override void Start() => publicObject = PublicObjectHolder.publicObject;

    // The start-up test waits for the start of play, which is what puts a restored gun in hand.
    protected override void OnFirstFrame()
    {
        // Any reward gun in hand locks them: one left unlocked could be swapped out and fire without using rounds.
        foreach (var gun in ItemCatalogue.Guns)
        {
            if (!gun.LocksSlotsAtStart || !Shown(gun.Gun!(publicObject))) continue;
            set_slot_lock();
            break;
        }
    }

    private static bool Shown(GameObject? go) => go != null && go.ActiveInHierarchy;

    private PublicObjectHolder Registry => publicObject ?? PublicObjectHolder.publicObject;

    /// <summary>Makes the buttons of slots 2 to 5 ignore presses.</summary>
    public void set_slot_lock()
    {
        Scene.Log.Info("set lock");
        SetSlots(false);
    }

    /// <summary>Unlocks the slot buttons, unless the main slot still holds a gun that keeps them locked.</summary>
    public void set_slot_interactable()
    {
        var main = SlotPress.slotPressmain?.mains_slots_weapons_image?.Sprite?.Name;
        if (ItemCatalogue.Of(main) is { KeepsSlotsLocked: true }) return;
        SetSlots(true);
    }

    private void SetSlots(bool interactable)
    {
        var r = Registry;
        if (r.slot_bt2 != null) r.slot_bt2.Interactable = interactable;
        if (r.slot_bt3 != null) r.slot_bt3.Interactable = interactable;
        if (r.slot_bt4 != null) r.slot_bt4.Interactable = interactable;
        if (r.slot_bt5 != null) r.slot_bt5.Interactable = interactable;
    }
}
