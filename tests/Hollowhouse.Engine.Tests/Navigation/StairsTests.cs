/*
 * Walks an agent up and down a staircase and checks which floor a partial path ends on. The test
 * framework makes a new instance for each case, so the constructor builds the hall afresh and
 * Dispose ends its host. The host is a field initializer and therefore exists before the
 * constructor places the first box. Baking is left to the tests, because one of them adds walls
 * first.
 */
using System.Numerics;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Hosting;
using Hollowhouse.Engine.Navigation;
using Hollowhouse.Engine.Physics;

namespace Hollowhouse.Engine.Tests.Navigation;

/// <summary>
/// A hall (x -2..2, z -4..8) with a flight of sixteen 0.2 m steps up along +z against its
/// east wall (x 0.3..1.9, z 0.5..5), and an upper landing (y 3.2) over the north end.
/// </summary>
public sealed class StairsTests : IDisposable
{
    const float Step = 1f / 60f;
    const float Upper = 3.2f;
    readonly GameHost host = new(new GameHostOptions { Seed = 1 });

    public StairsTests()
    {
        NavFixture.Box("Floor", new Vector3(0, -0.09f, 2), new Vector3(4, 0.22f, 12));
        Wall(new Vector3(-2, 0, 2), new Vector3(0.2f, 6.4f, 12));
        Wall(new Vector3(2, 0, 2), new Vector3(0.2f, 6.4f, 12));
        Wall(new Vector3(0, 0, -4), new Vector3(4, 6.4f, 0.2f));
        Wall(new Vector3(0, 0, 8), new Vector3(4, 6.4f, 0.2f));
        // Step i is a solid block from y 0 to 0.2 * i, so nothing can walk beneath it. Step 16
        // tops out at 3.2, level with the landing, and ends at z 4.98, just short of the landing's
        // edge at 5.
        for (int i = 1; i <= 16; i++)
            NavFixture.Box($"Step{i}", new Vector3(1.1f, 0.1f * i, 0.36f + 0.28f * i), new Vector3(1.6f, 0.2f * i, 0.28f));
        NavFixture.Box("LandingWest", new Vector3(-0.85f, Upper - 0.1f, 6.5f), new Vector3(2.3f, 0.2f, 3));
        NavFixture.Box("LandingEast", new Vector3(1.15f, Upper - 0.1f, 6.5f), new Vector3(1.7f, 0.2f, 3));
        // The rail stands over the seam of the two landing boxes at x 0.3, from z 6 to 7. Walks
        // between the stairs and the west side must go round it through the metre left free at
        // either end.
        NavFixture.Box("Rail", new Vector3(0.3f, Upper + 0.5f, 6.5f), new Vector3(0.08f, 1, 1)).Layer = Layers.NameToLayer("Walls");
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Takes the middle of the wall's base and lifts the box by half its height.
    /// </summary>
    static void Wall(Vector3 foot, Vector3 size) =>
        NavFixture.Box("Wall", foot + new Vector3(0, size.Y * 0.5f, 0), size).Layer = Layers.NameToLayer("Walls");

    /// <summary>
    /// Each row is a start and then a goal, as x, y, z. The last one starts on the second step,
    /// whose top is at 0.4.
    /// </summary>
    public static TheoryData<float, float, float, float, float, float> Walks => new()
    {
        // From the hall beside the foot of the stairs up to the landing, and back down.
        { -0.2f, 0, 0.8f, -1f, Upper, 6.5f },
        { -0.8f, 0, -2f, -1f, Upper, 6.5f },
        { -1f, Upper, 6.5f, -0.8f, 0, 6.5f },
        { -1f, Upper, 6.5f, -0.8f, 0, -2f },
        { 0.6f, 0.4f, 0.8f, -0.8f, 0, 6.5f },
    };

    [Theory]
    [MemberData(nameof(Walks))]
    public void Agent_with_a_complete_path_over_the_stairs_never_stands_still_before_the_end(float x0, float y0, float z0, float x1, float y1, float z1)
    {
        NavMesh.Bake(host.World);
        var body = new SceneObject("Walker") { Layer = Layers.NameToLayer("Enemy") };
        body.Transform.Position = new Vector3(x0, y0, z0);
        var agent = body.AddComponent<NavAgent>();
        agent.Speed = 2;
        agent.Radius = 0.35f;
        var goal = new Vector3(x1, y1, z1);
        Assert.True(agent.SetDestination(goal));
        Assert.Equal(NavPathStatus.Complete, agent.PathStatus);

        // Counts unbroken slow time only: one frame at 0.1 m/s or more sets it back to zero.
        float still = 0;
        // Gives up after 1200 frames, 20 seconds; an agent still on its way then fails the
        // distance check below.
        for (int frame = 0; frame < 20 * 60 && agent.RemainingDistance > 0.05f; frame++)
        {
            host.Step(Step);
            still = agent.Velocity.Length() < 0.1f ? still + Step : 0;
            Assert.True(still < 0.5f, $"stands at {agent.Transform.Position} with {agent.RemainingDistance:0.00} m to go; corners {string.Join(" ", agent.Path.Corners.ToArray())}");
        }
        Assert.True(Vector3.Distance(agent.Transform.Position, goal) < 0.1f, $"ends at {agent.Transform.Position}");
    }

    [Fact]
    public void Out_of_reach_goal_on_the_ground_floor_gets_a_path_to_the_nearest_point_on_that_floor_not_the_one_above()
    {
        // A shut-off pocket under the landing, its way in closed for good.
        Wall(new Vector3(-0.85f, 0, 4.6f), new Vector3(2.3f, 3f, 0.2f));
        // Overlaps the end of the first wall and, like it, reaches y 3, the underside of the
        // landing, which closes the pocket.
        Wall(new Vector3(0.3f, 0, 6.4f), new Vector3(0.2f, 3f, 3.4f));
        var mesh = NavMesh.Bake(host.World);
        var path = new NavPath();
        // The landing is 3.1 m straight above this point, about as near as the ground outside the
        // pocket, so the choice of floor is really put to the test.
        var noise = new Vector3(-0.8f, 0.1f, 7.5f);

        Assert.True(mesh.CalculatePath(new Vector3(-1f, Upper, 6.5f), noise, path));

        Assert.Equal(NavPathStatus.Partial, path.Status);
        var end = path.Corners[^1];
        Assert.True(end.Y < 0.5f, $"ends at {end}, on the floor above the noise");
        Assert.True(end.Z < 4.6f && Vector2.Distance(new Vector2(end.X, end.Z), new Vector2(noise.X, noise.Z)) < 3.6f, $"ends at {end}");
    }
}
