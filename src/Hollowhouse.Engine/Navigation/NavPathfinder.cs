using System.Numerics;

namespace Hollowhouse.Engine.Navigation;

/// <summary>
/// A* over the rectangles (entered at the nearest point of each portal), then the
/// funnel through the portals so the path bends only at corners. Every buffer is kept
/// between queries.
/// </summary>
internal sealed class NavPathfinder
{
    readonly NavRegions regions;

    int search;
    int[] seen = new int[64], closed = new int[64], parentEdge = new int[64], parentRect = new int[64];
    float[] cost = new float[64];
    Vector3[] entry = new Vector3[64];
    readonly MinHeap open = new();
    // Room for a long way round from the start, as the arrays above have.
    readonly List<int> chain = new(64);
    readonly List<Vector3> lefts = new(64), rights = new(64);

    public NavPathfinder(NavRegions regions) { this.regions = regions; }

    /// <summary>
    /// Fills <paramref name="corners"/> from start to the goal, or to the reachable point
    /// nearest it (on the goal's floor where there is one, see <see cref="NavRegions.NearestInComponent"/>)
    /// when the goal's rectangle is -1 or cannot be reached. True when the goal was reached.
    /// </summary>
    public bool Find(int startRect, Vector3 start, int goalRect, Vector3 goal, float floorBand, List<Vector3> corners)
    {
        corners.Clear();
        EnsureCapacity();
        // Out of reach: head for the reachable point nearest the goal instead.
        bool reachable = goalRect >= 0 && regions.Component[goalRect] == regions.Component[startRect];
        int targetRect = reachable ? goalRect : regions.NearestInComponent(startRect, goal, floorBand);
        var end = reachable ? goal : regions.ClosestPoint(targetRect, goal);

        search++;
        open.Clear();
        Visit(startRect, 0, start, -1, -1, end);
        bool found = false;
        while (open.TryPop(out int rect, out _))
        {
            if (closed[rect] == search) continue;
            closed[rect] = search;
            if (rect == targetRect) { found = true; break; }
            for (int edge = regions.FirstEdge[rect]; edge >= 0; edge = regions.EdgeNext[edge])
            {
                int next = regions.EdgeTo[edge];
                if (closed[next] == search) continue;
                var through = ClosestOnSegment(regions.EdgeLeft[edge], regions.EdgeRight[edge], entry[rect]);
                float total = cost[rect] + Vector3.Distance(entry[rect], through);
                if (seen[next] == search && total >= cost[next]) continue;
                Visit(next, total, through, rect, edge, end);
            }
        }
        if (!found)
        {
            // Components are built from two-way links, so this should not happen; stay put rather than fail.
            reachable = false;
            targetRect = startRect;
            end = regions.ClosestPoint(startRect, goal);
        }

        chain.Clear();
        for (int rect = targetRect; rect != startRect; rect = parentRect[rect]) chain.Add(parentEdge[rect]);
        lefts.Clear(); rights.Clear();
        lefts.Add(start); rights.Add(start);
        for (int i = chain.Count - 1; i >= 0; i--)
        {
            var left = regions.EdgeLeft[chain[i]];
            var right = regions.EdgeRight[chain[i]];
            Narrow(ref left, ref right);
            lefts.Add(left);
            rights.Add(right);
        }
        lefts.Add(end); rights.Add(end);
        Funnel(corners);
        return reachable;
    }

    /// <summary>
    /// Pulls a portal's ends in a little: a corner exactly on a cell corner lies on the
    /// edge of the walkable area, and rounding could put a walker on the wrong side of it.
    /// </summary>
    static void Narrow(ref Vector3 left, ref Vector3 right)
    {
        const float margin = 0.02f;
        var across = right - left;
        float length = MathF.Sqrt(across.X * across.X + across.Z * across.Z);
        if (length <= 2.5f * margin)
        {
            left = right = (left + right) * 0.5f;
            return;
        }
        var inward = across * (margin / length);
        left += inward;
        right -= inward;
    }

    void Visit(int rect, float total, Vector3 at, int fromRect, int edge, Vector3 goal)
    {
        seen[rect] = search;
        cost[rect] = total;
        entry[rect] = at;
        parentRect[rect] = fromRect;
        parentEdge[rect] = edge;
        open.Push(rect, total + Vector3.Distance(at, goal));
    }

    void EnsureCapacity()
    {
        int capacity = regions.Capacity;
        if (seen.Length >= capacity) return;
        Array.Resize(ref seen, capacity); Array.Resize(ref closed, capacity);
        Array.Resize(ref parentEdge, capacity); Array.Resize(ref parentRect, capacity);
        Array.Resize(ref cost, capacity); Array.Resize(ref entry, capacity);
    }

    static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 point)
    {
        var along = b - a;
        float lengthSquared = along.LengthSquared();
        if (lengthSquared < 1e-12f) return a;
        float t = Math.Clamp(Vector3.Dot(point - a, along) / lengthSquared, 0f, 1f);
        return a + along * t;
    }

    /// <summary>Positive when <paramref name="b"/> lies left of the line from the apex through <paramref name="a"/>, seen from above (x right, z forward).</summary>
    static float Cross(Vector3 apex, Vector3 a, Vector3 b) =>
        (a.X - apex.X) * (b.Z - apex.Z) - (a.Z - apex.Z) * (b.X - apex.X);

    static bool Same(Vector3 a, Vector3 b) => MathF.Abs(a.X - b.X) < 1e-5f && MathF.Abs(a.Z - b.Z) < 1e-5f;

    // The funnel: its apex (the last corner) and the two sides, with the portal index of each.
    Vector3 apex, left, right;
    int apexIndex, leftIndex, rightIndex;

    /// <summary>The simple funnel: tighten each side while it stays inside the other; where it crosses, the other side's point is a corner.</summary>
    void Funnel(List<Vector3> corners)
    {
        apex = left = lefts[0];
        right = rights[0];
        apexIndex = leftIndex = rightIndex = 0;
        corners.Add(apex);
        for (int i = 1; i < lefts.Count; i++)
        {
            var newLeft = lefts[i];
            var newRight = rights[i];

            if (Cross(apex, right, newRight) >= 0f)
            {
                if (Same(apex, right) || Cross(apex, left, newRight) < 0f)
                {
                    right = newRight;
                    rightIndex = i;
                }
                else
                {
                    i = CornerAt(left, leftIndex, corners);
                    continue;
                }
            }

            if (Cross(apex, left, newLeft) <= 0f)
            {
                if (Same(apex, left) || Cross(apex, right, newLeft) > 0f)
                {
                    left = newLeft;
                    leftIndex = i;
                }
                else i = CornerAt(right, rightIndex, corners);
            }
        }
        AddCorner(corners, lefts[^1]);
    }

    /// <summary>Makes the point a corner and the new apex; the walk through the portals goes on after it.</summary>
    int CornerAt(Vector3 point, int index, List<Vector3> corners)
    {
        apex = left = right = point;
        apexIndex = leftIndex = rightIndex = index;
        AddCorner(corners, apex);
        return apexIndex;
    }

    static void AddCorner(List<Vector3> corners, Vector3 corner)
    {
        if (corners.Count > 0 && Same(corners[^1], corner))
        {
            corners[^1] = corner;
            return;
        }
        corners.Add(corner);
    }

    /// <summary>Binary min-heap of (rectangle, priority); stale entries are skipped by the caller.</summary>
    sealed class MinHeap
    {
        int[] items = new int[64];
        float[] priorities = new float[64];
        int count;

        public void Clear() => count = 0;

        public void Push(int item, float priority)
        {
            if (count == items.Length)
            {
                Array.Resize(ref items, count * 2);
                Array.Resize(ref priorities, count * 2);
            }
            int index = count++;
            while (index > 0)
            {
                int parent = (index - 1) / 2;
                if (priorities[parent] <= priority) break;
                items[index] = items[parent];
                priorities[index] = priorities[parent];
                index = parent;
            }
            items[index] = item;
            priorities[index] = priority;
        }

        public bool TryPop(out int item, out float priority)
        {
            if (count == 0) { item = -1; priority = 0; return false; }
            item = items[0];
            priority = priorities[0];
            count--;
            if (count == 0) return true;
            int last = items[count];
            float lastPriority = priorities[count];
            int index = 0;
            while (true)
            {
                int child = index * 2 + 1;
                if (child >= count) break;
                if (child + 1 < count && priorities[child + 1] < priorities[child]) child++;
                if (priorities[child] >= lastPriority) break;
                items[index] = items[child];
                priorities[index] = priorities[child];
                index = child;
            }
            items[index] = last;
            priorities[index] = lastPriority;
            return true;
        }
    }
}
