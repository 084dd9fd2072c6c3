using System.Diagnostics.CodeAnalysis;
using Hollowhouse.Engine.Core;

namespace Hollowhouse.Game.System;

/// <summary>
/// The two ways a component registers as its class's one instance. An instance counts
/// as live while it is alive in the running world; one left over from a world that has
/// ended does not block a new one.
/// </summary>
public static class SingletonRegistration
{
    /// <summary>
    /// Replace rule: when a live instance is registered, the newcomer destroys its own
    /// scene object and returns false (the caller stops); otherwise it registers.
    /// </summary>
    public static bool RegisterOrDestroySelf<T>(ref T? instance, T candidate) where T : Component
    {
        if (IsLive(instance, candidate) && !ReferenceEquals(instance, candidate))
        {
            candidate.SceneObject.Destroy();
            return false;
        }
        instance = candidate;
        return true;
    }

    /// <summary>Keep rule: registers only when none is live; a second one stays, unregistered.</summary>
    public static bool RegisterIfNone<T>(ref T? instance, T candidate) where T : Component
    {
        if (IsLive(instance, candidate)) return ReferenceEquals(instance, candidate);
        instance = candidate;
        return true;
    }

    /// <summary>Alive, not being destroyed, and in the given component's world (else the world current on this thread).</summary>
    public static bool IsLive<T>([NotNullWhen(true)] T? instance, Component? inWorldOf = null) where T : Component =>
        instance != null && instance.IsAlive && !instance.SceneObject.DestroyRequested &&
        ReferenceEquals(instance.World, inWorldOf?.World ?? GameWorld.CurrentOrNull ?? instance.World);
}
