using System.Numerics;

namespace Hollowhouse.Engine.Rendering;

/// <summary>
/// Which parts of which rooms the camera can see this frame. From the rooms holding the
/// camera it walks the open doorways, narrowing the view to each opening (the planes from
/// the eye through the opening's edges, and the opening's own plane), so a room two doors
/// away is seen only through both. Each room reached keeps the views it was reached by.
/// A thing that lies in some room is seen when one of those rooms' views reaches its box;
/// a thing in no room, or any thing while the camera is in no room, is left to the view
/// frustum. Reuses its arrays: no allocation in steady play.
/// </summary>
public sealed class RoomVisibility
{
    /// <summary>How many doorways in a row the walk looks through.</summary>
    public const int MaxDepth = 8;
    public const int MaxViews = 64;
    /// <summary>How near the opening's plane the eye counts as standing in the doorway (both rooms seen whole).</summary>
    public const float InDoorwayDepth = 0.25f;
    /// <summary>How far a thing must reach into a room's box to count as in the room.</summary>
    public const float Touching = 0.01f;
    const int FrustumPlanes = 6;
    const int MaxPlanesPerView = FrustumPlanes + MaxDepth * 5;

    struct View { public int Room, PlaneStart, PlaneCount, Next; }

    readonly Plane[] planes = new Plane[MaxViews * MaxPlanesPerView];
    readonly View[] views = new View[MaxViews];
    readonly Vector3[] clipA = new Vector3[4 + MaxPlanesPerView], clipB = new Vector3[4 + MaxPlanesPerView];
    WorldBox[] roomBoxes = new WorldBox[16];
    int[] firstView = new int[16];
    int[] doorwayFrom = new int[16], doorwayTo = new int[16];
    bool[] doorwayOpen = new bool[16];
    Vector3[] doorwayCorners = new Vector3[64];
    Vector3[] doorwayCenters = new Vector3[16], doorwayNormals = new Vector3[16];
    RenderRegistry? linkedRegistry;
    int linkedVersion = -1;
    int roomCount, doorwayCount, planeCount;
    Vector3 eye;

    /// <summary>True when the camera stands in at least one room, so rooms decide what is seen.</summary>
    public bool Active { get; private set; }
    /// <summary>How many views of rooms the last walk found (a room reached by two paths counts twice).</summary>
    public int ViewCount { get; private set; }

    /// <summary>Whether the last walk reached a room (by its index in the registry's rooms).</summary>
    public bool Reached(int room) => Active && room < roomCount && firstView[room] >= 0;

    public void Build(RenderRegistry registry, Vector3 eye, in Frustum frustum)
    {
        Link(registry);
        this.eye = eye;
        ViewCount = 0;
        planeCount = 0;
        Active = false;
        var rooms = registry.Rooms;
        for (int r = 0; r < roomCount; r++)
        {
            // Shrunk by a centimetre: a floor that only touches a room's box (next door's, ending at
            // the wall between) is no part of that room.
            var box = rooms[r].Bounds();
            roomBoxes[r] = box with { HalfSize = Vector3.Max(box.HalfSize - new Vector3(Touching), Vector3.Zero) };
            firstView[r] = -1;
        }
        if (roomCount == 0) return;
        var doorways = registry.Doorways;
        for (int d = 0; d < doorwayCount; d++)
        {
            var doorway = doorways[d];
            doorway.Corners(doorwayCorners.AsSpan(d * 4, 4));
            doorwayCenters[d] = doorway.WorldCenter;
            doorwayNormals[d] = doorway.Transform.Forward;
            doorwayOpen[d] = doorwayFrom[d] >= 0 && doorwayTo[d] >= 0 && !doorway.IsShut;
        }

        Span<Plane> view = stackalloc Plane[FrustumPlanes];
        frustum.CopyPlanes(view);
        for (int r = 0; r < roomCount; r++)
            if (rooms[r].Contains(eye)) Start(r, view);
        // Standing in a doorway the eye may be in neither box, or see both rooms past the frame.
        for (int d = 0; d < doorwayCount; d++)
        {
            if (doorwayFrom[d] < 0 || doorwayTo[d] < 0 || !InOpening(d)) continue;
            Start(doorwayFrom[d], view);
            Start(doorwayTo[d], view);
        }
        Active = ViewCount > 0;
    }

    /// <summary>
    /// Whether a box the view frustum already lets through is seen: true when it lies in no
    /// room (the frustum decides) or one of the views of a room it lies in reaches it.
    /// </summary>
    public bool Sees(in WorldBox box)
    {
        if (!Active) return true;
        bool inRoom = false;
        for (int r = 0; r < roomCount; r++)
        {
            if (!roomBoxes[r].Overlaps(box)) continue;
            inRoom = true;
            for (int v = firstView[r]; v >= 0; v = views[v].Next)
                if (Reaches(views[v], box)) return true;
        }
        return !inRoom;
    }

    /// <summary>The room whose box holds a point, the first of overlapping ones; -1 for none.</summary>
    public static int RoomAt(IReadOnlyList<Room> rooms, Vector3 point)
    {
        for (int r = 0; r < rooms.Count; r++)
            if (rooms[r].Bounds().Contains(point)) return r;
        return -1;
    }

    bool Reaches(in View view, in WorldBox box)
    {
        for (int p = view.PlaneStart, end = view.PlaneStart + view.PlaneCount; p < end; p++)
            if (!box.Reaches(planes[p])) return false;
        return true;
    }

    void Start(int room, ReadOnlySpan<Plane> frustum)
    {
        // A room already seen whole needs no second walk.
        for (int v = firstView[room]; v >= 0; v = views[v].Next)
            if (views[v].PlaneCount == FrustumPlanes) return;
        if (ViewCount == MaxViews) return;
        int start = planeCount;
        frustum.CopyTo(planes.AsSpan(start));
        planeCount += FrustumPlanes;
        int index = AddView(room, start, FrustumPlanes);
        Walk(index, cameThrough: -1, depth: 0);
    }

    int AddView(int room, int planeStart, int count)
    {
        int index = ViewCount++;
        views[index] = new View { Room = room, PlaneStart = planeStart, PlaneCount = count, Next = firstView[room] };
        firstView[room] = index;
        return index;
    }

    void Walk(int viewIndex, int cameThrough, int depth)
    {
        if (depth == MaxDepth) return;
        var parent = views[viewIndex];
        for (int d = 0; d < doorwayCount; d++)
        {
            if (d == cameThrough || !doorwayOpen[d]) continue;
            int other = doorwayFrom[d] == parent.Room ? doorwayTo[d] : doorwayTo[d] == parent.Room ? doorwayFrom[d] : -1;
            if (other < 0) continue;
            if (ViewCount == MaxViews || planeCount + parent.PlaneCount + 5 > planes.Length) return;
            int start = planeCount;
            planes.AsSpan(parent.PlaneStart, parent.PlaneCount).CopyTo(planes.AsSpan(start));
            int count = parent.PlaneCount;
            if (!InOpening(d))
            {
                var corners = doorwayCorners.AsSpan(d * 4, 4);
                if (!ClippedOpeningRemains(corners, planes.AsSpan(parent.PlaneStart, parent.PlaneCount))) continue;
                count += NarrowTo(corners, doorwayCenters[d], doorwayNormals[d], planes.AsSpan(start + count, 5));
            }
            planeCount = start + count;
            int child = AddView(other, start, count);
            Walk(child, d, depth + 1);
        }
    }

    /// <summary>The eye stands in the opening's frame: within its rectangle, near its plane.</summary>
    bool InOpening(int d)
    {
        var normal = doorwayNormals[d];
        float side = Vector3.Dot(eye - doorwayCenters[d], normal);
        if (MathF.Abs(side) > InDoorwayDepth) return false;
        // Inside the rectangle as seen along its normal: on the inner side of each edge.
        var corners = doorwayCorners.AsSpan(d * 4, 4);
        for (int i = 0; i < 4; i++)
        {
            var edge = corners[(i + 1) % 4] - corners[i];
            var inward = Vector3.Cross(normal, edge);
            if (Vector3.Dot(inward, doorwayCenters[d] - corners[i]) < 0) inward = -inward;
            if (Vector3.Dot(inward, eye - corners[i]) < 0) return false;
        }
        return true;
    }

    /// <summary>Whether any of the opening is left once cut by every plane of the view it is seen in.</summary>
    bool ClippedOpeningRemains(ReadOnlySpan<Vector3> corners, ReadOnlySpan<Plane> view)
    {
        var input = clipA;
        var output = clipB;
        corners.CopyTo(input);
        int count = corners.Length;
        foreach (var plane in view)
        {
            int kept = 0;
            for (int i = 0; i < count; i++)
            {
                var a = input[i];
                var b = input[(i + 1) % count];
                float da = Vector3.Dot(plane.Normal, a) + plane.D, db = Vector3.Dot(plane.Normal, b) + plane.D;
                if (da >= 0) output[kept++] = a;
                if ((da >= 0) != (db >= 0)) output[kept++] = a + (b - a) * (da / (da - db));
            }
            if (kept == 0) return false;
            (input, output) = (output, input);
            count = kept;
        }
        return true;
    }

    /// <summary>Writes the planes from the eye through the opening's edges and the opening's own plane, facing beyond it.</summary>
    int NarrowTo(ReadOnlySpan<Vector3> corners, Vector3 center, Vector3 normal, Span<Plane> into)
    {
        int written = 0;
        if (Vector3.Dot(normal, eye - center) > 0) normal = -normal;
        into[written++] = new Plane(normal, -Vector3.Dot(normal, center));
        for (int i = 0; i < 4; i++)
        {
            var a = corners[i];
            var b = corners[(i + 1) % 4];
            var n = Vector3.Cross(a - eye, b - eye);
            float length = n.Length();
            // The eye in line with an edge gives no plane; leaving it out only widens the view.
            if (length < 1e-6f) continue;
            n /= length;
            float d = -Vector3.Dot(n, eye);
            if (Vector3.Dot(n, center) + d < 0) { n = -n; d = -d; }
            into[written++] = new Plane(n, d);
        }
        return written;
    }

    /// <summary>Rooms and doorways are linked by name once, again only when one comes or goes.</summary>
    void Link(RenderRegistry registry)
    {
        if (ReferenceEquals(registry, linkedRegistry) && registry.RoomVersion == linkedVersion) return;
        linkedRegistry = registry;
        linkedVersion = registry.RoomVersion;
        var rooms = registry.Rooms;
        var doorways = registry.Doorways;
        roomCount = rooms.Count;
        doorwayCount = doorways.Count;
        if (roomBoxes.Length < roomCount)
        {
            roomBoxes = new WorldBox[roomCount * 2];
            firstView = new int[roomCount * 2];
        }
        if (doorwayFrom.Length < doorwayCount)
        {
            doorwayFrom = new int[doorwayCount * 2];
            doorwayTo = new int[doorwayCount * 2];
            doorwayOpen = new bool[doorwayCount * 2];
            doorwayCenters = new Vector3[doorwayCount * 2];
            doorwayNormals = new Vector3[doorwayCount * 2];
            doorwayCorners = new Vector3[doorwayCount * 8];
        }
        for (int d = 0; d < doorwayCount; d++)
        {
            doorwayFrom[d] = IndexOf(rooms, doorways[d].From);
            doorwayTo[d] = IndexOf(rooms, doorways[d].To);
        }
    }

    static int IndexOf(IReadOnlyList<Room> rooms, string name)
    {
        for (int r = 0; r < rooms.Count; r++)
            if (rooms[r].Name == name) return r;
        return -1;
    }
}
