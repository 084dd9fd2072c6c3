using System.Numerics;
using Hollowhouse.Engine.Core;

namespace Hollowhouse.Engine.Navigation;

/// <summary>
/// Walks its object over the walkable area towards <see cref="Destination"/>: along the
/// planned path at up to <see cref="Speed"/>, speeding up and braking at
/// <see cref="Acceleration"/>, turning at <see cref="AngularSpeed"/>, keeping apart from
/// other agents. The object's position is the agent's feet on the surface. Planning is
/// synchronous: <see cref="PathPending"/> is always false.
/// </summary>
public sealed class NavAgent : Behaviour
{
    public float Speed = 3.5f;
    /// <summary>Degrees per second.</summary>
    public float AngularSpeed = 120f;
    /// <summary>Metres per second squared, speeding up and braking; 0 or less changes speed at once.</summary>
    public float Acceleration = 8f;
    /// <summary>The agent stops this close to the end of its path.</summary>
    public float StoppingDistance;
    /// <summary>Keeps agents apart; walls keep the baked radius of the mesh.</summary>
    public float Radius = 0.4f;
    public float Height = 1.8f;
    public bool UpdateRotation = true;

    // Run-time state: a copy of the object (Instantiate) starts without a path.
    bool isStopped;
    [NotCopied] Vector3 velocity;
    [NotCopied] float speed;                 // along the path, eased by the acceleration
    [NotCopied] bool hasDestination;
    [NotCopied] int plannedVersion = -1;
    [NotCopied] int corner;                  // index of the corner being walked to
    [NotCopied] readonly NavPath path = new();
    [NotCopied] readonly List<float> lengthAfter = new(32); // path length from each corner to the end; room as a path has
    [NotCopied] bool warnedOffMesh;
    [NotCopied] Vector3 destination;

    [NotCopied] internal int span = -1;      // the cell the agent stands on
    [NotCopied] internal Vector3 placed;     // where it put its object last
    [NotCopied] int locatedBake = -1;
    [NotCopied] NavMesh? mesh;

    NavMesh Mesh => mesh ??= NavMesh.For(World);

    /// <summary>Stopped: the agent holds its place at once and keeps its path; resumed: it walks on.</summary>
    public bool IsStopped
    {
        get => isStopped;
        set
        {
            isStopped = value;
            if (value) Velocity = Vector3.Zero;
        }
    }

    /// <summary>Where the agent is heading; setting it plans a path.</summary>
    public Vector3 Destination
    {
        get => destination;
        set => SetDestination(value);
    }

    /// <summary>The agent's velocity this frame; setting it (to zero, say) sets the speed it goes on from.</summary>
    public Vector3 Velocity
    {
        get => velocity;
        set
        {
            velocity = value;
            speed = new Vector2(value.X, value.Z).Length();
        }
    }

    /// <summary>Along the path from the agent to its end; 0 without a path.</summary>
    [field: NotCopied] public float RemainingDistance { get; private set; }
    [field: NotCopied] public bool HasPath { get; private set; }
    /// <summary>Always false: paths are planned at once.</summary>
    public bool PathPending => false;
    /// <summary>The status of the last planning; Complete before any.</summary>
    [field: NotCopied] public NavPathStatus PathStatus { get; private set; } = NavPathStatus.Complete;
    /// <summary>The current path (read it; do not change it).</summary>
    public NavPath Path => path;
    /// <summary>Whether the agent stands on the walkable area.</summary>
    public bool IsOnNavMesh => Locate();

    /// <summary>
    /// Plans to <paramref name="target"/> at once; true with a complete or partial path,
    /// false when the agent is off the walkable area. The same target again keeps the path.
    /// </summary>
    public bool SetDestination(Vector3 target)
    {
        bool same = hasDestination && Vector3.DistanceSquared(target, destination) < 1e-8f && plannedVersion == Mesh.Version;
        destination = target;
        hasDestination = true;
        if (same && HasPath) return true;
        return Plan();
    }

    /// <summary>Puts the agent at the walkable point nearest to <paramref name="position"/>; false (and no move) when none is near. A destination is planned anew from there.</summary>
    public bool Warp(Vector3 position)
    {
        Mesh.EnsureReady();
        int found = Mesh.Locate(position, out var onMesh);
        if (found < 0) return false;
        span = found;
        locatedBake = Mesh.BakeCount;
        Place(onMesh);
        Velocity = Vector3.Zero;
        if (hasDestination) Plan();
        return true;
    }

    /// <summary>Forgets the destination and the path; the agent stands.</summary>
    public void ResetPath()
    {
        hasDestination = false;
        ClearPath();
        Velocity = Vector3.Zero;
    }

    protected internal override void OnEnable()
    {
        span = -1;
        Mesh.AddAgent(this);
    }

    protected internal override void OnDisable()
    {
        Mesh.RemoveAgent(this);
        Velocity = Vector3.Zero;
    }

    // ---- planning ----------------------------------------------------------------------

    bool Plan()
    {
        plannedVersion = Mesh.Version;
        if (!Locate())
        {
            ClearPath();
            PathStatus = NavPathStatus.Invalid;
            return false;
        }
        if (!Mesh.CalculatePath(placed, destination, path))
        {
            ClearPath();
            PathStatus = NavPathStatus.Invalid;
            return false;
        }
        plannedVersion = Mesh.Version;
        HasPath = true;
        PathStatus = path.Status;
        // A path that had to start beside the agent (it stood where a door has just shut) begins with the step onto it.
        corner = Flat(path.GetCorner(0) - placed).LengthSquared() > 1e-6f ? 0 : 1;
        lengthAfter.Clear();
        var corners = path.Corners;
        for (int i = 0; i < corners.Length; i++) lengthAfter.Add(0f);
        for (int i = corners.Length - 2; i >= 0; i--) lengthAfter[i] = lengthAfter[i + 1] + Flat(corners[i + 1] - corners[i]).Length();
        RemainingDistance = Remaining(Flat(placed));
        return true;
    }

    internal void Replan()
    {
        if (hasDestination) Plan();
    }

    void ClearPath()
    {
        path.Clear();
        HasPath = false;
        RemainingDistance = 0;
        lengthAfter.Clear();
        corner = 0;
    }

    internal void OnMeshBaked()
    {
        span = -1;
        if (HasPath) Plan();
    }

    /// <summary>Whether the path still ahead runs through the box (seen from above).</summary>
    internal bool PathCrosses(Vector2 min, Vector2 max)
    {
        var corners = path.Corners;
        var from = Flat(placed);
        for (int i = Math.Max(corner, 1); i < corners.Length; i++)
        {
            var to = Flat(corners[i]);
            if (SegmentTouchesBox(from, to, min, max)) return true;
            from = to;
        }
        return false;
    }

    static bool SegmentTouchesBox(Vector2 a, Vector2 b, Vector2 min, Vector2 max)
    {
        float enter = 0f, leave = 1f;
        var d = b - a;
        for (int axis = 0; axis < 2; axis++)
        {
            float start = axis == 0 ? a.X : a.Y, along = axis == 0 ? d.X : d.Y;
            float low = axis == 0 ? min.X : min.Y, high = axis == 0 ? max.X : max.Y;
            if (MathF.Abs(along) < 1e-9f)
            {
                if (start < low || start > high) return false;
                continue;
            }
            float t1 = (low - start) / along, t2 = (high - start) / along;
            if (t1 > t2) (t1, t2) = (t2, t1);
            enter = MathF.Max(enter, t1);
            leave = MathF.Min(leave, t2);
            if (enter > leave) return false;
        }
        return true;
    }

    // ---- moving (called by the mesh each frame) ---------------------------------------

    /// <summary>Finds the cell under the object again when something else moved it, or after a bake.</summary>
    bool Locate()
    {
        if (!IsAlive) return false;
        Mesh.EnsureReady();
        var position = Transform.Position;
        if (span >= 0 && locatedBake == Mesh.BakeCount && Vector3.DistanceSquared(position, placed) < 1e-6f) return true;
        span = Mesh.Locate(position, out var onMesh);
        locatedBake = Mesh.BakeCount;
        if (span < 0)
        {
            if (!warnedOffMesh) World.Log.Warning($"NavAgent on '{Name}' is not on the walkable area at {position}; it stands until it is warped there.");
            warnedOffMesh = true;
            return false;
        }
        warnedOffMesh = false;
        Place(onMesh);
        return true;
    }

    internal void Walk(float deltaTime)
    {
        if (!Locate())
        {
            velocity = Vector3.Zero;
            speed = 0;
            return;
        }
        var start = Flat(placed);
        var at = start;
        if (HasPath && !isStopped && corner < path.CornerCount)
        {
            float toStop = Remaining(at) - StoppingDistance;
            if (toStop <= 1e-6f) speed = 0;
            else
            {
                float wanted = Acceleration > 0 ? MathF.Min(Speed, MathF.Sqrt(2f * Acceleration * toStop)) : Speed;
                speed = Acceleration > 0 && speed < wanted ? MathF.Min(wanted, speed + Acceleration * deltaTime) : wanted;
                // The last step goes a hair past the stopping point, so "remaining <= stopping distance" holds.
                at = AlongPath(at, MathF.Min(speed * deltaTime, toStop + 1e-4f));
            }
        }
        else speed = 0;
        at = Mesh.MoveOnSurface(ref span, start, at);
        placed = new Vector3(at.X, placed.Y, at.Y);
    }

    /// <summary>Walks <paramref name="distance"/> along the corners, passing each one reached.</summary>
    Vector2 AlongPath(Vector2 at, float distance)
    {
        var corners = path.Corners;
        while (distance > 0 && corner < corners.Length)
        {
            var target = Flat(corners[corner]);
            float gap = Vector2.Distance(at, target);
            if (gap <= distance)
            {
                at = target;
                distance -= gap;
                corner++;
                continue;
            }
            at += (target - at) * (distance / gap);
            distance = 0;
        }
        return at;
    }

    internal void MoveOnSurface(Vector2 push)
    {
        var at = Mesh.MoveOnSurface(ref span, Flat(placed), Flat(placed) + push);
        placed = new Vector3(at.X, placed.Y, at.Y);
    }

    /// <summary>After walking and separation: onto the floor, velocity from the move, turn towards it.</summary>
    internal void Settle(float deltaTime)
    {
        if (span < 0) return;
        var before = Transform.Position;
        // One standing where it stood keeps its pose: set again, it would mark its whole hierarchy, and its body, moved.
        if (placed != before) Place(placed);
        var moved = placed - before;
        velocity = new Vector3(moved.X, 0, moved.Z) / deltaTime;
        RemainingDistance = HasPath ? Remaining(Flat(placed)) : 0f;
        bool walking = HasPath && !isStopped && corner < path.CornerCount;
        if (!walking) speed = 0;
        // Only walking turns the agent: a push from another agent leaves a waiting one facing its way.
        if (UpdateRotation && walking && new Vector2(velocity.X, velocity.Z).LengthSquared() > 1e-4f) TurnTowards(velocity, deltaTime);
    }

    void TurnTowards(Vector3 direction, float deltaTime)
    {
        var forward = Transform.Forward;
        float current = MathF.Atan2(forward.X, forward.Z) * 180f / MathF.PI;
        float wanted = MathF.Atan2(direction.X, direction.Z) * 180f / MathF.PI;
        float turn = wanted - current;
        turn -= 360f * MathF.Floor((turn + 180f) / 360f);
        float most = AngularSpeed * deltaTime;
        turn = Math.Clamp(turn, -most, most);
        Transform.Rotation = Transform.EulerToQuaternion(new Vector3(0, current + turn, 0));
    }

    void Place(Vector3 onMesh)
    {
        onMesh.Y = Mesh.Grid.HeightAt(span, onMesh.X, onMesh.Z);
        Transform.Position = onMesh;
        // Read back: under a parent the stored pose may round differently.
        placed = Transform.Position;
    }

    float Remaining(Vector2 at)
    {
        if (corner >= path.CornerCount) return 0f;
        return Vector2.Distance(at, Flat(path.GetCorner(corner))) + lengthAfter[corner];
    }

    static Vector2 Flat(Vector3 point) => new(point.X, point.Z);
}
