/*
 * Upload copies mesh data into buffers raylib allocates and sends them to the card, and
 * UpdateColors later rewrites the colours of a mesh that was uploaded with them.
 */
using System.Numerics;
using Hollowhouse.Engine.Rendering;
using Raylib_cs;

namespace Hollowhouse.Desktop.Rendering;

/// <summary>Uploads our mesh data to the graphics card, once; without colours (an empty span) the mesh has none.</summary>
static unsafe class GpuMeshes
{
    /// <summary>
    /// Colours are four bytes per vertex, in the order of the positions.
    /// </summary>
    public static Mesh Upload(MeshData data, ReadOnlySpan<byte> colors)
    {
        var mesh = new Mesh(data.VertexCount, data.TriangleCount);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        var vertices = mesh.VerticesAs<Vector3>();
        var normals = mesh.NormalsAs<Vector3>();
        var texCoords = mesh.TexCoordsAs<Vector2>();
        for (int i = 0; i < data.VertexCount; i++)
        {
            vertices[i] = data.Positions[i];
            normals[i] = data.Normals[i];
            texCoords[i] = data.TexCoords[i];
        }
        // Indices are 16-bit, so a mesh can address at most 65,536 vertices.
        var indices = mesh.IndicesAs<ushort>();
        for (int i = 0; i < data.Indices.Count; i++) indices[i] = data.Indices[i];
        if (!colors.IsEmpty)
        {
            mesh.AllocColors();
            // Surplus bytes are ignored; a span shorter than four bytes per vertex throws.
            colors[..(data.VertexCount * 4)].CopyTo(mesh.ColorsAs<byte>());
        }
        // Passed by reference because raylib writes the buffer ids into it.
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>Replaces a mesh's vertex colours on the card (a rebake).</summary>
    public static void UpdateColors(Mesh mesh, byte[] colors)
    {
        // Keeps the copy in main memory in step with the card's.
        colors.AsSpan(0, mesh.VertexCount * 4).CopyTo(mesh.ColorsAs<byte>());
        // Buffer 3 is raylib's vertex colour buffer.
        fixed (byte* data = colors) Raylib.UpdateMeshBuffer(mesh, 3, data, mesh.VertexCount * 4, 0);
    }
}
