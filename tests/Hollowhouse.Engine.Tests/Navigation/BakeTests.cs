/*
 * Checks which box layouts the nav mesh treats as joined ground: steps, slopes, doorways, thin
 * walls and low ceilings. Each test describes a small scene as NavBakeBox values and hands it to
 * Plan, which bakes it and returns the status of one path across it. Complete means the two sides
 * connect, and Partial means the feature in between blocks the way. No scene objects or agents are
 * involved.
 */
using System.Numerics;
using Hollowhouse.Engine.Hosting;
using Hollowhouse.Engine.Navigation;

namespace Hollowhouse.Engine.Tests.Navigation;

public class BakeTests
{
    /// <summary>
    /// Every call bakes into the mesh of its own new host, so boxes from one layout cannot leak
    /// into the next, even within one test.
    /// </summary>
    static NavPathStatus Plan(IReadOnlyList<NavBakeBox> boxes, Vector3 from, Vector3 to)
    {
        using var host = new GameHost();
        var mesh = NavMesh.For(host.World);
        mesh.Bake(boxes);
        var path = new NavPath();
        mesh.CalculatePath(from, to, path);
        return path.Status;
    }

    [Theory]
    [InlineData(0.3f, NavPathStatus.Complete)]   // a stair step
    [InlineData(0.6f, NavPathStatus.Partial)]    // a ledge
    public void Floors_join_where_the_step_is_within_the_climb_height(float step, NavPathStatus expected)
    {
        // Axis takes a centre and a full size, so a 0.2 m thick box centred 0.1 m below a height
        // has its top at that height. The tops here are at 0 and at step, and the boxes meet at x
        // 0.
        var boxes = new[]
        {
            NavBakeBox.Axis(new Vector3(-2.5f, -0.1f, 0), new Vector3(5, 0.2f, 4)),
            NavBakeBox.Axis(new Vector3(2.5f, step - 0.1f, 0), new Vector3(5, 0.2f, 4)),
        };
        Assert.Equal(expected, Plan(boxes, new Vector3(-3, 0, 0), new Vector3(3, step, 0)));
    }

    [Theory]
    [InlineData(30f, NavPathStatus.Complete)]
    [InlineData(55f, NavPathStatus.Partial)]     // steeper than the slope limit
    public void Ramps_are_walkable_up_to_the_slope_limit(float degrees, NavPathStatus expected)
    {
        // The rise is fixed and the run follows from the angle: 30 degrees gives a run of 3.46 m
        // and a length of 4 m, 55 degrees a run of 1.4 m.
        float angle = degrees * MathF.PI / 180f, rise = 2f, run = rise / MathF.Tan(angle), length = MathF.Sqrt(run * run + rise * rise);
        var topMiddle = new Vector3(run / 2, rise / 2, 0);
        // Moving down the surface normal by half the thickness puts the ramp's top face, not its
        // middle, on the line from (0, 0) to (run, rise). It then meets both floors with no lip
        // that could fail the climb limit instead of the slope limit.
        var center = topMiddle - new Vector3(-MathF.Sin(angle), MathF.Cos(angle), 0) * 0.1f;
        // The constructor used for the ramp takes half extents, unlike Axis, so its 0.1 and 2
        // match the floors' 0.2 and 4.
        var boxes = new[]
        {
            NavBakeBox.Axis(new Vector3(-2.5f, -0.1f, 0), new Vector3(5, 0.2f, 4)),
            new NavBakeBox(center, new Vector3(length / 2, 0.1f, 2), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle), true),
            NavBakeBox.Axis(new Vector3(run + 2.5f, rise - 0.1f, 0), new Vector3(5, 0.2f, 4)),
        };
        Assert.Equal(expected, Plan(boxes, new Vector3(-3, 0, 0), new Vector3(run + 3, rise, 0)));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.05f)]
    [InlineData(0.1f)]
    [InlineData(0.17f)]
    public void A_doorway_of_1_2_m_passes_however_it_lines_up_with_the_cells(float offset)
    {
        var floor = NavBakeBox.Axis(new Vector3(0, -0.1f, 0), new Vector3(10, 0.2f, 10));
        // A wall along x at z 0 with a 1.2 m gap starting at x = offset.
        var west = NavBakeBox.Axis(new Vector3(offset - 2.5f, 1.5f, 0), new Vector3(5, 3, 0.1f), walkable: false);
        // The wall is 5 m long, so its centre sits 2.5 m past the far edge of the gap. At offset
        // 0.17 the gap runs from x 0.17 to 1.37.
        var east = NavBakeBox.Axis(new Vector3(offset + 1.2f + 2.5f, 1.5f, 0), new Vector3(5, 3, 0.1f), walkable: false);
        Assert.Equal(NavPathStatus.Complete, Plan(new[] { floor, west, east }, new Vector3(0.5f, 0, -3), new Vector3(0.5f, 0, 3)));
    }

    [Fact]
    public void Thin_walls_block_and_low_ceilings_leave_no_room_to_stand()
    {
        var floor = NavBakeBox.Axis(new Vector3(0, -0.1f, 0), new Vector3(10, 0.2f, 4));
        // A 5 cm wall from side to side, off the cell grid.
        var wall = NavBakeBox.Axis(new Vector3(0.033f, 1.5f, 0), new Vector3(0.05f, 3, 4), walkable: false);
        // The wall covers x 0.008 to 0.058 and the floor's whole width, so the path can be
        // Complete only if the bake misses the wall.
        Assert.Equal(NavPathStatus.Partial, Plan(new[] { floor, wall }, new Vector3(-3, 0, 0), new Vector3(3, 0, 0)));

        // A slab 1.2 m over the floor from side to side: nothing walks under it.
        var slab = NavBakeBox.Axis(new Vector3(0, 1.3f, 0), new Vector3(2, 0.2f, 4), walkable: false);
        Assert.Equal(NavPathStatus.Partial, Plan(new[] { floor, slab }, new Vector3(-3, 0, 0), new Vector3(3, 0, 0)));
        // At 2.2 m it is a ceiling to walk under.
        var ceiling = NavBakeBox.Axis(new Vector3(0, 2.3f, 0), new Vector3(2, 0.2f, 4), walkable: false);
        // The underside is at 2.3 - 0.1 = 2.2 m. Only the height differs from the slab above, so
        // headroom alone decides the result.
        Assert.Equal(NavPathStatus.Complete, Plan(new[] { floor, ceiling }, new Vector3(-3, 0, 0), new Vector3(3, 0, 0)));
    }
}
