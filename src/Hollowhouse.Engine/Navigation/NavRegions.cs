using System.Numerics;

namespace Hollowhouse.Engine.Navigation;

/// <summary>
/// The navigable spans merged into rectangles (the nodes that paths are searched over)
/// and the portals between touching rectangles. A carving change rebuilds only the
/// rectangles it touches.
/// </summary>
internal sealed class NavRegions
{
    // Long thin rooms still split now and then, which keeps the search's distances honest.
    const int MaxSide = 48;

    readonly NavGrid grid;

    // Rectangles: inclusive cell bounds, the span at the lowest corner, first edge.
    public int[] X0 = new int[64], Z0 = new int[64], X1 = new int[64], Z1 = new int[64];
    public int[] Corner = new int[64], FirstEdge = new int[64];
    int[] builtIn = new int[64];
    public bool[] Alive = new bool[64];
    public int Capacity => Alive.Length;
    public int Count { get; private set; }
    readonly Stack<int> freeRects = new();
    int highWater;

    // Edges: one-way, from a rectangle to its neighbour through the portal Left..Right (left and right as seen walking through).
    public int[] EdgeTo = new int[256], EdgeNext = new int[256];
    public Vector3[] EdgeLeft = new Vector3[256], EdgeRight = new Vector3[256];
    readonly Stack<int> freeEdges = new();
    int edgeHighWater;

    // Rectangles that reach each other share a component: an unreachable goal is known before searching.
    public int[] Component = new int[64];
    readonly Stack<int> flood = new();

    int buildStamp;
    readonly List<int> rebuilt = new();
    int[] dirtyStamp = new int[64];

    public NavRegions(NavGrid grid) { this.grid = grid; }

    public void BuildAll()
    {
        Count = 0;
        highWater = 0;
        edgeHighWater = 0;
        freeRects.Clear();
        freeEdges.Clear();
        Array.Clear(Alive);
        Array.Fill(grid.RectOf, -1);
        buildStamp++;
        rebuilt.Clear();
        Decompose(0, 0, grid.Width - 1, grid.Depth - 1);
        foreach (int rect in rebuilt) ConnectSides(rect);
        LabelComponents();
    }

    /// <summary>Rebuilds every rectangle that has a cell in the region, and what became navigable there.</summary>
    public void Rebuild(int x0, int z0, int x1, int z1)
    {
        x0 = Math.Max(0, x0); z0 = Math.Max(0, z0);
        x1 = Math.Min(grid.Width - 1, x1); z1 = Math.Min(grid.Depth - 1, z1);
        if (x0 > x1 || z0 > z1) return;
        buildStamp++;
        if (dirtyStamp.Length < Capacity) Array.Resize(ref dirtyStamp, Capacity);
        int bx0 = x0, bz0 = z0, bx1 = x1, bz1 = z1;
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                int column = grid.ColumnOf(x, z);
                for (int span = grid.FirstSpan(column); span < grid.EndSpan(column); span++)
                {
                    int rect = grid.RectOf[span];
                    if (rect < 0 || dirtyStamp[rect] == buildStamp) continue;
                    dirtyStamp[rect] = buildStamp;
                    bx0 = Math.Min(bx0, X0[rect]); bz0 = Math.Min(bz0, Z0[rect]);
                    bx1 = Math.Max(bx1, X1[rect]); bz1 = Math.Max(bz1, Z1[rect]);
                    Free(rect);
                }
            }
        rebuilt.Clear();
        Decompose(bx0, bz0, bx1, bz1);
        foreach (int rect in rebuilt) ConnectSides(rect);
        LabelComponents();
    }

    void LabelComponents()
    {
        if (Component.Length < Capacity) Array.Resize(ref Component, Capacity);
        Array.Fill(Component, -1);
        int next = 0;
        for (int seed = 0; seed < Capacity; seed++)
        {
            if (!Alive[seed] || Component[seed] >= 0) continue;
            Component[seed] = next;
            flood.Push(seed);
            while (flood.Count > 0)
            {
                int rect = flood.Pop();
                for (int edge = FirstEdge[rect]; edge >= 0; edge = EdgeNext[edge])
                {
                    int to = EdgeTo[edge];
                    if (Component[to] >= 0) continue;
                    Component[to] = next;
                    flood.Push(to);
                }
            }
            next++;
        }
    }

    /// <summary>
    /// Of the rectangles in <paramref name="rect"/>'s component, the one with the point
    /// nearest to <paramref name="goal"/>, preferring points on the goal's own floor (within
    /// <paramref name="floorBand"/> of its height): the spot right above or below an
    /// unreachable goal is nearer in a straight line but no nearer to getting there.
    /// </summary>
    public int NearestInComponent(int rect, Vector3 goal, float floorBand)
    {
        int component = Component[rect], best = rect;
        float bestSquared = float.MaxValue;
        bool bestOnFloor = false;
        for (int other = 0; other < Capacity; other++)
        {
            if (!Alive[other] || Component[other] != component) continue;
            // Seen from above first: cheap, and never more than the true distance.
            float dx = MathF.Max(0, MathF.Max(grid.CellMinX(X0[other]) - goal.X, goal.X - grid.CellMinX(X1[other] + 1)));
            float dz = MathF.Max(0, MathF.Max(grid.CellMinZ(Z0[other]) - goal.Z, goal.Z - grid.CellMinZ(Z1[other] + 1)));
            if (bestOnFloor && dx * dx + dz * dz >= bestSquared) continue;
            var point = ClosestPoint(other, goal);
            bool onFloor = MathF.Abs(point.Y - goal.Y) <= floorBand;
            if (bestOnFloor && !onFloor) continue;
            float squared = Vector3.DistanceSquared(point, goal);
            if (squared < bestSquared || (onFloor && !bestOnFloor)) { bestSquared = squared; best = other; bestOnFloor = onFloor; }
        }
        return best;
    }

    void Decompose(int x0, int z0, int x1, int z1)
    {
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                int column = grid.ColumnOf(x, z);
                for (int span = grid.FirstSpan(column); span < grid.EndSpan(column); span++)
                    if (IsFree(span)) Grow(span, x, z);
            }
    }

    bool IsFree(int span) => span >= 0 && grid.RectOf[span] < 0 && grid.Navigable(span);

    /// <summary>Greedy: as far as possible along +x, then whole rows along +z while every cell is free and linked to its row.</summary>
    void Grow(int corner, int x, int z)
    {
        int width = 1;
        for (int cell = corner; width < MaxSide; width++)
        {
            int next = grid.Link(cell, NavGrid.PlusX);
            if (!IsFree(next)) break;
            cell = next;
        }
        int height = 1, rowStart = corner;
        while (height < MaxSide)
        {
            int below = rowStart, above = grid.Link(rowStart, NavGrid.PlusZ);
            if (!IsFree(above)) break;
            bool whole = true;
            int previousAbove = above;
            for (int i = 1; i < width && whole; i++)
            {
                below = grid.Link(below, NavGrid.PlusX);
                int cell = grid.Link(below, NavGrid.PlusZ);
                whole = IsFree(cell) && grid.Link(previousAbove, NavGrid.PlusX) == cell;
                previousAbove = cell;
            }
            if (!whole) break;
            rowStart = above;
            height++;
        }

        int rect = Allocate();
        X0[rect] = x; Z0[rect] = z; X1[rect] = x + width - 1; Z1[rect] = z + height - 1;
        Corner[rect] = corner;
        FirstEdge[rect] = -1;
        builtIn[rect] = buildStamp;
        AssignCells(rect, rect);
        rebuilt.Add(rect);
    }

    int Allocate()
    {
        int rect = freeRects.Count > 0 ? freeRects.Pop() : highWater++;
        if (rect >= Capacity)
        {
            int size = Capacity * 2;
            Array.Resize(ref X0, size); Array.Resize(ref Z0, size); Array.Resize(ref X1, size); Array.Resize(ref Z1, size);
            Array.Resize(ref Corner, size); Array.Resize(ref FirstEdge, size); Array.Resize(ref builtIn, size);
            Array.Resize(ref Alive, size); Array.Resize(ref Component, size);
        }
        Alive[rect] = true;
        Count++;
        return rect;
    }

    void Free(int rect)
    {
        // Drop the neighbours' edges into this rectangle, then its own.
        for (int edge = FirstEdge[rect]; edge >= 0; edge = EdgeNext[edge]) RemoveEdge(EdgeTo[edge], rect);
        for (int edge = FirstEdge[rect]; edge >= 0;)
        {
            int next = EdgeNext[edge];
            freeEdges.Push(edge);
            edge = next;
        }
        FirstEdge[rect] = -1;
        AssignCells(rect, -1);
        Alive[rect] = false;
        Count--;
        freeRects.Push(rect);
    }

    void AssignCells(int rect, int value)
    {
        int width = X1[rect] - X0[rect] + 1, height = Z1[rect] - Z0[rect] + 1;
        int start = Corner[rect];
        for (int row = 0; row < height; row++)
        {
            int cell = start;
            for (int i = 0; i < width; i++)
            {
                grid.RectOf[cell] = value;
                if (i + 1 < width) cell = grid.Link(cell, NavGrid.PlusX);
            }
            if (row + 1 < height) start = grid.Link(start, NavGrid.PlusZ);
        }
    }

    void RemoveEdge(int from, int to)
    {
        int previous = -1;
        for (int edge = FirstEdge[from]; edge >= 0; )
        {
            int next = EdgeNext[edge];
            if (EdgeTo[edge] == to)
            {
                if (previous < 0) FirstEdge[from] = next; else EdgeNext[previous] = next;
                freeEdges.Push(edge);
            }
            else previous = edge;
            edge = next;
        }
    }

    void AddEdge(int from, int to, Vector3 left, Vector3 right)
    {
        int edge = freeEdges.Count > 0 ? freeEdges.Pop() : edgeHighWater++;
        if (edge >= EdgeTo.Length)
        {
            int size = EdgeTo.Length * 2;
            Array.Resize(ref EdgeTo, size); Array.Resize(ref EdgeNext, size);
            Array.Resize(ref EdgeLeft, size); Array.Resize(ref EdgeRight, size);
        }
        EdgeTo[edge] = to;
        EdgeLeft[edge] = left;
        EdgeRight[edge] = right;
        EdgeNext[edge] = FirstEdge[from];
        FirstEdge[from] = edge;
    }

    /// <summary>
    /// Walks the four sides of a new rectangle; each run of cells stepping into the same
    /// neighbour is one portal. Neighbours that were not rebuilt get the way back too.
    /// </summary>
    void ConnectSides(int rect)
    {
        ConnectSide(rect, NavGrid.PlusX);
        ConnectSide(rect, NavGrid.MinusX);
        ConnectSide(rect, NavGrid.PlusZ);
        ConnectSide(rect, NavGrid.MinusZ);
    }

    void ConnectSide(int rect, int direction)
    {
        bool alongX = direction == NavGrid.PlusZ || direction == NavGrid.MinusZ;
        int length = alongX ? X1[rect] - X0[rect] + 1 : Z1[rect] - Z0[rect] + 1;
        int cell = SideStart(rect, direction);
        int walk = alongX ? NavGrid.PlusX : NavGrid.PlusZ;
        int runNeighbour = -1, runStart = 0;
        float runStartHeight = 0, lastHeight = 0;
        for (int i = 0; i <= length; i++)
        {
            int neighbourRect = -1;
            float height = 0;
            if (i < length)
            {
                int outside = grid.Link(cell, direction);
                if (outside >= 0 && grid.Navigable(outside)) neighbourRect = grid.RectOf[outside];
                if (neighbourRect == rect) neighbourRect = -1;
                height = outside >= 0 ? (grid.Floor[cell] + grid.Floor[outside]) * 0.5f : grid.Floor[cell];
            }
            if (neighbourRect != runNeighbour)
            {
                if (runNeighbour >= 0) AddPortal(rect, runNeighbour, direction, runStart, i, runStartHeight, lastHeight);
                runNeighbour = neighbourRect;
                runStart = i;
                runStartHeight = height;
            }
            lastHeight = height;
            if (i + 1 < length) cell = grid.Link(cell, walk);
        }
    }

    int SideStart(int rect, int direction)
    {
        int cell = Corner[rect];
        if (direction == NavGrid.PlusX) for (int i = X0[rect]; i < X1[rect]; i++) cell = grid.Link(cell, NavGrid.PlusX);
        if (direction == NavGrid.PlusZ) for (int i = Z0[rect]; i < Z1[rect]; i++) cell = grid.Link(cell, NavGrid.PlusZ);
        return cell;
    }

    void AddPortal(int rect, int neighbour, int direction, int from, int to, float fromHeight, float toHeight)
    {
        Vector3 low, high; // ends at the lower and the higher coordinate along the side
        if (direction == NavGrid.PlusX || direction == NavGrid.MinusX)
        {
            float x = grid.CellMinX(direction == NavGrid.PlusX ? X1[rect] + 1 : X0[rect]);
            low = new Vector3(x, fromHeight, grid.CellMinZ(Z0[rect] + from));
            high = new Vector3(x, toHeight, grid.CellMinZ(Z0[rect] + to));
        }
        else
        {
            float z = grid.CellMinZ(direction == NavGrid.PlusZ ? Z1[rect] + 1 : Z0[rect]);
            low = new Vector3(grid.CellMinX(X0[rect] + from), fromHeight, z);
            high = new Vector3(grid.CellMinX(X0[rect] + to), toHeight, z);
        }
        // Walking +x the left hand points +z; walking +z it points -x (x right, z forward, y up).
        bool highIsLeft = direction == NavGrid.PlusX || direction == NavGrid.MinusZ;
        var left = highIsLeft ? high : low;
        var right = highIsLeft ? low : high;
        AddEdge(rect, neighbour, left, right);
        if (builtIn[neighbour] != buildStamp) AddEdge(neighbour, rect, right, left);
    }

    /// <summary>What is wrong with the rectangles, for tests: every walkable cell in one live rectangle that holds it, portals both ways.</summary>
    internal void Validate(List<string> problems)
    {
        for (int span = 0; span < grid.SpanCount; span++)
        {
            int rect = grid.RectOf[span];
            if (grid.Navigable(span) != rect >= 0) problems.Add($"span {span}: navigable {grid.Navigable(span)} but rectangle {rect}");
            else if (rect >= 0 && !Alive[rect]) problems.Add($"span {span}: in dead rectangle {rect}");
            else if (rect >= 0)
            {
                grid.CellOf(span, out int x, out int z);
                if (x < X0[rect] || x > X1[rect] || z < Z0[rect] || z > Z1[rect]) problems.Add($"span {span}: outside its rectangle {rect}");
            }
        }
        int alive = 0;
        for (int rect = 0; rect < Capacity; rect++)
        {
            if (!Alive[rect]) continue;
            alive++;
            for (int edge = FirstEdge[rect]; edge >= 0; edge = EdgeNext[edge])
            {
                int to = EdgeTo[edge];
                bool back = false;
                for (int other = Alive[to] ? FirstEdge[to] : -1; other >= 0 && !back; other = EdgeNext[other]) back = EdgeTo[other] == rect;
                if (!back) problems.Add($"rectangle {rect} leads to {to} (alive {Alive[to]}) with no way back");
            }
        }
        if (alive != Count) problems.Add($"{alive} live rectangles but a count of {Count}");
    }

    /// <summary>The point of the rectangle nearest to <paramref name="point"/> (seen from above), on its floor.</summary>
    public Vector3 ClosestPoint(int rect, Vector3 point)
    {
        const float inset = 1e-3f;
        float x = NavGrid.InsideOrInset(point.X, grid.CellMinX(X0[rect]), grid.CellMinX(X1[rect] + 1), inset);
        float z = NavGrid.InsideOrInset(point.Z, grid.CellMinZ(Z0[rect]), grid.CellMinZ(Z1[rect] + 1), inset);
        int span = grid.SpanInRect(grid.ColumnOf(Math.Clamp(grid.CellX(x), X0[rect], X1[rect]), Math.Clamp(grid.CellZ(z), Z0[rect], Z1[rect])), rect);
        return new Vector3(x, span >= 0 ? grid.HeightAt(span, x, z) : grid.Floor[Corner[rect]], z);
    }
}
