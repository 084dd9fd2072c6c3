/*
 * Fires small spheres at a thin wall and checks that bodies marked IsFast stop at it, report the
 * hit once and respect the layer table. Shot builds one projectile, Volley spreads many over a
 * grid at seeded random angles, and ThinWall is their common target. At 24 m/s a shot covers 0.4 m
 * in a 1/60 s step, twice the wall's thickness, so checking positions only at the end of a step
 * could miss it. One test flies the same shots without the flag to show that it makes the
 * difference.
 */
using System.Numerics;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Hosting;
using Hollowhouse.Engine.Physics;
using static Hollowhouse.Engine.Tests.Physics.PhysicsScene;

namespace Hollowhouse.Engine.Tests.Physics;

/// <summary>
/// Classes in one collection do not run in parallel. That is needed here because a test below
/// changes the layer table, which is static and shared.
/// </summary>
[Collection("Layer table")]
public class FastBodyTests
{
    const float WallFront = 1.9f, WallBack = 2.1f;

    /// <summary>
    /// Gravity is off, so a shot flies straight and its expected position follows from speed and
    /// time alone.
    /// </summary>
    static SceneObject Shot(Vector3 position, Vector3 velocity, bool fast = true, float radius = 0.03f)
    {
        var shot = new SceneObject("Shot") { Layer = Layers.NameToLayer("Props") };
        shot.Transform.Position = position;
        shot.AddComponent<SphereCollider>().Radius = radius;
        var body = shot.AddComponent<RigidBody>();
        body.Mass = 0.01f;
        body.UseGravity = false;
        body.IsFast = fast;
        body.Velocity = velocity;
        return shot;
    }

    /// <summary>A grid of lanes 8 m apart, so shots at up to 60 degrees do not meet each other before the wall.</summary>
    static List<SceneObject> Volley(int count, int seed, float speed, bool fast = true)
    {
        // A fixed seed gives the same angles and distances in each run. The first 200 shots
        // therefore match between a volley of 200 and one of 1000.
        var random = new Random(seed);
        var shots = new List<SceneObject>();
        for (int i = 0; i < count; i++)
        {
            float x = (i % 40) * 8f - 160f, y = (i / 40) * 8f - 100f;
            float yaw = (random.NextSingle() * 2f - 1f) * 60f * MathF.PI / 180f;
            float pitch = (random.NextSingle() * 2f - 1f) * 60f * MathF.PI / 180f;
            var direction = Vector3.Normalize(new Vector3(MathF.Sin(yaw), MathF.Sin(pitch), MathF.Cos(yaw) * MathF.Cos(pitch)));
            // Starting 0.3 to 1.5 m from the face varies where in a step each shot meets the wall.
            float start = 0.3f + random.NextSingle() * 1.2f;
            shots.Add(Shot(new Vector3(x, y, WallFront - start), direction * speed, fast));
        }
        return shots;
    }

    /// <summary>
    /// Lanes lie within 160 m of the centre across and 100 m up or down. In half a second a shot
    /// moves at most 12 m, so it cannot slide off this wall's edge.
    /// </summary>
    static SceneObject ThinWall() => Box("Wall", new Vector3(0, 0, 2f), new Vector3(400, 300, WallBack - WallFront), "Walls");

    [Fact]
    public void A_thousand_fast_shots_from_random_angles_never_pass_a_thin_wall()
    {
        using var host = new GameHost();
        ThinWall();
        var shots = Volley(1000, seed: 17, speed: 24f);
        var logs = shots.Select(s => s.AddComponent<Recorder>()).ToList();
        // Long enough for the steepest shot: with yaw and pitch both at 60 degrees, a fifth of the
        // speed points at the wall, about 4.8 m/s, which makes 2.4 m against the 1.5 m needed.
        host.RunFor(0.5f, Step);

        var through = shots.Where(s => s.Transform.Position.Z > WallFront).Select(s => s.Transform.Position.Z).ToList();
        Assert.True(through.Count == 0, $"{through.Count} shots ended beyond the wall's face, the first at z = {through.FirstOrDefault()}");
        // Every shot reached the wall and was told of it once, though it slides on along it.
        Assert.All(logs, log => Assert.Equal(1, log.Count("contact Wall")));
    }

    [Fact]
    public void Without_the_flag_a_shot_this_fast_goes_through_the_same_wall()
    {
        // The flag matters: the solver alone lets a thin wall be stepped over.
        using var host = new GameHost();
        ThinWall();
        var shots = Volley(200, seed: 17, speed: 24f, fast: false);
        host.RunFor(0.5f, Step);
        // Measured from the back face, so a shot that is merely stuck inside the wall does not
        // count.
        Assert.Contains(shots, s => s.Transform.Position.Z > WallBack);
    }

    [Fact]
    public void The_swept_contact_carries_the_wall_normal_the_point_and_the_speed_of_the_hit()
    {
        using var host = new GameHost();
        var wall = ThinWall();
        var wallLog = wall.AddComponent<Recorder>();
        var shot = Shot(new Vector3(0, 0, 1.5f), new Vector3(0, 0, 24f));
        var log = shot.AddComponent<Recorder>();
        host.RunFor(0.5f, Step);

        var contact = Assert.Single(log.Contacts);
        // The normal points out of the wall, back towards the shot.
        Assert.Equal(-Vector3.UnitZ, contact.Normal, new Vector3Comparer(0.01f));
        Assert.InRange(contact.Point.Z, WallFront - 0.01f, WallFront + 0.01f);
        // This is the speed before the hit, not what is left after the wall has stopped the shot.
        Assert.Equal(24f, contact.RelativeVelocity.Z, 0.5f);
        Assert.Equal(new[] { "contact Shot" }, wallLog.Calls);
        // With a radius of 0.03 the centre should stop near 1.87; the range allows 1.85 to 1.9.
        Assert.InRange(shot.Transform.Position.Z, WallFront - 0.05f, WallFront);
    }

    [Fact]
    public void A_fast_shot_passes_layers_that_do_not_collide_with_it_and_hits_what_is_behind()
    {
        using var host = new GameHost();
        int player = Layers.NameToLayer("Player"), water = Layers.NameToLayer("Water");
        // The table outlives this host, so the finally block must put the pair back even when an
        // assertion fails.
        Layers.IgnoreCollision(water, player);
        try
        {
            ThinWall();
            Box("Screen", new Vector3(0, 0, 1f), new Vector3(4, 4, 0.2f), "Player");
            var shot = Shot(new Vector3(0, 0, 0), new Vector3(0, 0, 24f));
            // Shot puts its object on Props, so the layer is changed before the first step, or the
            // screen would stop it.
            shot.Layer = water;
            var log = shot.AddComponent<Recorder>();
            host.RunFor(0.5f, Step);
            Assert.Equal(new[] { "contact Wall" }, log.Calls);
        }
        finally { Layers.IgnoreCollision(water, player, ignore: false); }
    }

    [Fact]
    public void A_pooled_shot_switched_off_and_on_again_flies_and_hits_as_new_and_leaves_for_good_when_destroyed()
    {
        using var host = new GameHost();
        var physics = PhysicsWorld.For(host.World);
        ThinWall();
        var shot = Shot(new Vector3(0, 0, 1f), new Vector3(0, 0, 24f));
        var log = shot.AddComponent<Recorder>();
        var body = shot.GetComponent<RigidBody>()!;
        host.RunFor(0.2f, Step);
        // Counted while the shot is active, after its first flight, as the baseline for the rounds
        // below.
        int jitterBodies = physics.Jitter.RigidBodies.Count;
        for (int round = 0; round < 3; round++)
        {
            // Position and velocity are set while the shot is off, so it must come back with both
            // and with no memory of its last contact.
            shot.SetActive(false);
            shot.Transform.Position = new Vector3(0, 0, 1f);
            body.Velocity = new Vector3(0, 0, 24f);
            shot.SetActive(true);
            host.RunFor(0.2f, Step);
            Assert.InRange(shot.Transform.Position.Z, WallFront - 0.05f, WallFront);
        }
        // One hit from the first flight and one from each of the three rounds.
        Assert.Equal(4, log.Count("contact Wall"));
        Assert.Equal(jitterBodies, physics.Jitter.RigidBodies.Count);

        // Switched off first, so destroying an inactive object must still take its body out of the
        // simulation.
        shot.SetActive(false);
        shot.Destroy();
        // The count is read only after a step, which leaves the removal until then to happen.
        host.Step(Step);
        Assert.Equal(jitterBodies - 1, physics.Jitter.RigidBodies.Count);
    }
}
