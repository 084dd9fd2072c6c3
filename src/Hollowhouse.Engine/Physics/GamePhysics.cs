using System.Numerics;
using Hollowhouse.Engine.Core;

namespace Hollowhouse.Engine.Physics;

/// <summary>
/// Physics queries on the current world. Triggers are left out unless asked for;
/// switched-off objects are never found. No query allocates.
/// </summary>
public static class GamePhysics
{
    static PhysicsWorld Current => PhysicsWorld.For(GameWorld.Current);

    /// <summary>
    /// The first collider along the ray within maxDistance. A collider the ray starts inside is not hit.
    /// A ray cast every frame may name what it met last time as <paramref name="expectedFirst"/>, and the caster's own
    /// collider it starts inside as <paramref name="startsInside"/>: the search is cheaper, the answer the same.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RayHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.AllLayers, bool includeTriggers = false, Collider? expectedFirst = null, Collider? startsInside = null) =>
        Current.Raycast(origin, direction, out hit, maxDistance, layerMask, includeTriggers, expectedFirst, startsInside);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = Layers.AllLayers) =>
        Current.Raycast(origin, direction, out _, maxDistance, layerMask, false);

    /// <summary>Colliders touching the sphere, into results; returns how many were written (at most results.Length).</summary>
    public static int OverlapSphere(Vector3 center, float radius, Collider[] results, int layerMask = Layers.AllLayers, bool includeTriggers = false) =>
        Current.OverlapSphere(center, radius, results, layerMask, includeTriggers);

    public static bool CheckSphere(Vector3 center, float radius, int layerMask = Layers.AllLayers, bool includeTriggers = false) =>
        Current.CheckSphere(center, radius, layerMask, includeTriggers);

    /// <summary>Whether a capsule whose end spheres are centred on start and end touches anything.</summary>
    public static bool CheckCapsule(Vector3 start, Vector3 end, float radius, int layerMask = Layers.AllLayers, bool includeTriggers = false) =>
        Current.CheckCapsule(start, end, radius, layerMask, includeTriggers);

    public static Vector3 Gravity
    {
        get => Current.Gravity;
        set => Current.Gravity = value;
    }
}
