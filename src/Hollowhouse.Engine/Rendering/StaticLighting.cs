using System.Numerics;

namespace Hollowhouse.Engine.Rendering;

/// <summary>
/// Bakes static lamps into vertex colours. Light is stored halved so a byte holds 0..2
/// (lamps may light a wall brighter than white before the surface colour dims it); the
/// shader doubles it back. Boxes between a vertex and a lamp shade it (walls keep a lamp
/// in its room, a table shades the floor under it), at the resolution of the vertices.
/// </summary>
public static class StaticLighting
{
    public const float StoredScale = 0.5f;

    /// <summary>The cell size flat faces are cut to, so baked light has vertices to land on.</summary>
    public const float BakeCellSize = 0.75f;

    /// <summary>Writes RGBA bytes (4 per vertex) of the summed static lamps for a mesh placed by shapeToWorld.</summary>
    public static void Bake(MeshData mesh, Matrix4x4 shapeToWorld, ReadOnlySpan<Light> staticLights, byte[] rgba, BakeOccluders? occluders = null, MeshRenderer? self = null)
    {
        if (rgba.Length < mesh.VertexCount * 4) throw new ArgumentException("the colour array is too short", nameof(rgba));
        Matrix4x4.Invert(shapeToWorld, out var inverse);
        var normalMatrix = Matrix4x4.Transpose(inverse);
        Span<Vector3> lampPositions = staticLights.Length <= 64 ? stackalloc Vector3[staticLights.Length] : new Vector3[staticLights.Length];
        Span<Vector3> lampForwards = staticLights.Length <= 64 ? stackalloc Vector3[staticLights.Length] : new Vector3[staticLights.Length];
        for (int l = 0; l < staticLights.Length; l++)
        {
            lampPositions[l] = staticLights[l].Transform.Position;
            lampForwards[l] = staticLights[l].Transform.Forward;
        }
        for (int v = 0; v < mesh.VertexCount; v++)
        {
            var point = Vector3.Transform(mesh.Positions[v], shapeToWorld);
            var normal = Vector3.TransformNormal(mesh.Normals[v], normalMatrix);
            normal = normal.LengthSquared() > 1e-12f ? Vector3.Normalize(normal) : Vector3.UnitY;
            var sum = Vector3.Zero;
            for (int l = 0; l < staticLights.Length; l++)
            {
                var light = LightMath.Contribution(staticLights[l], lampPositions[l], lampForwards[l], point, normal);
                if (light == Vector3.Zero) continue;
                // Start a little off the surface so a face does not shade itself where it meets its neighbour.
                if (occluders != null && occluders.Blocks(point + normal * 0.04f, lampPositions[l], self)) continue;
                sum += light;
            }
            rgba[v * 4 + 0] = ToByte(sum.X);
            rgba[v * 4 + 1] = ToByte(sum.Y);
            rgba[v * 4 + 2] = ToByte(sum.Z);
            rgba[v * 4 + 3] = 255;
        }
    }

    static byte ToByte(float light) => (byte)Math.Clamp((int)MathF.Round(light * StoredScale * 255f), 0, 255);

    /// <summary>
    /// A number that changes whenever an enabled static lamp is added, removed, moved or
    /// changed, so the renderer knows when to bake again.
    /// </summary>
    public static int Signature(RenderRegistry registry)
    {
        var hash = new HashCode();
        var lights = registry.Lights;
        for (int i = 0; i < lights.Count; i++)
        {
            var light = lights[i];
            if (!light.Static) continue;
            hash.Add(light.Transform.Position);
            hash.Add(light.Transform.Rotation);
            hash.Add(light.Color);
            hash.Add(light.Intensity);
            hash.Add(light.Range);
            hash.Add(light.SpotAngle);
            hash.Add(light.Type);
        }
        return hash.ToHashCode();
    }
}

/// <summary>
/// The boxes of a scene as shadow casters for the bake. Thin boxes (cords, skirting) and
/// boxes around a lamp cast nothing.
/// </summary>
public sealed class BakeOccluders
{
    struct Occluder
    {
        public MeshRenderer Renderer;
        public Matrix4x4 WorldToBox;
        public BoundingSphere Bounds;
    }

    const float MinimumThickness = 0.1f;
    readonly List<Occluder> occluders = new();

    public int Count => occluders.Count;

    public BakeOccluders(RenderRegistry registry) => Refill(registry);

    /// <summary>Takes the registry's boxes again into the same list, so a level's later bakes make no new one.</summary>
    public void Refill(RenderRegistry registry)
    {
        occluders.Clear();
        var renderers = registry.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var renderer = renderers[i];
            if (renderer.Shape != PrimitiveShape.Box) continue;
            var size = Vector3.Abs(renderer.Size * renderer.Transform.LossyScale);
            if (MathF.Max(size.X, MathF.Max(size.Y, size.Z)) < MinimumThickness * 3 || MathF.Min(size.X, MathF.Min(size.Y, size.Z)) < MinimumThickness * 0.2f) continue;
            if (!Matrix4x4.Invert(renderer.ShapeToWorld(), out var inverse)) continue;
            occluders.Add(new Occluder { Renderer = renderer, WorldToBox = inverse, Bounds = renderer.WorldBounds() });
        }
    }

    /// <summary>Whether a box other than <paramref name="self"/> lies on the segment from a surface point to a lamp.</summary>
    public bool Blocks(Vector3 from, Vector3 lamp, MeshRenderer? self)
    {
        var segment = lamp - from;
        float length = segment.Length();
        if (length < 1e-4f) return false;
        var direction = segment / length;
        foreach (var occluder in occluders)
        {
            if (ReferenceEquals(occluder.Renderer, self)) continue;
            // Quick reject: the segment passes outside the box's bounding sphere.
            var toCenter = occluder.Bounds.Center - from;
            float along = Math.Clamp(Vector3.Dot(toCenter, direction), 0f, length);
            if (Vector3.DistanceSquared(from + direction * along, occluder.Bounds.Center) > occluder.Bounds.Radius * occluder.Bounds.Radius) continue;
            var localFrom = Vector3.Transform(from, occluder.WorldToBox);
            var localLamp = Vector3.Transform(lamp, occluder.WorldToBox);
            if (Inside(localLamp)) continue; // a lamp inside its own fitting
            if (SegmentHitsUnitBox(localFrom, localLamp)) return true;
        }
        return false;
    }

    static bool Inside(Vector3 p) => MathF.Abs(p.X) <= 0.5f && MathF.Abs(p.Y) <= 0.5f && MathF.Abs(p.Z) <= 0.5f;

    /// <summary>Slab test of the segment a→b against the box from −0.5 to 0.5, ends excluded.</summary>
    static bool SegmentHitsUnitBox(Vector3 a, Vector3 b)
    {
        var d = b - a;
        float enter = 0f, leave = 1f;
        for (int axis = 0; axis < 3; axis++)
        {
            float start = axis == 0 ? a.X : axis == 1 ? a.Y : a.Z;
            float delta = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            if (MathF.Abs(delta) < 1e-8f)
            {
                if (start < -0.5f || start > 0.5f) return false;
                continue;
            }
            float t0 = (-0.5f - start) / delta, t1 = (0.5f - start) / delta;
            if (t0 > t1) (t0, t1) = (t1, t0);
            enter = MathF.Max(enter, t0);
            leave = MathF.Min(leave, t1);
            if (enter > leave) return false;
        }
        return enter < 0.999f && leave > 0.001f;
    }
}

