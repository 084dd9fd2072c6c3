using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Hollowhouse.Engine.Physics;

/// <summary>
/// A capsule of total <see cref="Height"/> (end caps included) along the local axis
/// <see cref="Direction"/> (0 x, 1 y, 2 z). A height below two radii makes a sphere.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    public Vector3 Center;
    public float Radius = 0.5f;
    public float Height = 2f;
    public int Direction = 1;

    internal override Vector3 LocalCenter => Center;
    internal override Vector4 Dimensions => new(Radius, Height, Direction, 0);
    internal override Quaternion LocalAxis => AxisRotation(Direction);

    internal override RigidBodyShape CreateLocalShape() => CreateCapsule(Radius, Height);

    /// <summary>
    /// Makes the capsule of another height and centre now (a crouch's), so changing to it in
    /// play builds nothing new; changing back and forth swaps the two.
    /// </summary>
    public void PrepareSize(float height, Vector3 center)
    {
        if (physics == null || shape == null) return;
        // A size set this frame takes effect first, or that change would swap the one made here out again.
        physics.RefreshShape(this);
        var (ownHeight, ownCenter) = (Height, Center);
        (Height, Center) = (height, center);
        physics.PrepareResize(this);
        (Height, Center) = (ownHeight, ownCenter);
    }

    internal static CapsuleShape CreateCapsule(float radius, float height)
    {
        radius = AtLeast(radius, BoxCollider.MinimumSize);
        return new CapsuleShape(radius, MathF.Max(0f, height - 2f * radius));
    }

    /// <summary>Jitter's capsules lie along y; this turns y onto the chosen axis.</summary>
    internal static Quaternion AxisRotation(int direction) => direction switch
    {
        0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f),
        2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
        _ => Quaternion.Identity,
    };
}
