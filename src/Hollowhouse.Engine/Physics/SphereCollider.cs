using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Hollowhouse.Engine.Physics;

/// <summary>A sphere of <see cref="Radius"/> around <see cref="Center"/>, in the object's local space.</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 Center;
    public float Radius = 0.5f;

    internal override Vector3 LocalCenter => Center;
    internal override Vector4 Dimensions => new(Radius, 0, 0, 0);

    internal override RigidBodyShape CreateLocalShape() => new SphereShape(AtLeast(Radius, BoxCollider.MinimumSize));
}
