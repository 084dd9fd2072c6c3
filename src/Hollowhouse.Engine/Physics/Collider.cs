using System.Numerics;
using Hollowhouse.Engine.Core;
using Jitter2.Collision.Shapes;

namespace Hollowhouse.Engine.Physics;

/// <summary>
/// Base of every collision shape. Static unless its object (or a parent) has a RigidBody.
/// It is in the physics world while it is enabled on an active object and leaves at once
/// when switched off: nothing finds a switched-off object.
/// </summary>
public abstract class Collider : Behaviour
{
    /// <summary>A trigger reports overlaps and blocks nothing.</summary>
    public bool IsTrigger;

    /// <summary>
    /// A trigger volume that hears only bodies (rigid bodies and character movers), not the
    /// floors and walls it stands in: sight and damage volumes care about who is inside.
    /// </summary>
    public bool IgnoreStaticColliders;

    // Set while the collider is in a physics world; a copied object starts without them.
    [NotCopied] internal PhysicsWorld? physics;
    [NotCopied] internal ColliderShape? shape;
    [NotCopied] internal PhysicsBody? body;
    [NotCopied] internal ShapeKey shapeKey;
    /// <summary>Pose versions (plus one; 0: never) of this transform and its body's frame when the shape key was last computed.</summary>
    [NotCopied] internal int keyPoseStamp, keyFramePoseStamp;
    [NotCopied] internal SpareShape? spare;                  // the shape it left with, for coming back
    [NotCopied] internal SpareShape? resized;                // the shape it had before its sizes last changed
    [NotCopied] internal Transform? joinedParent;
    [NotCopied] internal int worldSlot = -1;            // place in the world's join-order list
    [NotCopied] internal List<Collider>? overlaps;          // trigger volumes: what they touched at the last pass
    [NotCopied] internal List<Collider>? overlapsScratch;
    /// <summary>The IgnoreStaticColliders the overlaps were found with.</summary>
    [NotCopied] internal bool overlapsIgnoredStatic;
    /// <summary>Whether a component on this object overrides OnTriggerStay.</summary>
    [NotCopied] internal StayListeners stayListeners;

    /// <summary>The rigid body this collider moves with, if any.</summary>
    public RigidBody? AttachedRigidBody => body?.Owner;

    /// <summary>Whether the collider is in the physics world now.</summary>
    public bool IsInWorld => shape != null;

    /// <summary>World-space bounds of the shape as the physics world holds it (empty when not in the world).</summary>
    public Bounds Bounds
    {
        get
        {
            if (shape == null) return default;
            var box = shape.WorldBoundingBox;
            return Bounds.FromMinMax(box.Min, box.Max);
        }
    }

    /// <summary>
    /// Makes now what the collider needs to be in the physics and keeps it while it is
    /// switched off, so switching it on and off in play makes nothing: a door's leaf through
    /// every swing, a hiding player, a copy made switched off to be placed later.
    /// </summary>
    public void KeepReady() => PhysicsWorld.For(World).KeepReady(this);

    protected internal override void OnEnable() => PhysicsWorld.For(World).Join(this);
    protected internal override void OnDisable() => physics?.Leave(this);
    protected internal override void OnDestroy() => physics?.Forget(this);

    /// <summary>The shape in its own local space, before the transform's scale.</summary>
    internal abstract RigidBodyShape CreateLocalShape();

    /// <summary>Where the local shape's origin sits in the object's local space.</summary>
    internal abstract Vector3 LocalCenter { get; }

    /// <summary>How the local shape turns inside the object (capsules lie along an axis).</summary>
    internal virtual Quaternion LocalAxis => Quaternion.Identity;

    /// <summary>Whether the transform's scale applies to the shape.</summary>
    internal virtual bool UsesScale => true;

    /// <summary>Sizes that, when changed, rebuild the shape.</summary>
    internal abstract Vector4 Dimensions { get; }

    internal static float AtLeast(float value, float minimum) => float.IsFinite(value) && value > minimum ? value : minimum;
}

/// <summary>
/// The shape a collider left the world with and what it was built from. Made the first
/// time it leaves (most colliders never do) and kept for every time after.
/// </summary>
internal sealed class SpareShape
{
    public ColliderShape? Shape;
    public ShapeKey Key;
    /// <summary>Switched off, it keeps its own body too (see <see cref="Collider.KeepReady"/>).</summary>
    public bool KeepsBody;
    /// <summary>The body of its own it left with.</summary>
    public PhysicsBody? Body;
}

/// <summary>An axis-aligned box in world space.</summary>
public readonly record struct Bounds(Vector3 Center, Vector3 Size)
{
    public Vector3 Min => Center - Size * 0.5f;
    public Vector3 Max => Center + Size * 0.5f;
    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);
}
