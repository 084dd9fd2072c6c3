/*
 * Builds each primitive shape as vertex and index lists, at unit size and centred on the origin.
 * PrimitiveMeshes.Build fills a fresh MeshData per call by appending flat grids, surfaces of
 * revolution and discs; each of these notes the current vertex count so that its indices start
 * after what is already there. Every triangle goes through AddTriangle, which settles the winding
 * from the vertex normals. The world size passed in only decides how many cells are cut, not how
 * large the mesh is. HalfExtents gives the same unit sizes for bounds and culling, so a change to
 * a shape's size must be made in both.
 */
using System.Numerics;

namespace Hollowhouse.Engine.Rendering;

/// <summary>Vertex arrays of one mesh: positions, normals and texture coordinates per vertex, triangles by index.</summary>
public sealed class MeshData
{
    /// <summary>
    /// Positions, Normals and TexCoords run in parallel: entry i of each belongs to vertex i, so
    /// they must grow together, as AddVertex makes them do.
    /// </summary>
    public readonly List<Vector3> Positions = new();
    public readonly List<Vector3> Normals = new();
    public readonly List<Vector2> TexCoords = new();
    public readonly List<ushort> Indices = new();

    public int VertexCount => Positions.Count;
    public int TriangleCount => Indices.Count / 3;

    int AddVertex(Vector3 position, Vector3 normal, Vector2 texCoord)
    {
        Positions.Add(position);
        Normals.Add(normal);
        TexCoords.Add(texCoord);
        return Positions.Count - 1;
    }

    /// <summary>
    /// Adds a triangle wound so it faces outwards once the left-handed world is mirrored
    /// into a right-handed drawing space: seen from outside it runs clockwise here.
    /// </summary>
    void AddTriangle(int a, int b, int c)
    {
        // Needs the three vertices added already, with normals pointing outwards. On a +z grid
        // cell, b − a runs along x and c − a along x + y, so the cross product points along +z,
        // agrees with the normals, and b and c are swapped. Callers can therefore pass corners in
        // either order.
        var facing = Vector3.Cross(Positions[b] - Positions[a], Positions[c] - Positions[a]);
        var outward = Normals[a] + Normals[b] + Normals[c];
        if (Vector3.Dot(facing, outward) > 0) (b, c) = (c, b);
        Indices.Add((ushort)a); Indices.Add((ushort)b); Indices.Add((ushort)c);
    }

    /// <summary>A grid of (columns+1)×(rows+1) vertices over a parallelogram, two triangles per cell.</summary>
    internal void AddGrid(Vector3 origin, Vector3 uAxis, Vector3 vAxis, Vector3 normal, int columns, int rows)
    {
        int first = VertexCount;
        for (int row = 0; row <= rows; row++)
            for (int column = 0; column <= columns; column++)
            {
                // The v coordinate is stored flipped, so texture v is 0 at the far end of vAxis
                // and 1 at the origin.
                float u = column / (float)columns, v = row / (float)rows;
                AddVertex(origin + uAxis * u + vAxis * v, normal, new Vector2(u, 1 - v));
            }
        for (int row = 0; row < rows; row++)
            for (int column = 0; column < columns; column++)
            {
                // Each row holds columns + 1 vertices. With 2 columns, the cell at row 1, column 0
                // has corners first + 3, 4, 7 and 6, split along the diagonal from 3 to 7.
                int i = first + row * (columns + 1) + column;
                AddTriangle(i, i + 1, i + columns + 2);
                AddTriangle(i, i + columns + 2, i + columns + 1);
            }
    }

    /// <summary>A surface of revolution about y from a profile of (radius, height, normal radial part, normal y).</summary>
    internal void AddLathe(ReadOnlySpan<Vector4> profile, int sides)
    {
        // The profile needs at least two points, because the texture's v divides by its length
        // less one.
        int first = VertexCount;
        for (int ring = 0; ring < profile.Length; ring++)
        {
            var point = profile[ring];
            // Runs to sides inclusive: the last vertex repeats the first one's place but with u =
            // 1, so the texture closes at the seam instead of running backwards across the last
            // side.
            for (int side = 0; side <= sides; side++)
            {
                float angle = side * MathF.Tau / sides;
                float x = MathF.Sin(angle), z = MathF.Cos(angle);
                // The tiny upward nudge keeps a profile normal of zero length from normalising to
                // NaN.
                var normal = Vector3.Normalize(new Vector3(x * point.Z, point.W, z * point.Z) + new Vector3(0, 1e-6f, 0));
                AddVertex(new Vector3(x * point.X, point.Y, z * point.X), normal, new Vector2(side / (float)sides, ring / (float)(profile.Length - 1)));
            }
        }
        for (int ring = 0; ring < profile.Length - 1; ring++)
            for (int side = 0; side < sides; side++)
            {
                int i = first + ring * (sides + 1) + side, j = i + sides + 1;
                // Where a ring shrinks to a point, the triangle with its edge on that ring would
                // have no area and is left out. The tolerance matters: the sine of a float π is
                // not exactly 0 at a sphere's top pole.
                if (profile[ring].X > 1e-5f) AddTriangle(i, i + 1, j + 1);
                if (profile[ring + 1].X > 1e-5f) AddTriangle(i, j + 1, j);
            }
    }

    internal void AddDisc(float y, float radius, bool facingUp, int sides)
    {
        var normal = facingUp ? Vector3.UnitY : -Vector3.UnitY;
        int center = AddVertex(new Vector3(0, y, 0), normal, new Vector2(0.5f, 0.5f));
        // Read after the centre is added, so first is the first rim vertex and the fan below can
        // count from it.
        int first = VertexCount;
        for (int side = 0; side <= sides; side++)
        {
            float angle = side * MathF.Tau / sides;
            float x = MathF.Sin(angle), z = MathF.Cos(angle);
            AddVertex(new Vector3(x * radius, y, z * radius), normal, new Vector2(0.5f + x / 2, 0.5f + z / 2));
        }
        for (int side = 0; side < sides; side++) AddTriangle(center, first + side, first + side + 1);
    }
}

/// <summary>
/// Builds the unit primitive shapes. Flat shapes are cut into cells no larger than a given
/// world size so that light baked into their vertices has points to land on.
/// </summary>
public static class PrimitiveMeshes
{
    /// <summary>
    /// Lathes and discs share this count, so a cap's rim vertices land on those of the side it
    /// closes.
    /// </summary>
    const int Sides = 20;
    /// <summary>
    /// Also bounds the vertex count: a box at the cap has 6 × 49 × 49 = 14406 vertices, which fits
    /// the ushort indices.
    /// </summary>
    const int MaxCellsPerEdge = 48;

    /// <summary>Half the extent of the unit shape along each axis.</summary>
    public static Vector3 HalfExtents(PrimitiveShape shape) => shape switch
    {
        PrimitiveShape.Capsule => new Vector3(0.5f, 1f, 0.5f),
        PrimitiveShape.Plane => new Vector3(0.5f, 0f, 0.5f),
        PrimitiveShape.Quad => new Vector3(0.5f, 0.5f, 0f),
        _ => new Vector3(0.5f),
    };

    /// <summary>
    /// The unit shape; worldSize (the shape's size after scaling) and cellSize decide how
    /// finely flat faces are cut. A cellSize of 0 or less gives the coarsest mesh.
    /// </summary>
    public static MeshData Build(PrimitiveShape shape, Vector3 worldSize, float cellSize)
    {
        var mesh = new MeshData();
        // A length of 10 with cellSize 3 gives 4 cells of 2.5. The absolute value allows for
        // mirrored scales, and a zero length still gets one cell. Past the cap, cells grow larger
        // than cellSize.
        int Cells(float length) => cellSize <= 0 ? 1 : Math.Clamp((int)MathF.Ceiling(MathF.Abs(length) / cellSize), 1, MaxCellsPerEdge);
        switch (shape)
        {
            case PrimitiveShape.Box:
            {
                int cx = Cells(worldSize.X), cy = Cells(worldSize.Y), cz = Cells(worldSize.Z);
                var h = new Vector3(0.5f);
                // Faces share no vertices, so each keeps its own flat normal and the edges stay
                // hard. Faces that meet use the same cell count along their common edge, so their
                // vertices coincide there.
                mesh.AddGrid(new Vector3(-h.X, -h.Y, h.Z), Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, cx, cy);    // +z
                mesh.AddGrid(new Vector3(h.X, -h.Y, -h.Z), -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitZ, cx, cy);  // −z
                mesh.AddGrid(new Vector3(h.X, -h.Y, h.Z), -Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX, cz, cy);    // +x
                mesh.AddGrid(new Vector3(-h.X, -h.Y, -h.Z), Vector3.UnitZ, Vector3.UnitY, -Vector3.UnitX, cz, cy);  // −x
                mesh.AddGrid(new Vector3(-h.X, h.Y, -h.Z), Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY, cx, cz);    // +y
                mesh.AddGrid(new Vector3(-h.X, -h.Y, h.Z), Vector3.UnitX, -Vector3.UnitZ, -Vector3.UnitY, cx, cz);  // −y
                break;
            }
            case PrimitiveShape.Plane:
                mesh.AddGrid(new Vector3(-0.5f, 0, -0.5f), Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY, Cells(worldSize.X), Cells(worldSize.Z));
                break;
            case PrimitiveShape.Quad:
                mesh.AddGrid(new Vector3(-0.5f, -0.5f, 0), Vector3.UnitX, Vector3.UnitY, -Vector3.UnitZ, Cells(worldSize.X), Cells(worldSize.Y));
                break;
            case PrimitiveShape.Sphere:
            {
                // Thirteen points from the bottom pole to the top in steps of 15°; i = 6 is the
                // equator, at radius 0.5 and height 0.
                Span<Vector4> profile = stackalloc Vector4[13];
                for (int i = 0; i < profile.Length; i++)
                {
                    float angle = MathF.PI * i / (profile.Length - 1);
                    profile[i] = new Vector4(0.5f * MathF.Sin(angle), -0.5f * MathF.Cos(angle), MathF.Sin(angle), -MathF.Cos(angle));
                }
                mesh.AddLathe(profile, Sides);
                break;
            }
            case PrimitiveShape.Cylinder:
            {
                // Only the height is cut by cell size. The cap on cells also keeps the stack
                // buffer to at most 49 points.
                int rows = Cells(worldSize.Y);
                Span<Vector4> profile = stackalloc Vector4[rows + 1];
                for (int i = 0; i <= rows; i++) profile[i] = new Vector4(0.5f, -0.5f + i / (float)rows, 1, 0);
                mesh.AddLathe(profile, Sides);
                mesh.AddDisc(0.5f, 0.5f, facingUp: true, Sides);
                mesh.AddDisc(-0.5f, 0.5f, facingUp: false, Sides);
                break;
            }
            case PrimitiveShape.Cone:
            {
                // The side drops 1 over a radius of 0.5, so its normal is (1, 0.5) divided by its
                // length √1.25, about (0.894, 0.447).
                float slant = 1f / MathF.Sqrt(1.25f);
                Span<Vector4> profile = stackalloc Vector4[] { new(0.5f, -0.5f, slant, slant * 0.5f), new(0f, 0.5f, slant, slant * 0.5f) };
                mesh.AddLathe(profile, Sides);
                mesh.AddDisc(-0.5f, 0.5f, facingUp: false, Sides);
                break;
            }
            case PrimitiveShape.Capsule:
            {
                const int capRings = 6;
                Span<Vector4> profile = stackalloc Vector4[capRings * 2 + 2];
                int n = 0;
                for (int i = 0; i <= capRings; i++)
                {
                    float angle = MathF.PI / 2 * i / capRings; // 0 at the bottom pole
                    profile[n++] = new Vector4(0.5f * MathF.Sin(angle), -0.5f - 0.5f * MathF.Cos(angle), MathF.Sin(angle), -MathF.Cos(angle));
                }
                // Starts with a second equator ring, at height 0.5 where the lower cap ended at
                // −0.5; the band between these two rings is the capsule's straight side.
                for (int i = 0; i <= capRings; i++)
                {
                    float angle = MathF.PI / 2 * i / capRings; // 0 at the equator
                    profile[n++] = new Vector4(0.5f * MathF.Cos(angle), 0.5f + 0.5f * MathF.Sin(angle), MathF.Cos(angle), MathF.Sin(angle));
                }
                mesh.AddLathe(profile[..n], Sides);
                break;
            }
        }
        // A shape value with no case above gives an empty mesh rather than an error.
        return mesh;
    }
}
