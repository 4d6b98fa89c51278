/*
 * Finds the game's public static component fields by reflection and follows them through a scene's
 * life: filled while it runs, moved to the new scene by a reload, and null after quitting.
 */
using System.Reflection;
using Dentmaker.Platform;

namespace Dentmaker.Game.Tests;

public sealed class InstanceSlotTests
{
    private static FieldInfo[] Slots() =>
        [.. typeof(PublicObjectHolder).Assembly.GetTypes()
            .SelectMany(t => t.GetFields(BindingFlags.Public | BindingFlags.Static))
            .Where(f => typeof(Component).IsAssignableFrom(f.FieldType))];

    [Fact]
    public void Every_slot_is_filled_while_the_scene_runs_points_at_the_new_scene_after_a_reload_and_is_empty_once_it_is_gone()
    {
        var slots = Slots();
        // Changes whenever a slot is added or removed, and keeps the loops below from passing on
        // an empty list.
        Assert.Equal(19, slots.Length);

        using var w = new GameWorld();
        w.Step();
        // The pattern fails on null as well as on a component of another scene.
        foreach (var f in slots) Assert.True(f.GetValue(null) is Component { GameObject.Scene: var s } && s == w.Scene, f.Name);

        var before = w.Scene;
        w.Headless.Reload();
        Assert.NotSame(before, w.Scene);
        foreach (var f in slots) Assert.True(f.GetValue(null) is Component { GameObject.Scene: var s } && s == w.Scene, f.Name);

        w.Session.Quit();
        Assert.False(w.Session.Host.HasScene);
        foreach (var f in slots) Assert.Null(f.GetValue(null));
    }
}
