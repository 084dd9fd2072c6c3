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

/// <summary>
/// A primitive drawn with one material: its own colour, emission and texture, or a shared
/// <see cref="Rendering.Material"/> that takes their place while it is set.
/// </summary>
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
    /// <summary>A shared material ("material:NAME"); while set, it is drawn instead of the four fields above.</summary>
    public Material? Material;

    internal int registryIndex = -1;

    /// <summary>Shows another material from the next frame on (null: the renderer's own colour and texture again).</summary>
    public void SetMaterial(Material? material) => Material = material;

    public Color DrawnColor => Material?.Color ?? Color;
    public Color DrawnEmission => Material?.Emission ?? Emission;
    public string? DrawnTexture => Material != null ? Material.Texture : Texture;
    public Vector2 DrawnTiling => Material?.TextureTiling ?? TextureTiling;
    /// <summary>The texture's drift at a time: only a liquid material moves.</summary>
    public Vector2 TextureOffset(float time) => Material?.TextureOffset(time) ?? Vector2.Zero;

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
