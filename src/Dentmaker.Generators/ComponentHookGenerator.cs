using System.Collections.Generic;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;

namespace Dentmaker.Generators;

/// <summary>
/// Writes down, for every component class of the assembly being compiled, which of the component hooks it
/// overrides and which types it starts after, and hands the list to the scene when the assembly loads. The
/// scene would otherwise find both by reflection, type by type, while the first scene is built. A class the
/// generated code cannot name (a private nested class, a generic one) is left out, and the scene finds its
/// hooks by reflection as before.
/// </summary>
[Generator(LanguageNames.CSharp)]
public sealed class ComponentHookGenerator : IIncrementalGenerator
{
    private const string ComponentName = "Dentmaker.Platform.Component";
    private const string StartsAfterName = "Dentmaker.Platform.StartsAfterAttribute";

    /// <summary>The hooks, as <c>Component</c> declares them, and how many arguments each takes.</summary>
    private static readonly (string Name, int Arguments)[] Hooks =
    [
        ("Awake", 0), ("OnEnable", 0), ("Start", 0), ("OnFirstFrame", 0), ("Update", 0), ("FixedUpdate", 0),
        ("OnCollisionEnter", 1), ("OnMouseDown", 0), ("OnDisable", 0), ("OnDestroy", 0),
    ];

    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        // The whole assembly at once: whether a class overrides a hook can change with an edit to any base class.
        var found = context.CompilationProvider.Select(static (compilation, _) =>
            (compilation.AssemblyName ?? "", ClassesOf(compilation.Assembly.GlobalNamespace).Select(Describe).Where(e => e != null).Select(e => e!).ToList()));
        context.RegisterSourceOutput(found, static (output, input) => Write(output, input.Item2, input.Item1));
    }

    private static IEnumerable<INamedTypeSymbol> ClassesOf(INamespaceOrTypeSymbol scope)
    {
        foreach (var member in scope.GetMembers())
        {
            if (member is INamespaceSymbol ns)
            {
                foreach (var t in ClassesOf(ns)) yield return t;
            }
            else if (member is INamedTypeSymbol { TypeKind: TypeKind.Class } type)
            {
                yield return type;
                foreach (var t in ClassesOf(type)) yield return t;
            }
        }
    }

    /// <summary>One component class: its name as code writes it, the hooks it overrides, the types it starts after.</summary>
    private sealed class Entry(string type, string hooks, string startsAfter)
    {
        public string Type { get; } = type;
        public string Hooks { get; } = hooks;
        public string StartsAfter { get; } = startsAfter;
    }

    private static Entry? Describe(INamedTypeSymbol type)
    {
        if (!IsComponent(type) || !Nameable(type)) return null;
        var hooks = new List<string>();
        foreach (var (name, arguments) in Hooks)
            if (Overrides(type, name, arguments)) hooks.Add("global::Dentmaker.Platform.ComponentHooks." + name);
        var after = new List<string>();
        // As the scene reads them: the class's own attributes, then each base class's, down to Component.
        for (var t = type; t != null && t.ToDisplayString() != ComponentName; t = t.BaseType)
        {
            foreach (var a in t.GetAttributes())
            {
                if (a.AttributeClass?.ToDisplayString() != StartsAfterName) continue;
                if (a.ConstructorArguments.Length != 1 || a.ConstructorArguments[0].Value is not INamedTypeSymbol other) continue;
                if (!Nameable(other)) return null;
                after.Add("typeof(" + other.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat) + ")");
            }
        }
        return new Entry(
            type.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat),
            hooks.Count == 0 ? "global::Dentmaker.Platform.ComponentHooks.None" : string.Join(" | ", hooks),
            string.Join(", ", after));
    }

    private static bool IsComponent(INamedTypeSymbol type)
    {
        for (var t = type.BaseType; t != null; t = t.BaseType)
            if (t.ToDisplayString() == ComponentName) return true;
        return false;
    }

    /// <summary>Whether code at the top of the assembly can write <c>typeof</c> of the class.</summary>
    private static bool Nameable(INamedTypeSymbol type)
    {
        for (var t = type; t != null; t = t.ContainingType)
        {
            if (t.IsGenericType || t.IsFileLocal) return false;
            if (t.DeclaredAccessibility is not (Accessibility.Public or Accessibility.Internal or Accessibility.ProtectedOrInternal)) return false;
        }
        return true;
    }

    /// <summary>
    /// Whether a class between <paramref name="type"/> and Component overrides the hook: the method a call of the
    /// hook would run is then not Component's own. A method that only hides the hook (<c>new</c>) does not count.
    /// </summary>
    private static bool Overrides(INamedTypeSymbol type, string name, int arguments)
    {
        for (var t = type; t != null && t.ToDisplayString() != ComponentName; t = t.BaseType)
        {
            foreach (var member in t.GetMembers(name))
            {
                if (member is not IMethodSymbol { IsOverride: true } method || method.Parameters.Length != arguments) continue;
                var root = method;
                while (root.OverriddenMethod != null) root = root.OverriddenMethod;
                if (root.ContainingType.ToDisplayString() == ComponentName) return true;
            }
        }
        return false;
    }

    private static void Write(SourceProductionContext output, List<Entry> found, string assembly)
    {
        var entries = found.OrderBy(e => e.Type, System.StringComparer.Ordinal).ToList();
        if (entries.Count == 0) return;
        var name = new StringBuilder("ComponentHooks_");
        foreach (var c in assembly) name.Append(char.IsLetterOrDigit(c) ? c : '_');
        var code = new StringBuilder();
        code.AppendLine("// <auto-generated/>");
        code.AppendLine("#pragma warning disable CA2255 // the list must be in place before any of these components is made");
        code.AppendLine("namespace Dentmaker.Generated;");
        code.AppendLine();
        code.AppendLine("/// <summary>The hooks of this assembly's component classes, written at compile time.</summary>");
        code.AppendLine($"internal static class {name}");
        code.AppendLine("{");
        code.AppendLine("    [global::System.Runtime.CompilerServices.ModuleInitializer]");
        code.AppendLine("    internal static void Declare()");
        code.AppendLine("    {");
        foreach (var e in entries)
        {
            var after = e.StartsAfter.Length == 0 ? "" : ", " + e.StartsAfter;
            code.AppendLine($"        global::Dentmaker.Platform.DeclaredHooks.Add(typeof({e.Type}), {e.Hooks}{after});");
        }
        code.AppendLine("    }");
        code.AppendLine("}");
        output.AddSource("ComponentHooks.g.cs", code.ToString());
    }
}
