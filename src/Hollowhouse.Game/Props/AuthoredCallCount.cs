/*
 * Walks the fields of the components in a world by reflection and adds up the authored calls that
 * aim at one object and one method name. InHolder lists the fields of an object and InValue
 * decides what each value is; the two call each other to go down into nested groups and
 * collections, passing a depth along. Authoring checks compare the total with the number of calls
 * a counter waits for.
 */
using System.Collections;
using System.Reflection;
using Hollowhouse.Engine.Core;

namespace Hollowhouse.Game.Props;

/// <summary>
/// Counts the authored calls of one method on one object over a built scene, nested field
/// groups included: a counter that waits for more calls than the level wires never ends.
/// For authoring checks only (reflection).
/// </summary>
public static class AuthoredCallCount
{
    const int MaxDepth = 6;

    public static int Count(GameWorld world, SceneObject target, string methodName)
    {
        int count = 0;
        foreach (var sceneObject in world.Objects)
            foreach (var component in sceneObject.Components)
                count += InHolder(component, target, methodName, 0);
        return count;
    }

    public static bool Any(GameWorld world, SceneObject target, string methodName) => Count(world, target, methodName) > 0;

    static int InHolder(object holder, SceneObject target, string methodName, int depth)
    {
        // Limits fields that refer back to one another. A group held directly costs one level, a
        // group inside a list costs two.
        if (depth > MaxDepth) return 0;
        int count = 0;
        // Climbs the base types one by one, because private fields of a base class are not
        // returned for the derived type.
        for (var type = holder.GetType(); type != null && type != typeof(Component) && type != typeof(object); type = type.BaseType)
            foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (field.GetValue(holder) is { } value) count += InValue(value, target, methodName, depth);
        return count;
    }

    static int InValue(object value, SceneObject target, string methodName, int depth)
    {
        switch (value)
        {
            case AuthoredEvent authored:
                int calls = 0;
                foreach (var call in authored.Calls)
                    if (ReferenceEquals(call.Target, target) && call.MethodName == methodName) calls++;
                return calls;
            // Components are visited from Count in their own right, so following a reference to
            // one would count its calls twice.
            case string or Component or SceneObject or Transform or ISharedAsset:
                return 0;
            case IEnumerable items when value is Array || value.GetType().IsGenericType:
                int inItems = 0;
                foreach (var item in items)
                    if (item != null && !item.GetType().IsValueType) inItems += InValue(item, target, methodName, depth + 1);
                return inItems;
        }
        var type = value.GetType();
        if (type.IsValueType || type.IsEnum || type.Assembly != typeof(AuthoredCallCount).Assembly) return 0;
        return InHolder(value, target, methodName, depth + 1);
    }
}
