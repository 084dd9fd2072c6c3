using System.Numerics;
using BenchmarkDotNet.Attributes;
using Hollowhouse.Engine.Animation;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Scenes;
using Hollowhouse.Engine.Hosting;
using Hollowhouse.Engine.Navigation;
using Hollowhouse.Engine.Physics;
using Hollowhouse.Game.Enemy;
using Hollowhouse.Game.Level;
using Hollowhouse.Game.System;

namespace Hollowhouse.Bench;

/// <summary>Receives the sight sensors' reports, as the older enemies do.</summary>
public sealed class SightReceiver : Behaviour
{
    public int Seen;
    void GetPlayerVisibility(bool visible) { if (visible) Seen++; }
}

/// <summary>
/// One frame of a 36 × 36 building of 6 × 6 rooms (walls with door gaps), with the player
/// shut in a closet: the level alone, with 50 hunters patrolling and sensing (one ray each a
/// frame), and with 50 sight sensors scanning five times a second. Budget: the hunters add
/// at most 3 ms to the level's frame, and no frame allocates.
/// </summary>
[MemoryDiagnoser]
public class HunterBenchmarks
{
    const float Frame = 1f / 60f;
    const int Count = 50;

    [Params(0, Count)]
    public int Hunters;

    [Params(false, true)]
    public bool Sensors;

    GameHost host = null!;

    [GlobalSetup]
    public void Setup() => host = CreateHost(Hunters, Sensors);

    /// <summary>The building (rooms of 6 m, roomsPerSide each way) with its player, hunters placed at random room centres but his, and sensors if asked, run past its start.</summary>
    public static GameHost CreateHost(int hunters, bool sensors, int roomsPerSide = 6)
    {
        var host = new GameHost(new GameHostOptions { Seed = 5 });
        host.World.FixedDeltaTime = Frame;
        var rules = new SceneObject("Rules").AddComponent<HideAndSeekGameTemplate>();
        rules.SetDifficultyLevel(1);
        Building(roomsPerSide);
        var player = new SceneObject("Player") { Tag = Tags.Player, Layer = Layers.NameToLayer("Player") };
        player.Transform.Position = new Vector3(3, 0, 3);
        var body = new SceneObject("Body") { Tag = Tags.PlayerRB, Layer = player.Layer };
        body.Transform.SetParent(player.Transform, keepWorldPose: false);
        var capsule = body.AddComponent<CapsuleCollider>();
        capsule.Center = new Vector3(0, 0.9f, 0);
        capsule.Height = 1.8f;
        capsule.Radius = 0.35f;
        var point = new SceneObject("DetectionPoint") { Tag = Tags.PlayerDetectionPoint };
        point.Transform.SetParent(player.Transform, keepWorldPose: false);
        point.Transform.LocalPosition = new Vector3(0, 1.5f, 0);

        var random = new Random(5);
        float first = roomsPerSide * -3 + 3;
        for (int i = 0; i < hunters; i++)
        {
            Vector3 at;
            // Not in the player's room: a hunter there starts shut in his closet with him,
            // chasing and crowding the others in for good.
            do at = new Vector3(random.Next(0, roomsPerSide) * 6 + first, 0, random.Next(0, roomsPerSide) * 6 + first);
            while (at.X == player.Transform.Position.X && at.Z == player.Transform.Position.Z);
            Hunter(at);
        }
        if (sensors)
            for (int i = 0; i < Count; i++) Sensor(new Vector3(random.Next(0, 6) * 6 - 15, 1.6f, random.Next(0, 6) * 6 - 15));
        NavMesh.Bake(host.World);
        host.RunFor(5, Frame); // past setup, paths planned, every list grown
        return host;
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void OneFrame() => host.Step(Frame);

    static void Wall(Vector3 center, Vector3 size)
    {
        var wall = new SceneObject("Wall") { Layer = Layers.NameToLayer("Walls") };
        wall.Transform.Position = center;
        wall.AddComponent<BoxCollider>().Size = size;
    }

    static void Building(int roomsPerSide)
    {
        float edge = roomsPerSide * -3;
        var floor = new SceneObject("Floor") { Tag = Tags.Ground, Layer = Layers.NameToLayer("Ground") };
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(roomsPerSide * 6 + 4, 1, roomsPerSide * 6 + 4);
        // Walls every 6 units each way, with a 1.2 gap in the middle of every room side.
        for (int line = 0; line <= roomsPerSide; line++)
        {
            float at = line * 6 + edge;
            for (int room = 0; room < roomsPerSide; room++)
            {
                float from = room * 6 + edge;
                Wall(new Vector3(from + 1.4f, 1.5f, at), new Vector3(2.8f, 3, 0.2f));
                Wall(new Vector3(from + 4.6f, 1.5f, at), new Vector3(2.8f, 3, 0.2f));
                Wall(new Vector3(at, 1.5f, from + 1.4f), new Vector3(0.2f, 3, 2.8f));
                Wall(new Vector3(at, 1.5f, from + 4.6f), new Vector3(0.2f, 3, 2.8f));
            }
        }
        // The player's closet in the middle of a room.
        Wall(new Vector3(3, 1.5f, 2), new Vector3(2.2f, 3, 0.2f));
        Wall(new Vector3(3, 1.5f, 4), new Vector3(2.2f, 3, 0.2f));
        Wall(new Vector3(2, 1.5f, 3), new Vector3(0.2f, 3, 2.2f));
        Wall(new Vector3(4, 1.5f, 3), new Vector3(0.2f, 3, 2.2f));
        for (int x = 0; x < roomsPerSide; x++)
            for (int z = 0; z < roomsPerSide; z += 2)
            {
                var waypoint = new SceneObject("Waypoint") { Tag = Tags.Waypoint };
                waypoint.Transform.Position = new Vector3(x * 6 + edge + 1.5f, 0, z * 6 + edge + 1.5f);
            }
    }

    static void Hunter(Vector3 position)
    {
        var hunterObject = new SceneObject("Hunter") { Tag = Tags.Enemy, Layer = Layers.NameToLayer("Enemy") };
        hunterObject.Transform.Position = position;
        var capsule = hunterObject.AddComponent<CapsuleCollider>();
        capsule.Center = new Vector3(0, 0.9f, 0);
        capsule.Height = 1.8f;
        capsule.Radius = 0.35f;
        var body = hunterObject.AddComponent<RigidBody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        var agent = hunterObject.AddComponent<NavAgent>();
        agent.Radius = 0.35f;
        var head = new SceneObject("Head");
        head.Transform.SetParent(hunterObject.Transform, keepWorldPose: false);
        head.Transform.LocalPosition = new Vector3(0, 1.6f, 0);
        var hunter = hunterObject.AddComponent<DynamicEnemyController>();
        hunter.agent = agent;
        hunter.anim = hunterObject.AddComponent<Animator>();
        hunter.anim.Controller = AnimatorAssets.Get("hunter");
        hunterObject.AddComponent<HunterBodyController>().anim = hunter.anim;
        hunter.enemyHead = head;
        hunter.startsPatrolling = true;
        var detection = hunter.detectionFields;
        detection.canDetectPlayer = detection.canSeePlayer = detection.canFeelPlayer = detection.canHearGroundEcho = true;
        detection.viewAngle = 100;
        detection.viewRadius = 12;
        detection.sensoryRadius = 1.5f;
        hunter.patrolFields.agentSpeed = 1.6f;
        hunter.patrolFields.time2WaitPatrolling = 1;
        hunter.patrolFields.searchRandomEvents = [new DynamicEnemyController.PatrolFields.SearchEventsGroup()];
        hunter.interactionFields.canOpenDoors = true;
        hunter.interactionFields.visibilityLayerMask = Layers.GetMask("Default", "Player", "Ground", "Doors", "Walls");
    }

    static void Sensor(Vector3 position)
    {
        var enemy = new SceneObject("OldEnemy") { Layer = Layers.NameToLayer("Enemy") };
        enemy.Transform.Position = position;
        enemy.AddComponent<SightReceiver>();
        var sensor = enemy.AddComponent<EnemyFOVController>();
        sensor.m_ViewRadius = 8;
        sensor.m_PlayerMask = Layers.GetMask("Player");
        sensor.visibilityLayerMask = Layers.GetMask("Walls");
        sensor.m_HeadTransform = enemy.Transform;
    }
}

/// <summary>The hunters' frame at four crowd sizes, to show the cost grows with the hunters and not with their pairs.</summary>
[MemoryDiagnoser]
public class HunterCrowdBenchmarks
{
    [Params(1, 10, 50, 200)]
    public int Hunters;

    GameHost host = null!;

    [GlobalSetup]
    public void Setup() => host = HunterBenchmarks.CreateHost(Hunters, sensors: false);

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void OneFrame() => host.Step(1f / 60f);
}

/// <summary>
/// The crowd spread over a building that grows with it (as many hunters a room at 50 and
/// 200; 2 × 2 rooms for 1 and 10): the cost per hunter apart from the crowding of the fixed
/// building above, where 200 hunters stand five or six to a spot.
/// </summary>
[MemoryDiagnoser]
public class HunterSpreadBenchmarks
{
    [Params(1, 10, 50, 200)]
    public int Hunters;

    GameHost host = null!;

    /// <summary>Rooms a side for the crowd: 6 for 50 hunters, as many more rooms as hunters; even, so the player's closet stays mid-room.</summary>
    public static int RoomsFor(int hunters) => Math.Max(2, 2 * (int)MathF.Round(3 * MathF.Sqrt(hunters / 50f)));

    [GlobalSetup]
    public void Setup() => host = HunterBenchmarks.CreateHost(Hunters, sensors: false, RoomsFor(Hunters));

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void OneFrame() => host.Step(1f / 60f);
}
