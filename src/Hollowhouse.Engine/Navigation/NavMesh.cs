using System.Numerics;
using Hollowhouse.Engine.Core;

namespace Hollowhouse.Engine.Navigation;

/// <summary>
/// The walkable area of one world: baked at every scene load from static colliders,
/// cut by navigation obstacles while they are enabled, queried by agents and game code.
/// As a late world system it moves the agents each frame.
/// </summary>
public sealed partial class NavMesh : IWorldSystem
{
    static readonly Func<GameWorld, NavMesh> create = static world =>
    {
        var mesh = new NavMesh(world);
        world.AddLateSystem(mesh);
        world.Scenes.OnSceneLoaded(_ => mesh.BakeScene());
        return mesh;
    };

    /// <summary>The world's navigation, made on first use: it bakes at each scene load and moves agents late in the frame.</summary>
    public static NavMesh For(GameWorld world) => world.GetService(create);

    /// <summary>Bakes the world's current scene now (tests, code-built scenes) and returns its mesh.</summary>
    public static NavMesh Bake(GameWorld world)
    {
        var mesh = For(world);
        mesh.BakeScene();
        return mesh;
    }

    readonly GameWorld world;
    internal readonly NavGrid Grid = new();
    readonly NavRegions regions;
    readonly NavPathfinder pathfinder;
    readonly List<NavBakeBox> bakeBoxes = new();

    NavMesh(GameWorld world)
    {
        this.world = world;
        regions = new NavRegions(Grid);
        pathfinder = new NavPathfinder(regions);
    }

    public int Order => 0;

    /// <summary>Used by the next bake.</summary>
    public NavMeshSettings Settings { get; } = new();

    /// <summary>Whether a bake has run. Queries before the first bake bake the current scene.</summary>
    public bool IsBaked { get; private set; }

    /// <summary>Counts bakes and carving changes: anything planned before a change may be stale.</summary>
    public int Version { get; private set; }

    /// <summary>Counts bakes only: spans found before a bake are gone.</summary>
    internal int BakeCount { get; private set; }

    /// <summary>Side of a grid cell of the current bake.</summary>
    public float CellSize => Grid.CellSize;

    /// <summary>The rectangles paths are planned over.</summary>
    public int RegionCount => regions.Count;

    // ---- bake --------------------------------------------------------------------------

    /// <summary>Bakes from the static colliders of the world's active objects.</summary>
    public void BakeScene()
    {
        bakeBoxes.Clear();
        NavBakeSource.Collect(world, Settings, bakeBoxes);
        Bake(bakeBoxes);
    }

    /// <summary>Bakes from plain boxes; enabled obstacles carve the result at once.</summary>
    public void Bake(IReadOnlyList<NavBakeBox> boxes)
    {
        Grid.Build(boxes, Settings, world.Log.Warning);
        foreach (var state in obstacles)
        {
            state.Spans.Clear();
            Carve(state, recordChange: false);
        }
        regions.BuildAll();
        hasPendingChange = false;
        IsBaked = true;
        BakeCount++;
        Version++;
        foreach (var agent in agents) agent.OnMeshBaked();
    }

    internal void EnsureReady()
    {
        if (!IsBaked) BakeScene();
        ApplyPendingChanges();
    }

    // ---- queries -----------------------------------------------------------------------

    /// <summary>
    /// Plans from <paramref name="from"/> to <paramref name="to"/>. Complete when the goal
    /// (or the walkable point within <see cref="NavMeshSettings.SnapDistance"/> of it) is
    /// reached; Partial, ending at the reachable point nearest the goal (on the goal's floor
    /// where the walkable area reaches it), when it is not;
    /// Invalid (false) when the start is not on the walkable area (or either end is not a number).
    /// </summary>
    public bool CalculatePath(Vector3 from, Vector3 to, NavPath path)
    {
        EnsureReady();
        path.Clear();
        if (!IsFinite(from) || !IsFinite(to)) return false;
        int startSpan = Locate(from, out var start);
        if (startSpan < 0) return false;
        int goalSpan = Locate(to, out var goal);
        int goalRect = goalSpan >= 0 ? Grid.RectOf[goalSpan] : -1;
        bool reached = pathfinder.Find(Grid.RectOf[startSpan], start, goalRect, goalSpan >= 0 ? goal : to, Settings.AgentHeight, path.CornerList);
        path.Status = reached ? NavPathStatus.Complete : NavPathStatus.Partial;
        return true;
    }

    static bool IsFinite(Vector3 point) => float.IsFinite(point.X) && float.IsFinite(point.Y) && float.IsFinite(point.Z);

    /// <summary>The walkable point nearest to <paramref name="near"/> within <paramref name="maxDistance"/>.</summary>
    public bool SamplePosition(Vector3 near, float maxDistance, out Vector3 onMesh)
    {
        EnsureReady();
        int span = Grid.Nearest(near, maxDistance, maxDistance, out onMesh);
        if (span < 0 || Vector3.Distance(near, onMesh) > maxDistance) { onMesh = near; return false; }
        onMesh.Y = Grid.HeightAt(span, onMesh.X, onMesh.Z);
        return true;
    }

    /// <summary>The span a path starts or ends on: the one under the point, else the nearest within the snap distance.</summary>
    internal int Locate(Vector3 point, out Vector3 onMesh)
    {
        int span = Grid.IsEmpty ? -1 : Grid.SpanAt(point, Settings.AgentHeight, Settings.StepHeight);
        if (span >= 0) onMesh = point;
        else span = Grid.Nearest(point, Settings.SnapDistance, Settings.AgentHeight, out onMesh);
        if (span >= 0) onMesh.Y = Grid.HeightAt(span, onMesh.X, onMesh.Z);
        return span;
    }

    /// <summary>Problems with the rectangles after the pending changes (tests).</summary>
    internal List<string> Validate()
    {
        EnsureReady();
        var problems = new List<string>();
        regions.Validate(problems);
        return problems;
    }

    // ---- debug view --------------------------------------------------------------------

    /// <summary>Every walkable cell (centre on its floor) and whether an obstacle carves it now, for the debug overlay.</summary>
    public void CollectWalkableCells(List<NavDebugCell> into)
    {
        for (int span = 0; span < Grid.SpanCount; span++)
        {
            if (!Grid.Kept[span]) continue;
            Grid.CellOf(span, out int x, out int z);
            var center = new Vector3(Grid.CellMinX(x) + Grid.CellSize * 0.5f, Grid.Floor[span], Grid.CellMinZ(z) + Grid.CellSize * 0.5f);
            into.Add(new NavDebugCell(center, Grid.CarveCount[span] > 0));
        }
    }

    /// <summary>The rectangles paths run through (corners on the floor at their lowest corner cell), for the debug overlay.</summary>
    public void CollectRegions(List<NavDebugRegion> into)
    {
        EnsureReady();
        for (int rect = 0; rect < regions.Capacity; rect++)
        {
            if (!regions.Alive[rect]) continue;
            float y = Grid.Floor[regions.Corner[rect]];
            into.Add(new NavDebugRegion(
                new Vector3(Grid.CellMinX(regions.X0[rect]), y, Grid.CellMinZ(regions.Z0[rect])),
                new Vector3(Grid.CellMinX(regions.X1[rect] + 1), y, Grid.CellMinZ(regions.Z1[rect] + 1))));
        }
    }

    /// <summary>The enabled agents, in the order they move; each one's <see cref="NavAgent.Path"/> holds its corners.</summary>
    public IReadOnlyList<NavAgent> Agents => agents;
}

/// <summary>One walkable cell for the debug overlay.</summary>
public readonly record struct NavDebugCell(Vector3 Center, bool Carved);

/// <summary>One rectangle of the walkable area for the debug overlay.</summary>
public readonly record struct NavDebugRegion(Vector3 Min, Vector3 Max);
