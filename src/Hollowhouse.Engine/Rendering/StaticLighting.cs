using System.Numerics;

namespace Hollowhouse.Engine.Rendering;

/// <summary>
/// Bakes static lamps into vertex colours. Light is stored halved so a byte holds 0..2
/// (lamps may light a wall brighter than white before the surface colour dims it); the
/// shader doubles it back. Lamps do not cast shadows in the bake, but a lamp only lights
/// faces turned towards it, so a wall's far side stays dark.
/// </summary>
public static class StaticLighting
{
    public const float StoredScale = 0.5f;

    /// <summary>The cell size flat faces are cut to, so baked light has vertices to land on.</summary>
    public const float BakeCellSize = 0.75f;

    /// <summary>Writes RGBA bytes (4 per vertex) of the summed static lamps for a mesh placed by shapeToWorld.</summary>
    public static void Bake(MeshData mesh, Matrix4x4 shapeToWorld, ReadOnlySpan<Light> staticLights, byte[] rgba)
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
                sum += LightMath.Contribution(staticLights[l], lampPositions[l], lampForwards[l], point, normal);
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
