/*
 * Checks the questions that can be asked of the physics world: rays, sphere and capsule checks,
 * overlaps, debug info and the collider list. Many tests share the Corridor scene, in which a ray
 * along +z passes a trigger, an enemy and a wall in that order, so the name of the hit tells which
 * colliders were skipped. Others compare two routes to one answer, with and without hints or
 * shared shapes, and require equal results. Where a test leaves out host.Step between a change and
 * a query, the change has to show at once.
 */
using System.Numerics;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Hosting;
using Hollowhouse.Engine.Physics;
using static Hollowhouse.Engine.Tests.Physics.PhysicsScene;

namespace Hollowhouse.Engine.Tests.Physics;

public class QueryTests
{
    // Along +z from the origin: a trigger at 2, an enemy at 4, a wall at 6.
    static (SceneObject Trigger, SceneObject Enemy, SceneObject Wall) Corridor()
    {
        // The near faces, on which the distances below rest, are at z = 1.75 for the zone, 4 - 0.3
        // = 3.7 for the enemy and 6 - 0.1 = 5.9 for the wall. A ray at y = 1 passes through the
        // middle of their height.
        var trigger = Box("Zone", new Vector3(0, 1, 2), new Vector3(1, 2, 0.5f), "Triggers", trigger: true);
        var enemy = Box("Enemy", new Vector3(0, 1, 4), new Vector3(0.6f, 2, 0.6f), "Enemy");
        var wall = Box("Wall", new Vector3(0, 1, 6), new Vector3(4, 2, 0.2f), "Walls");
        return (trigger, enemy, wall);
    }

    /// <summary>
    /// The first case ignores its empty list and uses the mask of all layers; even so the zone in
    /// front is passed over. A null expectation means that the ray hits nothing.
    /// </summary>
    [Theory]
    [InlineData(new string[0], true, "Enemy")]
    [InlineData(new[] { "Walls" }, false, "Wall")]
    [InlineData(new[] { "Enemy", "Walls" }, false, "Enemy")]
    [InlineData(new[] { "Triggers", "Walls" }, false, "Wall")]   // triggers left out unless asked
    [InlineData(new[] { "Player" }, false, null)]
    public void Ray_finds_the_nearest_collider_on_the_mask(string[] layers, bool allLayers, string? expected)
    {
        using var host = new GameHost();
        Corridor();
        int mask = allLayers ? Layers.AllLayers : Layers.GetMask(layers);
        bool found = GamePhysics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out var hit, 100f, mask);
        Assert.Equal(expected, found ? hit.SceneObject.Name : null);
    }

    [Fact]
    public void Ray_follows_a_layer_changed_in_play_at_once()
    {
        using var host = new GameHost();
        var (_, enemy, _) = Corridor();
        int mask = Layers.GetMask("Enemy", "Walls");
        // Casts a new ray on each call with the same mask and without a host step, so a changed
        // answer can only come from the enemy's layer.
        string? First() => GamePhysics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out var hit, 100f, mask) ? hit.SceneObject.Name : null;
        Assert.Equal("Enemy", First());
        enemy.Layer = Layers.NameToLayer("Player"); // a hunter made harmless, say: no longer blocks the sight line
        Assert.Equal("Wall", First());
        enemy.Layer = Layers.NameToLayer("Enemy");
        Assert.Equal("Enemy", First());
    }

    [Fact]
    public void Ray_reports_point_normal_distance_and_sees_triggers_when_asked()
    {
        using var host = new GameHost();
        Corridor();
        // The direction has length 3, yet the distance below is 3.7 in world units: the ray
        // normalises it. Without that the result would be about 1.23.
        Assert.True(GamePhysics.Raycast(new Vector3(0, 1, 0), new Vector3(0, 0, 3), out var hit));
        Assert.Equal("Enemy", hit.SceneObject.Name);
        Assert.Equal(3.7f, hit.Distance, 3);
        Assert.Equal(new Vector3(0, 1, 3.7f), hit.Point, new Vector3Comparer(1e-3f));
        Assert.Equal(-Vector3.UnitZ, hit.Normal, new Vector3Comparer(1e-3f));

        Assert.True(GamePhysics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out hit, 100f, Layers.AllLayers, includeTriggers: true));
        Assert.Equal("Zone", hit.SceneObject.Name);
        // The reach of 3.5 ends just short of the enemy's face at 3.7, so neither it nor the wall
        // behind may be reported.
        Assert.False(GamePhysics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out _, 3.5f, Layers.GetMask("Enemy", "Walls")));
    }

    [Theory]
    [InlineData("object")]
    [InlineData("collider")]
    [InlineData("destroyed")]
    public void Switched_off_target_is_found_by_nothing_at_once(string how)
    {
        using var host = new GameHost();
        var (_, enemy, _) = Corridor();
        host.Step(Step);
        switch (how)
        {
            case "object": enemy.SetActive(false); break;
            case "collider": enemy.GetComponent<BoxCollider>()!.Enabled = false; break;
            // Destroying is the one case that takes another host step before the queries; the
            // other two must work without it.
            case "destroyed": enemy.Destroy(); host.Step(Step); break;
        }
        Assert.True(GamePhysics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out var hit));
        Assert.Equal("Wall", hit.SceneObject.Name);
        var found = new Collider[8];
        Assert.Equal(0, GamePhysics.OverlapSphere(new Vector3(0, 1, 4), 0.5f, found, Layers.GetMask("Enemy")));
        // No mask is given here, so the sphere would report anything around the enemy's place. It
        // reaches z = 4.5 at most, well short of the wall at 5.9.
        Assert.False(GamePhysics.CheckSphere(new Vector3(0, 1, 4), 0.5f));

        // A destroyed object cannot come back. The other two are switched on again and must be
        // found without a step.
        if (how == "destroyed") return;
        if (how == "object") enemy.SetActive(true); else enemy.GetComponent<BoxCollider>()!.Enabled = true;
        Assert.True(GamePhysics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out hit));
        Assert.Equal("Enemy", hit.SceneObject.Name);
    }

    [Fact]
    public void Ray_starting_inside_a_collider_passes_out_of_it()
    {
        using var host = new GameHost();
        var (_, enemy, _) = Corridor();
        // The ray starts at the enemy's centre and crosses its far face from within, which must
        // not count as a hit.
        Assert.True(GamePhysics.Raycast(enemy.Transform.Position, Vector3.UnitZ, out var hit));
        Assert.Equal("Wall", hit.SceneObject.Name);
    }

    // What the ray is told it probably meets first never changes what it finds.
    [Theory]
    [InlineData("Wall", "Enemy Walls", false, 0f, "Enemy")]     // behind the nearest
    [InlineData("Enemy", "Enemy Walls", false, 0f, "Enemy")]
    [InlineData("Enemy", "Walls", false, 0f, "Wall")]           // not on the mask
    [InlineData("Zone", "Triggers Walls", false, 0f, "Wall")]   // a trigger, not asked for
    [InlineData("Zone", "Triggers Walls", true, 0f, "Zone")]
    [InlineData("Enemy", "Enemy Walls", false, 3.5f, null)]     // beyond the reach
    [InlineData("Enemy", "Enemy Walls", false, -1f, "Wall")]    // switched off
    [InlineData("Enemy", "Enemy Walls", false, -2f, "Wall")]    // the ray starts inside it
    [InlineData("Side", "Enemy Walls", false, 0f, "Enemy")]     // off the ray
    public void A_ray_told_what_it_meets_first_finds_what_it_would_without(string expected, string layers, bool triggers, float reach, string? found)
    {
        using var host = new GameHost();
        var (_, enemy, _) = Corridor();
        Box("Side", new Vector3(3, 1, 3), new Vector3(0.5f, 2, 0.5f), "Walls");
        var told = host.World.FindByName(expected)!.GetComponent<BoxCollider>();
        var origin = new Vector3(0, 1, 0);
        // Reach doubles as a switch: -1 turns the enemy off, -2 starts the ray at its centre, 0
        // means the full 100 and a positive value is the reach itself.
        if (reach == -1f) enemy.SetActive(false);
        if (reach == -2f) origin = enemy.Transform.Position;
        float maxDistance = reach > 0f ? reach : 100f;
        var mask = Layers.GetMask(layers.Split(' '));

        bool hitSomething = GamePhysics.Raycast(origin, Vector3.UnitZ, out var hit, maxDistance, mask, triggers, expectedFirst: told);
        bool hitUntold = GamePhysics.Raycast(origin, Vector3.UnitZ, out var untold, maxDistance, mask, triggers);
        Assert.Equal(found, hitSomething ? hit.SceneObject.Name : null);
        Assert.Equal(hitUntold, hitSomething);
        // Compared without tolerance: the hint may save work, but it must not change the result
        // even by a rounding error.
        if (hitSomething) Assert.Equal((untold.Collider, untold.Distance, untold.Normal), (hit.Collider, hit.Distance, hit.Normal));
    }

    [Theory]
    [InlineData(false, "Enemy")]   // it starts outside the body it was told it starts in
    [InlineData(true, "Wall")]     // inside it: that body is never hit
    public void A_ray_told_the_body_it_starts_in_hits_that_body_only_from_outside(bool fromInside, string found)
    {
        using var host = new GameHost();
        var (_, enemy, wall) = Corridor();
        var origin = fromInside ? enemy.Transform.Position : new Vector3(0, 1, 0);
        // Both hints are given at once, and the expected wall is not the nearest collider in the
        // first case. From outside, the enemy at 3.7 must still win over it; from inside, the ray
        // goes on to the wall 1.9 away.
        Assert.True(GamePhysics.Raycast(origin, Vector3.UnitZ, out var hit, 100f, Layers.GetMask("Enemy", "Walls"),
            expectedFirst: wall.GetComponent<BoxCollider>(), startsInside: enemy.GetComponent<BoxCollider>()));
        Assert.Equal(found, hit.SceneObject.Name);
    }

    // A ray told what it meets first and what it starts in searches the tree outwards from those
    // colliders' leaves; in a crowded tree (walls, moving capsules, zones) it finds what a search
    // from the root does.
    [Theory]
    [InlineData(1, "Walls")]
    [InlineData(2, "Walls")]
    [InlineData(3, "Enemy Walls")]
    [InlineData(4, "Triggers Walls")]
    public void A_ray_searching_from_the_colliders_it_was_told_finds_what_a_search_from_the_root_does(int seed, string layers)
    {
        using var host = new GameHost();
        // A fixed seed gives the same scene and rays on each run, so a failing case can be
        // repeated.
        var random = new Random(seed);
        float Next(float from, float to) => from + (float)random.NextDouble() * (to - from);
        for (int i = 0; i < 120; i++)
            Box("Wall", new Vector3(Next(-20, 20), 1, Next(-20, 20)), new Vector3(Next(0.1f, 3), 2, Next(0.1f, 3)), "Walls");
        for (int i = 0; i < 6; i++)
            Box("Zone", new Vector3(Next(-20, 20), 1, Next(-20, 20)), new Vector3(2, 2, 2), "Triggers", trigger: true);
        var crowd = new List<SceneObject>();
        for (int i = 0; i < 60; i++)
        {
            var hunter = new SceneObject("Hunter") { Layer = Layers.NameToLayer("Enemy") };
            hunter.Transform.Position = new Vector3(Next(-20, 20), 0, Next(-20, 20));
            var capsule = hunter.AddComponent<CapsuleCollider>();
            capsule.Center = new Vector3(0, 0.9f, 0);
            capsule.Height = 1.8f;
            capsule.Radius = 0.35f;
            // Kinematic, so gravity and contacts leave the hunters alone and they move only where
            // the loop below puts them.
            hunter.AddComponent<RigidBody>().IsKinematic = true;
            crowd.Add(hunter);
        }
        // Taken directly instead of through GamePhysics because the switch between the two
        // searches belongs to the world object.
        var physics = PhysicsWorld.For(host.World);
        int mask = Layers.GetMask(layers.Split(' '));
        // Zones have to be asked for as well as being on the mask, so the flag follows the layer
        // list of the case.
        bool triggers = layers.Contains("Triggers");
        int told = 0;
        for (int step = 0; step < 20; step++)
        {
            // Shifts each hunter by up to 0.3 per axis before the step, so the rays also meet a
            // tree whose leaves have moved since it was built.
            foreach (var hunter in crowd) hunter.Transform.Position += new Vector3(Next(-0.3f, 0.3f), 0, Next(-0.3f, 0.3f));
            host.Step(Step);
            for (int ray = 0; ray < 40; ray++)
            {
                var caster = crowd[random.Next(crowd.Count)];
                var origin = caster.Transform.Position + new Vector3(0, 1.6f, 0); // its head, inside its capsule
                var direction = new Vector3(Next(-1, 1), Next(-0.2f, 0.2f), Next(-1, 1));
                float reach = Next(2, 40);
                // The answer without hints is the reference. Rays that meet nothing are skipped,
                // since there would be no collider to hint with.
                if (!physics.Raycast(origin, direction, out var fromRoot, reach, mask, triggers)) continue;
                // Told what it met before, as a sight ray is, and told what lies behind that (something came in between).
                var beyond = origin + Vector3.Normalize(direction) * (fromRoot.Distance + 1e-3f);
                // The second ray starts 0.001 beyond the first hit, usually inside that collider,
                // and looks for what lies behind. Finding the same collider again adds no new
                // hint, so it does not count.
                bool behind = physics.Raycast(beyond, direction, out var next, reach, mask, triggers) && next.Collider != fromRoot.Collider;
                // Told the body it starts in, and once another one, which it may well meet.
                var inside = new[] { caster.GetComponent<CapsuleCollider>(), crowd[random.Next(crowd.Count)].GetComponent<CapsuleCollider>() };
                // Tries each expected collider with both bodies, giving two or four combinations
                // per ray. The nearer hint is correct and the farther one is wrong, as when
                // something has come in between.
                foreach (var expected in behind ? new[] { fromRoot.Collider, next.Collider } : new[] { fromRoot.Collider })
                    foreach (var startsInside in inside)
                    {
                        // Asks the same question with the search around known leaves off and then
                        // on. Only this flag differs, so a difference in the results belongs to
                        // the search; it is left on for the next round.
                        physics.SearchAroundKnownLeaf = false;
                        Assert.True(physics.Raycast(origin, direction, out var rootWalk, reach, mask, triggers, expected, startsInside));
                        physics.SearchAroundKnownLeaf = true;
                        Assert.True(physics.Raycast(origin, direction, out var leafWalk, reach, mask, triggers, expected, startsInside));
                        Assert.Equal((rootWalk.Collider, rootWalk.Distance, rootWalk.Normal), (leafWalk.Collider, leafWalk.Distance, leafWalk.Normal));
                        // Agreement between the two hinted searches is not enough, because both
                        // could be misled by the hint; the ray without hints settles it.
                        Assert.Equal(fromRoot.Collider, leafWalk.Collider);
                    }
                told++;
            }
        }
        // Up to 800 rays are cast. Requiring more than 200 hits keeps the test from passing on a
        // scene in which hardly anything was compared.
        Assert.True(told > 200, $"only {told} rays met something");
    }

    [Fact]
    public void Turned_scaled_and_offset_shapes_are_where_the_transform_puts_them()
    {
        using var host = new GameHost();
        // A 1 × 1 × 0.1 slab scaled 2 × and turned 90° about y: it spans 2 along z, thin along x.
        var slab = Box("Slab", new Vector3(5, 1, 0), new Vector3(1, 1, 0.1f));
        slab.Transform.LocalScale = new Vector3(2, 2, 2);
        slab.Transform.EulerAngles = new Vector3(0, 90, 0);
        // The thickness of 0.1 doubles to 0.2 and lies along x after the turn, so the near face is
        // at 5 - 0.1 = 4.9. Along z the slab reaches 1, which is why the ray at 0.9 hits and the
        // one at 1.1 misses.
        Assert.True(GamePhysics.Raycast(new Vector3(0, 1, 0.9f), Vector3.UnitX, out var hit));
        Assert.Equal(4.9f, hit.Distance, 3);
        Assert.False(GamePhysics.Raycast(new Vector3(0, 1, 1.1f), Vector3.UnitX, out _));

        // A sphere whose centre is offset in local space and scaled with it.
        var ball = new SceneObject("Ball");
        ball.Transform.Position = new Vector3(0, 0, 10);
        ball.Transform.LocalScale = new Vector3(2, 2, 2);
        var sphere = ball.AddComponent<SphereCollider>();
        // Scale applies to both offset and radius: the centre comes to y = 2 and the radius to 1,
        // so a ray from z = 0 meets the sphere at 10 - 1 = 9.
        sphere.Center = new Vector3(0, 1, 0);
        sphere.Radius = 0.5f;
        Assert.True(GamePhysics.CheckSphere(new Vector3(0, 2, 10), 0.1f));
        Assert.True(GamePhysics.Raycast(new Vector3(0, 2, 0), Vector3.UnitZ, out hit));
        Assert.Equal(9f, hit.Distance, 3);

        // Sizes changed at run time apply from the next step.
        sphere.Radius = 0.25f;
        host.Step(Step);
        Assert.True(GamePhysics.Raycast(new Vector3(0, 2, 0), Vector3.UnitZ, out hit));
        // The new radius is 0.25 × 2 = 0.5 in the world, so the surface is at 10 - 0.5.
        Assert.Equal(9.5f, hit.Distance, 3);

        // A move is seen at the next step, or at once after a sync.
        ball.Transform.Position = new Vector3(0, 0, 12);
        // Still the old distance, because the move has not reached the physics yet. A miss would
        // give 0 and fail as well.
        Assert.Equal(9.5f, GamePhysics.Raycast(new Vector3(0, 2, 0), Vector3.UnitZ, out hit) ? hit.Distance : 0f, 3);
        PhysicsWorld.For(host.World).SyncTransforms();
        // After the sync the surface is at 12 - 0.5 = 11.5, without the simulation having
        // advanced.
        Assert.Equal(11.5f, GamePhysics.Raycast(new Vector3(0, 2, 0), Vector3.UnitZ, out hit) ? hit.Distance : 0f, 3);
    }

    [Fact]
    public void Debug_info_lists_each_collider_with_its_kind_and_bounds()
    {
        using var host = new GameHost();
        Corridor();
        Prop("Crate", new Vector3(0, 3, 0));
        Mover(new Vector3(3, 0, 0));
        host.Step(Step);
        var info = new List<ColliderDebugInfo>();
        PhysicsWorld.For(host.World).CollectDebugInfo(info);
        // The kinds follow from the components: the crate has a rigid body, the player a mover,
        // the zone is a trigger, and the two plain boxes are static. Sorting by name leaves the
        // listing order out of this test.
        Assert.Equal(
            new[] { ("Crate", ColliderKind.Dynamic), ("Enemy", ColliderKind.Static), ("Player", ColliderKind.Mover), ("Wall", ColliderKind.Static), ("Zone", ColliderKind.Trigger) },
            info.Select(i => (i.SceneObject.Name, i.Kind)).OrderBy(i => i.Name));
        var wall = info.Single(i => i.SceneObject.Name == "Wall").Bounds;
        // The tolerances allow bounds that are slightly larger than the shape itself.
        Assert.Equal(new Vector3(0, 1, 6), wall.Center, new Vector3Comparer(0.02f));
        Assert.Equal(new Vector3(4, 2, 0.2f), wall.Size, new Vector3Comparer(0.05f));
    }

    [Fact]
    public void Colliders_are_listed_in_joining_order_as_they_leave_and_come_back()
    {
        using var host = new GameHost();
        var boxes = Enumerable.Range(0, 5).Select(i => Box("B" + i, new Vector3(i * 2, 0, 0), Vector3.One)).ToArray();
        var physics = PhysicsWorld.For(host.World);
        // Reads the list anew on each call, so one helper shows the order after each change.
        string Names() => string.Join(" ", physics.Colliders.Select(c => c.SceneObject.Name));
        Assert.Equal("B0 B1 B2 B3 B4", Names());

        boxes[1].SetActive(false);
        boxes[3].GetComponent<BoxCollider>()!.Enabled = false;
        Assert.Equal("B0 B2 B4", Names());
        boxes[1].SetActive(true);
        boxes[0].Destroy();
        host.Step(Step);
        // B1 rejoined and therefore stands last instead of in its old place; B3 is still disabled
        // and B0 is gone. The remaining ones keep their order when others leave.
        Assert.Equal("B2 B4 B1", Names());
        // Rays must still name the right collider after the list has been reshuffled: B1 stands at
        // x = 2, and nothing is left at x = 0.
        Assert.True(GamePhysics.Raycast(new Vector3(2, 5, 0), -Vector3.UnitY, out var hit));
        Assert.Equal("B1", hit.SceneObject.Name);
        Assert.False(GamePhysics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out _));
    }

    /// <summary>
    /// Both boxes start with equal sizes, so they may rest on one common shape. Resizing the left
    /// one must give it another shape and not alter the common one.
    /// </summary>
    [Fact]
    public void Colliders_of_one_size_keep_their_own_sizes_when_one_is_resized()
    {
        using var host = new GameHost();
        var left = Box("Left", new Vector3(-3, 0, 0), new Vector3(1, 2, 1));
        var right = Box("Right", new Vector3(3, 0, 0), new Vector3(1, 2, 1));
        host.Step(Step);
        left.GetComponent<BoxCollider>()!.Size = new Vector3(4, 2, 1);
        host.Step(Step);
        Assert.Equal(new Vector3(4, 2, 1), left.GetComponent<BoxCollider>()!.Bounds.Size, new Vector3Comparer(0.05f));
        Assert.Equal(new Vector3(1, 2, 1), right.GetComponent<BoxCollider>()!.Bounds.Size, new Vector3Comparer(0.05f));
        // The right box still begins at z = -0.5, 2.5 from the ray's start, and is still hit at x
        // = 3.
        Assert.Equal(2.5f, GamePhysics.Raycast(new Vector3(3, 0, -3), Vector3.UnitZ, out var hit) ? hit.Distance : 0f, 2);
        Assert.Equal("Right", hit.SceneObject.Name);
        // At x = -1.5 only the widened box can be hit: it now spans -5 to -1, where it used to end
        // at -2.5.
        Assert.True(GamePhysics.Raycast(new Vector3(-1.5f, 0, -3), Vector3.UnitZ, out hit));
        Assert.Equal("Left", hit.SceneObject.Name);
    }

    [Fact]
    public void Colliders_sharing_unplaced_shapes_answer_as_colliders_with_shapes_of_their_own()
    {
        // Boxes, spheres and capsules along every axis in two sizes each, turned and scaled,
        // with props falling on them; every query and every settled pose must agree.
        static string Picture(bool share)
        {
            // Each call builds a world of its own from the same seed, so both draw the same random
            // numbers in the same order. A draw made in only one of the two runs would shift the
            // later ones and make the pictures differ.
            using var host = new GameHost(new GameHostOptions { Seed = 11 });
            var physics = PhysicsWorld.For(host.World);
            // Set before the first collider is added, so the whole scene is built in the chosen
            // way.
            physics.ShareLocalShapes = share;
            var random = host.World.Random;
            Floor();
            for (int i = 0; i < 48; i++)
            {
                var item = new SceneObject("S" + i);
                item.Transform.Position = new Vector3(random.Range(-8f, 8f), random.Range(0.3f, 2f), random.Range(-8f, 8f));
                item.Transform.EulerAngles = new Vector3(random.Range(0f, 90f), random.Range(0f, 360f), 0);
                // Every fifth object is stretched unevenly, so objects with equal local sizes can
                // still need different shapes in the world.
                if (i % 5 == 0) item.Transform.LocalScale = new Vector3(2, 1, 0.5f);
                switch (i % 3)
                {
                    case 0: item.AddComponent<BoxCollider>().Size = i % 2 == 0 ? Vector3.One : new Vector3(0.5f, 2, 0.5f); break;
                    case 1: item.AddComponent<SphereCollider>().Radius = i % 2 == 0 ? 0.3f : 0.6f; break;
                    default:
                        var capsule = item.AddComponent<CapsuleCollider>();
                        capsule.Radius = 0.4f;
                        capsule.Height = i % 2 == 0 ? 2f : 1.2f;
                        capsule.Direction = i % 3;
                        break;
                }
            }
            for (int i = 0; i < 10; i++) Prop("P" + i, new Vector3(random.Range(-6f, 6f), 4f + i * 0.5f, random.Range(-6f, 6f)));
            // Two seconds of falling and bumping let small differences between the shapes grow
            // into visibly different poses.
            host.RunFor(2f, Step);

            var text = new System.Text.StringBuilder();
            foreach (var collider in physics.Colliders)
                text.Append(collider.SceneObject.Name).Append(' ').Append(collider.Bounds.Center.ToString("F3", null)).Append(collider.Bounds.Size.ToString("F3", null)).Append('\n');
            // Larger than the scene of 59 colliders (floor, 48 shapes, 10 props), so the buffer
            // never cuts a count short.
            var found = new Collider[64];
            for (int i = 0; i < 200; i++)
            {
                var origin = new Vector3(random.Range(-9f, 9f), random.Range(0.2f, 3f), random.Range(-9f, 9f));
                var direction = Vector3.Normalize(new Vector3(random.Range(-1f, 1f), random.Range(-0.5f, 0.5f), random.Range(-1f, 1f)));
                // A miss is written as a dash, so it differs from a hit at any distance. Distances
                // go in with four decimals, followed by the overlap count at the same origin.
                text.Append(GamePhysics.Raycast(origin, direction, out var hit, 20f) ? hit.Distance.ToString("F4", null) : "-")
                    .Append(' ').Append(GamePhysics.OverlapSphere(origin, 1.5f, found)).Append('\n');
            }
            return text.ToString();
        }

        string own = Picture(share: false);
        // Makes sure the picture really lists the scene down to the last prop, since two empty
        // texts would be equal too.
        Assert.Contains("P9", own);
        Assert.Equal(own, Picture(share: true));
    }

    [Fact]
    public void Flat_mirrored_and_broken_transforms_do_not_stop_the_physics()
    {
        using var host = new GameHost();
        Floor();
        var flat = Prop("Flat", new Vector3(0, 1, 0));
        flat.Transform.LocalScale = new Vector3(1, 0, 1);
        var mirrored = Box("Mirror", new Vector3(3, 1, 0), Vector3.One);
        mirrored.Transform.LocalScale = new Vector3(-2, 1, 1);
        var broken = Box("Broken", new Vector3(6, 1, 0), Vector3.One);
        var falling = Prop("Falling", new Vector3(-3, 2, 0));
        // Takes one step with a valid position first, so the physics knows the box at (6, 1, 0)
        // before its transform turns into NaN.
        host.Step(Step);
        broken.Transform.Position = new Vector3(float.NaN, 0, 0);
        host.RunFor(1f, Step);
        Assert.False(host.Log.Contains(Hollowhouse.Engine.Services.LogLevel.Error, ""));
        // The healthy prop has to fall as usual beside the odd ones: a cube of 0.4 rests with its
        // centre at 0.2.
        Assert.InRange(falling.Transform.Position.Y, 0.15f, 0.25f);
        Assert.True(GamePhysics.Raycast(new Vector3(0.5f, 1, 0), Vector3.UnitX, out var hit));
        Assert.Equal("Mirror", hit.SceneObject.Name);
        // A scale of -2 counts by its size, so the mirrored box spans x = 2 to 4 and its near face
        // is 1.5 from the ray's start.
        Assert.Equal(1.5f, hit.Distance, 2);
        // The collider stays at its last valid place instead of vanishing or spreading the NaN.
        Assert.True(GamePhysics.CheckSphere(new Vector3(6, 1, 0), 0.1f));
    }

    [Fact]
    public void Overlaps_fill_the_caller_buffer_by_mask()
    {
        using var host = new GameHost();
        Floor();
        Box("A", new Vector3(0, 0.5f, 0), Vector3.One, "Props");
        Box("B", new Vector3(1.2f, 0.5f, 0), Vector3.One, "Props");
        Box("C", new Vector3(0, 0.5f, 3), Vector3.One, "Props");
        var results = new Collider[8];
        // The sphere covers x = 0.4 to 0.8, reaching 0.1 into A, which ends at 0.5, and 0.1 into
        // B, which begins at 0.7. C is far off along z.
        int count = GamePhysics.OverlapSphere(new Vector3(0.6f, 0.5f, 0), 0.2f, results, Layers.GetMask("Props"));
        Assert.Equal(new[] { "A", "B" }, results.Take(count).Select(c => c.SceneObject.Name).OrderBy(n => n));
        // The buffer limits the count: with room for one, the second match is dropped without an
        // exception.
        Assert.Equal(1, GamePhysics.OverlapSphere(new Vector3(0.6f, 0.5f, 0), 0.2f, new Collider[1], Layers.GetMask("Props")));
        Assert.Equal(3, GamePhysics.OverlapSphere(new Vector3(0.6f, 0.1f, 0), 0.2f, results));   // the floor too
        // Between A, which ends at z = 0.5, and C, which begins at 2.5, this sphere touches
        // neither. The next one reaches 2.55 and so just meets C.
        Assert.False(GamePhysics.CheckSphere(new Vector3(0, 0.5f, 1.7f), 0.15f, Layers.GetMask("Props")));
        Assert.True(GamePhysics.CheckSphere(new Vector3(0, 0.5f, 2.4f), 0.15f, Layers.GetMask("Props")));
    }

    [Fact]
    public void Capsule_check_sees_a_low_ceiling()
    {
        using var host = new GameHost();
        Floor();
        Box("Ceiling", new Vector3(0, 1.4f, 0), new Vector3(4, 0.2f, 4), "Walls");
        int walls = Layers.GetMask("Walls");
        // Standing up (1.8 tall, radius 0.35) reaches the ceiling at 1.3; crouching (1.0) does not.
        Assert.True(GamePhysics.CheckCapsule(new Vector3(0, 0.35f, 0), new Vector3(0, 1.45f, 0), 0.35f, walls));
        // The crouching capsule's upper sphere is centred at 0.65, so its top is at 1.0, well
        // below the underside.
        Assert.False(GamePhysics.CheckCapsule(new Vector3(0, 0.35f, 0), new Vector3(0, 0.65f, 0), 0.35f, walls));
        // A lying capsule just below the ceiling, and one beside it.
        Assert.True(GamePhysics.CheckCapsule(new Vector3(-3, 1.05f, 0), new Vector3(3, 1.05f, 0), 0.3f, walls));
        // The capsule above reaches up to 1.05 + 0.3 = 1.35 and has both ends outside the ceiling,
        // at x = ±3 against ±2, so only its middle meets it. This one runs alongside at x = 2.5
        // and comes no closer than 2.2.
        Assert.False(GamePhysics.CheckCapsule(new Vector3(2.5f, 1.05f, -3), new Vector3(2.5f, 1.05f, 3), 0.3f, walls));
    }
}

/// <summary>
/// Treats vectors as equal when they are no further apart than the tolerance, for assertions on
/// computed positions. A NaN component makes the distance NaN, so such a vector equals nothing.
/// </summary>
sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    /// <summary>
    /// Vectors that compare equal must have equal hashes, and closeness cannot be turned into a
    /// hash of the components, so one constant serves for all.
    /// </summary>
    public int GetHashCode(Vector3 value) => 0;
}
