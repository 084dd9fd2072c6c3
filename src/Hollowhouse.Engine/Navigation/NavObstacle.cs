using System.Numerics;
using Hollowhouse.Engine.Core;

namespace Hollowhouse.Engine.Navigation;

/// <summary>
/// A box (<see cref="Center"/>, <see cref="Size"/> in the object's local space, scaled
/// with its transform) that cuts a hole in the walkable area while it is enabled on an
/// active object: a shut door. Switching it changes the mesh locally and agents whose
/// path crosses the change plan again. Static colliders on its object (or below it)
/// are left out of the bake: the obstacle stands for them.
/// </summary>
public sealed class NavObstacle : Behaviour
{
    public Vector3 Center;
    public Vector3 Size = Vector3.One;
    /// <summary>Without carving the obstacle is only a marker and changes nothing.</summary>
    public bool Carve = true;

    protected internal override void OnEnable() => NavMesh.For(World).AddObstacle(this);
    protected internal override void OnDisable() => NavMesh.For(World).RemoveObstacle(this);
}
