using System.Numerics;

namespace Hollowhouse.Engine.Navigation;

/// <summary>
/// One piece of static geometry as the bake sees it: an oriented box. Walkable boxes
/// give their upward faces to the walkable area; every box blocks the space it fills.
/// </summary>
public readonly record struct NavBakeBox(Vector3 Center, Vector3 HalfExtents, Quaternion Rotation, bool Walkable, int Layer = 0)
{
    public static NavBakeBox Axis(Vector3 center, Vector3 size, bool walkable = true) => new(center, size * 0.5f, Quaternion.Identity, walkable);
}
