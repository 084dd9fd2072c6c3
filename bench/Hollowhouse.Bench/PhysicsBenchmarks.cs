/*
 * Measures the physics layer four ways: queries against a scatter of boxes, a fixed step with a
 * walking player and shots, a step at rest, and two movers pushed into each other. The last three
 * share the Building helper, which fills the current world, so each Setup makes its host's world
 * current before calling it. Every Setup also runs frames before anything is timed, to register
 * colliders and let loose props fall and settle. Fixed seeds give the same layout on each run,
 * provided the order of the random draws stays the same.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Hosting;
using Hollowhouse.Engine.Physics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Hollowhouse.Bench;

/// <summary>Rays and overlaps in a level of 500 colliders; ours against Jitter's tree on the same world.</summary>
[MemoryDiagnoser]
public class PhysicsQueryBenchmarks
{
    /// <summary>
    /// Also given as OperationsPerInvoke, so the reported times are per query and not per batch of
    /// 64.
    /// </summary>
    const int RayCount = 64;
    GameHost host = null!;
    PhysicsWorld physics = null!;
    readonly Vector3[] origins = new Vector3[RayCount];
    readonly Vector3[] directions = new Vector3[RayCount];
    /// <summary>
    /// Reused by each overlap query, so the benchmark itself allocates no result array; its
    /// contents are overwritten each time and only the counts are used.
    /// </summary>
    readonly Collider[] found = new Collider[32];
    int visibilityMask;
    int playerMask;

    [GlobalSetup]
    public void Setup()
    {
        host = new GameHost(new GameHostOptions { Seed = 3 });
        host.World.MakeCurrent();
        var random = host.World.Random;
        // Dealt out by i % 6. Walls is listed twice and so gets 168 of the 500 boxes, the other
        // four layers 83 each.
        string[] layers = { "Walls", "Walls", "Props", "Doors", "Ground", "Default" };
        for (int i = 0; i < 500; i++)
        {
            var box = new SceneObject("Box" + i) { Layer = Layers.NameToLayer(layers[i % layers.Length]) };
            box.Transform.Position = new Vector3(random.Range(-20f, 20f), random.Range(0f, 6f), random.Range(-20f, 20f));
            box.Transform.EulerAngles = new Vector3(0, random.Range(0f, 90f), 0);
            box.AddComponent<BoxCollider>().Size = new Vector3(random.Range(0.2f, 3f), random.Range(0.2f, 3f), random.Range(0.2f, 3f));
        }
        var player = new SceneObject("Player") { Layer = Layers.NameToLayer("Player") };
        player.AddComponent<CharacterMover>();
        for (int i = 0; i < RayCount; i++)
        {
            // Rays start at 1.6 m, inside the height range of the boxes, and the directions below
            // slope only slightly, so they run mostly level through the clutter.
            origins[i] = new Vector3(random.Range(-18f, 18f), 1.6f, random.Range(-18f, 18f));
            directions[i] = Vector3.Normalize(new Vector3(random.Range(-1f, 1f), random.Range(-0.2f, 0.2f), random.Range(-1f, 1f)));
        }
        // Ground and Default are left out, so 166 of the boxes can't count as hits for the masked
        // ray.
        visibilityMask = Layers.GetMask("Walls", "Doors", "Props", "Player");
        playerMask = Layers.GetMask("Player", "Props");
        physics = PhysicsWorld.For(host.World);
        // One frame before measuring, so the queries run on a world that has taken in the new
        // colliders.
        host.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Baseline = true, OperationsPerInvoke = RayCount)]
    public int RawJitterTreeRayCast()
    {
        int hits = 0;
        var tree = physics.Tree;
        // No filters are passed, so this counts hits on any layer and its total may differ from
        // the masked version's. The directions have unit length, which makes 30 a distance in
        // metres.
        for (int i = 0; i < RayCount; i++)
            if (tree.RayCast(origins[i], directions[i], 30f, null, null, out _, out _, out _)) hits++;
        // Returned, as in the other queries, so that the loop can't be optimised away as unused
        // work.
        return hits;
    }

    [Benchmark(OperationsPerInvoke = RayCount)]
    public int RaycastWithLayerMask()
    {
        int hits = 0;
        for (int i = 0; i < RayCount; i++)
            if (GamePhysics.Raycast(origins[i], directions[i], out _, 30f, visibilityMask)) hits++;
        return hits;
    }

    [Benchmark(OperationsPerInvoke = RayCount)]
    public int OverlapSphereSensor()
    {
        int total = 0;
        for (int i = 0; i < RayCount; i++) total += GamePhysics.OverlapSphere(origins[i], 4f, found, playerMask);
        return total;
    }

    [Benchmark(OperationsPerInvoke = RayCount)]
    public int CheckSphereGroundProbe()
    {
        int total = 0;
        // Lowers the centre from 1.6 m to 0.1 m, so the sphere reaches from -0.3 m to 0.5 m, about
        // where a walker's feet would be.
        for (int i = 0; i < RayCount; i++)
            if (GamePhysics.CheckSphere(origins[i] - new Vector3(0, 1.5f, 0), 0.4f)) total++;
        return total;
    }
}

/// <summary>
/// One fixed physics step of a two-floor 40 × 40 m building with 30 props and a walking
/// player, alone and with three fast shots in flight (each fired again when it has hit).
/// </summary>
[MemoryDiagnoser]
public class PhysicsStepBenchmarks
{
    GameHost host = null!;
    PhysicsWorld physics = null!;
    CharacterMover player = null!;
    RigidBody[] shots = [];
    /// <summary>
    /// Counts benchmark calls across the whole run; it picks both the walking direction and the
    /// angle of the next shot.
    /// </summary>
    int step;

    /// <summary>Resting: props asleep after they settled. Awake: sleeping switched off, every contact solved each step.</summary>
    [Params(false, true)]
    public bool Awake;

    [Params(0, 3)]
    public int Shots;

    static readonly Vector3 Muzzle = new(-15, 1.5f, -15);

    [GlobalSetup]
    public void Setup()
    {
        host = new GameHost(new GameHostOptions { Seed = 5 });
        host.World.MakeCurrent();
        Building.Build(host.World.Random);
        player = Building.Player(new Vector3(-15, 0.05f, -15));
        physics = PhysicsWorld.For(host.World);
        // Must be set before the warm-up below, which is when the props would otherwise fall
        // asleep.
        physics.Jitter.AllowDeactivation = !Awake;
        shots = new RigidBody[Shots];
        // The shots have no speed yet and ignore gravity, so they wait at the muzzle until the
        // first measured call fires them.
        for (int i = 0; i < Shots; i++) shots[i] = Building.Shot(Muzzle);
        host.RunFor(4f, 1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void StepWithPlayerWalking()
    {
        // The player walks a 4 m square around a room, as the movement component would.
        int side = (step++ / 120) & 3;
        var direction = side switch { 0 => Vector3.UnitX, 1 => Vector3.UnitZ, 2 => -Vector3.UnitX, _ => -Vector3.UnitZ };
        player.Move(direction * (2f / 60f));
        // A separate downward move, after the sideways one, presses the player onto the floor as
        // gravity would.
        player.Move(new Vector3(0, -2f / 60f, 0));
        // A shot flies at 24 m/s without gravity, so a speed under 1 m/s means it has been stopped
        // or not yet fired. Firing before the step lets the new velocity count in this one.
        for (int i = 0; i < shots.Length; i++)
            if (shots[i].Velocity.LengthSquared() < 1f) Fire(shots[i], i);
        // Steps the physics directly instead of the host, so the rest of the frame stays out of
        // the measurement.
        physics.Step(host.World, 1f / 60f);
    }

    // Fanned out across the room so the three are in flight at different moments.
    void Fire(RigidBody shot, int index)
    {
        shot.Transform.Position = Muzzle;
        // The counter is already one ahead here, so the first call fires at 7, 47 and 87 degrees.
        // The remainder keeps the fan between +x and +z, pointing from the muzzle's corner into
        // the building.
        float angle = (step * 7 + index * 40) % 90 * (MathF.PI / 180f);
        shot.Velocity = new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle)) * 24f;
    }
}

/// <summary>A two-floor building of walls, floors, stairs, furniture, door zones and loose props.</summary>
static class Building
{
    /// <summary>
    /// Adds 228 box colliders: 93 on each floor, 12 stairs and 30 props. Furniture and props draw
    /// from the random source in a fixed order, so an extra draw moves everything placed after it.
    /// </summary>
    public static void Build(GameRandom random)
    {
        for (int floor = 0; floor < 2; floor++)
        {
            float y = floor * 3f;
            // The slab is 0.2 m thick and centred 0.1 m below y, which puts the walking surfaces
            // at exactly 0 and 3 m.
            Static("Floor" + floor, new Vector3(0, y - 0.1f, 0), new Vector3(40, 0.2f, 40), "Ground", "Ground");
            Static("North" + floor, new Vector3(0, y + 1.5f, 20), new Vector3(40, 3, 0.2f), "Walls");
            Static("South" + floor, new Vector3(0, y + 1.5f, -20), new Vector3(40, 3, 0.2f), "Walls");
            Static("East" + floor, new Vector3(20, y + 1.5f, 0), new Vector3(0.2f, 3, 40), "Walls");
            Static("West" + floor, new Vector3(-20, y + 1.5f, 0), new Vector3(0.2f, 3, 40), "Walls");
            // Rooms of 8 m with door gaps, on a grid.
            for (int line = -12; line <= 12; line += 8)
            for (int piece = -16; piece <= 16; piece += 8)
            {
                // Pieces 6 m long on 8 m centres leave 2 m gaps. Those centred at -16 and -8 end
                // at -13 and start at -11, so the opening lies where the wall at -12 would cross.
                Static("WallX", new Vector3(piece, y + 1.5f, line), new Vector3(6, 3, 0.15f), "Walls");
                Static("WallZ", new Vector3(line, y + 1.5f, piece), new Vector3(0.15f, 3, 6), "Walls");
            }
            for (int item = 0; item < 40; item++)
                Static("Furniture", new Vector3(random.Range(-19f, 19f), y + 0.4f, random.Range(-19f, 19f)), new Vector3(random.Range(0.5f, 2f), 0.8f, random.Range(0.5f, 1.5f)), "Props");
            for (int zone = 0; zone < 8; zone++)
                Static("DoorZone", new Vector3(-16 + zone * 4, y + 1, 12), new Vector3(2, 2, 2), "Triggers", trigger: true);
        }
        // Twelve rises of 0.25 m bring the top of the last stair to 3 m, level with the upper
        // floor's surface.
        for (int stair = 0; stair < 12; stair++)
            Static("Stair", new Vector3(17, stair * 0.25f + 0.125f, -10 + stair * 0.3f), new Vector3(2, 0.25f, 0.3f), "Ground", "Ground");
        for (int i = 0; i < 30; i++)
        {
            float y = (i % 2) * 3f;
            // Props alternate between the floors and start with their undersides 1.05 m up, so
            // they need the warm-up to drop and settle.
            var prop = Static("Prop" + i, new Vector3(random.Range(-18f, 18f), y + 1.2f, random.Range(-18f, 18f)), new Vector3(0.3f), "Props");
            // The rigid body is what turns this otherwise fixed box into a loose prop.
            prop.AddComponent<RigidBody>().Mass = 0.5f;
        }
    }

    /// <summary>A 3 cm shot that flies straight and is swept each step.</summary>
    public static RigidBody Shot(Vector3 at)
    {
        var shot = new SceneObject("Shot") { Layer = Layers.NameToLayer("Projectile") };
        shot.Transform.Position = at;
        shot.AddComponent<SphereCollider>().Radius = 0.03f;
        var body = shot.AddComponent<RigidBody>();
        body.Mass = 0.01f;
        body.UseGravity = false;
        // At 24 m/s a shot covers 0.4 m in a step, more than the 0.15 m of an inner wall, so
        // without the sweep it could pass straight through.
        body.IsFast = true;
        return body;
    }

    public static CharacterMover Player(Vector3 feet)
    {
        var player = new SceneObject("Player") { Layer = Layers.NameToLayer("Player"), Tag = "Player" };
        player.Transform.Position = feet;
        var mover = player.AddComponent<CharacterMover>();
        mover.Height = 1.8f;
        mover.Radius = 0.35f;
        // Half the height, so the capsule's lower end is at the object's position and callers can
        // pass the point where the feet stand.
        mover.Center = new Vector3(0, 0.9f, 0);
        return mover;
    }

    /// <summary>
    /// Makes a box collider without a rigid body, which stays where it is put unless the caller
    /// adds one.
    /// </summary>
    static SceneObject Static(string name, Vector3 position, Vector3 size, string layer, string tag = SceneObject.Untagged, bool trigger = false)
    {
        var sceneObject = new SceneObject(name) { Layer = Layers.NameToLayer(layer), Tag = tag };
        sceneObject.Transform.Position = position;
        var box = sceneObject.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return sceneObject;
    }
}

/// <summary>
/// The building at rest (props asleep, the player standing): our fixed step against
/// Jitter's own step on the same world, which is all the work there is.
/// </summary>
[MemoryDiagnoser]
public class PhysicsRestBenchmarks
{
    GameHost host = null!;
    PhysicsWorld physics = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new GameHost(new GameHostOptions { Seed = 5 });
        host.World.MakeCurrent();
        Building.Build(host.World.Random);
        Building.Player(new Vector3(-15, 0.05f, -15));
        physics = PhysicsWorld.For(host.World);
        // Six seconds for the props to land and fall asleep; with a shorter run both benchmarks
        // would time bodies that are still moving.
        host.RunFor(6f, 1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    /// <summary>
    /// Both benchmarks step the same world, and this one runs on a single thread, so the ratio
    /// shows what our step costs beside the engine's own.
    /// </summary>
    [Benchmark(Baseline = true)]
    public void JitterStep() => physics.Jitter.Step(1f / 60f, multiThread: false);

    [Benchmark]
    public void OurStep() => physics.Step(host.World, 1f / 60f);
}

/// <summary>
/// The player's mover walking into a hunter's (both upright capsules, the hunter's put back
/// into him every frame, as a hunter that keeps walking at him does). Budget: 0.2 ms.
/// </summary>
[MemoryDiagnoser]
public class MoverOverlapBenchmarks
{
    GameHost host = null!;
    CharacterMover player = null!, hunter = null!;
    static readonly Vector3 Spot = new(-15, 0.05f, -15);

    [GlobalSetup]
    public void Setup()
    {
        host = new GameHost(new GameHostOptions { Seed = 5 });
        host.World.MakeCurrent();
        Building.Build(host.World.Random);
        player = Building.Player(Spot);
        // The centres are 0.4 m apart and the radii add up to 0.7 m, so the capsules start 0.3 m
        // into each other.
        hunter = Building.Player(Spot + new Vector3(0.4f, 0, 0));
        // Building.Player puts both movers on the Player layer, so the hunter's is changed here,
        // before the first frame runs.
        hunter.SceneObject.Layer = Layers.NameToLayer("Enemy");
        host.RunFor(1f, 1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void PlayerMovesIntoHunter()
    {
        // Both are put back on every call, since the moves below shift the player and later calls
        // would otherwise start from a different overlap.
        player.Transform.Position = Spot;
        hunter.Transform.Position = Spot + new Vector3(0.4f, 0, 0);
        // Passes the positions just written to the physics world, so the moves test the capsules
        // where they now stand.
        PhysicsWorld.For(host.World).SyncTransforms();
        player.Move(new Vector3(2f / 60f, 0, 0));
        player.Move(new Vector3(0, -2f / 60f, 0));
    }
}
