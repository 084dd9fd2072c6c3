/*
 * Answers whether some authored event in the world calls a given method on a given object. AnyCall
 * starts at each component; Holds reads an object's fields by reflection and hands each value to
 * ValueHolds, which either compares an event's calls, walks a collection or goes back to Holds for
 * a nested object. The first match ends the search.
 */
using System.Collections;
using System.Reflection;
using Hollowhouse.Engine.Core;

namespace Hollowhouse.Game.Enemy;

/// <summary>
/// Finds authored calls anywhere in a built scene: in every component's authored events,
/// also inside nested field groups and arrays of them. For authoring checks only (reflection).
/// </summary>
public static class AuthoredCallSearch
{
    /// <summary>
    /// Ends the descent when plain objects refer back to each other. A nested object costs one
    /// level, but an object inside a list costs two: one for the item, one for opening it.
    /// </summary>
    const int MaxDepth = 6;

    public static bool AnyCall(GameWorld world, SceneObject target, string methodName)
    {
        foreach (var sceneObject in world.Objects)
            foreach (var component in sceneObject.Components)
                if (Holds(component, target, methodName, 0)) return true;
        return false;
    }

    static bool Holds(object holder, SceneObject target, string methodName, int depth)
    {
        if (depth > MaxDepth) return false;
        // GetFields on a derived type leaves out the private fields of its bases, so each level is
        // read on its own with DeclaredOnly.
        for (var type = holder.GetType(); type != null && type != typeof(Component) && type != typeof(object); type = type.BaseType)
        {
            foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var value = field.GetValue(holder);
                if (value != null && ValueHolds(value, target, methodName, depth)) return true;
            }
        }
        return false;
    }

    static bool ValueHolds(object value, SceneObject target, string methodName, int depth)
    {
        switch (value)
        {
            case AuthoredEvent authored:
                foreach (var call in authored.Calls)
                    if (ReferenceEquals(call.Target, target) && call.MethodName == methodName) return true;
                return false;
            // A reference to another component or object isn't followed: AnyCall visits the
            // world's components itself, and following it would leave the holder being searched.
            case string or Component or SceneObject or Transform or ISharedAsset:
                return false;
            case IEnumerable items when value is Array || value.GetType().IsGenericType:
                foreach (var item in items)
                    if (item != null && !item.GetType().IsValueType && ValueHolds(item, target, methodName, depth + 1)) return true;
                return false;
        }
        var type = value.GetType();
        // Only classes from this assembly are opened, so a field group declared as a struct is not
        // searched.
        if (type.IsValueType || type.IsPrimitive || type.IsEnum || type.Assembly != typeof(AuthoredCallSearch).Assembly) return false;
        return Holds(value, target, methodName, depth + 1);
    }
}
