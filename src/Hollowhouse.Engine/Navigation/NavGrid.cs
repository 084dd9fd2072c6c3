/*
 * Turns a list of solid boxes into stacked walkable floors, called spans, and answers position
 * queries against them. Build runs its stages in a fixed order: size the grid, write each box into
 * columns as solid runs, merge runs into spans, link side neighbours, then measure along those
 * links how far each span lies from an edge. The per-span arrays share one index, and columnStart
 * marks which slice belongs to a column. SpanAt, Nearest and HeightAt read these arrays, so span
 * numbers kept from an earlier Build mean nothing after the next.
 */
using System.Numerics;

namespace Hollowhouse.Engine.Navigation;

/// <summary>
/// The baked heightfield: a grid of columns over the level, each holding the walkable
/// floors stacked in it (ground floor, upper floor), linked to the floors of the four
/// neighbouring columns that an agent can step to. Floors closer to a wall, a drop or
/// an obstacle than the agent radius are eroded away; carving obstacles switch floors
/// off while they are enabled.
/// </summary>
internal sealed class NavGrid
{
    /// <summary>
    /// The order matters: directions go round the cell, so the opposite of d is (d + 2) % 4, which
    /// BuildLinks relies on. The values also index stepX, stepZ and a span's four link slots.
    /// </summary>
    public const int PlusX = 0, PlusZ = 1, MinusX = 2, MinusZ = 3;
    static readonly int[] stepX = { 1, 0, -1, 0 };
    static readonly int[] stepZ = { 0, 1, 0, -1 };

    // Keeps a level-sized ground plane from asking for more memory than a building needs.
    const int MaxColumns = 1 << 22;

    /// <summary>
    /// Edge of a square cell in metres; larger than the setting when MeasureGrid runs into
    /// MaxColumns.
    /// </summary>
    public float CellSize;
    /// <summary>
    /// World position of the low corner of cell (0, 0), one cell outside the walkable bounds.
    /// </summary>
    public float OriginX, OriginZ;
    public int Width, Depth;
    public int SpanCount;

    /// <summary>
    /// Columns + 1 entries: column c owns the spans from columnStart[c] up to, not including,
    /// columnStart[c + 1], lowest floor first. An empty column has both equal, so loops over it do
    /// nothing.
    /// </summary>
    int[] columnStart = new int[1];
    public float[] Floor = Array.Empty<float>();
    /// <summary>
    /// Underside of the next solid above each floor; positive infinity where nothing is above.
    /// </summary>
    float[] ceiling = Array.Empty<float>();
    public int[] SpanColumn = Array.Empty<int>();
    public int[] Links = Array.Empty<int>();          // four per span, -1 where no step is possible
    public bool[] Kept = Array.Empty<bool>();         // survived erosion
    public short[] CarveCount = Array.Empty<short>();  // enabled obstacles covering the span
    /// <summary>
    /// BuildSpans resets this to -1, meaning no rectangle; SpanInRect searches it.
    /// </summary>
    public int[] RectOf = Array.Empty<int>();

    // Bake scratch, kept between bakes.
    SolidRun[] runs = new SolidRun[1024];
    int runCount;
    /// <summary>
    /// Distance to the edge per span, in half cells. It grows but is not shrunk, so entries from
    /// SpanCount on may be leftovers.
    /// </summary>
    int[] distance = Array.Empty<int>();

    /// <summary>
    /// One solid stretch of a column, in world heights. WalkableTop speaks for the face at High; a
    /// run without it still blocks.
    /// </summary>
    struct SolidRun
    {
        public int Column;
        public float Low, High;
        public bool WalkableTop;
    }

    public bool IsEmpty => SpanCount == 0;
    /// <summary>
    /// Kept is settled by the bake, but the carve count can change between bakes, so ask again
    /// rather than store the answer.
    /// </summary>
    public bool Navigable(int span) => Kept[span] && CarveCount[span] == 0;
    public int ColumnOf(int x, int z) => z * Width + x;
    public int FirstSpan(int column) => columnStart[column];
    public int EndSpan(int column) => columnStart[column + 1];
    public int Link(int span, int direction) => Links[span * 4 + direction];
    public static int StepX(int direction) => stepX[direction];
    public static int StepZ(int direction) => stepZ[direction];

    /// <summary>
    /// Floor, not a plain cast, which rounds towards zero: with origin 0 and 0.5 m cells, x = -0.1
    /// must give -1 (outside), not cell 0.
    /// </summary>
    public int CellX(float x) => (int)MathF.Floor((x - OriginX) / CellSize);
    public int CellZ(float z) => (int)MathF.Floor((z - OriginZ) / CellSize);
    public bool InGrid(int x, int z) => x >= 0 && z >= 0 && x < Width && z < Depth;
    public float CellMinX(int x) => OriginX + x * CellSize;
    public float CellMinZ(int z) => OriginZ + z * CellSize;

    // ---- bake --------------------------------------------------------------------------

    public void Build(IReadOnlyList<NavBakeBox> boxes, NavMeshSettings settings, Action<string> warn)
    {
        // Zeroed first, so a bake with nothing walkable leaves an empty grid: InGrid then rejects
        // every cell, which keeps SpanAt and Nearest off the previous bake's arrays.
        SpanCount = 0;
        Width = Depth = 0;
        CellSize = Math.Clamp(settings.CellSize, 0.02f, 2f);
        if (!MeasureGrid(boxes, warn)) { columnStart = new int[1]; return; }

        runCount = 0;
        // Compared with the upward part of a face's normal, which shrinks as the face steepens: 45
        // degrees gives about 0.707. Stopping at 89.9 keeps the limit above zero.
        float cosMaxSlope = MathF.Cos(Math.Clamp(settings.MaxSlope, 0f, 89.9f) * MathF.PI / 180f);
        foreach (var box in boxes) Rasterize(box, cosMaxSlope);
        BuildSpans(settings.AgentHeight);
        BuildLinks(settings.StepHeight, settings.AgentHeight);
        // Must follow BuildLinks: a missing link is what marks an edge.
        Erode(settings.AgentRadius);
    }

    /// <summary>
    /// Walkable boxes alone set the bounds; a blocking box reaching beyond them is clipped later by
    /// GetCellRange. False when no usable walkable box exists.
    /// </summary>
    bool MeasureGrid(IReadOnlyList<NavBakeBox> boxes, Action<string> warn)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var box in boxes)
        {
            if (!box.Walkable || !IsUsable(box)) continue;
            var extent = HorizontalExtent(box);
            min = Vector2.Min(min, new Vector2(box.Center.X, box.Center.Z) - extent);
            max = Vector2.Max(max, new Vector2(box.Center.X, box.Center.Z) + extent);
        }
        if (min.X > max.X) return false;
        // One spare cell on each side: 10 m at 0.5 m cells gives 20 + 2 = 22. Long, because the
        // product below may exceed an int.
        long width = (long)MathF.Ceiling((max.X - min.X) / CellSize) + 2;
        long depth = (long)MathF.Ceiling((max.Y - min.Y) / CellSize) + 2;
        if (width * depth > MaxColumns)
        {
            // The column count falls with the square of the cell size, hence the root; the extra
            // 1% leaves room for rounding up. An area of 1000 x 1000 m at 0.1 m needs 10002 x
            // 10002 columns, about 23.9 times the limit, so cells grow to about 0.49 m and the
            // grid becomes 2030 x 2030, which fits.
            float grown = CellSize * MathF.Sqrt((float)(width * depth) / MaxColumns) * 1.01f;
            warn($"Navigation bake: the walkable area ({max.X - min.X:0} x {max.Y - min.Y:0} m) is too large for cells of {CellSize} m; using {grown:0.00} m.");
            CellSize = grown;
            width = (long)MathF.Ceiling((max.X - min.X) / CellSize) + 2;
            depth = (long)MathF.Ceiling((max.Y - min.Y) / CellSize) + 2;
        }
        OriginX = min.X - CellSize;
        OriginZ = min.Y - CellSize;
        Width = (int)width;
        Depth = (int)depth;
        return true;
    }

    /// <summary>
    /// A NaN or infinity in one component carries into the sum, so one test covers three. A box
    /// with a zero half extent is skipped, giving neither floor nor wall.
    /// </summary>
    static bool IsUsable(in NavBakeBox box) =>
        float.IsFinite(box.Center.X + box.Center.Y + box.Center.Z) && box.HalfExtents.X > 0 && box.HalfExtents.Y > 0 && box.HalfExtents.Z > 0
        && float.IsFinite(box.HalfExtents.X + box.HalfExtents.Y + box.HalfExtents.Z);

    /// <summary>
    /// Half size of the world-aligned rectangle around the box seen from above; the result's Y is
    /// world Z. Half extents (2, 1, 0.5) turned 90 degrees about Y give (0.5, 2).
    /// </summary>
    static Vector2 HorizontalExtent(in NavBakeBox box)
    {
        var rotation = Matrix4x4.CreateFromQuaternion(Quaternion.Normalize(box.Rotation));
        var h = box.HalfExtents;
        return new Vector2(
            MathF.Abs(rotation.M11) * h.X + MathF.Abs(rotation.M21) * h.Y + MathF.Abs(rotation.M31) * h.Z,
            MathF.Abs(rotation.M13) * h.X + MathF.Abs(rotation.M23) * h.Y + MathF.Abs(rotation.M33) * h.Z);
    }

    /// <summary>
    /// A box whose local axis stands upright fills whole cells it overlaps (so thin walls
    /// are never missed between cell centres); a tilted box (a ramp) is sampled along the
    /// vertical line through each cell centre.
    /// </summary>
    void Rasterize(in NavBakeBox box, float cosMaxSlope)
    {
        if (!IsUsable(box)) return;
        var footprint = Footprint.Of(box);
        GetCellRange(footprint.Extent, box.Center, out int x0, out int z0, out int x1, out int z1);
        if (x0 > x1 || z0 > z1) return;
        if (footprint.Upright)
        {
            // An upright box has a level top, so no slope check is needed here.
            float low = box.Center.Y - footprint.HalfHeight, high = box.Center.Y + footprint.HalfHeight;
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++)
                    if (footprint.OverlapsCell(CellMinX(x), CellMinZ(z), CellSize, 0f))
                        AddRun(ColumnOf(x, z), low, high, box.Walkable);
            return;
        }
        var inverse = Quaternion.Conjugate(Quaternion.Normalize(box.Rotation));
        // World up in the box's frame. The line below starts at world height 0, so distances along
        // it are world heights and low and high need no conversion.
        var up = Vector3.Transform(Vector3.UnitY, inverse);
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                var local = Vector3.Transform(new Vector3(CellMinX(x) + CellSize * 0.5f, 0, CellMinZ(z) + CellSize * 0.5f) - box.Center, inverse);
                if (VerticalLineThroughBox(local, up, box.HalfExtents, out float low, out float high, out float exitUp))
                    AddRun(ColumnOf(x, z), low, high, box.Walkable && exitUp >= cosMaxSlope);
            }
    }

    /// <summary>
    /// Inclusive range, clipped to the grid. A box wholly outside yields a first index above the
    /// last, which Rasterize takes as nothing to do.
    /// </summary>
    void GetCellRange(Vector2 extent, Vector3 center, out int x0, out int z0, out int x1, out int z1)
    {
        x0 = Math.Max(0, CellX(center.X - extent.X));
        z0 = Math.Max(0, CellZ(center.Z - extent.Y));
        x1 = Math.Min(Width - 1, CellX(center.X + extent.X));
        z1 = Math.Min(Depth - 1, CellZ(center.Z + extent.Y));
    }

    /// <summary>Slab test of the line origin + t·up in the box's frame; t is world height. exitUp is the upward part of the top face's normal.</summary>
    static bool VerticalLineThroughBox(Vector3 origin, Vector3 up, Vector3 half, out float low, out float high, out float exitUp)
    {
        low = float.MinValue; high = float.MaxValue; exitUp = 0;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = origin[axis], d = up[axis], h = half[axis];
            // The line runs parallel to this pair of faces: it either stays between them or misses
            // the box, and dividing by d would be meaningless.
            if (MathF.Abs(d) < 1e-6f)
            {
                if (MathF.Abs(o) > h) return false;
                continue;
            }
            float t1 = (-h - o) / d, t2 = (h - o) / d;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > low) low = t1;
            // The pair left first is the one the line exits through. On a slab tilted 30 degrees
            // the top face gives 0.866, passing a 45 degree limit of 0.707; leaving through an end
            // face gives 0.5, which fails.
            if (t2 < high) { high = t2; exitUp = MathF.Abs(d); }
        }
        return low < high;
    }

    void AddRun(int column, float low, float high, bool walkableTop)
    {
        if (runCount == runs.Length) Array.Resize(ref runs, runs.Length * 2);
        runs[runCount++] = new SolidRun { Column = column, Low = low, High = high, WalkableTop = walkableTop };
    }

    /// <summary>Merges each column's solid runs and keeps the tops with room to stand as spans.</summary>
    void BuildSpans(float agentHeight)
    {
        int columns = Width * Depth;
        var runStart = new int[columns + 1];
        // Counting sort by column. Counts go one slot late so the running sum turns them into
        // starts: counts 2, 0, 3 become 0, 2, 2, 5.
        for (int i = 0; i < runCount; i++) runStart[runs[i].Column + 1]++;
        for (int c = 0; c < columns; c++) runStart[c + 1] += runStart[c];
        var sorted = new SolidRun[runCount];
        // A copy, because filling advances the offsets and runStart is read again below for the
        // slice bounds.
        var fill = (int[])runStart.Clone();
        for (int i = 0; i < runCount; i++) sorted[fill[runs[i].Column]++] = runs[i];

        columnStart = new int[columns + 1];
        var floors = new List<float>(columns);
        var ceilings = new List<float>(columns);
        var columnOf = new List<int>(columns);
        var merged = new List<SolidRun>();
        for (int c = 0; c < columns; c++)
        {
            // Set before the early continue, so an empty column still gets a valid zero-length
            // slice.
            columnStart[c] = floors.Count;
            int start = runStart[c], end = runStart[c + 1];
            if (start == end) continue;
            // The merge compares each run with the current one alone, which works because the lows
            // ascend.
            Array.Sort(sorted, start, end - start, LowComparer.Instance);
            merged.Clear();
            var current = sorted[start];
            for (int i = start + 1; i < end; i++)
            {
                var next = sorted[i];
                // A gap of up to 1 mm counts as contact, so rounding between stacked boxes does
                // not split them.
                if (next.Low <= current.High + 1e-3f)
                {
                    // The higher top decides: a walkable slab from 0 to 0.2 under a blocking crate
                    // from 0.2 to 1 becomes one run up to 1 without a floor. Tops within 0.1 mm
                    // count as one surface, where a single walkable box is enough.
                    if (next.High > current.High + 1e-4f) { current.High = next.High; current.WalkableTop = next.WalkableTop; }
                    else if (next.High >= current.High - 1e-4f) current.WalkableTop |= next.WalkableTop;
                    continue;
                }
                merged.Add(current);
                current = next;
            }
            merged.Add(current);
            for (int i = 0; i < merged.Count; i++)
            {
                float floor = merged[i].High;
                float top = i + 1 < merged.Count ? merged[i + 1].Low : float.PositiveInfinity;
                // With a slab top at 0, a table starting at 0.7 and an agent of 1.8, no floor
                // remains beneath the table; the table top is judged by its own clearance.
                if (!merged[i].WalkableTop || top - floor < agentHeight) continue;
                floors.Add(floor);
                ceilings.Add(top);
                columnOf.Add(c);
            }
        }
        // Closing entry, so the last column has an end too.
        columnStart[columns] = floors.Count;
        SpanCount = floors.Count;
        Floor = floors.ToArray();
        ceiling = ceilings.ToArray();
        SpanColumn = columnOf.ToArray();
        Kept = new bool[SpanCount];
        CarveCount = new short[SpanCount];
        RectOf = new int[SpanCount];
        Array.Fill(RectOf, -1);
    }

    sealed class LowComparer : IComparer<SolidRun>
    {
        public static readonly LowComparer Instance = new();
        public int Compare(SolidRun a, SolidRun b) => a.Low.CompareTo(b.Low);
    }

    void BuildLinks(float stepHeight, float agentHeight)
    {
        Links = new int[SpanCount * 4];
        for (int z = 0; z < Depth; z++)
            for (int x = 0; x < Width; x++)
            {
                int column = ColumnOf(x, z);
                for (int span = columnStart[column]; span < columnStart[column + 1]; span++)
                    for (int direction = 0; direction < 4; direction++)
                    {
                        int nx = x + stepX[direction], nz = z + stepZ[direction];
                        Links[span * 4 + direction] = InGrid(nx, nz) ? ReachableSpan(span, ColumnOf(nx, nz), stepHeight, agentHeight) : -1;
                    }
            }
        // Every step goes both ways, so what one cell reaches reaches it back.
        for (int span = 0; span < SpanCount; span++)
            for (int direction = 0; direction < 4; direction++)
            {
                int other = Links[span * 4 + direction];
                // Two floors of one column can both choose the same neighbour, which answers just
                // one of them; the other's link is cut. One pass is enough, since a mutual pair is
                // left alone.
                if (other >= 0 && Links[other * 4 + (direction + 2) % 4] != span) Links[span * 4 + direction] = -1;
            }
    }

    /// <summary>
    /// Takes the smallest step; on a tie the lower floor wins. Headroom is the opening both floors
    /// share: floor 0 under 3 beside floor 0.3 under 2 leaves 2 - 0.3 = 1.7, too low for an agent
    /// of 1.8.
    /// </summary>
    int ReachableSpan(int span, int column, float stepHeight, float agentHeight)
    {
        int best = -1;
        float bestStep = float.MaxValue;
        for (int other = columnStart[column]; other < columnStart[column + 1]; other++)
        {
            float step = MathF.Abs(Floor[other] - Floor[span]);
            float headroom = MathF.Min(ceiling[other], ceiling[span]) - MathF.Max(Floor[other], Floor[span]);
            if (step <= stepHeight && headroom >= agentHeight && step < bestStep) { best = other; bestStep = step; }
        }
        return best;
    }

    /// <summary>
    /// Chamfer distance (2 per side step, 3 per diagonal) from the edge of the walkable
    /// area, in two sweeps; spans nearer the edge than the agent radius are dropped.
    /// </summary>
    void Erode(float radius)
    {
        if (distance.Length < SpanCount) distance = new int[SpanCount];
        // Loses to real distances, yet adding 3 to it cannot overflow.
        const int far = int.MaxValue / 4;
        for (int span = 0; span < SpanCount; span++)
        {
            bool border = false;
            for (int direction = 0; direction < 4; direction++) border |= Links[span * 4 + direction] < 0;
            distance[span] = border ? 0 : far;
        }
        for (int z = 0; z < Depth; z++)
            for (int x = 0; x < Width; x++)
            {
                int column = ColumnOf(x, z);
                for (int span = columnStart[column]; span < columnStart[column + 1]; span++)
                {
                    // Looks at the four neighbours this sweep has already passed: the one at lower
                    // X and the three in the row at lower Z. The second sweep mirrors this,
                    // bringing in distances from the other side.
                    Relax(span, MinusX, MinusZ);
                    Relax(span, MinusZ, PlusX);
                }
            }
        for (int z = Depth - 1; z >= 0; z--)
            for (int x = Width - 1; x >= 0; x--)
            {
                int column = ColumnOf(x, z);
                for (int span = columnStart[column]; span < columnStart[column + 1]; span++)
                {
                    Relax(span, PlusX, PlusZ);
                    Relax(span, PlusZ, MinusX);
                }
            }
        // The radius in half cells, less a margin so rounding does not drop an exact match. Radius
        // 0.4 with 0.1 m cells needs about 8, so spans at 0, 2, 4 and 6 go. Radius 0 makes the
        // limit negative and keeps everything.
        float needed = 2f * radius / CellSize - 1e-3f;
        for (int span = 0; span < SpanCount; span++) Kept[span] = distance[span] >= needed;
    }

    /// <summary>Takes the distance through the neighbour in <paramref name="side"/> and through that neighbour's neighbour in <paramref name="turn"/> (a diagonal).</summary>
    void Relax(int span, int side, int turn)
    {
        int neighbour = Links[span * 4 + side];
        if (neighbour < 0) return;
        int best = distance[span];
        if (distance[neighbour] + 2 < best) best = distance[neighbour] + 2;
        // The diagonal is found through links, not grid position, so a distance cannot jump to an
        // unconnected storey.
        int diagonal = Links[neighbour * 4 + turn];
        if (diagonal >= 0 && distance[diagonal] + 3 < best) best = distance[diagonal] + 3;
        distance[span] = best;
    }

    // ---- lookups -----------------------------------------------------------------------

    /// <summary>The navigable span in the column under <paramref name="point"/> whose floor is nearest its height, within the band.</summary>
    public int SpanAt(Vector3 point, float below, float above)
    {
        int x = CellX(point.X), z = CellZ(point.Z);
        if (!InGrid(x, z)) return -1;
        int column = ColumnOf(x, z), best = -1;
        float bestGap = float.MaxValue;
        for (int span = columnStart[column]; span < columnStart[column + 1]; span++)
        {
            if (!Navigable(span)) continue;
            // Positive when the floor lies under the point. For a point at height 1 with below 0.5
            // and above 0.3, floors from 0.5 to 1.3 qualify.
            float gap = point.Y - Floor[span];
            if (gap > below || -gap > above) continue;
            if (MathF.Abs(gap) < bestGap) { best = span; bestGap = MathF.Abs(gap); }
        }
        return best;
    }

    /// <summary>
    /// The navigable point nearest to <paramref name="point"/> within the horizontal and
    /// vertical limits, searched in rings of cells outwards.
    /// </summary>
    public int Nearest(Vector3 point, float horizontal, float vertical, out Vector3 onMesh)
    {
        // On failure the caller gets its own point back, along with -1.
        onMesh = point;
        if (IsEmpty) return -1;
        if (!float.IsFinite(point.X + point.Y + point.Z)) return -1;
        int cx = CellX(point.X), cz = CellZ(point.Z);
        // No ring beyond the far side of the grid can hold anything.
        long outside = Math.Max(Math.Max(-cx, cx - (Width - 1)), Math.Max(-cz, cz - (Depth - 1)));
        // The second bound reaches the far side even from a point outside the grid, and it also
        // caps an infinite horizontal limit.
        int rings = (int)Math.Min(MathF.Ceiling(horizontal / CellSize) + 1, Math.Max(0, outside) + Math.Max(Width, Depth));
        int best = -1;
        float bestDistance = float.MaxValue;
        for (int ring = 0; ring <= rings; ring++)
        {
            // Cells of this ring lie at least ring - 1 cells away, so none can beat a closer hit.
            // With a best of 0.7 and 0.5 m cells, ring 2 (0.5) is searched and ring 3 (1.0) is
            // not.
            if ((ring - 1) * CellSize > MathF.Min(bestDistance, horizontal)) break;
            for (int z = Math.Max(cz - ring, 0); z <= Math.Min(cz + ring, Depth - 1); z++)
            {
                bool edgeRow = z == cz - ring || z == cz + ring;
                // The first and last rows are walked in full; rows between visit just their two
                // end cells, 2 * ring apart. Those ends stay unclamped, or the stride would miss
                // the far one, so InGrid filters them.
                int firstX = edgeRow ? Math.Max(cx - ring, 0) : cx - ring;
                int lastX = edgeRow ? Math.Min(cx + ring, Width - 1) : cx + ring;
                for (int x = firstX; x <= lastX; x += edgeRow || ring == 0 ? 1 : 2 * ring)
                {
                    if (!InGrid(x, z)) continue;
                    int column = ColumnOf(x, z);
                    for (int span = columnStart[column]; span < columnStart[column + 1]; span++)
                    {
                        if (!Navigable(span) || MathF.Abs(Floor[span] - point.Y) > vertical) continue;
                        // The point's own cell holds the point itself, whatever rounding says of its edges.
                        var candidate = ring == 0 ? new Vector3(point.X, Floor[span], point.Z) : ClosestPointInCell(x, z, span, point);
                        float gap = Vector2.Distance(new Vector2(candidate.X, candidate.Z), new Vector2(point.X, point.Z));
                        if (gap > horizontal) continue;
                        // Ranked in 3D, so a floor 0.5 m aside at the same height beats one 3 m
                        // straight below.
                        float distance3 = Vector3.Distance(candidate, point);
                        if (distance3 < bestDistance) { bestDistance = distance3; best = span; onMesh = candidate; }
                    }
                }
            }
        }
        return best;
    }

    /// <summary>
    /// The inset matters because CellX rounds down: a point on the cell's far edge would belong to
    /// the next cell. For a cell from 0.5 to 1, x = 0.3 gives 0.501 and x = 1.2 gives 0.999.
    /// </summary>
    Vector3 ClosestPointInCell(int x, int z, int span, Vector3 point)
    {
        const float inset = 1e-3f;
        float minX = CellMinX(x), minZ = CellMinZ(z);
        float px = InsideOrInset(point.X, minX, minX + CellSize, inset);
        float pz = InsideOrInset(point.Z, minZ, minZ + CellSize, inset);
        return new Vector3(px, Floor[span], pz);
    }

    /// <summary>A coordinate inside [min, max] stays as it is; outside it comes just inside.</summary>
    public static float InsideOrInset(float value, float min, float max, float inset) =>
        value < min ? min + inset : value > max ? max - inset : value;

    public void CellOf(int span, out int x, out int z)
    {
        // Reverses ColumnOf: with Width 22, column 47 is x 3, z 2.
        int column = SpanColumn[span];
        x = column % Width;
        z = column / Width;
    }

    /// <summary>The floor height under (x, z) inside <paramref name="span"/>'s cell, blended with the linked neighbours so ramps and stairs are smooth.</summary>
    public float HeightAt(int span, float x, float z)
    {
        CellOf(span, out int cx, out int cz);
        // Offset from the cell centre, -0.5 to 0.5 within the cell; its sign picks the neighbour
        // to blend with.
        float fx = (x - CellMinX(cx)) / CellSize - 0.5f;
        float fz = (z - CellMinZ(cz)) / CellSize - 0.5f;
        int sideX = Links[span * 4 + (fx >= 0 ? PlusX : MinusX)];
        int sideZ = Links[span * 4 + (fz >= 0 ? PlusZ : MinusZ)];
        float here = Floor[span];
        float hx = sideX >= 0 ? Floor[sideX] : here;
        float hz = sideZ >= 0 ? Floor[sideZ] : here;
        int corner = sideX >= 0 ? Links[sideX * 4 + (fz >= 0 ? PlusZ : MinusZ)] : -1;
        // Without a corner floor, the three known heights are continued as a plane.
        float hxz = corner >= 0 ? Floor[corner] : hx + hz - here;
        // Capped, so a point past the border takes the border's height. Beside a neighbour 0.2
        // higher the border lies at 0.1 from either cell, so crossing it causes no jump.
        float ax = MathF.Min(MathF.Abs(fx), 0.5f), az = MathF.Min(MathF.Abs(fz), 0.5f);
        float near = here + (hx - here) * ax;
        float farRow = hz + (hxz - hz) * ax;
        return near + (farRow - near) * az;
    }

    /// <summary>The span in <paramref name="column"/> that belongs to rectangle <paramref name="rect"/>, or -1.</summary>
    public int SpanInRect(int column, int rect)
    {
        // Pass a real rectangle number: -1 would match a floor that belongs to none.
        for (int span = columnStart[column]; span < columnStart[column + 1]; span++)
            if (RectOf[span] == rect) return span;
        return -1;
    }
}
