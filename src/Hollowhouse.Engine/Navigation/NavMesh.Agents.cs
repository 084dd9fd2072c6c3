using System.Numerics;
using Hollowhouse.Engine.Core;

namespace Hollowhouse.Engine.Navigation;

public sealed partial class NavMesh
{
    readonly List<NavAgent> agents = new();

    internal void AddAgent(NavAgent agent)
    {
        if (!agents.Contains(agent)) agents.Add(agent);
    }

    internal void RemoveAgent(NavAgent agent) => agents.Remove(agent);

    /// <summary>Late in the frame (after delayed calls), with scaled time: obstacles settle, then agents walk, then keep apart.</summary>
    public void Step(GameWorld stepped, float scaledDeltaTime)
    {
        if (agents.Count == 0 && obstacles.Count == 0) return;
        if (!IsBaked) BakeScene();
        TrackMovingObstacles();
        ApplyPendingChanges();
        if (scaledDeltaTime <= 0f) return;
        foreach (var agent in agents) agent.Walk(scaledDeltaTime);
        Separate();
        foreach (var agent in agents) agent.Settle(scaledDeltaTime);
    }

    /// <summary>
    /// Pushes overlapping agents on the same floor apart, half each, over the walkable
    /// surface. Pairs are found through a grid of cells as wide as the widest pair's reach
    /// plus slack for the pushes of this pass, so the cost grows with the agents, not
    /// their pairs; each agent meets its later neighbours in list order, as a test of
    /// every pair would. An agent pushed further than the slack allows (deep in a crowd)
    /// moves to the cell where it stands now, so no pair with it is missed. The pass works
    /// on a packed copy of the agents' places, written back at the end: a dense crowd
    /// looks at many neighbours, and reading each from its agent cost a cache miss.
    /// </summary>
    internal void Separate()
    {
        int count = agents.Count;
        if (count < 2) return;
        float cellSize = MathF.Max(2f * TakeCrowd() + SeparationSlack, 0.1f);
        BuildAgentGrid(cellSize);
        for (int i = 0; i < count; i++)
        {
            if (crowd[i].Span < 0) continue;
            int after = i;
            bool again = true;
            while (again)
            {
                again = false;
                int found = CollectLaterNeighbours(i, after, cellSize);
                for (int k = 0; k < found; k++)
                {
                    int j = neighbourScratch[k];
                    after = j;
                    SeparatePair(ref crowd[i], ref crowd[j]);
                    if (Drifted(j)) MoveInGrid(j, cellSize);
                    if (Drifted(i))
                    {
                        // Its neighbours from here on are looked up again around where it is now.
                        MoveInGrid(i, cellSize);
                        again = true;
                        break;
                    }
                }
            }
        }
        for (int i = 0; i < count; i++)
        {
            ref var member = ref crowd[i];
            if (!member.Pushed) continue;
            agents[i].placed = new Vector3(member.Place.X, member.Y, member.Place.Y);
            agents[i].span = member.Span;
        }
    }

    /// <summary>An agent as separation sees it: where it stands (x, z), its floor height and cell, its size.</summary>
    struct CrowdMember
    {
        public Vector2 Place;
        public float Y;
        public int Span;
        public float Radius, Height;
        public bool Pushed;
    }

    CrowdMember[] crowd = [];

    /// <summary>Copies every agent's place into the packed crowd; the widest radius.</summary>
    float TakeCrowd()
    {
        int count = agents.Count;
        if (crowd.Length < count) crowd = new CrowdMember[count * 2];
        float widest = 0f;
        for (int i = 0; i < count; i++)
        {
            var agent = agents[i];
            crowd[i] = new CrowdMember
            {
                Place = new Vector2(agent.placed.X, agent.placed.Z), Y = agent.placed.Y, Span = agent.span,
                Radius = agent.Radius, Height = agent.Height,
            };
            widest = MathF.Max(widest, agent.Radius);
        }
        return widest;
    }

    internal static void SeparatePair(NavAgent a, NavAgent b)
    {
        if (b.span < 0 || !OverlapPush(a.placed, a.Radius, a.Height, b.placed, b.Radius, b.Height, out var push)) return;
        a.MoveOnSurface(-push);
        b.MoveOnSurface(push);
    }

    void SeparatePair(ref CrowdMember a, ref CrowdMember b)
    {
        if (b.Span < 0 || !OverlapPush(new Vector3(a.Place.X, a.Y, a.Place.Y), a.Radius, a.Height, new Vector3(b.Place.X, b.Y, b.Place.Y), b.Radius, b.Height, out var push)) return;
        a.Place = MoveOnSurface(ref a.Span, a.Place, a.Place - push);
        b.Place = MoveOnSurface(ref b.Span, b.Place, b.Place + push);
        a.Pushed = b.Pushed = true;
    }

    /// <summary>How far <paramref name="b"/> moves away from <paramref name="a"/> (and a the other way) when they overlap on one floor.</summary>
    static bool OverlapPush(Vector3 a, float radiusA, float heightA, Vector3 b, float radiusB, float heightB, out Vector2 push)
    {
        push = default;
        if (MathF.Abs(a.Y - b.Y) > MathF.Max(heightA, heightB) * 0.5f) return false;
        var offset = new Vector2(b.X - a.X, b.Z - a.Z);
        float reach = radiusA + radiusB;
        float distanceSquared = offset.LengthSquared();
        if (distanceSquared >= reach * reach) return false;
        float distance = MathF.Sqrt(distanceSquared);
        // Two agents on one spot part along x, the earlier one to -x.
        var away = distance > 1e-4f ? offset / distance : Vector2.UnitX;
        push = away * ((reach - distance) * 0.5f);
        return true;
    }

    /// <summary>
    /// The agents after <paramref name="after"/> in the cells round agent <paramref name="index"/>'s
    /// that may reach it, in list order, into the neighbour scratch; how many. Every agent stays
    /// within half the slack of its grid place, so one further from it than a cell cannot touch it.
    /// </summary>
    int CollectLaterNeighbours(int index, int after, float cellSize)
    {
        int found = 0;
        var place = agentGridPlace[index];
        // A hair over the cell, for the rounding of the places.
        float reachSquared = (cellSize + 1e-3f) * (cellSize + 1e-3f);
        var (cellX, cellZ) = AgentCell(place, cellSize);
        Span<int> walked = stackalloc int[9];
        for (int cell = 0; cell < 9; cell++)
        {
            int bucket = AgentBucket(cellX + cell % 3 - 1, cellZ + cell / 3 - 1);
            walked[cell] = bucket;
            if (WalkedBefore(walked, cell)) continue; // neighbouring cells can share a bucket
            // A bucket holds its agents latest first: the rest of it comes before `after`.
            for (int j = agentGridHead[bucket]; j > after; j = agentGridNext[j])
            {
                if (Vector2.DistanceSquared(agentGridPlace[j], place) >= reachSquared) continue;
                // Kept in list order as they come: a crowd's neighbours are few.
                int at = found++;
                while (at > 0 && neighbourScratch[at - 1] > j)
                {
                    neighbourScratch[at] = neighbourScratch[at - 1];
                    at--;
                }
                neighbourScratch[at] = j;
            }
        }
        return found;
    }

    static bool WalkedBefore(Span<int> walked, int cell)
    {
        for (int k = 0; k < cell; k++)
            if (walked[k] == walked[cell]) return true;
        return false;
    }

    /// <summary>Pushed further from its place in the grid than half the slack: pairs with it could be missed.</summary>
    bool Drifted(int index) =>
        Vector2.DistanceSquared(crowd[index].Place, agentGridPlace[index]) > SeparationSlack * SeparationSlack * 0.25f;

    /// <summary>How far two agents together may be pushed before the grid is built again.</summary>
    const float SeparationSlack = 0.5f;

    int[] neighbourScratch = [];
    int[] agentGridHead = [], agentGridNext = [];
    Vector2[] agentGridPlace = [];

    void BuildAgentGrid(float cellSize)
    {
        int count = agents.Count;
        if (agentGridNext.Length < count)
        {
            agentGridNext = new int[count * 2];
            agentGridPlace = new Vector2[count * 2];
            neighbourScratch = new int[count * 2];
        }
        int buckets = (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Max(16, count * 2));
        if (agentGridHead.Length != buckets) agentGridHead = new int[buckets];
        Array.Fill(agentGridHead, -1);
        for (int i = 0; i < count; i++)
        {
            var place = crowd[i].Place;
            agentGridPlace[i] = place;
            if (crowd[i].Span < 0) { agentGridNext[i] = -1; continue; }
            var (cellX, cellZ) = AgentCell(place, cellSize);
            Link(AgentBucket(cellX, cellZ), i);
        }
    }

    /// <summary>Takes an agent out of the cell of its last grid place and into the cell where it stands now.</summary>
    void MoveInGrid(int index, float cellSize)
    {
        var (oldX, oldZ) = AgentCell(agentGridPlace[index], cellSize);
        Unlink(AgentBucket(oldX, oldZ), index);
        var place = crowd[index].Place;
        agentGridPlace[index] = place;
        var (cellX, cellZ) = AgentCell(place, cellSize);
        Link(AgentBucket(cellX, cellZ), index);
    }

    void Unlink(int bucket, int index)
    {
        if (agentGridHead[bucket] == index)
        {
            agentGridHead[bucket] = agentGridNext[index];
            return;
        }
        for (int j = agentGridHead[bucket]; j >= 0; j = agentGridNext[j])
            if (agentGridNext[j] == index)
            {
                agentGridNext[j] = agentGridNext[index];
                return;
            }
    }

    /// <summary>Into its bucket after every later agent, so a walk can stop at the first earlier one.</summary>
    void Link(int bucket, int index)
    {
        if (agentGridHead[bucket] < index)
        {
            agentGridNext[index] = agentGridHead[bucket];
            agentGridHead[bucket] = index;
            return;
        }
        int before = agentGridHead[bucket];
        while (agentGridNext[before] > index) before = agentGridNext[before];
        agentGridNext[index] = agentGridNext[before];
        agentGridNext[before] = index;
    }

    static (int X, int Z) AgentCell(Vector2 place, float cellSize) =>
        ((int)MathF.Floor(Math.Clamp(place.X / cellSize, -1e6f, 1e6f)), (int)MathF.Floor(Math.Clamp(place.Y / cellSize, -1e6f, 1e6f)));

    int AgentBucket(int cellX, int cellZ) => (int)((uint)(cellX * 73856093 ^ cellZ * 19349663) & (uint)(agentGridHead.Length - 1));

    /// <summary>
    /// Moves from <paramref name="from"/> towards <paramref name="to"/> cell by cell,
    /// never onto a cell that is not walkable (sliding along the edge instead). An agent
    /// caught on a carved cell (a door shut on it) may walk off it.
    /// </summary>
    internal Vector2 MoveOnSurface(ref int span, Vector2 from, Vector2 to)
    {
        var delta = to - from;
        float length = delta.Length();
        if (length < 1e-7f || span < 0) return from;
        int steps = (int)MathF.Ceiling(length / (Grid.CellSize * 0.45f));
        var step = delta / steps;
        var at = from;
        for (int i = 0; i < steps; i++) at = StepOnSurface(ref span, at, at + step);
        return at;
    }

    Vector2 StepOnSurface(ref int span, Vector2 at, Vector2 target)
    {
        Grid.CellOf(span, out int cx, out int cz);
        int tx = Grid.CellX(target.X), tz = Grid.CellZ(target.Y);
        if (tx == cx && tz == cz) return target;
        if (TryStep(span, tx - cx, tz - cz, out int next)) { span = next; return target; }

        const float inset = 1e-3f;
        if (TryStepAcrossEdge(span, tx, tz, target, out next))
        {
            span = next;
            Grid.CellOf(next, out int nx, out int nz);
            return new Vector2(
                Math.Clamp(target.X, Grid.CellMinX(nx) + inset, Grid.CellMinX(nx + 1) - inset),
                Math.Clamp(target.Y, Grid.CellMinZ(nz) + inset, Grid.CellMinZ(nz + 1) - inset));
        }
        float minX = Grid.CellMinX(cx) + inset, maxX = Grid.CellMinX(cx + 1) - inset;
        float minZ = Grid.CellMinZ(cz) + inset, maxZ = Grid.CellMinZ(cz + 1) - inset;
        var alongZ = new Vector2(Math.Clamp(target.X, minX, maxX), target.Y);
        if (tz == cz) return alongZ;
        if (TryStep(span, 0, tz - cz, out next)) { span = next; return alongZ; }
        var alongX = new Vector2(target.X, Math.Clamp(target.Y, minZ, maxZ));
        if (tx == cx) return alongX;
        if (TryStep(span, tx - cx, 0, out next)) { span = next; return alongX; }
        return new Vector2(Math.Clamp(target.X, minX, maxX), Math.Clamp(target.Y, minZ, maxZ));
    }

    /// <summary>
    /// Paths bend at the ends of portals, which lie on cell edges, so a stretch of path can
    /// run right along an edge with only the cells on one side of it walkable. A target
    /// that close to the edge of its cell may be reached through the cell across the edge.
    /// </summary>
    bool TryStepAcrossEdge(int span, int tx, int tz, Vector2 target, out int next)
    {
        const float nearEdge = 0.03f;
        Grid.CellOf(span, out int cx, out int cz);
        float inZ = target.Y - Grid.CellMinZ(tz), inX = target.X - Grid.CellMinX(tx);
        int acrossZ = inZ < nearEdge ? -1 : inZ > Grid.CellSize - nearEdge ? 1 : 0;
        int acrossX = inX < nearEdge ? -1 : inX > Grid.CellSize - nearEdge ? 1 : 0;
        next = -1;
        if (acrossZ != 0 && (tx != cx || tz + acrossZ != cz) && TryStep(span, tx - cx, tz + acrossZ - cz, out next)) return true;
        return acrossX != 0 && (tx + acrossX != cx || tz != cz) && TryStep(span, tx + acrossX - cx, tz - cz, out next);
    }

    bool TryStep(int span, int dx, int dz, out int next)
    {
        next = -1;
        if (dx < -1 || dx > 1 || dz < -1 || dz > 1) return false;
        int directionX = dx > 0 ? NavGrid.PlusX : NavGrid.MinusX;
        int directionZ = dz > 0 ? NavGrid.PlusZ : NavGrid.MinusZ;
        if (dz == 0) return CanEnter(span, Grid.Link(span, directionX), out next);
        if (dx == 0) return CanEnter(span, Grid.Link(span, directionZ), out next);
        // A diagonal step needs one of the two side cells as well, so corners are not cut.
        if (CanEnter(span, Grid.Link(span, directionX), out int side) && CanEnter(side, Grid.Link(side, directionZ), out next)) return true;
        return CanEnter(span, Grid.Link(span, directionZ), out side) && CanEnter(side, Grid.Link(side, directionX), out next);
    }

    bool CanEnter(int from, int to, out int next)
    {
        next = to;
        return to >= 0 && (Grid.Navigable(to) || !Grid.Navigable(from));
    }
}
