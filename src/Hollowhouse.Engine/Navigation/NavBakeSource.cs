using System.Numerics;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Physics;

namespace Hollowhouse.Engine.Navigation;

/// <summary>
/// What of a scene the bake sees: enabled static colliders on active objects, on the
/// walkable layers, as boxes (boxes as they are, other shapes as their bounds). Triggers,
/// rigid bodies, character movers, agents and whatever a navigation obstacle stands for
/// are left out.
/// </summary>
public static class NavBakeSource
{
    [ThreadStatic] static List<Collider>? scratch;

    public static void Collect(GameWorld world, NavMeshSettings settings, List<NavBakeBox> into)
    {
        var colliders = scratch ??= new List<Collider>();
        colliders.Clear();
        world.FindComponents(colliders);
        foreach (var collider in colliders)
        {
            if (!collider.IsActiveAndEnabled || collider.IsTrigger || collider is CharacterMover) continue;
            var sceneObject = collider.SceneObject;
            if (!Layers.Contains(settings.WalkableLayers, sceneObject.Layer)) continue;
            if (collider.GetComponentInParent<RigidBody>() != null || collider.GetComponentInParent<NavAgent>() != null
                || collider.GetComponentInParent<NavObstacle>() != null || collider.GetComponentInParent<CharacterMover>() != null) continue;
            if (BoxOf(collider) is { } box) into.Add(box);
        }
        colliders.Clear();
    }

    static NavBakeBox? BoxOf(Collider collider)
    {
        int layer = collider.SceneObject.Layer;
        if (collider is BoxCollider boxCollider)
        {
            var transform = collider.Transform;
            var half = Vector3.Abs(boxCollider.Size * transform.LossyScale) * 0.5f;
            return new NavBakeBox(transform.TransformPoint(boxCollider.Center), half, transform.Rotation, true, layer);
        }
        if (!collider.IsInWorld) return null;
        var bounds = collider.Bounds;
        return new NavBakeBox(bounds.Center, bounds.Size * 0.5f, Quaternion.Identity, true, layer);
    }
}
