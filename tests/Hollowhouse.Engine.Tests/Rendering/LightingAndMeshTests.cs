/*
 * Checks the primitive meshes, the light formula, the static bake that joins the two, and the
 * settings that belong to a world. The bake tests build a mesh in the shape's own unit space, pass
 * it with the renderer's ShapeToWorld matrix and a byte buffer to StaticLighting.Bake, then look
 * up single vertices in the buffer. Scene objects are created without naming a world, so a
 * GameHost has to exist before the first of them. Expected light values are worked out by hand
 * from distance, range and angle.
 */
using System.Numerics;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Hosting;
using Hollowhouse.Engine.Rendering;

namespace Hollowhouse.Engine.Tests.Rendering;

public class LightingAndMeshTests
{
    [Theory]
    [InlineData(PrimitiveShape.Box)]
    [InlineData(PrimitiveShape.Sphere)]
    [InlineData(PrimitiveShape.Cylinder)]
    [InlineData(PrimitiveShape.Capsule)]
    [InlineData(PrimitiveShape.Plane)]
    [InlineData(PrimitiveShape.Cone)]
    [InlineData(PrimitiveShape.Quad)]
    public void Every_shape_fits_its_extents_and_winds_each_triangle_the_same_way_round(PrimitiveShape shape)
    {
        // The size only decides how finely the faces are cut. The positions stay in the unit
        // shape, which is why they are compared with HalfExtents of the shape and not with half of
        // (3, 2, 3).
        var mesh = PrimitiveMeshes.Build(shape, new Vector3(3, 2, 3), cellSize: 0.5f);
        var half = PrimitiveMeshes.HalfExtents(shape);
        Assert.All(mesh.Positions, p => Assert.True(Vector3.Abs(p).X <= half.X + 1e-4f && Vector3.Abs(p).Y <= half.Y + 1e-4f && Vector3.Abs(p).Z <= half.Z + 1e-4f));
        // With at most 65535 vertices the highest index is 65534, so an index fits into 16 bits.
        Assert.True(mesh.VertexCount <= ushort.MaxValue);
        for (int t = 0; t < mesh.Indices.Count; t += 3)
        {
            int a = mesh.Indices[t], b = mesh.Indices[t + 1], c = mesh.Indices[t + 2];
            // The cross product of two edges points along the triangle's geometric normal. Its
            // sign against the summed vertex normals tells the winding, and a triangle without
            // area gives zero, which the check accepts.
            var facing = Vector3.Cross(mesh.Positions[b] - mesh.Positions[a], mesh.Positions[c] - mesh.Positions[a]);
            // Clockwise seen from outside here, so that the mirror into the drawing space makes it front-facing.
            Assert.True(Vector3.Dot(facing, mesh.Normals[a] + mesh.Normals[b] + mesh.Normals[c]) <= 0, $"triangle {t / 3} of {shape}");
        }
    }

    [Fact]
    public void Large_flat_faces_are_cut_into_cells_for_the_bake()
    {
        // A cell size of 0 means no cutting, which leaves the four corners. With cells of 1 a side
        // of 10 has 10 cells and so 11 vertices, 121 in all.
        int coarse = PrimitiveMeshes.Build(PrimitiveShape.Plane, new Vector3(10, 0, 10), 0).VertexCount;
        int fine = PrimitiveMeshes.Build(PrimitiveShape.Plane, new Vector3(10, 0, 10), 1f).VertexCount;
        Assert.Equal(4, coarse);
        Assert.Equal(11 * 11, fine);
    }

    [Fact]
    public void A_static_lamp_lights_the_faces_turned_to_it_and_fades_to_its_range()
    {
        using var host = new GameHost();
        var lamp = new SceneObject("Lamp");
        lamp.Transform.Position = new Vector3(0, 2, 0);
        var light = lamp.AddComponent<Light>();
        light.Color = new Color(1, 0.5f, 0.25f);
        light.Intensity = 1;
        light.Range = 4;
        light.Static = true;
        var floor = new SceneObject("Floor").AddComponent<MeshRenderer>();
        // Shape and size must agree with the mesh built below, because ShapeToWorld is what
        // stretches the unit plane to 10 × 10 units.
        floor.Shape = PrimitiveShape.Plane;
        floor.Size = new Vector3(10, 1, 10);
        var mesh = PrimitiveMeshes.Build(PrimitiveShape.Plane, new Vector3(10, 0, 10), 1f);
        // Four bytes per vertex, so vertex i starts at i * 4 with red, followed by green at + 1.
        var colors = new byte[mesh.VertexCount * 4];
        StaticLighting.Bake(mesh, floor.ShapeToWorld(), new[] { light }, colors);

        // Both lookups are in unit space: (0, 0) is the middle of the floor and (0.5, 0.5) is its
        // corner, at (5, 0, 5) in the world. The ten cells per side put a vertex exactly in the
        // middle.
        int below = mesh.Positions.FindIndex(p => p.X == 0 && p.Z == 0);
        int edge = mesh.Positions.FindIndex(p => MathF.Abs(p.X - 0.5f) < 1e-5f && MathF.Abs(p.Z - 0.5f) < 1e-5f);
        // Straight below: distance 2 of range 4 → (1 − 0.25)² = 0.5625, stored halved.
        Assert.Equal((byte)MathF.Round(0.5625f * 0.5f * 255), colors[below * 4]);
        // Green has the lamp's factor of 0.5 on top: 0.5625 × 0.5 × 0.5 × 255 ≈ 35.9, stored as
        // 36, where red is stored as 72.
        Assert.Equal((byte)MathF.Round(0.5625f * 0.5f * 0.5f * 255), colors[below * 4 + 1]);
        Assert.Equal(0, colors[edge * 4]); // a corner 7 units away: out of range

        // The same lamp above a ceiling's upper side lights it; below it, the back faces stay dark.
        var upward = LightMath.Contribution(light, lamp.Transform.Position, lamp.Transform.Forward, new Vector3(0, 3, 0), Vector3.UnitY);
        Assert.Equal(Vector3.Zero, upward);
    }

    [Fact]
    public void A_wall_between_a_lamp_and_the_floor_keeps_the_light_in_its_room()
    {
        using var host = new GameHost();
        var lamp = new SceneObject("Lamp");
        lamp.Transform.Position = new Vector3(-2, 2, 0);
        var light = lamp.AddComponent<Light>();
        light.Range = 8;
        light.Static = true;
        var cord = new SceneObject("Cord");  // thin, and around the lamp: casts nothing
        cord.Transform.Position = new Vector3(-2, 2.2f, 0);
        cord.AddComponent<MeshRenderer>().Size = new Vector3(0.02f, 0.5f, 0.02f);
        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(0, 1.5f, 0);
        wall.AddComponent<MeshRenderer>().Size = new Vector3(0.2f, 3, 10);
        var floor = new SceneObject("Floor").AddComponent<MeshRenderer>();
        floor.Size = new Vector3(10, 0.2f, 10);
        floor.Transform.Position = new Vector3(0, -0.1f, 0);
        // The wall and the floor count as occluders; the cord, 0.02 thick, does not.
        var occluders = new BakeOccluders(RenderRegistry.Of(host.World));
        Assert.Equal(2, occluders.Count);

        var mesh = PrimitiveMeshes.Build(PrimitiveShape.Box, floor.Size, 1f);
        var colors = new byte[mesh.VertexCount * 4];
        StaticLighting.Bake(mesh, floor.ShapeToWorld(), new[] { light }, colors, occluders, floor);
        var toWorld = floor.ShapeToWorld();
        // Finds the vertex on the top face (unit height 0.5) at world x and z 0, and reads its red
        // byte. The x asked for must lie on the 1 unit grid: with no match FindIndex gives -1 and
        // the array access throws.
        byte LightAt(float x) => colors[mesh.Positions.FindIndex(p => p.Y > 0.4f && MathF.Abs(Vector3.Transform(p, toWorld).X - x) < 0.01f && MathF.Abs(Vector3.Transform(p, toWorld).Z) < 0.01f) * 4];
        Assert.True(LightAt(-2) > 50);   // under the lamp, beside the cord
        // This spot is √(4² + 2²) ≈ 4.5 from the lamp and within its range of 8, and the line
        // between them meets the wall at height 1. Without the shadow it would be lit.
        Assert.Equal(0, LightAt(2));     // behind the wall
    }

    [Fact]
    public void A_spot_lights_inside_its_cone_softly_and_nothing_outside()
    {
        using var host = new GameHost();
        var torch = new SceneObject("Torch").AddComponent<Light>();
        torch.Type = LightType.Spot;
        // This is the full opening of the cone, so its edge lies 30° from the axis. The angles
        // probed below, 14, 22 and 31, are measured from the axis.
        torch.SpotAngle = 60;
        torch.SpotSoftness = 0.5f;
        torch.Range = 20;
        var forward = Vector3.UnitZ;
        float At(float degrees)
        {
            var direction = new Vector3(MathF.Sin(degrees * MathF.PI / 180), 0, MathF.Cos(degrees * MathF.PI / 180));
            // The point is 5 units away at every angle and its normal faces the lamp, so distance
            // and surface angle stay constant and only the cone changes the result.
            return LightMath.Contribution(torch, Vector3.Zero, forward, direction * 5, -direction).X;
        }
        Assert.Equal(LightMath.Attenuation(5, 20) * torch.Color.R, At(0), 4);
        Assert.Equal(At(0), At(14), 4);          // inside the hard core
        Assert.InRange(At(22), 0.01f, At(0) - 0.01f); // the soft edge
        Assert.Equal(0, At(31));
    }

    [Fact]
    public void The_bake_signature_changes_only_when_a_static_lamp_does()
    {
        using var host = new GameHost();
        var registry = RenderRegistry.Of(host.World);
        var lamp = new SceneObject("Lamp").AddComponent<Light>();
        lamp.Static = true;
        var torch = new SceneObject("Torch").AddComponent<Light>();
        int before = StaticLighting.Signature(registry);
        // The torch is not static, so moving it must not call for a new bake.
        torch.Transform.Position = new Vector3(3, 0, 0);
        Assert.Equal(before, StaticLighting.Signature(registry));
        lamp.Intensity = 2;
        Assert.NotEqual(before, StaticLighting.Signature(registry));
        // A fresh baseline, taken after the intensity change, so that the last check measures the
        // disabling alone.
        int lit = StaticLighting.Signature(registry);
        lamp.Enabled = false;
        Assert.NotEqual(lit, StaticLighting.Signature(registry));
    }

    [Fact]
    public void Render_settings_belong_to_the_world_and_keep_a_sane_scale()
    {
        using var host = new GameHost();
        var settings = RenderSettings.Of(host.World);
        settings.RenderScale = 0.5f;
        host.Code.Add("Next", _ => { });
        // The settings are fetched again from the world after the scene change, which shows that
        // loading a scene does not reset them.
        host.Scenes.LoadNow("Next");
        Assert.Equal(0.5f, RenderSettings.Of(host.World).RenderScale);
        // NaN compares false with everything and slips through an ordinary clamp, so it needs an
        // answer of its own: full scale. A number that is too large is cut to 2.
        settings.RenderScale = float.NaN;
        Assert.Equal(1f, settings.RenderScale);
        settings.RenderScale = 100;
        Assert.Equal(2f, settings.RenderScale);
    }
}
