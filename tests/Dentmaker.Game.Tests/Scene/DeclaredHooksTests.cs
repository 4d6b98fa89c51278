/*
 * Compares the hooks written down for each component class in DeclaredHooks with those that
 * reflection finds by walking the class hierarchy. The shipped assemblies must be covered
 * completely; in the test assembly, nested classes that generated code cannot reach may be
 * missing. Declared start orders are checked against the StartsAfter attributes in the same pass.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using Dentmaker.Platform;

namespace Dentmaker.Game.Tests;

public sealed class DeclaredHooksTests
{
    /// <summary>
    /// Each name must also be a member of ComponentHooks, because Reflected parses it into that
    /// enum. A hook missing here would go unseen by the reflection side.
    /// </summary>
    private static readonly string[] HookNames =
        ["Awake", "OnEnable", "Start", "OnFirstFrame", "Update", "FixedUpdate", "OnCollisionEnter", "OnMouseDown", "OnDisable", "OnDestroy"];

    [Fact]
    public void Every_component_class_of_the_game_has_its_hooks_written_down_and_they_are_the_hooks_reflection_finds()
    {
        Assembly[] shipped = [typeof(Component).Assembly, typeof(GameSession).Assembly, typeof(Dentmaker.Program).Assembly];
        var compared = 0;
        foreach (var assembly in shipped.Append(typeof(DeclaredHooksTests).Assembly))
        {
            // Loading an assembly's types does not run its module constructor, so it is run here
            // before DeclaredHooks is asked about them.
            RuntimeHelpers.RunModuleConstructor(assembly.ManifestModule.ModuleHandle);
            foreach (var type in assembly.GetTypes().Where(t => t.IsSubclassOf(typeof(Component)) && !t.ContainsGenericParameters))
            {
                if (!DeclaredHooks.TryGet(type, out var hooks, out var startsAfter))
                {
                    // Only a class the generated code cannot name is left to reflection, and the game has none.
                    Assert.DoesNotContain(assembly, shipped);
                    Assert.True(type.IsNested && !type.IsNestedAssembly && !type.IsNestedPublic, type.FullName);
                    continue;
                }
                Assert.True(hooks == Reflected(type), type.FullName);
                // Both sides are sorted by name, so only the set of types matters, not the order
                // of the attributes.
                Assert.Equal(type.GetCustomAttributes<StartsAfterAttribute>(inherit: true).Select(a => a.Other.FullName).Order(), startsAfter.Select(t => t.FullName).Order());
                compared++;
            }
        }
        // Guards against a scan that finds next to nothing and so passes without comparing.
        Assert.InRange(compared, 60, int.MaxValue);
        Assert.All(DeclaredHooks.Types(), t => Assert.True(t.IsSubclassOf(typeof(Component)), t.FullName));
    }

    // A walk of each class's own methods down to Component: the method that overrides a hook has Component's
    // hook as its base definition; one that only hides it (new) does not.
    private static ComponentHooks Reflected(Type type)
    {
        var hooks = ComponentHooks.None;
        const BindingFlags own = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        // Each level lists only its own methods; a hook overridden at several levels sets the same
        // flag again, which changes nothing.
        for (var t = type; t != typeof(Component); t = t.BaseType!)
        {
            foreach (var m in t.GetMethods(own))
            {
                var root = m.GetBaseDefinition();
                if (root.DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component) && Array.IndexOf(HookNames, m.Name) >= 0)
                    hooks |= Enum.Parse<ComponentHooks>(m.Name);
            }
        }
        return hooks;
    }
}
