/*
 * Keeps, for each carving obstacle, the list of grid spans it blocks, and blocks them by raising a
 * count per span. Adding, removing or moving an obstacle on a baked mesh changes those counts at
 * once but only widens one pending rectangle of cells; ApplyPendingChanges later rebuilds the
 * regions there and replans the affected agents. Step tracks moved obstacles just before applying,
 * and EnsureReady applies before a query, so paths are not planned over regions that lag behind
 * the counts. A full bake carves every listed obstacle anew and drops the pending rectangle.
 */
using System.Numerics;

namespace Hollowhouse.Engine.Navigation;

public sealed partial class NavMesh
{
    /// <summary>An enabled obstacle and the spans it carves.</summary>
    sealed class ObstacleState
    {
        public NavObstacle Obstacle = null!;
        /// <summary>
        /// One entry per increment of CarveCount, so Uncarve can take back exactly what Carve
        /// added.
        /// </summary>
        public readonly List<int> Spans = new();
        /// <summary>
        /// Inclusive cell rectangle of the last carve; X1 below X0 means it touched no cells.
        /// </summary>
        public int X0, Z0, X1, Z1;
        public Pose Carved, LastSeen;
    }

    readonly record struct Pose(Vector3 Position, Quaternion Rotation, Vector3 Scale, Vector3 Center, Vector3 Size)
    {
        /// <summary>
        /// The dot product is taken absolute because q and -q are the same rotation; 0.99999 allows
        /// a turn of about half a degree, and 1e-6 squared a shift of 0.001 units.
        /// </summary>
        public bool Near(in Pose other) =>
            Vector3.DistanceSquared(Position, other.Position) < 1e-6f && MathF.Abs(Quaternion.Dot(Rotation, other.Rotation)) > 0.99999f
            && Vector3.DistanceSquared(Scale, other.Scale) < 1e-8f && Center == other.Center && Size == other.Size;
    }

    readonly List<ObstacleState> obstacles = new();
    readonly Stack<ObstacleState> spareObstacles = new();
    bool hasPendingChange;
    int changeX0, changeZ0, changeX1, changeZ1;

    internal void AddObstacle(NavObstacle obstacle)
    {
        if (!obstacle.Carve || FindObstacle(obstacle) >= 0) return;
        var state = spareObstacles.Count > 0 ? spareObstacles.Pop() : new ObstacleState();
        state.Obstacle = obstacle;
        state.Spans.Clear();
        obstacles.Add(state);
        // Without a bake there is no grid to carve yet; Bake carves every listed obstacle itself.
        if (IsBaked) Carve(state, recordChange: true);
        else state.Carved = state.LastSeen = PoseOf(obstacle);
    }

    internal void RemoveObstacle(NavObstacle obstacle)
    {
        int index = FindObstacle(obstacle);
        if (index < 0) return;
        var state = obstacles[index];
        obstacles.RemoveAt(index);
        Uncarve(state);
        // A pooled state must not keep the removed obstacle alive.
        state.Obstacle = null!;
        spareObstacles.Push(state);
    }

    int FindObstacle(NavObstacle obstacle)
    {
        for (int i = 0; i < obstacles.Count; i++) if (obstacles[i].Obstacle == obstacle) return i;
        return -1;
    }

    static Pose PoseOf(NavObstacle obstacle)
    {
        var transform = obstacle.Transform;
        return new Pose(transform.Position, transform.Rotation, transform.LossyScale, obstacle.Center, obstacle.Size);
    }

    /// <summary>
    /// Marks the spans under the obstacle, grown by the agent radius, whose standing room
    /// it reaches into. A moving obstacle (a door swinging shut) carves anew once it has
    /// stood still for a frame; until then its last carve stands.
    /// </summary>
    void Carve(ObstacleState state, bool recordChange)
    {
        var obstacle = state.Obstacle;
        state.Carved = state.LastSeen = PoseOf(obstacle);
        // Set before the early return, so an empty grid leaves a rectangle that RecordChange
        // ignores.
        state.X0 = state.Z0 = 0;
        state.X1 = state.Z1 = -1;
        if (Grid.IsEmpty) return;
        var transform = obstacle.Transform;
        // A mirrored scale makes the size negative, hence the Abs below.
        var size = obstacle.Size * transform.LossyScale;
        var box = new NavBakeBox(transform.TransformPoint(obstacle.Center), Vector3.Abs(size) * 0.5f, transform.Rotation, false);
        var footprint = Footprint.Of(box);
        float radius = Settings.AgentRadius;
        float low = box.Center.Y - footprint.HalfHeight, high = box.Center.Y + footprint.HalfHeight;
        var extent = footprint.Extent + new Vector2(radius);
        int x0 = Math.Max(0, Grid.CellX(box.Center.X - extent.X)), x1 = Math.Min(Grid.Width - 1, Grid.CellX(box.Center.X + extent.X));
        int z0 = Math.Max(0, Grid.CellZ(box.Center.Z - extent.Y)), z1 = Math.Min(Grid.Depth - 1, Grid.CellZ(box.Center.Z + extent.Y));
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                if (!footprint.OverlapsCell(Grid.CellMinX(x), Grid.CellMinZ(z), Grid.CellSize, radius)) continue;
                int column = Grid.ColumnOf(x, z);
                for (int span = Grid.FirstSpan(column); span < Grid.EndSpan(column); span++)
                {
                    float floor = Grid.Floor[span];
                    // With a floor at 3, agent height 2 and step height 0.4, a box carves when its
                    // bottom is below 5 and its top above 2.6.
                    if (low >= floor + Settings.AgentHeight || high <= floor - Settings.StepHeight) continue;
                    // A count, not a flag: where two obstacles overlap it is 2, and removing one
                    // still leaves the span carved.
                    Grid.CarveCount[span]++;
                    state.Spans.Add(span);
                }
            }
        state.X0 = x0; state.Z0 = z0; state.X1 = x1; state.Z1 = z1;
        if (recordChange) RecordChange(x0, z0, x1, z1);
    }

    void Uncarve(ObstacleState state)
    {
        foreach (int span in state.Spans) Grid.CarveCount[span]--;
        state.Spans.Clear();
        RecordChange(state.X0, state.Z0, state.X1, state.Z1);
    }

    void RecordChange(int x0, int z0, int x1, int z1)
    {
        // An empty rectangle (0, 0, -1, -1) would otherwise stretch the pending one to cell 0.
        if (x0 > x1 || z0 > z1) return;
        if (!hasPendingChange)
        {
            hasPendingChange = true;
            changeX0 = x0; changeZ0 = z0; changeX1 = x1; changeZ1 = z1;
            return;
        }
        // The union covers the gap too: cells 2..4 and 10..12 become 2..12.
        changeX0 = Math.Min(changeX0, x0); changeZ0 = Math.Min(changeZ0, z0);
        changeX1 = Math.Max(changeX1, x1); changeZ1 = Math.Max(changeZ1, z1);
    }

    void TrackMovingObstacles()
    {
        foreach (var state in obstacles)
        {
            var pose = PoseOf(state.Obstacle);
            if (pose.Near(state.Carved)) { state.LastSeen = pose; continue; }
            // Compared with the previous call's pose, so a door that stops is carved on the next
            // call, and a creep below Near's tolerance counts as still.
            bool still = pose.Near(state.LastSeen);
            state.LastSeen = pose;
            if (!still) continue;
            // Uncarve comes first because Carve overwrites the old rectangle; both get recorded,
            // so the vacated cells are rebuilt as well.
            Uncarve(state);
            Carve(state, recordChange: true);
        }
    }

    /// <summary>
    /// Rebuilds the rectangles where carving changed and re-plans the agents whose
    /// remaining path runs through the change, and every agent whose path was partial
    /// (the change may have opened its way).
    /// </summary>
    void ApplyPendingChanges()
    {
        if (!hasPendingChange) return;
        // Lowered before replanning, so a path query made from there does not enter this method's
        // work again.
        hasPendingChange = false;
        regions.Rebuild(changeX0 - 1, changeZ0 - 1, changeX1 + 1, changeZ1 + 1);
        Version++;
        var min = new Vector2(Grid.CellMinX(changeX0 - 1), Grid.CellMinZ(changeZ0 - 1));
        // CellMinX gives a cell's low edge, so the far side of the last rebuilt cell is the low
        // edge of the one after: changed cells 3..5 rebuild 2..6, and max lies at the edge of 7.
        var max = new Vector2(Grid.CellMinX(changeX1 + 2), Grid.CellMinZ(changeZ1 + 2));
        foreach (var agent in agents)
            if (agent.HasPath && (agent.PathStatus != NavPathStatus.Complete || agent.PathCrosses(min, max))) agent.Replan();
    }
}
