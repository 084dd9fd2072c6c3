using System.Numerics;
using Hollowhouse.Engine.Core;

namespace Hollowhouse.Engine.Rendering;

/// <summary>
/// The primitive shapes the renderer draws. Each is centred on its object and unit-sized
/// before <see cref="MeshRenderer.Size"/> and the transform's scale: a box is 1×1×1, a
/// sphere 1 across, a cylinder and a cone 1 across and 1 high, a capsule 1 across and 2
/// high, a plane 1×1 on the xz plane facing up, a quad 1×1 on the xy plane facing −z.
/// </summary>
public enum PrimitiveShape { Box, Sphere, Cylinder, Capsule, Plane, Cone, Quad }

/// <summary>A primitive drawn with one material: colour, emission and an optional texture.</summary>
public sealed class MeshRenderer : Behaviour
{
    public PrimitiveShape Shape = PrimitiveShape.Box;
    /// <summary>Offset of the shape in the object's local space.</summary>
    public Vector3 Center;
    /// <summary>Local size of the shape (multiplies the unit shape before the transform).</summary>
    public Vector3 Size = Vector3.One;
    public Color Color = new(0.7f, 0.7f, 0.7f);
    /// <summary>Light the surface gives off by itself, unaffected by lamps and fog-dimmed only.</summary>
    public Color Emission = Color.Black;
    /// <summary>Name of a texture in content/textures (null: plain colour).</summary>
    public string? Texture;
    /// <summary>How many times the texture repeats across the shape.</summary>
    public Vector2 TextureTiling = Vector2.One;

    internal int registryIndex = -1;

    /// <summary>Object-to-world matrix of the sized shape (System.Numerics row-vector convention).</summary>
    public Matrix4x4 ShapeToWorld()
    {
        var transform = Transform;
        return Matrix4x4.CreateScale(Size) * Matrix4x4.CreateTranslation(Center) *
               Matrix4x4.CreateScale(transform.LossyScale) * Matrix4x4.CreateFromQuaternion(transform.Rotation) *
               Matrix4x4.CreateTranslation(transform.Position);
    }

    /// <summary>A sphere around the shape in world space, for culling and light selection.</summary>
    public BoundingSphere WorldBounds()
    {
        var transform = Transform;
        var scale = Vector3.Abs(transform.LossyScale * Size);
        var extent = PrimitiveMeshes.HalfExtents(Shape) * scale;
        var center = transform.TransformPoint(Center);
        return new BoundingSphere(center, extent.Length());
    }

    protected internal override void OnEnable() => RenderRegistry.Of(World).Add(this);
    protected internal override void OnDisable() => RenderRegistry.Of(World).Remove(this);
}

public readonly record struct BoundingSphere(Vector3 Center, float Radius)
{
    public bool Intersects(BoundingSphere other)
    {
        float reach = Radius + other.Radius;
        return Vector3.DistanceSquared(Center, other.Center) <= reach * reach;
    }
}
