using System.Numerics;
using Hollowhouse.Engine.Core;

namespace Hollowhouse.Engine.Rendering;

/// <summary>
/// A space the camera can stand in, as a box (<see cref="Size"/> about <see cref="Center"/>
/// in the object's space, its scale and rotation included), named by its object. From inside
/// a room the renderer draws what lies in it and what the camera sees of other rooms through
/// the <see cref="Doorway"/>s between them; what lies in no room is culled by the view alone.
/// Rooms may overlap (an alcove, a stair well); walls shared by two rooms belong to both.
/// </summary>
public sealed class Room : Behaviour, IAuthoringChecks
{
    public Vector3 Center;
    public Vector3 Size = new(4f, 3f, 4f);

    internal int registryIndex = -1;

    /// <summary>Whether a world point lies in the box.</summary>
    public bool Contains(Vector3 point)
    {
        var local = Transform.InverseTransformPoint(point) - Center;
        var half = Size * 0.5f;
        return MathF.Abs(local.X) <= half.X && MathF.Abs(local.Y) <= half.Y && MathF.Abs(local.Z) <= half.Z;
    }

    /// <summary>The world box along the axes that holds the room (itself, unless the room is turned).</summary>
    public WorldBox Bounds()
    {
        var matrix = Matrix4x4.CreateTranslation(Center) * Matrix4x4.CreateScale(Transform.LossyScale) *
                     Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
        return WorldBox.Around(matrix, Vector3.Abs(Size) * 0.5f);
    }

    public void CheckAuthoring(AuthoringReport report)
    {
        var size = Size * Transform.LossyScale;
        if (!(size.X > 0 && size.Y > 0 && size.Z > 0))
            report.Error(this, nameof(Size), $"room \"{Name}\" is {size.X} × {size.Y} × {size.Z} m: an empty room holds nothing; give its inside size, like [8, 3, 8]");
        var others = new List<Room>();
        report.World.FindComponents(others, includeInactive: true);
        foreach (var other in others)
        {
            if (ReferenceEquals(other, this)) break;
            if (other.Name == Name) { report.Error(this, "", $"another room is also named \"{Name}\"; doorways name rooms, so each needs its own name"); break; }
        }
    }

    protected internal override void OnEnable() => RenderRegistry.Of(World).Add(this);
    protected internal override void OnDisable() => RenderRegistry.Of(World).Remove(this);
}

/// <summary>A box along the world axes.</summary>
public readonly record struct WorldBox(Vector3 Center, Vector3 HalfSize)
{
    public Vector3 Min => Center - HalfSize;
    public Vector3 Max => Center + HalfSize;

    /// <summary>The box that holds a shape's box of the given half size, placed by a matrix (row-vector convention).</summary>
    public static WorldBox Around(Matrix4x4 shapeToWorld, Vector3 half)
    {
        var m = shapeToWorld;
        var center = new Vector3(m.M41, m.M42, m.M43);
        var extent = new Vector3(
            MathF.Abs(m.M11) * half.X + MathF.Abs(m.M21) * half.Y + MathF.Abs(m.M31) * half.Z,
            MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z,
            MathF.Abs(m.M13) * half.X + MathF.Abs(m.M23) * half.Y + MathF.Abs(m.M33) * half.Z);
        return new WorldBox(center, extent);
    }

    public bool Overlaps(in WorldBox other)
    {
        var gap = Vector3.Abs(Center - other.Center) - HalfSize - other.HalfSize;
        return gap.X <= 0 && gap.Y <= 0 && gap.Z <= 0;
    }

    public bool Contains(Vector3 point)
    {
        var offset = Vector3.Abs(point - Center);
        return offset.X <= HalfSize.X && offset.Y <= HalfSize.Y && offset.Z <= HalfSize.Z;
    }

    /// <summary>How far a point is from the box (0 inside).</summary>
    public float DistanceTo(Vector3 point) => Vector3.Max(Vector3.Abs(point - Center) - HalfSize, Vector3.Zero).Length();

    /// <summary>Whether any of the box lies on the inner side of a plane (normal · p + d ≥ 0).</summary>
    public bool Reaches(in Plane plane) =>
        Vector3.Dot(plane.Normal, Center) + plane.D >= -Vector3.Dot(Vector3.Abs(plane.Normal), HalfSize);
}
