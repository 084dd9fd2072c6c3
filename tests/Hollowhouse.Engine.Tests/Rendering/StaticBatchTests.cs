/*
 * Checks how static surfaces are merged into batches: which may join, what geometry and baked
 * colour a merge must keep, how it is cut into chunks, and when a batch counts as out of date.
 * Surface creates a scene object with a renderer, and Baked turns that renderer into a part with
 * mesh, matrix and colours for StaticBatch.Merge. Triangles reduces meshes to sorted text, so
 * parts and merged chunks can be compared whatever order the merge wrote them in. The tests create
 * a GameHost before calling Surface, which makes its objects without naming a world.
 */
using System.Numerics;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Hosting;
using Hollowhouse.Engine.Physics;
using Hollowhouse.Engine.Rendering;

namespace Hollowhouse.Engine.Tests.Rendering;

public class StaticBatchTests
{
    /// <summary>
    /// Empty on purpose: a behaviour merely being present on a parent is what has to keep a surface
    /// out of a batch.
    /// </summary>
    sealed class Swinging : Behaviour { }

    /// <summary>
    /// Position is set in world space but scale and rotation are local, so with a parent the last
    /// two combine with the parent's. Parenting comes first, so the values written afterwards are
    /// the ones that hold.
    /// </summary>
    static MeshRenderer Surface(PrimitiveShape shape, Vector3 position, Vector3 scale, Quaternion rotation, SceneObject? parent = null)
    {
        var thing = new SceneObject(shape.ToString());
        if (parent != null) thing.Transform.SetParent(parent.Transform, keepWorldPose: false);
        thing.Transform.Position = position;
        thing.Transform.LocalScale = scale;
        thing.Transform.LocalRotation = rotation;
        var renderer = thing.AddComponent<MeshRenderer>();
        renderer.Shape = shape;
        return renderer;
    }

    /// <summary>A baked surface whose every vertex has its own colour, so a misplaced one shows.</summary>
    static StaticBatch.Part Baked(MeshRenderer renderer, int seed)
    {
        var matrix = renderer.ShapeToWorld();
        // The absolute value gives the builder positive dimensions for a mirrored surface: a scale
        // of (-1, 2, 1) is measured as (1, 2, 1) times the renderer's size. The mirroring itself
        // stays in the matrix.
        var mesh = PrimitiveMeshes.Build(renderer.Shape, Vector3.Abs(renderer.Size * renderer.Transform.LossyScale), StaticLighting.BakeCellSize);
        var colors = new byte[mesh.VertexCount * 4];
        // The cast wraps at 256. With seed 1 the first vertex gets 31, 38, 45, 52 and the second
        // 59, 66, 73, 80; the pattern comes round again after 64 vertices, and the seed shifts it
        // from part to part.
        for (int i = 0; i < colors.Length; i++) colors[i] = (byte)(i * 7 + seed * 31);
        return new StaticBatch.Part(renderer, mesh, matrix, colors);
    }

    /// <summary>Every triangle as its corners (world position and colour), starting at the smallest corner so winding is kept.</summary>
    static List<string> Triangles(IEnumerable<(MeshData Mesh, IReadOnlyList<byte> Colors, Matrix4x4 ToWorld)> meshes)
    {
        var triangles = new List<string>();
        foreach (var (mesh, colors, toWorld) in meshes)
            for (int t = 0; t < mesh.Indices.Count; t += 3)
            {
                var corners = new string[3];
                for (int c = 0; c < 3; c++)
                {
                    int v = mesh.Indices[t + c];
                    var p = Vector3.Transform(mesh.Positions[v], toWorld);
                    // Rounding to three decimals lets positions match when the merge and this
                    // method reach them by slightly different float arithmetic.
                    corners[c] = $"({p.X:0.000},{p.Y:0.000},{p.Z:0.000}|{colors[v * 4]},{colors[v * 4 + 1]},{colors[v * 4 + 2]},{colors[v * 4 + 3]})";
                }
                // Corners stored as C, A, B are rotated to A, B, C and so match the same triangle
                // started elsewhere, while the reversed A, C, B stays different. Sorting the three
                // corners instead would hide a flipped triangle.
                int first = Array.IndexOf(corners, corners.Min(StringComparer.Ordinal));
                triangles.Add(string.Join(" ", corners[first], corners[(first + 1) % 3], corners[(first + 2) % 3]));
            }
        triangles.Sort(StringComparer.Ordinal);
        return triangles;
    }

    [Fact]
    public void Merging_keeps_every_surfaces_triangles_winding_and_baked_colours()
    {
        using var host = new GameHost();
        // The parts cover a thin wall, a rotated box, a curved shape and a box mirrored by its
        // negative x scale. The expected winding is each part's own index order, so the mirrored
        // one must come through the merge unchanged too.
        var parts = new[]
        {
            Baked(Surface(PrimitiveShape.Box, new Vector3(0, 1, 0), new Vector3(8, 3, 0.2f), Quaternion.Identity), 1),
            Baked(Surface(PrimitiveShape.Box, new Vector3(2, 0.5f, 1), new Vector3(1, 1, 2), Quaternion.CreateFromYawPitchRoll(0.4f, 0, 0)), 2),
            Baked(Surface(PrimitiveShape.Sphere, new Vector3(-1, 2, 0), Vector3.One * 0.3f, Quaternion.Identity), 3),
            Baked(Surface(PrimitiveShape.Box, new Vector3(3, 1, -2), new Vector3(-1, 2, 1), Quaternion.Identity), 4),
        };
        var batch = StaticBatch.Merge(room: 0, SurfaceLook.Of(parts[0].Renderer), parts);

        var expected = Triangles(parts.Select(p => (p.Mesh, (IReadOnlyList<byte>)p.Colors, p.ShapeToWorld)));
        // Chunk positions are already in world space, hence the identity matrix here where each
        // part needs its own.
        var merged = Triangles(batch.Chunks.Select(c => (c.Mesh, (IReadOnlyList<byte>)c.Colors, Matrix4x4.Identity)));
        Assert.Equal(expected, merged);
        Assert.Equal(parts.Length, batch.Members.Count);
        // Members are expected from the smallest bounding radius to the largest, not in the order
        // they were passed in.
        Assert.Equal(parts.Select(p => p.Renderer).OrderBy(r => r.WorldBounds().Radius), batch.Members);
        foreach (var chunk in batch.Chunks)
        {
            Assert.All(chunk.Mesh.Normals, n => Assert.Equal(1f, n.Length(), 3));
            // A zero Facing marks a chunk of mixed directions. For the others, a dot product above
            // 0.999 keeps each normal within about 2.6 degrees of the shared direction.
            if (chunk.Facing != Vector3.Zero) Assert.All(chunk.Mesh.Normals, n => Assert.True(Vector3.Dot(n, chunk.Facing) > 0.999f));
        }
    }

    [Fact]
    public void A_batch_larger_than_one_mesh_holds_is_cut_into_meshes_that_each_fit()
    {
        using var host = new GameHost();
        // Floors cut into 0.75 m cells: about 4,800 vertices each, so a few dozen overflow 16-bit indices.
        var parts = Enumerable.Range(0, 30)
            .Select(i => Baked(Surface(PrimitiveShape.Box, new Vector3(i * 40, 0, 0), new Vector3(36, 0.2f, 36), Quaternion.Identity), i))
            .ToArray();
        // A 36 m side has 48 cells, so a large face has 49 × 49 = 2,401 vertices and top and
        // bottom together 4,802. Thirty floors make about 144,000, more than two meshes of 65,536
        // could hold.
        var batch = StaticBatch.Merge(0, SurfaceLook.Of(parts[0].Renderer), parts);
        Assert.True(batch.Chunks.Count > 2);
        foreach (var chunk in batch.Chunks)
        {
            Assert.InRange(chunk.Mesh.VertexCount, 1, StaticBatch.MaxVertices);
            // Indices count from the start of their own chunk, so a cut has to renumber them.
            Assert.All(chunk.Mesh.Indices, i => Assert.True(i < chunk.Mesh.VertexCount));
            Assert.Equal(chunk.Mesh.VertexCount * 4, chunk.Colors.Count);
        }
        Assert.Equal(parts.Sum(p => p.Mesh.TriangleCount), batch.Chunks.Sum(c => c.Mesh.TriangleCount));
    }

    [Fact]
    public void Meshes_whose_faces_all_turn_away_from_the_eye_are_skippable()
    {
        using var host = new GameHost();
        var floor = Baked(Surface(PrimitiveShape.Box, Vector3.Zero, new Vector3(20, 0.2f, 20), Quaternion.Identity), 1);
        var batch = StaticBatch.Merge(0, SurfaceLook.Of(floor.Renderer), [floor]);
        var top = batch.Chunks.Single(c => c.Facing == Vector3.UnitY);
        var bottom = batch.Chunks.Single(c => c.Facing == -Vector3.UnitY);
        // An eye at y = 1.6 is in front of the upward faces and behind the downward ones; at y =
        // -1 the downward ones come into view.
        Assert.True(top.FacesEye(new Vector3(3, 1.6f, 3)));
        Assert.False(bottom.FacesEye(new Vector3(3, 1.6f, 3)));
        Assert.True(bottom.FacesEye(new Vector3(3, -1f, 3)));
        // The thin sides are too small to pay for a draw of their own: they share the mixed mesh.
        Assert.Contains(batch.Chunks, c => c.Facing == Vector3.Zero);
        // Without one common direction a chunk can't be ruled out, so it must report true even for
        // an eye in the middle of the floor.
        Assert.True(batch.Chunks.Single(c => c.Facing == Vector3.Zero).FacesEye(Vector3.Zero));
    }

    [Fact]
    public void A_member_that_moves_is_switched_off_or_changes_its_look_is_reported()
    {
        using var host = new GameHost();
        var parts = new[] { Baked(Surface(PrimitiveShape.Box, Vector3.Zero, Vector3.One, Quaternion.Identity), 1), Baked(Surface(PrimitiveShape.Box, Vector3.UnitX * 2, Vector3.One, Quaternion.Identity), 2) };
        // The parent case moves the surface without writing to its own transform after the
        // parenting, so the check has to notice changes inherited from above.
        var cases = new (string Change, Action<MeshRenderer> Apply)[]
        {
            ("moved", r => r.Transform.Position += Vector3.UnitY),
            ("parent moved", r => { var parent = new SceneObject("Parent"); r.Transform.SetParent(parent.Transform); parent.Transform.Position = Vector3.One; }),
            ("switched off", r => r.Enabled = false),
            ("recoloured", r => r.Color = new Color(1, 0, 0)),
            ("given a material", r => r.SetMaterial(new Material { Color = new Color(0, 1, 0) })),
        };
        foreach (var (change, apply) in cases)
        {
            foreach (var part in parts) part.Renderer.ShapeToWorld();
            var batch = StaticBatch.Merge(0, SurfaceLook.Of(parts[0].Renderer), parts);
            // A batch just merged must report nothing; otherwise the check after the change would
            // prove little.
            Assert.Null(batch.FirstChanged());
            var changed = parts[1].Renderer;
            var (position, color, enabled) = (changed.Transform.Position, changed.Color, changed.Enabled);
            apply(changed);
            Assert.True(ReferenceEquals(changed, batch.FirstChanged()), change);
            // Undoes all the possible changes, whichever was applied, because the same parts are
            // merged again for the next case.
            changed.Transform.SetParent(null);
            (changed.Transform.Position, changed.Color, changed.Enabled) = (position, color, enabled);
            changed.SetMaterial(null);
        }
    }

    [Fact]
    public void Only_surfaces_with_nothing_to_move_them_may_join_a_batch()
    {
        using var host = new GameHost();
        var wall = Surface(PrimitiveShape.Box, Vector3.Zero, Vector3.One, Quaternion.Identity);
        wall.SceneObject.AddComponent<BoxCollider>();
        var door = new SceneObject("Door");
        door.AddComponent<Swinging>();
        // The handle has no behaviour of its own; only its parent door does, so MayJoin has to
        // look up the hierarchy.
        var handle = Surface(PrimitiveShape.Sphere, Vector3.Zero, Vector3.One, Quaternion.Identity, parent: door);
        var crate = Surface(PrimitiveShape.Box, Vector3.Zero, Vector3.One, Quaternion.Identity);
        crate.SceneObject.AddComponent<RigidBody>();
        var pond = Surface(PrimitiveShape.Plane, Vector3.Zero, Vector3.One, Quaternion.Identity);
        // Nothing here moves the pond, yet its liquid material alone must keep it out.
        pond.SetMaterial(new Material { Liquid = true });

        Assert.True(StaticBatch.MayJoin(wall));
        Assert.False(StaticBatch.MayJoin(handle));
        Assert.False(StaticBatch.MayJoin(crate));
        Assert.False(StaticBatch.MayJoin(pond));
    }
}
