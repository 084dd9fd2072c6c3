/*
 * Drives CharacterMover through small scenes and checks where it ends up: on floors, steps, ramps
 * and stairs, against walls, props, enemies and other movers. Each test creates a GameHost first,
 * then builds the scene with the PhysicsScene helpers, then moves the mover either through Walk,
 * which imitates a player's frame, or by direct Move calls. Expected positions follow from box
 * faces and the mover's radius of 0.35, with a few centimetres left for the gap it keeps to
 * surfaces.
 */
using System.Numerics;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Hosting;
using Hollowhouse.Engine.Physics;
using static Hollowhouse.Engine.Tests.Physics.PhysicsScene;

namespace Hollowhouse.Engine.Tests.Physics;

public class MoverTests
{
    /// <summary>Walks like the player does: a move along the ground, then gravity, every frame.</summary>
    static void Walk(GameHost host, CharacterMover mover, Vector3 velocity, float seconds)
    {
        float fall = 0f;
        // Rounds instead of truncating, since a float quotient such as 1 / Step may land just
        // under 60 and lose a frame.
        int frames = (int)MathF.Round(seconds / Step);
        for (int i = 0; i < frames; i++)
        {
            host.Step(Step);
            mover.Move(new Vector3(velocity.X, 0, velocity.Z) * Step);
            // Fall is a speed, not a distance. On the ground it is held at -2, about 0.033 down
            // per frame, so the mover keeps touching the floor and stays grounded; in the air it
            // grows by 9.81 / 60, about 0.16, each frame. Velocity.Y is ignored.
            fall = mover.IsGrounded ? -2f : fall - 9.81f * Step;
            mover.Move(new Vector3(0, fall * Step, 0));
        }
    }

    [Fact]
    public void Falls_onto_the_floor_and_stands_on_it()
    {
        using var host = new GameHost();
        Floor();
        var mover = Mover(new Vector3(0, 1, 0));
        // A drop of 1 takes about 0.45 s under this gravity, so one second leaves time to land and
        // rest.
        Walk(host, mover, Vector3.Zero, 1f);
        Assert.True(mover.IsGrounded);
        Assert.InRange(mover.Transform.Position.Y, 0f, 0.05f);
        // A further push into the floor must report the contact below and nothing else.
        Assert.Equal(CollisionFlags.Below, mover.Move(new Vector3(0, -0.05f, 0)));
    }

    [Fact]
    public void Slides_along_a_wall_it_walks_into_at_an_angle()
    {
        using var host = new GameHost();
        Floor();
        Box("Wall", new Vector3(0, 1, 2), new Vector3(10, 2, 0.2f), "Walls");
        var mover = Mover(new Vector3(0, 0, 0));
        Walk(host, mover, new Vector3(2, 0, 2), 2f);
        var position = mover.Transform.Position;
        // The near face is at 2 - 0.1 = 1.9, so a body of radius 0.35 stops with its centre no
        // further than 1.55; the lower bound allows a gap of 0.05.
        Assert.InRange(position.Z, 2f - 0.1f - 0.35f - 0.05f, 2f - 0.1f - 0.35f);   // against the wall, not in it
        // Two seconds at 2 along x make 4, so the wall may cost less than 0.5 of the sideways
        // movement.
        Assert.True(position.X > 3.5f, $"kept moving along the wall, at {position}");
        // Masked because the same move may report other contacts too, such as the floor.
        Assert.Equal(CollisionFlags.Sides, mover.Move(new Vector3(0, 0, 0.1f)) & CollisionFlags.Sides);
    }

    [Theory]
    [InlineData(0.2f, true)]    // a stair step
    [InlineData(0.28f, true)]
    [InlineData(0.5f, false)]   // a low wall
    [InlineData(1.5f, false)]
    public void Climbs_steps_up_to_the_step_offset_but_not_walls(float height, bool climbs)
    {
        using var host = new GameHost();
        Floor();
        // Half the height as centre puts the box on the floor, with its front face at z = 3 - 1 =
        // 2. Three units of walking end on top of it, or at 2 - 0.35 = 1.65 if it blocks.
        Box("Step", new Vector3(0, height / 2, 3), new Vector3(4, height, 2), "Ground");
        var mover = Mover(new Vector3(0, 0, 0));
        Walk(host, mover, new Vector3(0, 0, 3), 1f);
        var position = mover.Transform.Position;
        if (climbs)
        {
            Assert.InRange(position.Z, 2.5f, 4f);
            // Precision 1 compares to one decimal, which absorbs the small gap between feet and
            // surface.
            Assert.Equal(height, position.Y, 1);
            Assert.True(mover.IsGrounded);
        }
        else
        {
            Assert.InRange(position.Z, 1.5f, 2f - 0.35f);
            Assert.InRange(position.Y, 0f, 0.05f);
        }
    }

    [Fact]
    public void Walks_up_a_walkable_ramp_but_not_a_steep_one()
    {
        using var host = new GameHost();
        Floor();
        // The box is centred on the floor plane, so its lower half is buried and the sloping top
        // leaves the floor near z = 3.76, with no edge to step over. Walking 6 units to z = 6
        // gives a height of about 0.11 + 2 × tan 25° = 1.04.
        var gentle = Box("Gentle", new Vector3(-3, 0, 4), new Vector3(2, 0.2f, 6), "Ground");
        gentle.Transform.EulerAngles = new Vector3(-25, 0, 0);   // rises towards +z
        var steep = Box("Steep", new Vector3(3, 0, 4), new Vector3(2, 0.2f, 6), "Ground");
        steep.Transform.EulerAngles = new Vector3(-60, 0, 0);
        var up = Mover(new Vector3(-3, 0, 0), "Up");
        var blocked = Mover(new Vector3(3, 0, 0), "Blocked");
        Walk(host, up, new Vector3(0, 0, 2), 3f);
        Walk(host, blocked, new Vector3(0, 0, 2), 3f);
        Assert.True(up.Transform.Position.Y > 0.8f, $"climbed the ramp, at {up.Transform.Position}");
        // The steep top would be about 3.7 high at z = 6, so staying under 0.5 shows that the
        // mover was held near the foot of the slope.
        Assert.True(blocked.Transform.Position.Y < 0.5f, $"stopped at the steep slope, at {blocked.Transform.Position}");
    }

    [Theory]
    [InlineData(0.05f, 1f)]
    [InlineData(0.05f, 20f)]     // a whole room in one frame
    [InlineData(0.01f, 5f)]
    public void Never_passes_through_a_thin_wall(float thickness, float stride)
    {
        using var host = new GameHost();
        Floor();
        Box("Wall", new Vector3(0, 1, 1), new Vector3(10, 2, thickness), "Walls");
        var mover = Mover(new Vector3(0, 0, 0));
        host.Step(Step);
        // One stride of 20 would end far behind the wall, so comparing start and end positions
        // alone could miss it. The ten repeats also catch a mover that creeps in a little with
        // each push.
        for (int i = 0; i < 10; i++) mover.Move(new Vector3(0, 0, stride));
        // For a thickness of 0.05 the centre can reach 1 - 0.025 - 0.35 = 0.625, just inside this
        // limit of 0.65.
        Assert.True(mover.Transform.Position.Z < 1f - 0.35f, $"at {mover.Transform.Position}");
    }

    [Fact]
    public void Crouched_capsule_fits_under_a_low_ceiling_and_the_head_room_check_refuses_standing()
    {
        using var host = new GameHost();
        Floor();
        Box("Beam", new Vector3(0, 1.45f, 3), new Vector3(4, 0.5f, 2), "Walls");   // underside at 1.2
        var mover = Mover(new Vector3(0, 0, 0));
        // Unhindered, 1.5 s at 3 would reach z = 4.5. The beam starts at z = 2, so a standing body
        // stops at about 1.65.
        Walk(host, mover, new Vector3(0, 0, 3), 1.5f);
        Assert.True(mover.Transform.Position.Z < 1.7f, "standing does not fit under the beam");

        // Height and Center change together: a centre at half the height keeps the feet at the
        // object's position. Changing the height alone would push the lower end into the floor.
        mover.Height = 1f;
        mover.Center = new Vector3(0, 0.5f, 0);
        Walk(host, mover, new Vector3(0, 0, 3), 0.5f);
        var position = mover.Transform.Position;
        Assert.InRange(position.Z, 2.5f, 4f);

        // The capsule the mover would need to stand up meets the beam; it does not once out in the open.
        int walls = Layers.GetMask("Walls");
        // CheckCapsule takes the centres of the two end spheres, not the tips. A body 1.8 tall
        // with radius 0.35 therefore runs from 0.35 to 1.45 above its feet, and its top at 1.8 is
        // over the beam's underside at 1.2.
        Assert.True(GamePhysics.CheckCapsule(position + new Vector3(0, 0.35f, 0), position + new Vector3(0, 1.8f - 0.35f, 0), 0.35f, walls));
        Assert.False(GamePhysics.CheckCapsule(new Vector3(0, 0.35f, 0), new Vector3(0, 1.45f, 0), 0.35f, walls));
        // Rays at standing head height pass over the crouched body.
        Assert.False(GamePhysics.Raycast(position + new Vector3(-2, 1.1f, 0), Vector3.UnitX, out _, 4f, Layers.GetMask("Player")));
        // The same ray lower down does hit, so the miss above comes from its height and not from
        // the mask or the reach.
        Assert.True(GamePhysics.Raycast(position + new Vector3(-2, 0.5f, 0), Vector3.UnitX, out var hit, 4f, Layers.GetMask("Player")));
        Assert.Same(mover, hit.Collider);
    }

    [Fact]
    public void Walks_a_prop_aside_without_launching_it_or_getting_stuck()
    {
        using var host = new GameHost();
        Floor();
        var prop = Prop("Box", new Vector3(0, 0.2f, 2));
        // Starts 0.1 off the prop's centre line, so the push is not perfectly head-on and the prop
        // can turn aside.
        var mover = Mover(new Vector3(0.1f, 0, 0));
        // Lets the prop come to rest first, so that later movement comes from the walk.
        host.RunFor(0.5f, Step);
        Walk(host, mover, new Vector3(0, 0, 3), 2.5f);
        var body = prop.GetComponent<RigidBody>()!;
        Assert.True(mover.Transform.Position.Z > 4f, $"got past the prop, at {mover.Transform.Position}");
        Assert.True(mover.Transform.Position.Y < 0.1f, $"did not climb the prop (taller than a step), at {mover.Transform.Position}");
        Assert.True(prop.Transform.Position.Y < 0.6f, $"prop stayed on the floor, at {prop.Transform.Position}");
        // The limit lies a little above the walking speed of 3: a pushed prop may keep pace but
        // must not shoot away.
        Assert.True(body.Velocity.Length() < 4f, $"prop not launched: {body.Velocity}");
        Assert.True(Vector3.Distance(prop.Transform.Position, new Vector3(0, 0.2f, 2)) > 0.1f, "prop was pushed");
    }

    [Fact]
    public void Collider_carried_by_the_mover_is_found_where_the_mover_went_before_the_next_step()
    {
        using var host = new GameHost();
        Floor();
        var mover = Mover(new Vector3(0, 0, 0));
        var body = new SceneObject("PlayerRB") { Tag = "PlayerRB", Layer = Layers.NameToLayer("Player") };
        body.Transform.SetParent(mover.Transform, keepWorldPose: false);
        var capsule = body.AddComponent<CapsuleCollider>();
        // Slightly wider than the mover's own 0.35, so the ray from -z meets this capsule first
        // and the tag can tell the two apart.
        capsule.Radius = 0.37f;
        capsule.Height = 1.84f;
        capsule.Center = new Vector3(0, 0.9f, 0);
        host.Step(Step);
        mover.Move(new Vector3(2, 0, 0));
        // No host step lies between the move and this ray; the child collider must already have
        // followed its parent.
        Assert.True(GamePhysics.Raycast(new Vector3(2, 1, -5), Vector3.UnitZ, out var hit, 10f, Layers.GetMask("Player")));
        Assert.Equal("PlayerRB", hit.Collider.Tag);
    }

    [Fact]
    public void Switched_off_mover_is_not_found_and_does_not_move()
    {
        using var host = new GameHost();
        Floor();
        var mover = Mover(new Vector3(0, 0, 0));
        host.Step(Step);
        Assert.True(GamePhysics.CheckSphere(new Vector3(0, 1, 0), 0.1f, Layers.GetMask("Player")));
        mover.SceneObject.SetActive(false);
        Assert.False(GamePhysics.CheckSphere(new Vector3(0, 1, 0), 0.1f, Layers.GetMask("Player")));
        Assert.Equal(CollisionFlags.None, mover.Move(new Vector3(1, 0, 0)));
        // Exact equality is meant: a refused move must leave the position untouched, not merely
        // close.
        Assert.Equal(Vector3.Zero, mover.Transform.Position);
        // Back on at another place, it is found there.
        mover.Transform.Position = new Vector3(5, 0, 0);
        // The position was set while the object was off, so switching it on has to place the
        // collider there without waiting for a step.
        mover.SceneObject.SetActive(true);
        Assert.True(GamePhysics.CheckSphere(new Vector3(5, 1, 0), 0.1f, Layers.GetMask("Player")));
    }

    /// <summary>
    /// A crouched player in the corner of two thin walls with an enemy's kinematic capsule
    /// pressed into him stands up: pushed out of the enemy, he must stay on his side of both
    /// walls. Recorded in the house at the south wall's inner corner by the hall.
    /// </summary>
    [Theory]
    [InlineData(1.399f, -7.399f, 1f, 1.8f)]    // as recorded: standing up
    [InlineData(1.399f, -7.399f, 1.8f, 1.8f)]  // already standing, the enemy steps in
    [InlineData(1.6f, -7.3f, 1f, 1.8f)]        // pushed straight towards the south wall
    [InlineData(1.3f, -7.53f, 1f, 1.8f)]       // pushed straight towards the hall wall
    public void Pushed_out_of_an_enemy_in_a_corner_never_crosses_the_thin_walls(float enemyX, float enemyZ, float heightBefore, float heightAfter)
    {
        using var host = new GameHost();
        Floor();
        // The inner faces are at z = -7.9 here and at x = 1.9 for the next wall. The player at
        // (1.53, -7.53) is 0.37 from both, which with a radius of 0.35 leaves only 0.02 to give
        // way.
        Box("South1", new Vector3(5.35f, 1.5f, -8f), new Vector3(9.5f, 3f, 0.2f), "Walls");
        Box("HallEast0", new Vector3(2f, 1.5f, -6.3f), new Vector3(0.2f, 3f, 3.4f), "Walls");
        var enemy = new SceneObject("Hunter") { Layer = Layers.NameToLayer("Enemy") };
        enemy.Transform.Position = new Vector3(enemyX, 0.02f, enemyZ);
        var capsule = enemy.AddComponent<CapsuleCollider>();
        capsule.Center = new Vector3(0, 0.95f, 0);
        capsule.Height = 1.9f;
        capsule.Radius = 0.35f;
        var enemyBody = enemy.AddComponent<RigidBody>();
        // A kinematic body is not moved by contacts, so the player alone has to yield. In the
        // first case the centres are about 0.19 apart where 0.7 is needed, and the shortest way
        // out points into the corner.
        enemyBody.IsKinematic = true;
        enemyBody.UseGravity = false;

        var mover = Mover(new Vector3(1.53f, 0.04f, -7.53f));
        mover.Height = heightBefore;
        mover.Center = new Vector3(0, heightBefore / 2, 0);
        host.Step(Step);
        mover.Move(new Vector3(0, -0.03f, 0));
        // Standing up happens between moves, so the taller capsule can overlap the enemy before
        // the mover has had a chance to react.
        mover.Height = heightAfter;
        mover.Center = new Vector3(0, heightAfter / 2, 0);
        for (int frame = 0; frame < 120; frame++)
        {
            host.Step(Step);
            // Presses lightly towards both walls in each of the 120 frames, so an error that
            // builds up slowly shows as well.
            mover.Move(new Vector3(0.01f, 0, -0.01f));
            mover.Move(new Vector3(0, -2f * Step, 0));
            var position = mover.Transform.Position;
            // Compares the centre with the inner faces. Once the centre is past a face, a push out
            // of the wall could send the player out on the far side.
            Assert.True(position.Z > -7.9f - 0.01f && position.X < 1.9f + 0.01f, $"frame {frame}: through a wall, at {position}");
        }
    }

    [Fact]
    public void Standing_still_on_stairs_does_not_slide_down_them()
    {
        using var host = new GameHost();
        Floor();
        // Sixteen steps of 0.2 rising along +z, each a box from the floor up, 0.28 deep.
        for (int step = 1; step <= 16; step++)
            Box($"Step{step}", new Vector3(1.1f, step * 0.1f, 0.64f + (step - 1) * 0.28f), new Vector3(1.6f, step * 0.2f, 0.28f), "Ground", "Ground");
        // The eighth step has its centre at z = 2.6 and its top at 1.6. The starts are its middle
        // and points near both edges, 0.14 away; the body is wider than the step, so it also meets
        // neighbouring ones.
        foreach (float z in new[] { 0.64f + 7 * 0.28f, 0.64f + 7 * 0.28f + 0.1f, 0.64f + 7 * 0.28f - 0.12f })
        {
            var mover = Mover(new Vector3(1.1f, 1.65f, z), $"Player{z}");
            Walk(host, mover, Vector3.Zero, 1f);
            // Measured after one second, so that landing does not count as sliding. The next 20
            // seconds of gravity may then shift the mover by less than 0.01.
            var settled = mover.Transform.Position;
            Walk(host, mover, Vector3.Zero, 20f);
            var position = mover.Transform.Position;
            Assert.True(Vector3.Distance(settled, position) < 0.01f, $"slid from {settled} to {position}");
            Assert.True(position.Y > 1.5f, $"fell to {position}");
            // Taken out of the scene because the next mover starts almost on the same spot and
            // would be pushed away by this one.
            mover.SceneObject.SetActive(false);
        }
    }
}

/// <summary>
/// Covers one mover overlapping another. X and z place the hunter relative to the player, while
/// awayX and awayZ give the direction from player to hunter expected after they part.
/// </summary>
public class MoverAgainstMoverTests
{
    [Theory]
    [InlineData(0.4f, 0f, 0.4f, 0f)]     // overlapping from the side: pushed straight back
    [InlineData(0.1f, -0.3f, 0.1f, -0.3f)]
    [InlineData(0f, 0f, 1f, 0f)]         // on one spot: parted along x
    public void A_mover_inside_another_is_pushed_out_to_where_they_just_touch(float x, float z, float awayX, float awayZ)
    {
        using var host = new GameHost();
        PhysicsScene.Floor();
        var player = PhysicsScene.Mover(new Vector3(0, 0.02f, 0));
        var hunter = PhysicsScene.Mover(new Vector3(x, 0.02f, z), "Hunter");
        hunter.SceneObject.Layer = Layers.NameToLayer("Enemy");
        host.Step(PhysicsScene.Step);
        // Only the player moves, and only downwards, so the sideways separation comes from
        // resolving the overlap.
        player.Move(new Vector3(0, -0.01f, 0));

        var between = hunter.Transform.Position - player.Transform.Position;
        var apart = new Vector2(between.X, between.Z);
        // Two radii of 0.35 touch at 0.7. The upper bound adds one skin width for each mover.
        Assert.InRange(apart.Length(), 0.7f - 1e-3f, 0.7f + 2 * player.ClampedSkin + 1e-3f);
        var expected = Vector2.Normalize(new Vector2(awayX, awayZ));
        // A dot product of unit vectors above 0.999 means within about 2.6 degrees of the expected
        // direction. With both on one spot there is no direction to normalise, so the mover has to
        // choose one, and x is the rule.
        Assert.True(Vector2.Dot(Vector2.Normalize(apart), expected) > 0.999f, $"parted along {apart}");
        // Rules out the other way to separate, one mover being lifted onto the other.
        Assert.InRange(player.Transform.Position.Y, 0f, 0.05f);
    }
}
