using System.Collections;
using System.Numerics;
using System.Reflection;

namespace Hollowhouse.Engine.Core;

/// <summary>Marks a component field as run-time state (a physics body, a cache): a copied object starts it at its default.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotCopiedAttribute : Attribute { }

/// <summary>Marks a class whose instances are shared, never copied, when an object tree is copied (assets, data).</summary>
public interface ISharedAsset { }

/// <summary>
/// Copies an object tree with its components. Field values are copied; references to
/// objects, transforms or components inside the tree are pointed at their copies (also
/// the targets of authored calls); references outside the tree and shared assets stay as
/// they are; lists, arrays and plain nested records are copied so the copies do not share
/// state. Fields marked [NotCopied] are run-time state (physics bodies, caches) and
/// start at their default in the copy.
/// </summary>
internal static class ObjectCloner
{
    static readonly Dictionary<Type, FieldInfo[]> fieldCache = new();

    internal static SceneObject Instantiate(SceneObject template, Transform? parent, (Vector3 position, Quaternion rotation)? pose)
    {
        var world = template.World;
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        SceneObject root;
        using (world.SuspendCreation())
        {
            root = CopyTree(template, world, map);
            if (parent != null) root.Transform.SetParent(parent, keepWorldPose: false);
            if (pose is { } p) root.Transform.SetPositionAndRotation(p.position, p.rotation);
            else if (parent == null)
            {
                root.Transform.LocalPosition = template.Transform.Position;
                root.Transform.LocalRotation = template.Transform.Rotation;
            }
            // Remapping adds copied records to the map, so walk a list of the component copies.
            var copies = new List<Component>();
            foreach (var pair in map)
                if (pair.Value is Component copy) copies.Add(copy);
            foreach (var copy in copies) RemapFields(copy, map);
        }
        return root;
    }

    static SceneObject CopyTree(SceneObject source, GameWorld world, Dictionary<object, object> map)
    {
        var copy = new SceneObject(world, source.Name) { Tag = source.Tag, Layer = source.Layer };
        map[source] = copy;
        map[source.Transform] = copy.Transform;
        copy.Transform.LocalPosition = source.Transform.LocalPosition;
        copy.Transform.LocalRotation = source.Transform.LocalRotation;
        copy.Transform.LocalScale = source.Transform.LocalScale;
        if (!source.ActiveSelf) copy.SetActive(false);
        foreach (var component in source.ComponentList)
        {
            if (component.destroyed) continue;
            var clone = component.CloneShallow();
            map[component] = clone;
            copy.AddComponent(clone);
        }
        foreach (var child in source.Transform.Children)
        {
            var childCopy = CopyTree(child.SceneObject, world, map);
            childCopy.Transform.SetParent(copy.Transform, keepWorldPose: false);
        }
        return copy;
    }

    static void RemapFields(object target, Dictionary<object, object> map)
    {
        foreach (var field in FieldsOf(target.GetType()))
        {
            if (field.IsDefined(typeof(NotCopiedAttribute), inherit: false))
            {
                field.SetValue(target, FreshRunTimeValue(field));
                continue;
            }
            var value = field.GetValue(target);
            var remapped = Remap(value, field.FieldType, map);
            if (!ReferenceEquals(value, remapped)) field.SetValue(target, remapped);
        }
    }

    static object? Remap(object? value, Type declaredType, Dictionary<object, object> map)
    {
        if (value == null) return null;
        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum || value is string || value is Delegate || value is ISharedAsset || value is Type) return value;
        if (value is SceneObject or Transform or Component) return map.TryGetValue(value, out var copy) ? copy : value;
        if (type.IsValueType)
        {
            if (!HasReferenceFields(type)) return value;
            var boxed = value; // a boxed copy we may edit
            RemapFields(boxed, map);
            return boxed;
        }
        if (value is Array array)
        {
            var elementType = type.GetElementType()!;
            var copyArray = Array.CreateInstance(elementType, array.Length);
            for (int i = 0; i < array.Length; i++) copyArray.SetValue(Remap(array.GetValue(i), elementType, map), i);
            return copyArray;
        }
        if (value is IList list && type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var elementType = type.GetGenericArguments()[0];
            var copyList = (IList)Activator.CreateInstance(type, list.Count)!;
            foreach (var item in list) copyList.Add(Remap(item, elementType, map));
            return copyList;
        }
        if (map.TryGetValue(value, out var already)) return already;
        if (value is AuthoredCall call)
        {
            var target = map.TryGetValue(call.Target, out var copiedTarget) ? (SceneObject)copiedTarget : call.Target;
            var argument = (AuthoredArgument)Remap(call.Argument, typeof(AuthoredArgument), map)!;
            return ReferenceEquals(target, call.Target) && argument == call.Argument ? call : call.CopyFor(target, argument);
        }
        // Other framework collections hold run-time state that creation rebuilds: start empty.
        if (type.Namespace != null && type.Namespace.StartsWith("System", StringComparison.Ordinal))
            return type.GetConstructor(Type.EmptyTypes) != null ? Activator.CreateInstance(type) : value;
        if (type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) == null) return value;
        // A plain nested record: copy it so two objects never share authored state.
        var record = Activator.CreateInstance(type, nonPublic: true)!;
        map[value] = record;
        foreach (var field in FieldsOf(type)) field.SetValue(record, field.GetValue(value));
        RemapFields(record, map);
        return record;
    }

    /// <summary>Default for run-time state; a readonly holder (a list, a set) gets a new empty one so it is never shared.</summary>
    static object? FreshRunTimeValue(FieldInfo field)
    {
        var type = field.FieldType;
        if (type.IsValueType) return Activator.CreateInstance(type);
        if (field.IsInitOnly && !type.IsAbstract && type.GetConstructor(Type.EmptyTypes) != null) return Activator.CreateInstance(type);
        return null;
    }

    static bool HasReferenceFields(Type type)
    {
        foreach (var field in FieldsOf(type))
        {
            var fieldType = field.FieldType;
            if (!fieldType.IsValueType) return true;
            if (fieldType != type && !fieldType.IsPrimitive && !fieldType.IsEnum && fieldType.Namespace != "System.Numerics" && HasReferenceFields(fieldType)) return true;
        }
        return false;
    }

    static FieldInfo[] FieldsOf(Type type)
    {
        lock (fieldCache)
        {
            if (fieldCache.TryGetValue(type, out var fields)) return fields;
            var list = new List<FieldInfo>();
            for (var current = type; current != null && current != typeof(object) && current != typeof(Component); current = current.BaseType)
                list.AddRange(current.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
            fields = list.ToArray();
            fieldCache[type] = fields;
            return fields;
        }
    }
}
