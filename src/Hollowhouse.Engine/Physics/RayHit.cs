using System.Numerics;
using Hollowhouse.Engine.Core;

namespace Hollowhouse.Engine.Physics;

/// <summary>What a ray found first.</summary>
public struct RayHit
{
    public Collider Collider;
    public SceneObject SceneObject;
    public Vector3 Point;
    /// <summary>Surface normal at the point, facing the ray's origin.</summary>
    public Vector3 Normal;
    public float Distance;

    public readonly RigidBody? RigidBody => Collider?.AttachedRigidBody;
    public readonly Transform Transform => SceneObject.Transform;
}

/// <summary>Which sides of the character mover touched something during a Move.</summary>
[Flags]
public enum CollisionFlags
{
    None = 0,
    Sides = 1,
    Above = 2,
    Below = 4,
}
