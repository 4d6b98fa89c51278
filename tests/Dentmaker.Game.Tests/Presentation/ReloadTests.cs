/*
 * Buys and switches to a car through the garage dialog, presses the reload control, and checks the
 * scene that replaces the old one. The static instances must belong to the new scene, and the
 * balance, cars and extra damage must come back from the save.
 */
using Dentmaker.Game.Tests.Garage;
using Dentmaker.Platform;
using GarageControls = Dentmaker.Game.Tests.Garage.Garage;

namespace Dentmaker.Game.Tests.Presentation;

public sealed class ReloadTests
{
    [Fact]
    public void The_reload_control_rebuilds_the_scene_from_the_save_with_every_slot_on_the_new_components()
    {
        using var w = new GameWorld();
        w.Step();
        // Setting the label sets the balance to spend; buying car 3 takes 15000 of it and leaves
        // the 500 expected after the reload.
        w.Registry.doller!.Value = "15500";
        GarageControls.Open(w);
        GarageControls.Press(w, GarageControls.Buy(w, 3));
        GarageControls.Press(w, GarageControls.Switch(w, 3));
        // The open dialog lies over the reload control.
        GarageControls.Close(w);
        // Kept so that the scene found afterwards can be shown to be a different object.
        var before = w.Scene;

        w.Headless.Tap(w.Scene.FindObject("ReloadButton")!.GetComponent<RectTransform>()!);
        w.Step();

        var scene = w.Scene;
        Assert.NotSame(before, scene);
        Assert.Same(scene, PublicObjectHolder.publicObject.Scene);
        Assert.Same(scene, Set_Doller.set_Doller.Scene);
        Assert.Same(scene, Saveinfo.saveinfo.Scene);
        Assert.Same(scene, LoadInfo.loadinfo.Scene);
        Assert.Same(scene, EnemyHealth.enemyhealth.Scene);
        Assert.Same(scene, SlotPress.slotPressmain.Scene);
        Assert.Same(scene, GenerateWeapons.generateWeapons.Scene);

        // What was saved comes back; the dialog comes back closed.
        Assert.Equal("500", w.DollarLabel);
        // The switch swapped two pictures: CAR3 now comes first and CAR1 stands in the third
        // place.
        Assert.Equal("CAR3 CAR2 CAR1 CAR4", GarageControls.Icons(w));
        Assert.Equal("--3-", GarageControls.ShownCars(w));
        Assert.Equal(0.35f, w.Registry.extradamage);
        Assert.Equal("B S B", GarageControls.Buttons(w));
        Assert.False(GarageControls.Dialog(w).ActiveSelf);
    }
}
