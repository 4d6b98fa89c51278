using System.Linq.Expressions;
using System.Reflection;
using Dentmaker.Platform;

namespace Dentmaker.Game;

/// <summary>
/// A field of another component reached by its name, so a bar can show a value without knowing the
/// component that holds it. The binding is looked up on every access: changing <see cref="targetScript"/>
/// or <see cref="fieldName"/> takes effect at once.
/// </summary>
[CopiedOnClone]
public class RemoteField<T>
{
    public Component? targetScript;
    public string fieldName = "";

    // The last binding, kept per instance so the frame loop neither searches nor boxes.
    private Type? _boundType;
    private string? _boundName;
    private Binding? _binding;

    /// <summary>The instance field called <see cref="fieldName"/> on the target's actual class, public or not.</summary>
    public FieldInfo? GetFieldInfo() => Resolve()?.Field;

    /// <summary>The field's live value; default when there is no such field or it is not exactly of type T.</summary>
    public T Value
    {
        get
        {
            var b = Resolve();
            return b?.Get == null ? default! : b.Get(targetScript!);
        }
        set
        {
            var b = Resolve();
            b?.Set?.Invoke(targetScript!, value);
        }
    }

    private Binding? Resolve()
    {
        var target = targetScript;
        if (target == null) return null;
        var type = target.GetType();
        if (!ReferenceEquals(type, _boundType) || !string.Equals(fieldName, _boundName, StringComparison.Ordinal))
        {
            _binding = Binding.For(type, fieldName);
            _boundType = type;
            _boundName = fieldName;
        }
        return _binding;
    }

    /// <summary>A field and, when its type is exactly T, compiled accessors for it; shared per class and name.</summary>
    private sealed class Binding
    {
        private static readonly Dictionary<(Type, string), Binding?> Cache = new();
        private static readonly object CacheLock = new();

        public readonly FieldInfo Field;
        public readonly Func<object, T>? Get;
        public readonly Action<object, T>? Set;

        private Binding(FieldInfo field)
        {
            Field = field;
            if (field.FieldType != typeof(T)) return;
            var obj = Expression.Parameter(typeof(object), "target");
            var access = Expression.Field(Expression.Convert(obj, field.DeclaringType!), field);
            Get = Expression.Lambda<Func<object, T>>(access, obj).Compile();
            if (field.IsInitOnly)
            {
                // Expression trees refuse to assign read-only fields; reflection still can.
                Set = (o, v) => field.SetValue(o, v);
            }
            else
            {
                var value = Expression.Parameter(typeof(T), "value");
                Set = Expression.Lambda<Action<object, T>>(Expression.Assign(access, value), obj, value).Compile();
            }
        }

        public static Binding? For(Type type, string? name)
        {
            if (string.IsNullOrEmpty(name)) return null;
            lock (CacheLock)
            {
                if (Cache.TryGetValue((type, name), out var found)) return found;
                var field = type.GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
                found = field == null ? null : new Binding(field);
                Cache[(type, name)] = found;
                return found;
            }
        }
    }
}

/// <summary>A 32-bit integer field of a component, by name.</summary>
[CopiedOnClone]
public sealed class RemoteIntHealth : RemoteField<int>;

/// <summary>A float field of a component, by name.</summary>
[CopiedOnClone]
public sealed class RemoteFloatHealth : RemoteField<float>;
