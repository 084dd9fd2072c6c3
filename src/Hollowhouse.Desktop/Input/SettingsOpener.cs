using System.Reflection;
using Hollowhouse.Engine.Core;

namespace Hollowhouse.Desktop.Input;

/// <summary>
/// The settings key (Esc, the gamepad's start) works the scene's own settings button: it
/// calls the first component in the scene that has one of the operations a settings
/// button is bound to. A scene without a settings panel ignores the key.
/// </summary>
public sealed class SettingsOpener
{
    static readonly string[] OperationNames = { "ToggleSettingsMenu", "SettingsMenuButton" };
    readonly Dictionary<Type, MethodInfo?> operations = new();

    /// <summary>The component and operation the key would call, or null.</summary>
    public (Component Component, MethodInfo Operation)? Find(GameWorld world)
    {
        var objects = world.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var sceneObject = objects[i];
            if (!sceneObject.ActiveInHierarchy) continue;
            var components = sceneObject.Components;
            for (int c = 0; c < components.Count; c++)
            {
                var operation = OperationOf(components[c].GetType());
                if (operation != null) return (components[c], operation);
            }
        }
        return null;
    }

    public bool Toggle(GameWorld world)
    {
        if (Find(world) is not { } found) return false;
        try { found.Operation.Invoke(found.Component, null); }
        catch (TargetInvocationException exception)
        {
            world.Log.Error($"Settings key: {found.Component.GetType().Name}.{found.Operation.Name} on '{found.Component.SceneObject.Name}' failed: {exception.InnerException?.Message}");
        }
        return true;
    }

    MethodInfo? OperationOf(Type type)
    {
        if (operations.TryGetValue(type, out var known)) return known;
        MethodInfo? found = null;
        foreach (string name in OperationNames)
        {
            found = type.GetMethod(name, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes);
            if (found != null) break;
        }
        operations[type] = found;
        return found;
    }
}
