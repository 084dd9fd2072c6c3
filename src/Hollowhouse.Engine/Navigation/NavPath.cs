using System.Numerics;
using System.Runtime.InteropServices;

namespace Hollowhouse.Engine.Navigation;

/// <summary>How far a planned path gets.</summary>
public enum NavPathStatus
{
    /// <summary>The path ends at the goal (or at the walkable point right under or beside it).</summary>
    Complete,
    /// <summary>The goal cannot be reached; the path ends at the reachable point nearest to it.</summary>
    Partial,
    /// <summary>No path: the start is off the walkable area (or nothing is baked).</summary>
    Invalid,
}

/// <summary>
/// A planned path: its corners from start to end, on the walkable surface. Callers keep
/// one and hand it to every query, so planning allocates nothing once it has grown.
/// </summary>
public sealed class NavPath
{
    // Starts with room for a long way round, so a hunter's first long path grows nothing in play.
    readonly List<Vector3> corners = new(32);

    public NavPathStatus Status { get; internal set; } = NavPathStatus.Invalid;

    public ReadOnlySpan<Vector3> Corners => CollectionsMarshal.AsSpan(corners);
    public int CornerCount => corners.Count;
    public Vector3 GetCorner(int index) => corners[index];

    /// <summary>Length along the corners.</summary>
    public float Length
    {
        get
        {
            float length = 0;
            for (int i = 1; i < corners.Count; i++) length += Vector3.Distance(corners[i - 1], corners[i]);
            return length;
        }
    }

    public void Clear()
    {
        corners.Clear();
        Status = NavPathStatus.Invalid;
    }

    public void CopyFrom(NavPath other)
    {
        corners.Clear();
        corners.AddRange(other.corners);
        Status = other.Status;
    }

    internal List<Vector3> CornerList => corners;
}
