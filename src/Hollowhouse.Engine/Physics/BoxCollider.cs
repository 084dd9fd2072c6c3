using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Hollowhouse.Engine.Physics;

/// <summary>A box of <see cref="Size"/> around <see cref="Center"/>, in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center;
    public Vector3 Size = Vector3.One;

    internal override Vector3 LocalCenter => Center;
    internal override Vector4 Dimensions => new(Size, 0);

    internal override RigidBodyShape CreateLocalShape() =>
        new BoxShape(AtLeast(Size.X, MinimumSize), AtLeast(Size.Y, MinimumSize), AtLeast(Size.Z, MinimumSize));

    internal const float MinimumSize = 1e-3f;
}
