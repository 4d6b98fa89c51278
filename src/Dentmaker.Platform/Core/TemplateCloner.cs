/*
 * Copies a GameObject tree in passes that must keep their order. Clone has CloneTree create the
 * new objects and shallow-copy their components, recording each source and its copy in a map.
 * Remap then redirects the copied components' fields through that map, guided by per-type plans
 * that PlanFor builds by reflection and caches. The OnCloned hooks run next, and attaching the
 * components comes last. The plan cache is shared between threads under a lock, while the working
 * maps are kept per thread.
 */
using System.Collections;
using System.Reflection;

namespace Dentmaker.Platform;

/// <summary>Marks a plain data class whose instances are copied (not shared) when a template is cloned.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class CopiedOnCloneAttribute : Attribute;

/// <summary>
/// Copies an object tree with its components' fields. References that point inside the source tree are
/// remapped to the copy; references to anything outside it are kept.
/// </summary>
internal static class TemplateCloner
{
    /// <summary>
    /// Decides what Remap does with a field. A field that fits no kind gets no plan, so the copy
    /// keeps the source's value and shares whatever object it refers to.
    /// </summary>
    private enum Kind { Reference, Array, List, Record }

    private sealed record FieldPlan(FieldInfo Field, Kind Kind);

    private static readonly Dictionary<Type, FieldPlan[]> Plans = new();
    private static readonly object PlanLock = new();
    /// <summary>
    /// MemberwiseClone is protected, so it is bound once by reflection as an open delegate: the
    /// argument becomes the instance that is copied.
    /// </summary>
    private static readonly Func<object, object> ShallowCopy =
        (Func<object, object>)Delegate.CreateDelegate(typeof(Func<object, object>),
            typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!);

    // The maps of a clone are kept for the next one; a clone made from inside another (a hook that
    // instantiates) takes one of its own.
    [ThreadStatic] private static Stack<CloneWork>? _spare;

    private sealed class CloneWork
    {
        /// <summary>
        /// Compares by identity, so two distinct objects that count as equal still get separate
        /// entries.
        /// </summary>
        public readonly Dictionary<object, object> Map = new(ReferenceEqualityComparer.Instance);
        public readonly List<(Component src, Component dst)> Pairs = new();
    }

    public static GameObject Clone(Scene scene, GameObject source, Transform? parent)
    {
        // Created on first use because an initializer on a thread-static field would run for one
        // thread only.
        var spare = _spare ??= new Stack<CloneWork>();
        var work = spare.Count > 0 ? spare.Pop() : new CloneWork();
        try
        {
            var map = work.Map;
            var pairs = work.Pairs;
            var root = CloneTree(scene, source, parent, map, pairs);
            // Needs the finished map, since a component may refer to one in a later child. Each
            // pass covers the whole tree before the next begins, so a hook finds the other copies
            // already remapped.
            foreach (var (_, dst) in pairs) Remap(dst, map);
            foreach (var (_, dst) in pairs) dst.OnCloned();
            foreach (var (_, dst) in pairs) dst.GameObject.AttachComponent(dst);
            return root;
        }
        finally
        {
            // Also runs when a hook throws. Emptying the maps before they go back keeps a spare
            // from holding scene objects alive or leaking entries into the next clone.
            work.Map.Clear();
            work.Pairs.Clear();
            spare.Push(work);
        }
    }

    private static GameObject CloneTree(Scene scene, GameObject src, Transform? parent, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var dst = new GameObject(scene, src.Name) { Tag = src.Tag };
        dst.ReserveComponents(src.Components.Count);
        dst.Transform.ReserveChildren(src.Transform.ChildCount);
        if (!src.ActiveSelf) dst.SetActive(false);
        // The clone's root is parented before its transform values are copied, so local values stay local.
        if (parent != null) dst.Transform.SetParent(parent, false);
        dst.Transform.LocalPosition = src.Transform.LocalPosition;
        dst.Transform.LocalRotation = src.Transform.LocalRotation;
        dst.Transform.LocalScale = src.Transform.LocalScale;
        map[src] = dst;
        map[src.Transform] = dst.Transform;

        foreach (var c in src.Components)
        {
            // No constructor runs and each field starts with the source's value, so the state
            // below is reset by hand; otherwise the copy of an awoken component would count as
            // awoken too.
            var copy = (Component)ShallowCopy(c);
            copy.Awoken = false;
            copy.Started = false;
            copy.StartQueued = false;
            copy.Destroyed = false;
            copy.EnabledNotified = false;
            copy.GameObject = dst;
            map[c] = copy;
            pairs.Add((c, copy));
        }
        for (var i = 0; i < src.Transform.ChildCount; i++)
            CloneTree(scene, src.Transform.GetChild(i).GameObject, dst.Transform, map, pairs);
        return dst;
    }

    /// <summary>
    /// The target must already be a copy, because its fields are overwritten in place.
    /// </summary>
    private static void Remap(object target, Dictionary<object, object> map)
    {
        foreach (var plan in PlanFor(target.GetType()))
        {
            var value = plan.Field.GetValue(target);
            if (value == null) continue;
            switch (plan.Kind)
            {
                case Kind.Reference:
                    if (map.TryGetValue(value, out var mapped)) plan.Field.SetValue(target, mapped);
                    break;
                case Kind.Array:
                {
                    var arr = (Array)value;
                    Array? copy = null;
                    for (var i = 0; i < arr.Length; i++)
                    {
                        var e = arr.GetValue(i);
                        if (e != null && map.TryGetValue(e, out var m))
                        {
                            // Copied at the first element found in the map, otherwise the array
                            // stays shared with the source. With a and b inside the tree and x
                            // outside, [a, x, b] becomes [a', x, b'].
                            copy ??= (Array)arr.Clone();
                            copy.SetValue(m, i);
                        }
                    }
                    if (copy != null) plan.Field.SetValue(target, copy);
                    break;
                }
                case Kind.List:
                {
                    var list = (IList)value;
                    IList? copy = null;
                    for (var i = 0; i < list.Count; i++)
                    {
                        var e = list[i];
                        if (e != null && map.TryGetValue(e, out var m))
                        {
                            // The new list starts with the same elements, so index i matches in
                            // both and the source's list is left untouched.
                            copy ??= (IList)Activator.CreateInstance(value.GetType(), list)!;
                            copy[i] = m;
                        }
                    }
                    if (copy != null) plan.Field.SetValue(target, copy);
                    break;
                }
                case Kind.Record:
                {
                    // Copied even if nothing in it needs remapping, then remapped in turn, so
                    // nested marked classes are copied as well.
                    var copy = ShallowCopy(value);
                    Remap(copy, map);
                    plan.Field.SetValue(target, copy);
                    break;
                }
            }
        }
    }

    private static bool IsSceneReference(Type t) =>
        typeof(GameObject).IsAssignableFrom(t) || typeof(Transform).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t);

    private static FieldPlan[] PlanFor(Type type)
    {
        lock (PlanLock)
        {
            if (Plans.TryGetValue(type, out var plan)) return plan;
            var list = new List<FieldPlan>();
            // Walks up type by type because reflection does not return a base class's private
            // fields from a derived type. It stops at Component, whose own state CloneTree sets.
            for (var t = type; t != null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    var ft = f.FieldType;
                    // A field declared as object may hold a scene reference, so it is looked up
                    // too; a value missing from the map is left alone.
                    if (IsSceneReference(ft) || ft == typeof(object)) list.Add(new FieldPlan(f, Kind.Reference));
                    else if (ft.IsArray && IsSceneReference(ft.GetElementType()!)) list.Add(new FieldPlan(f, Kind.Array));
                    else if (ft.IsGenericType && ft.GetGenericTypeDefinition() == typeof(List<>) && IsSceneReference(ft.GetGenericArguments()[0]))
                        list.Add(new FieldPlan(f, Kind.List));
                    else if (ft.IsClass && ft.GetCustomAttribute<CopiedOnCloneAttribute>() != null) list.Add(new FieldPlan(f, Kind.Record));
                }
            }
            plan = list.ToArray();
            Plans[type] = plan;
            return plan;
        }
    }
}
