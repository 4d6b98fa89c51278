using Dentmaker.Platform;

namespace Dentmaker.Game;

/// <summary>
/// Locks the buttons of slots 2 to 5 while a gun is in hand, so the weapon cannot be changed under it,
/// and unlocks them when the gun is gone. The main slot's own button is never touched.
/// </summary>
public sealed class UImanager : Component
{
    public static UImanager uImanager = null!;
    private PublicObjectHolder publicObject = null!;

    protected override void Awake() => uImanager = this;

    protected override void Start()
    {
        publicObject = PublicObjectHolder.publicObject;
        // Only these two are tested here; the M79 and the revolver leave the buttons as they are.
        if (Shown(publicObject.gunshoot_gatling)) set_slot_lock();
        else if (Shown(publicObject.gunshoot_m1a1)) set_slot_lock();
    }

    private static bool Shown(GameObject? go) => go != null && go.ActiveInHierarchy;

    private PublicObjectHolder Registry => publicObject ?? PublicObjectHolder.publicObject;

    /// <summary>Makes the buttons of slots 2 to 5 ignore presses.</summary>
    public void set_slot_lock()
    {
        Scene.Log.Info("set lock");
        SetSlots(false);
    }

    /// <summary>Unlocks the slot buttons, unless the main slot still holds the M1A1, the Gatling or the M79.</summary>
    public void set_slot_interactable()
    {
        var main = SlotPress.slotPressmain?.mains_slots_weapons_image?.Sprite?.Name;
        if (main == TAG.M1A1 || main == TAG.GATLING || main == TAG.M79) return;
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
