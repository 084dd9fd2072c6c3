using System.Linq.Expressions;
using System.Reflection;
using Hollowhouse.Engine.Core;

namespace Hollowhouse.Engine.Scenes;

/// <summary>Marks a non-public field that content files may set (public fields always may).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class AuthoredAttribute : Attribute { }

/// <summary>One field a content file can set, with a setter compiled once.</summary>
public sealed class AuthoredField
{
    internal AuthoredField(FieldInfo field, Action<object, object?> set)
    {
        Field = field;
        Set = set;
    }

    public FieldInfo Field { get; }
    public string Name => Field.Name;
    public Type FieldType => Field.FieldType;
    public Action<object, object?> Set { get; }
}

/// <summary>
/// The authored fields of a class by C# name: public instance fields and non-public ones
/// marked [Authored], up the class chain to the engine's base classes. Built once per type.
/// </summary>
public static class FieldTable
{
    static readonly Dictionary<Type, Dictionary<string, AuthoredField>> cache = new();

    public static IReadOnlyDictionary<string, AuthoredField> Of(Type type)
    {
        lock (cache)
        {
            if (cache.TryGetValue(type, out var fields)) return fields;
            fields = new Dictionary<string, AuthoredField>(StringComparer.Ordinal);
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            for (var current = type; current != null && current != typeof(object) && current != typeof(Component) && current != typeof(Behaviour); current = current.BaseType)
            {
                foreach (var field in current.GetFields(flags))
                {
                    if (field.IsInitOnly || field.IsLiteral || fields.ContainsKey(field.Name)) continue;
                    if (!field.IsPublic && field.GetCustomAttribute<AuthoredAttribute>() == null) continue;
                    fields[field.Name] = new AuthoredField(field, CompileSetter(type, field));
                }
            }
            cache[type] = fields;
            return fields;
        }
    }

    static Action<object, object?> CompileSetter(Type owner, FieldInfo field)
    {
        // A struct record is set in its box, which expression trees cannot assign through.
        if (owner.IsValueType) return field.SetValue;
        var target = Expression.Parameter(typeof(object), "target");
        var value = Expression.Parameter(typeof(object), "value");
        var assign = Expression.Assign(
            Expression.Field(Expression.Convert(target, field.DeclaringType!), field),
            Expression.Convert(value, field.FieldType));
        return Expression.Lambda<Action<object, object?>>(assign, target, value).Compile();
    }

    static readonly Dictionary<Type, Func<object>?> constructors = new();

    /// <summary>A compiled parameterless constructor, or null when the type has none.</summary>
    public static Func<object>? Constructor(Type type)
    {
        lock (constructors)
        {
            if (constructors.TryGetValue(type, out var make)) return make;
            if (type.IsValueType) make = () => Activator.CreateInstance(type)!;
            else if (type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is { } constructor)
                make = Expression.Lambda<Func<object>>(Expression.New(constructor)).Compile();
            constructors[type] = make;
            return make;
        }
    }
}
