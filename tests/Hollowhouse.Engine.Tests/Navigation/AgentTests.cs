/*
 * Drives NavAgent through whole walks in the rooms that NavFixture builds: planning, arriving,
 * waiting at doors, climbing, avoiding other agents and surviving scene loads. A test usually
 * bakes the mesh, places an agent, sets a destination, steps the host at 60 frames a second and
 * then checks where the agent ended up. Obstacles are switched or moved between runs, and the
 * agent is expected to react without being given its destination again. Walks that must stay on
 * walkable ground go through RunOnMesh, which checks after every frame.
 */
using System.Numerics;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Navigation;

namespace Hollowhouse.Engine.Tests.Navigation;

public class AgentTests
{
    const float Step = 1f / 60f;

    /// <summary>
    /// Measures in the ground plane only, so a difference in height does not count as distance.
    /// </summary>
    static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    /// <summary>Runs frames and fails as soon as an agent stands off the walkable area.</summary>
    static void RunOnMesh(NavFixture fixture, float seconds, params NavAgent[] agents)
    {
        // Rounding up makes a partial frame count as a full one, so the run is never shorter than
        // asked.
        for (int frame = 0; frame < (int)MathF.Ceiling(seconds / Step); frame++)
        {
            fixture.Host.Step(Step);
            foreach (var agent in agents)
            {
                var at = agent.Transform.Position;
                // SamplePosition may answer with a nearby point rather than the one asked about,
                // so that point must also lie within 1 mm of the agent across the ground.
                Assert.True(fixture.Mesh.SamplePosition(at, 0.02f, out var onMesh) && Flat(at, onMesh) < 1e-3f,
                    $"{agent.Name} left the walkable area at {at} in frame {frame}");
            }
        }
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(1.5f)]
    public void Agent_walks_round_the_wall_and_stops_within_its_stopping_distance(float stoppingDistance)
    {
        using var fixture = new NavFixture();
        fixture.Bake();
        var agent = fixture.Agent("Hunter", NavFixture.WestRoom);
        agent.StoppingDistance = stoppingDistance;

        Assert.True(agent.SetDestination(NavFixture.EastRoom));
        // No frame has run yet, so the path must already be planned when SetDestination returns.
        Assert.Equal(NavPathStatus.Complete, agent.PathStatus);
        Assert.False(agent.PathPending);
        RunOnMesh(fixture, 8f, agent);

        var at = agent.Transform.Position;
        // At a stopping distance of 1.5 the agent must rest 1.45 to 1.5 m away, so walking on too
        // far fails as well as stopping short. At 0 the lower bound is negative and only the upper
        // one matters.
        Assert.InRange(Flat(at, NavFixture.EastRoom), stoppingDistance - 0.05f, stoppingDistance + 1e-4f);
        Assert.True(agent.RemainingDistance <= stoppingDistance, $"remaining {agent.RemainingDistance}");
        Assert.Equal(Vector3.Zero, agent.Velocity);
        Assert.True(agent.HasPath);
    }

    [Fact]
    public void Agent_waits_at_the_shut_door_and_walks_in_when_it_opens()
    {
        using var fixture = new NavFixture();
        fixture.Bake();
        var agent = fixture.Agent("Hunter", NavFixture.WestRoom);

        agent.SetDestination(NavFixture.InCloset);
        // SetDestination still gives a path when the goal cannot be reached: it is Partial, and
        // the agent walks it to the near side of the door at x -6.
        RunOnMesh(fixture, 6f, agent);
        Assert.Equal(NavPathStatus.Partial, agent.PathStatus);
        var waiting = agent.Transform.Position;
        Assert.True(waiting.X > -6f && Flat(waiting, new Vector3(-6, 0, -4)) < 1f, $"waits at {waiting}");

        // The destination is not set again, so the agent itself has to notice the opening and
        // extend its partial path.
        fixture.DoorObstacle.Enabled = false;
        RunOnMesh(fixture, 4f, agent);

        Assert.Equal(NavPathStatus.Complete, agent.PathStatus);
        Assert.True(Flat(agent.Transform.Position, NavFixture.InCloset) < 0.01f, $"at {agent.Transform.Position}");
    }

    [Fact]
    public void Door_shutting_in_front_of_a_walking_agent_makes_it_plan_again_and_wait()
    {
        using var fixture = new NavFixture();
        fixture.DoorObstacle.Enabled = false;
        fixture.Bake();
        var agent = fixture.Agent("Hunter", NavFixture.WestRoom);
        agent.SetDestination(NavFixture.InCloset);
        Assert.Equal(NavPathStatus.Complete, agent.PathStatus);
        // Half a second at 3.5 m/s covers at most 1.75 m, while the door is over 4 m away, so the
        // agent is still in the west room when the door shuts.
        fixture.Host.RunFor(0.5f, Step);

        fixture.DoorObstacle.Enabled = true;
        RunOnMesh(fixture, 5f, agent);

        Assert.Equal(NavPathStatus.Partial, agent.PathStatus);
        Assert.True(agent.Transform.Position.X > -6f, $"at {agent.Transform.Position}");
    }

    [Fact]
    public void Agent_caught_in_the_doorway_when_the_door_shuts_walks_out()
    {
        using var fixture = new NavFixture();
        fixture.DoorObstacle.Enabled = false;
        fixture.Bake();
        // Only 0.2 m from the door's centre, the agent stands on ground that the shut door closes
        // off. That is why the run below uses RunFor and not RunOnMesh, and checks only where the
        // agent ends.
        var agent = fixture.Agent("Hunter", new Vector3(-5.8f, 0, -4)); // in the doorway, a little on the room side
        fixture.Host.Step(Step);

        fixture.DoorObstacle.Enabled = true;
        Assert.True(agent.SetDestination(NavFixture.WestRoom));
        fixture.Host.RunFor(4f, Step);

        Assert.True(Flat(agent.Transform.Position, NavFixture.WestRoom) < 0.01f, $"at {agent.Transform.Position}");
    }

    [Fact]
    public void Agent_climbs_the_ramp_smoothly()
    {
        using var fixture = new NavFixture();
        fixture.Bake();
        var agent = fixture.Agent("Hunter", NavFixture.EastRoom);
        agent.SetDestination(NavFixture.OnMezzanine);

        // Starting from 0 matches the east room's floor, so the first frame does not register a
        // false rise.
        float lastHeight = 0, biggestRise = 0;
        for (int frame = 0; frame < 8 * 60; frame++)
        {
            fixture.Host.Step(Step);
            float height = agent.Transform.Position.Y;
            biggestRise = MathF.Max(biggestRise, MathF.Abs(height - lastHeight));
            lastHeight = height;
        }

        Assert.Equal(NavFixture.MezzanineHeight, agent.Transform.Position.Y, 2);
        Assert.True(Flat(agent.Transform.Position, NavFixture.OnMezzanine) < 0.01f);
        // Without blending, each cell up the ramp would be a 0.14 m step.
        Assert.True(biggestRise < 0.1f, $"rose {biggestRise} in one frame");
    }

    [Fact]
    public void Stopped_agent_holds_its_place_and_keeps_its_path()
    {
        using var fixture = new NavFixture();
        fixture.Bake();
        var agent = fixture.Agent("Hunter", NavFixture.WestRoom);
        agent.SetDestination(NavFixture.EastRoom);
        fixture.Host.RunFor(1f, Step);

        agent.IsStopped = true;
        var held = agent.Transform.Position;
        // Read after the stop, so a later change can only come from the agent writing its pose
        // while it should be holding still.
        int pose = agent.Transform.PoseVersion;
        Assert.Equal(Vector3.Zero, agent.Velocity);
        fixture.Host.RunFor(1f, Step);
        Assert.Equal(held, agent.Transform.Position);
        // Nor is its pose set again: that marks the hierarchy and any body on it moved.
        Assert.Equal(pose, agent.Transform.PoseVersion);
        Assert.True(agent.HasPath);
        Assert.True(agent.RemainingDistance > 1f);

        // Clearing the flag alone must resume the walk along the kept path.
        agent.IsStopped = false;
        fixture.Host.RunFor(6f, Step);
        Assert.True(Flat(agent.Transform.Position, NavFixture.EastRoom) < 0.01f);
    }

    [Fact]
    public void Agent_speeds_up_at_its_acceleration_and_turns_at_its_angular_speed()
    {
        using var fixture = new NavFixture();
        fixture.Bake();
        var agent = fixture.Agent("Hunter", new Vector3(2, 0, -4));
        agent.SetDestination(new Vector3(8, 0, -4)); // straight along +x, facing +z at the start

        fixture.Host.RunFor(0.25f, Step);

        // 8 m/s² for 0.25 s gives 2 m/s, still under the 3.5 m/s top speed, so this measures
        // acceleration and not the cap.
        Assert.Equal(8f * 0.25f, agent.Velocity.Length(), 1);
        Assert.Equal(Vector3.UnitX, Vector3.Normalize(agent.Velocity));
        var forward = agent.Transform.Forward;
        // 120 degrees a second for 0.25 s gives 30 degrees of turn from +z towards +x.
        Assert.Equal(120f * 0.25f, MathF.Atan2(forward.X, forward.Z) * 180f / MathF.PI, 0);

        // After 1.25 s in all, both limits have been reached: top speed after about 0.44 s and the
        // full 90 degree turn after 0.75 s. The 6 m walk is long enough that the agent is not yet
        // slowing for its goal.
        fixture.Host.RunFor(1f, Step);
        Assert.Equal(3.5f, agent.Velocity.Length(), 2);
        forward = agent.Transform.Forward;
        Assert.Equal(90f, MathF.Atan2(forward.X, forward.Z) * 180f / MathF.PI, 1);
    }

    [Fact]
    public void Speed_changes_take_effect_on_the_walk()
    {
        using var fixture = new NavFixture();
        fixture.Bake();
        var agent = fixture.Agent("Hunter", new Vector3(2, 0, -4));
        // Zero does not pin the agent in place: it must still be at full speed half a second
        // later.
        agent.Acceleration = 0;
        agent.SetDestination(new Vector3(8, 0, -4));
        fixture.Host.RunFor(0.5f, Step);
        Assert.Equal(3.5f, agent.Velocity.Length(), 2);

        agent.Speed = 1f;
        fixture.Host.RunFor(0.5f, Step);
        Assert.Equal(1f, agent.Velocity.Length(), 2);
    }

    [Fact]
    public void Warp_puts_the_agent_on_the_walkable_area_and_refuses_a_place_off_it()
    {
        using var fixture = new NavFixture();
        fixture.Bake();
        var agent = fixture.Agent("Hunter", NavFixture.WestRoom);

        // The point is 0.15 m from the middle of the dividing wall and above the floor. The warp
        // must push it out to x 0.5 or more and down to y 0, leaving z alone.
        Assert.True(agent.Warp(new Vector3(0.15f, 0.3f, -1)));
        var at = agent.Transform.Position;
        Assert.True(at.X >= 0.5f - 1e-3f && at.Y == 0f && at.Z == -1f, $"warped to {at}");

        // This lies far outside the rooms, so the warp must return false and leave the agent where
        // it was.
        Assert.False(agent.Warp(new Vector3(30, 0, 30)));
        Assert.Equal(at, agent.Transform.Position);

        agent.SetDestination(NavFixture.InCloset);
        agent.ResetPath();
        Assert.False(agent.HasPath);
        fixture.Host.RunFor(1f, Step);
        Assert.Equal(at, agent.Transform.Position);
    }

    [Fact]
    public void Agents_sent_to_one_spot_keep_apart()
    {
        using var fixture = new NavFixture();
        fixture.Bake();
        var first = fixture.Agent("First", new Vector3(3, 0, -4));
        var second = fixture.Agent("Second", new Vector3(7, 0, -4));
        var third = fixture.Agent("Third", new Vector3(5, 0, 0));
        // One shared goal cannot hold all three, so they have to settle around it.
        foreach (var agent in new[] { first, second, third }) agent.SetDestination(new Vector3(5, 0, -4));

        RunOnMesh(fixture, 5f, first, second, third);

        // The agents must keep 0.8 m between centres, with 2 cm of slack.
        Assert.True(Flat(first.Transform.Position, second.Transform.Position) >= 0.8f - 0.02f);
        Assert.True(Flat(first.Transform.Position, third.Transform.Position) >= 0.8f - 0.02f);
        Assert.True(Flat(second.Transform.Position, third.Transform.Position) >= 0.8f - 0.02f);
    }

    [Fact]
    public void A_copied_agent_has_its_own_path()
    {
        using var fixture = new NavFixture();
        fixture.Bake();
        var original = fixture.Agent("Hunter", NavFixture.WestRoom);
        original.SetDestination(NavFixture.EastRoom);

        // Copied while the original already has a path, so any path carried over or shared would
        // show in HasPath or in where the two end up.
        var copy = SceneObject.Instantiate(original.SceneObject).GetComponent<NavAgent>()!;
        Assert.False(copy.HasPath);
        copy.Warp(new Vector3(-3, 0, 4));
        copy.SetDestination(new Vector3(-5, 0, 4));
        fixture.Host.RunFor(8f, Step);

        Assert.True(Flat(original.Transform.Position, NavFixture.EastRoom) < 0.01f);
        Assert.True(Flat(copy.Transform.Position, new Vector3(-5, 0, 4)) < 0.01f);
    }

    [Fact]
    public void Paused_time_holds_every_agent()
    {
        using var fixture = new NavFixture();
        fixture.Bake();
        var agent = fixture.Agent("Hunter", NavFixture.WestRoom);
        agent.SetDestination(NavFixture.EastRoom);
        fixture.Host.World.Time.TimeScale = 0;

        fixture.Host.RunFor(1f, Step);

        Assert.Equal(NavFixture.WestRoom, agent.Transform.Position);
    }

    [Fact]
    public void A_door_swinging_shut_carves_where_it_comes_to_rest()
    {
        using var fixture = new NavFixture();
        // Hinged at its south end, swung open into the west room.
        var hinge = new SceneObject("Hinge");
        hinge.Transform.Position = new Vector3(-6, 0, -4.6f);
        // Parented while the hinge is unturned, the door keeps its place 0.6 m along +z from it.
        // The 90 degree yaw then swings its centre to about x -5.4, z -4.6, clear of the doorway,
        // although its obstacle stays enabled.
        fixture.Door.Transform.SetParent(hinge.Transform, keepWorldPose: true);
        hinge.Transform.EulerAngles = new Vector3(0, 90, 0);
        var mesh = fixture.Bake();
        var path = new NavPath();
        mesh.CalculatePath(NavFixture.WestRoom, NavFixture.InCloset, path);
        Assert.Equal(NavPathStatus.Complete, path.Status);

        for (int frame = 0; frame <= 24; frame++)
        {
            // The angle falls from 90 at frame 0 to exactly 0 at frame 24, 3.75 degrees a frame.
            hinge.Transform.EulerAngles = new Vector3(0, 90 * (1 - frame / 24f), 0);
            fixture.Host.Step(Step);
        }
        // One more frame with the door at rest, since the check is on where it stops and not on
        // the swing.
        fixture.Host.Step(Step);

        mesh.CalculatePath(NavFixture.WestRoom, NavFixture.InCloset, path);
        Assert.Equal(NavPathStatus.Partial, path.Status);
    }

    [Fact]
    public void First_use_bakes_a_scene_built_in_code()
    {
        using var fixture = new NavFixture();
        var agent = fixture.Agent("Hunter", NavFixture.WestRoom);

        // Nothing has called Bake, so planning this path has to bake the mesh first.
        Assert.True(agent.SetDestination(NavFixture.EastRoom));

        Assert.True(fixture.Mesh.IsBaked);
        Assert.Equal(NavPathStatus.Complete, agent.PathStatus);
    }

    [Fact]
    public void Scene_load_bakes_the_new_scene()
    {
        using var fixture = new NavFixture();
        var host = fixture.Host;
        // Filled in by the scene callback below, so it is null until LoadNow has run that
        // callback.
        NavAgent? agent = null;
        host.Code.Add("Yard", _ =>
        {
            NavFixture.Box("Ground", new Vector3(0, -0.1f, 0), new Vector3(10, 0.2f, 10));
            agent = fixture.Agent("Walker", new Vector3(-3, 0, 0));
        });

        Assert.True(host.Scenes.LoadNow("Yard"));
        Assert.True(agent!.SetDestination(new Vector3(3, 0, 0)));
        host.RunFor(3f, Step);

        Assert.True(Flat(agent.Transform.Position, new Vector3(3, 0, 0)) < 0.01f);
        // The fixture's rooms went with the old scene.
        Assert.False(fixture.Mesh.SamplePosition(NavFixture.InCloset, 0.5f, out _));
    }
}
