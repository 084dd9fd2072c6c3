using Hollowhouse.Engine.Core;

namespace Hollowhouse.Engine.Physics;

/// <summary>Base of every collision shape. Static unless its object (or a parent) has a RigidBody.</summary>
public abstract class Collider : Behaviour
{
    /// <summary>A trigger reports overlaps and blocks nothing.</summary>
    public bool IsTrigger;
}
