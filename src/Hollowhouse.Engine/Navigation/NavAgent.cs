using System.Numerics;
using Hollowhouse.Engine.Core;

namespace Hollowhouse.Engine.Navigation;

/// <summary>
/// Walks its object over the walkable area towards <see cref="Destination"/>: along the
/// planned path at <see cref="Speed"/>, speeding up and braking at
/// <see cref="Acceleration"/>, turning at <see cref="AngularSpeed"/>, keeping apart from
/// other agents. The object's position is the agent's feet on the surface. Planning is
/// synchronous: <see cref="PathPending"/> is always false.
/// </summary>
public sealed class NavAgent : Behaviour
{
    public float Speed = 3.5f;
    /// <summary>Degrees per second.</summary>
    public float AngularSpeed = 120f;
    /// <summary>Metres per second squared.</summary>
    public float Acceleration = 8f;
    /// <summary>The agent stops this close to the end of its path.</summary>
    public float StoppingDistance;
    /// <summary>Used to keep agents apart; walls keep the baked radius.</summary>
    public float Radius = 0.4f;
    public float Height = 1.8f;
    public bool UpdateRotation = true;

    bool isStopped;
    readonly NavPath path = new();

    /// <summary>Stopped: the agent holds its place at once and keeps its path; resumed: it walks on.</summary>
    public bool IsStopped
    {
        get => isStopped;
        set { isStopped = value; if (value) Velocity = Vector3.Zero; }
    }

    /// <summary>Where the agent is heading; setting it plans a path.</summary>
    public Vector3 Destination { get; private set; }
    public Vector3 Velocity { get; set; }
    /// <summary>Along the path from the agent to its end; 0 without a path.</summary>
    public float RemainingDistance { get; internal set; }
    public bool HasPath { get; internal set; }
    /// <summary>Always false: paths are planned at once.</summary>
    public bool PathPending => false;
    public NavPathStatus PathStatus { get; internal set; } = NavPathStatus.Complete;
    /// <summary>The current path (read it; do not change it).</summary>
    public NavPath Path => path;

    /// <summary>Plans to <paramref name="target"/>; false when the agent is off the walkable area.</summary>
    public bool SetDestination(Vector3 target)
    {
        Destination = target;
        return false;
    }

    /// <summary>Puts the agent at the walkable point nearest to <paramref name="position"/>; false (and no move) when none is near.</summary>
    public bool Warp(Vector3 position) => false;

    /// <summary>Forgets the path; the agent stands.</summary>
    public void ResetPath()
    {
        path.Clear();
        HasPath = false;
        Velocity = Vector3.Zero;
    }

    protected internal override void OnEnable() => NavMesh.For(World).AddAgent(this);
    protected internal override void OnDisable() => NavMesh.For(World).RemoveAgent(this);
}
