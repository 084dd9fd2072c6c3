using System.Numerics;
using Hollowhouse.Engine.Core;

namespace Hollowhouse.Engine.Navigation;

/// <summary>The current world's navigation mesh, for game code.</summary>
public static class GameNavigation
{
    public static NavMesh Mesh => NavMesh.For(GameWorld.Current);

    /// <summary>Plans from <paramref name="from"/> to <paramref name="to"/> into <paramref name="path"/>; false when the status is Invalid.</summary>
    public static bool CalculatePath(Vector3 from, Vector3 to, NavPath path) => Mesh.CalculatePath(from, to, path);

    /// <summary>The walkable point nearest to <paramref name="near"/> within <paramref name="maxDistance"/>.</summary>
    public static bool SamplePosition(Vector3 near, float maxDistance, out Vector3 onMesh) => Mesh.SamplePosition(near, maxDistance, out onMesh);
}
