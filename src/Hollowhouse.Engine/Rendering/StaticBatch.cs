using System.Numerics;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Physics;

namespace Hollowhouse.Engine.Rendering;

/// <summary>Everything one draw shares besides its lamps: surfaces that look alike can be drawn as one.</summary>
public readonly record struct SurfaceLook(Color Color, Color Emission, string? Texture, Vector2 Tiling)
{
    public static SurfaceLook Of(MeshRenderer renderer) => new(renderer.DrawnColor, renderer.DrawnEmission, renderer.DrawnTexture, renderer.DrawnTiling);
}

/// <summary>
/// Still, baked surfaces of one room that look alike, merged into world-space meshes so
/// they cost one draw each instead of one per renderer. Faces are sorted into meshes by the
/// way they face (the six axis directions, and any other), so a frame skips the meshes whose
/// every face turns its back on the eye: software GL shades each vertex it is handed on the
/// main thread, culled faces included. Smaller surfaces come first in each mesh, so the
/// furniture's pixels are drawn before the walls behind them. A mesh holds at most
/// <see cref="MaxVertices"/> vertices (16-bit indices); more are cut into several.
/// </summary>
public sealed class StaticBatch
{
    public const int MaxVertices = ushort.MaxValue;
    const int AnyFacing = 6;
    static readonly Vector3[] Facings = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ, Vector3.Zero];

    /// <summary>One surface to merge: its mesh (shape space), where it stands and its baked colours (4 bytes a vertex).</summary>
    public readonly record struct Part(MeshRenderer Renderer, MeshData Mesh, Matrix4x4 ShapeToWorld, byte[] Colors);

    /// <summary>One mesh of a batch, in world space, with its vertex colours and the way all its faces face.</summary>
    public sealed class Chunk
    {
        public readonly MeshData Mesh = new();
        public readonly List<byte> Colors = new();
        /// <summary>The outward normal every face shares, or zero when they differ.</summary>
        public Vector3 Facing { get; internal set; }
        /// <summary>The box round its vertices.</summary>
        public WorldBox Bounds { get; internal set; }
        float nearestPlane = float.MaxValue;

        /// <summary>Whether the eye is in front of at least one face (always, for mixed facings).</summary>
        public bool FacesEye(Vector3 eye) => Facing == Vector3.Zero || Vector3.Dot(Facing, eye) > nearestPlane - 1e-3f;

        internal void Finish()
        {
            if (Mesh.VertexCount == 0) return;
            Vector3 min = new(float.MaxValue), max = new(float.MinValue);
            foreach (var p in Mesh.Positions)
            {
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
                nearestPlane = MathF.Min(nearestPlane, Vector3.Dot(Facing, p));
            }
            Bounds = new WorldBox((min + max) * 0.5f, (max - min) * 0.5f);
        }
    }

    readonly List<MeshRenderer> members = new();
    readonly List<int> poses = new();
    readonly List<Chunk> chunks = new();

    StaticBatch(int room, SurfaceLook look) { Room = room; Look = look; }

    public int Room { get; }
    public SurfaceLook Look { get; }
    public IReadOnlyList<MeshRenderer> Members => members;
    public IReadOnlyList<Chunk> Chunks => chunks;

    /// <summary>
    /// Whether a renderer may join a batch: nothing on its object or above it could move it or
    /// change its look (only renderers, lamps, rooms, texts and plain colliders), and it is no liquid.
    /// A still surface that is moved, switched or recoloured anyway is taken out again.
    /// </summary>
    public static bool MayJoin(MeshRenderer renderer)
    {
        if (renderer.Material is { Liquid: true }) return false;
        // Indexed: the renderer regroups every time one is switched on or off, and an enumerator of the list would be made per object.
        for (var transform = renderer.Transform; transform != null; transform = transform.Parent)
        {
            var components = transform.SceneObject.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is not (MeshRenderer or Light or Rendering.Room or Doorway or WorldText or BoxCollider or SphereCollider or CapsuleCollider))
                    return false;
        }
        return true;
    }

    public static StaticBatch Merge(int room, SurfaceLook look, IReadOnlyList<Part> parts)
    {
        var batch = new StaticBatch(room, look);
        var order = new int[parts.Count];
        var sizes = new float[parts.Count];
        for (int i = 0; i < parts.Count; i++)
        {
            order[i] = i;
            sizes[i] = parts[i].Renderer.WorldBounds().Radius;
        }
        Array.Sort(sizes, order);
        var open = new Chunk?[Facings.Length];
        foreach (int index in order)
        {
            var part = parts[index];
            Append(batch, open, part);
            batch.members.Add(part.Renderer);
            batch.poses.Add(part.Renderer.Transform.PoseVersion);
        }
        batch.FoldSmallFacings(open);
        foreach (var chunk in batch.chunks) chunk.Finish();
        return batch;
    }

    static void Append(StaticBatch batch, Chunk?[] open, in Part part)
    {
        var source = part.Mesh;
        Matrix4x4.Invert(part.ShapeToWorld, out var inverse);
        var normalMatrix = Matrix4x4.Transpose(inverse);
        var positions = new Vector3[source.VertexCount];
        var normals = new Vector3[source.VertexCount];
        for (int v = 0; v < source.VertexCount; v++)
        {
            positions[v] = Vector3.Transform(source.Positions[v], part.ShapeToWorld);
            var normal = Vector3.TransformNormal(source.Normals[v], normalMatrix);
            normals[v] = normal.LengthSquared() > 1e-12f ? Vector3.Normalize(normal) : source.Normals[v];
        }
        // A mirrored surface is wound the other way round: let GL judge its faces.
        bool mirrored = part.ShapeToWorld.GetDeterminant() < 0;
        // Where each vertex went; a vertex is copied again into any other chunk a face of it lands in.
        var remap = new int[source.VertexCount];
        var copiedInto = new Chunk?[source.VertexCount];
        Span<int> corners = stackalloc int[3];
        for (int t = 0; t < source.Indices.Count; t += 3)
        {
            corners[0] = source.Indices[t];
            corners[1] = source.Indices[t + 1];
            corners[2] = source.Indices[t + 2];
            int facing = mirrored ? AnyFacing : FacingOf(normals[corners[0]], normals[corners[1]], normals[corners[2]]);
            var chunk = open[facing];
            if (chunk == null || chunk.Mesh.VertexCount + 3 > MaxVertices)
            {
                chunk = open[facing] = new Chunk { Facing = Facings[facing] };
                batch.chunks.Add(chunk);
            }
            foreach (int vertex in corners)
            {
                if (!ReferenceEquals(copiedInto[vertex], chunk))
                {
                    copiedInto[vertex] = chunk;
                    remap[vertex] = chunk.Mesh.VertexCount;
                    chunk.Mesh.Positions.Add(positions[vertex]);
                    chunk.Mesh.Normals.Add(normals[vertex]);
                    chunk.Mesh.TexCoords.Add(source.TexCoords[vertex]);
                    for (int i = 0; i < 4; i++) chunk.Colors.Add(part.Colors[vertex * 4 + i]);
                }
                chunk.Mesh.Indices.Add((ushort)remap[vertex]);
            }
        }
    }

    /// <summary>
    /// A draw call costs about as much as shading this many vertices: faces of one facing fewer
    /// than this go into the mixed mesh, where skipping them would not pay for their own draw.
    /// </summary>
    public const int MinFacingVertices = 200;

    void FoldSmallFacings(Chunk?[] open)
    {
        for (int i = chunks.Count - 1; i >= 0; i--)
        {
            var small = chunks[i];
            if (small.Facing == Vector3.Zero || small.Mesh.VertexCount >= MinFacingVertices) continue;
            var mixed = open[AnyFacing];
            if (mixed == null || mixed.Mesh.VertexCount + small.Mesh.VertexCount > MaxVertices)
            {
                mixed = open[AnyFacing] = new Chunk { Facing = Vector3.Zero };
                chunks.Add(mixed);
            }
            int first = mixed.Mesh.VertexCount;
            mixed.Mesh.Positions.AddRange(small.Mesh.Positions);
            mixed.Mesh.Normals.AddRange(small.Mesh.Normals);
            mixed.Mesh.TexCoords.AddRange(small.Mesh.TexCoords);
            mixed.Colors.AddRange(small.Colors);
            foreach (var index in small.Mesh.Indices) mixed.Mesh.Indices.Add((ushort)(first + index));
            chunks.RemoveAt(i);
        }
    }

    /// <summary>The axis direction all three corners' normals share, or <see cref="AnyFacing"/>.</summary>
    static int FacingOf(Vector3 a, Vector3 b, Vector3 c)
    {
        for (int f = 0; f < AnyFacing; f++)
            if (Vector3.Dot(a, Facings[f]) > 0.999f && Vector3.Dot(b, Facings[f]) > 0.999f && Vector3.Dot(c, Facings[f]) > 0.999f) return f;
        return AnyFacing;
    }

    /// <summary>The first member moved, switched off or showing another look since the merge, or null: no allocation.</summary>
    public MeshRenderer? FirstChanged()
    {
        for (int i = 0; i < members.Count; i++)
        {
            var member = members[i];
            if (member.registryIndex < 0 || member.Transform.PoseVersion != poses[i] || SurfaceLook.Of(member) != Look) return member;
        }
        return null;
    }

    /// <summary>Whether this batch holds exactly the renderers of these parts (in any order).</summary>
    public bool HoldsExactly(IReadOnlyList<Part> parts)
    {
        if (parts.Count != members.Count) return false;
        for (int i = 0; i < parts.Count; i++)
            if (!members.Contains(parts[i].Renderer)) return false;
        return true;
    }
}
