using System.Numerics;
using Hollowhouse.Engine.Core;

namespace Hollowhouse.Engine.Rendering;

/// <summary>
/// An opening between two rooms, <see cref="From"/> and <see cref="To"/> (either way round):
/// a <see cref="Size"/> (width, height) rectangle about <see cref="Center"/> on the object's
/// local x–y plane, so it faces along the object's forward. The camera sees from one room into
/// the other only through it. With a <see cref="Door"/> (the leaf's box renderer) it lets no
/// view through while the leaf covers the opening; open or ajar, the leaf does not.
/// </summary>
public sealed class Doorway : Behaviour, IAuthoringChecks
{
    public string From = "";
    public string To = "";
    public Vector3 Center;
    public Vector2 Size = new(1.2f, 2.2f);
    /// <summary>The leaf that closes the opening, or null for an open arch, a stair well, a hatch.</summary>
    public MeshRenderer? Door;

    /// <summary>How far each corner of the opening may lie from the leaf's box and still count as shut.</summary>
    public const float ShutTolerance = 0.1f;
    /// <summary>How far the opening's centre may lie outside a room it joins (walls stand between room boxes).</summary>
    public const float RoomReach = 0.5f;

    internal int registryIndex = -1;

    /// <summary>The opening's corners in the world, round its edge.</summary>
    public void Corners(Span<Vector3> corners)
    {
        var half = Size * 0.5f;
        var transform = Transform;
        corners[0] = transform.TransformPoint(Center + new Vector3(-half.X, -half.Y, 0));
        corners[1] = transform.TransformPoint(Center + new Vector3(half.X, -half.Y, 0));
        corners[2] = transform.TransformPoint(Center + new Vector3(half.X, half.Y, 0));
        corners[3] = transform.TransformPoint(Center + new Vector3(-half.X, half.Y, 0));
    }

    public Vector3 WorldCenter => Transform.TransformPoint(Center);

    /// <summary>Whether the door's leaf is shown and covers every corner of the opening.</summary>
    public bool IsShut
    {
        get
        {
            var door = Door;
            if (door == null || door.registryIndex < 0 || door.Shape != PrimitiveShape.Box) return false;
            if (!Matrix4x4.Invert(door.ShapeToWorld(), out var worldToLeaf)) return false;
            var leafSize = Vector3.Abs(door.Size * door.Transform.LossyScale);
            Span<Vector3> corners = stackalloc Vector3[4];
            Corners(corners);
            foreach (var corner in corners)
            {
                var local = Vector3.Transform(corner, worldToLeaf);
                var outside = Vector3.Max(Vector3.Abs(local) - new Vector3(0.5f), Vector3.Zero) * leafSize;
                if (outside.LengthSquared() > ShutTolerance * ShutTolerance) return false;
            }
            return true;
        }
    }

    public void CheckAuthoring(AuthoringReport report)
    {
        var size = Size * new Vector2(MathF.Abs(Transform.LossyScale.X), MathF.Abs(Transform.LossyScale.Y));
        if (!(size.X > 0 && size.Y > 0))
            report.Error(this, nameof(Size), $"an opening {size.X} × {size.Y} m lets no view through; give its width and height, like [1.2, 2.2]");
        if (From == To)
            report.Error(this, nameof(To), $"the doorway joins room \"{From}\" to itself; name the two rooms it stands between");
        if (Door != null && Door.Shape != PrimitiveShape.Box)
            report.Error(this, nameof(Door), $"the door's renderer is a {Door.Shape}; only a box leaf can be told shut");
        var rooms = new List<Room>();
        report.World.FindComponents(rooms, includeInactive: true);
        var center = WorldCenter;
        CheckRoom(report, rooms, nameof(From), From, center);
        if (To != From) CheckRoom(report, rooms, nameof(To), To, center);
    }

    void CheckRoom(AuthoringReport report, List<Room> rooms, string field, string name, Vector3 center)
    {
        var room = rooms.Find(r => r.Name == name);
        if (room == null)
        {
            string known = rooms.Count == 0 ? "the scene has no room" : "rooms: " + string.Join(", ", rooms.Select(r => r.Name).Distinct());
            report.Error(this, field, $"no room is named \"{name}\" ({known})");
            return;
        }
        float distance = room.Bounds().DistanceTo(center);
        if (distance > RoomReach)
            report.Error(this, field, $"the opening's centre ({center.X:0.##}, {center.Y:0.##}, {center.Z:0.##}) is {distance:0.##} m outside room \"{name}\"; a doorway stands on the rooms' edge");
    }

    protected internal override void OnEnable() => RenderRegistry.Of(World).Add(this);
    protected internal override void OnDisable() => RenderRegistry.Of(World).Remove(this);
}
