/*
 * Bakes the NavFixture building in each test, then asks the mesh for a path or a nearest point and
 * checks status, corners, height and length. CalculatePath fills a NavPath that the caller owns,
 * so one instance serves several queries in a row and holds only the latest answer. The expected
 * numbers combine the fixture's geometry with an agent radius of 0.4 m, so moving a wall or
 * changing that radius shifts them.
 */
using System.Numerics;
using Hollowhouse.Engine.Navigation;

namespace Hollowhouse.Engine.Tests.Navigation;

public class PathTests
{
    /// <summary>
    /// Leaves out Y, so a small height difference between the mesh and a room point does not count
    /// as distance.
    /// </summary>
    static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    [Fact]
    public void Path_goes_through_the_gap_and_bends_only_at_its_corners()
    {
        using var fixture = new NavFixture();
        var mesh = fixture.Bake();
        var path = new NavPath();

        Assert.True(mesh.CalculatePath(NavFixture.WestRoom, NavFixture.EastRoom, path));

        Assert.Equal(NavPathStatus.Complete, path.Status);
        var corners = path.Corners;
        // Between start and end it bends only round the two wall ends of the gap.
        for (int i = 1; i < corners.Length - 1; i++)
            Assert.True(Flat(corners[i], new Vector3(0, 0, 2.4f)) < 0.75f || Flat(corners[i], new Vector3(0, 0, 3.6f)) < 0.75f, $"corner {corners[i]}");
        Assert.True(Flat(corners[^1], NavFixture.EastRoom) < 1e-3f);
        // Looks for legs that pass through the wall plane at x 0 and checks where they do so.
        for (int i = 1; i < corners.Length; i++)
        {
            var a = corners[i - 1];
            var b = corners[i];
            // A leg with both ends on one side cannot cross. Two ends at exactly x 0 are skipped
            // too, which keeps the division below from dividing by zero.
            if (MathF.Sign(a.X) == MathF.Sign(b.X)) continue;
            // Interpolates to x 0: a leg from (-1, z 2) to (3, z 4) is a quarter of the way along
            // there, so z is 2.5.
            float z = a.Z + (b.Z - a.Z) * (0 - a.X) / (b.X - a.X);
            // The gap runs from z 2.4 to 3.6; less the radius at both ends and with 1 cm of slack,
            // that allows 2.79 to 3.21.
            Assert.InRange(z, 2.4f + 0.4f - 0.01f, 3.6f - 0.4f + 0.01f);
        }
        // The corners keep the agent radius from the wall ends.
        Assert.Contains(corners.ToArray(), c => MathF.Abs(c.Z - 2.8f) < 0.11f);
    }

    [Fact]
    public void Path_climbs_the_ramp_to_the_mezzanine()
    {
        using var fixture = new NavFixture();
        var mesh = fixture.Bake();
        var path = new NavPath();

        Assert.True(mesh.CalculatePath(NavFixture.UnderMezzanine, NavFixture.OnMezzanine, path));

        Assert.Equal(NavPathStatus.Complete, path.Status);
        // The height proves the climb, since a path that ended on the floor below could match in X
        // and Z.
        Assert.Equal(NavFixture.MezzanineHeight, path.Corners[^1].Y, 2);
        // From under the mezzanine the way up is round by the foot of the ramp at x 2.5.
        Assert.True(path.Length > 2 * (8.5f - 2.5f) - 1, $"length {path.Length}");
        // Length alone could come from some other detour, so a corner must also lie near the foot
        // of the ramp.
        Assert.Contains(path.Corners.ToArray(), c => c.X < 3.5f && c.Z > 0.9f && c.Z < 3.1f);
    }

    [Fact]
    public void Shut_door_gives_a_partial_path_to_it_and_an_open_one_a_complete_path()
    {
        using var fixture = new NavFixture();
        var mesh = fixture.Bake();
        var path = new NavPath();

        // A partial path still returns true; only the status tells it from a complete one.
        Assert.True(mesh.CalculatePath(NavFixture.WestRoom, NavFixture.InCloset, path));
        Assert.Equal(NavPathStatus.Partial, path.Status);
        var end = path.Corners[^1];
        Assert.True(end.X > -6f, $"ends at {end}, inside the closet");
        Assert.True(Flat(end, new Vector3(-6, 0, -4)) < 0.05f + 0.05f + 0.4f + 0.3f, $"ends at {end}, not at the door");

        // No bake or host step follows the toggle, so the very next query must already see the
        // door open.
        fixture.DoorObstacle.Enabled = false;
        Assert.True(mesh.CalculatePath(NavFixture.WestRoom, NavFixture.InCloset, path));
        Assert.Equal(NavPathStatus.Complete, path.Status);
        Assert.True(Flat(path.Corners[^1], NavFixture.InCloset) < 1e-3f);

        fixture.DoorObstacle.Enabled = true;
        Assert.True(mesh.CalculatePath(NavFixture.WestRoom, NavFixture.InCloset, path));
        Assert.Equal(NavPathStatus.Partial, path.Status);
    }

    [Fact]
    public void Local_rebuilds_after_many_toggles_and_moves_keep_the_mesh_whole()
    {
        using var fixture = new NavFixture();
        var crate = new Hollowhouse.Engine.Core.SceneObject("Crate");
        crate.Transform.Position = new Vector3(4, 0.5f, -3);
        var crateObstacle = crate.AddComponent<NavObstacle>();
        var mesh = fixture.Bake();
        // Validating before the loop separates a bad bake from damage done by a later rebuild.
        Assert.Empty(mesh.Validate());
        var path = new NavPath();

        // The door switches on a cycle of two and the crate on a cycle of three, so each on/off
        // combination turns up within six rounds.
        for (int round = 0; round < 12; round++)
        {
            fixture.DoorObstacle.Enabled = round % 2 == 1;
            crateObstacle.Enabled = round % 3 != 0;
            crate.Transform.Position = new Vector3(1 + round * 0.7f, 0.5f, -3 + (round % 4) * 0.9f);
            fixture.Host.Step(1f / 60f);
            fixture.Host.Step(1f / 60f); // a moved obstacle carves anew once it has stood still for a frame

            Assert.Empty(mesh.Validate());
            mesh.CalculatePath(NavFixture.WestRoom, NavFixture.InCloset, path);
            Assert.Equal(fixture.DoorObstacle.Enabled ? NavPathStatus.Partial : NavPathStatus.Complete, path.Status);
        }
    }

    /// <summary>
    /// The false result, the Invalid status and the empty corner list must agree, so a caller may
    /// test whichever it holds. NaN must end the same way and not throw.
    /// </summary>
    [Theory]
    [InlineData(30f, 0f, 30f)]     // outside the building
    [InlineData(-3f, 6f, -1f)]     // in the air over the west room
    [InlineData(float.NaN, 0f, 0f)]
    public void Path_from_off_the_walkable_area_is_invalid(float x, float y, float z)
    {
        using var fixture = new NavFixture();
        var mesh = fixture.Bake();
        var path = new NavPath();

        Assert.False(mesh.CalculatePath(new Vector3(x, y, z), NavFixture.EastRoom, path));
        Assert.Equal(NavPathStatus.Invalid, path.Status);
        Assert.Equal(0, path.CornerCount);
    }

    [Fact]
    public void Sample_position_snaps_to_the_nearest_walkable_point_clear_of_the_wall()
    {
        using var fixture = new NavFixture();
        var mesh = fixture.Bake();

        Assert.True(mesh.SamplePosition(new Vector3(0.1f, 0, -1), 1f, out var onMesh));
        // The point moves 0.4 m off the wall, with up to 0.21 m of slack for the mesh's edge; Z
        // must stay, so the snap goes straight across.
        Assert.InRange(onMesh.X, 0.1f + 0.4f - 0.01f, 0.1f + 0.4f + 0.21f);
        Assert.Equal(-1f, onMesh.Z, 3);
        Assert.Equal(0f, onMesh.Y, 3);

        // The nearest mesh is about 0.4 m away, so a 0.2 m search finds nothing where the 1 m
        // search did.
        Assert.False(mesh.SamplePosition(new Vector3(0.1f, 0, -1), 0.2f, out _));
        Assert.False(mesh.SamplePosition(new Vector3(30, 0, 30), 5f, out _));
    }
}
