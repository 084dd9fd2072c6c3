/*
 * Lists the world's colliders for a debug overlay, naming each one's kind from its type, its
 * shape's trigger flag and its body's motion type, tested in that order.
 */
using Hollowhouse.Engine.Core;
using Jitter2.Dynamics;

namespace Hollowhouse.Engine.Physics;

public enum ColliderKind { Static, Dynamic, Kinematic, Trigger, Mover }

/// <summary>One collider as the debug overlay draws it.</summary>
public readonly record struct ColliderDebugInfo(SceneObject SceneObject, Bounds Bounds, ColliderKind Kind, bool Sleeping);

public sealed partial class PhysicsWorld
{
    /// <summary>Every collider in the world with its bounds and kind, into results (cleared first).</summary>
    public void CollectDebugInfo(List<ColliderDebugInfo> results)
    {
        results.Clear();
        foreach (var collider in colliders.Items)
        {
            var body = collider.body!;
            // The first match wins: a trigger under a dynamic rigid body shows as Trigger, not
            // Dynamic, and a mover shows as Mover whatever its body's motion type.
            var kind = collider is CharacterMover ? ColliderKind.Mover
                : collider.shape!.IsTrigger ? ColliderKind.Trigger
                : body.Jitter.MotionType switch
                {
                    MotionType.Dynamic => ColliderKind.Dynamic,
                    MotionType.Kinematic => ColliderKind.Kinematic,
                    _ => ColliderKind.Static,
                };
            // Sleeping is kept to the Dynamic kind, so a trigger on a sleeping dynamic body
            // reports false.
            results.Add(new ColliderDebugInfo(collider.SceneObject, collider.Bounds, kind, kind == ColliderKind.Dynamic && !body.Jitter.IsActive));
        }
    }
}
