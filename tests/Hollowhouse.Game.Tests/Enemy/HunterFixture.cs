using System.Numerics;
using Hollowhouse.Engine.Animation;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Scenes;
using Hollowhouse.Engine.Hosting;
using Hollowhouse.Engine.Navigation;
using Hollowhouse.Engine.Physics;
using Hollowhouse.Game.Enemy;
using Hollowhouse.Game.Level;
using Hollowhouse.Game.Props;
using Hollowhouse.Game.System;

namespace Hollowhouse.Game.Tests.Enemy;

/// <summary>
/// A small building for hunters, made in code: a floor, walls, the player with his body
/// collider and detection point, the level rules, waypoints, hunters and doors. Frames of
/// 1/64 s (also the physics step) keep every sum of frame times exact.
/// </summary>
public sealed class HunterFixture : IDisposable
{
    public const float Step = 1f / 64f;

    public static readonly int PlayerLayer = Layers.NameToLayer("Player");
    public static readonly int EnemyLayer = Layers.NameToLayer("Enemy");
    public static readonly int GroundLayer = Layers.NameToLayer("Ground");
    public static readonly int DoorsLayer = Layers.NameToLayer("Doors");
    public static readonly int TriggersLayer = Layers.NameToLayer("Triggers");
    public static readonly int WallsLayer = Layers.NameToLayer("Walls");
    public static readonly int VisibilityMask = Layers.GetMask("Default", "Player", "Ground", "Doors", "Walls");

    public const string CrouchZoneTag = "CrouchZone";

    public readonly GameHost Host;
    public readonly HideAndSeekGameTemplate Rules;
    public readonly SceneObject Player;
    public readonly SceneObject PlayerBody;
    public readonly SceneObject DetectionPoint;
    public readonly SceneObject StartPoint;
    public readonly List<DynamicEnemyController> Hunters = new();
    public readonly List<SceneObject> Waypoints = new();

    /// <summary>Where the player stands in each frame while a script is set; null leaves him where he is.</summary>
    public Func<double, Vector3?>? PlayerScript;

    public HunterFixture(int seed = 1, bool floor = true)
    {
        Host = new GameHost(new GameHostOptions { Seed = seed });
        Host.World.FixedDeltaTime = Step;
        Host.BeforeFrame = world =>
        {
            var scripted = PlayerScript?.Invoke(world.Time.Clock + Step);
            if (scripted is { } position) Player!.Transform.Position = position;
        };

        var rulesObject = new SceneObject("Rules");
        Rules = rulesObject.AddComponent<HideAndSeekGameTemplate>();
        Rules.SetDifficultyLevel(1);
        StartPoint = new SceneObject("Start");
        StartPoint.Transform.Position = new Vector3(-30, 0, -30);
        Rules.playerStartingPoint = StartPoint;

        if (floor) Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(80, 1, 80), GroundLayer, Tags.Ground);

        Player = new SceneObject("Player") { Tag = Tags.Player, Layer = PlayerLayer };
        Player.Transform.Position = new Vector3(0, 0, 30);
        PlayerBody = new SceneObject("Body") { Tag = Tags.PlayerRB, Layer = PlayerLayer };
        PlayerBody.Transform.SetParent(Player.Transform, keepWorldPose: false);
        AddKinematicBody(PlayerBody);
        DetectionPoint = new SceneObject("DetectionPoint") { Tag = Tags.PlayerDetectionPoint };
        DetectionPoint.Transform.SetParent(Player.Transform, keepWorldPose: false);
        DetectionPoint.Transform.LocalPosition = new Vector3(0, 1.5f, 0);
    }

    public GameWorld World => Host.World;

    /// <summary>Every error the level logged so far.</summary>
    public List<string> Errors => Host.Log.Entries.Where(e => e.Level == Engine.Services.LogLevel.Error).Select(e => e.Message).ToList();
    public double Clock => Host.World.Time.Clock;

    public SceneObject Box(string name, Vector3 center, Vector3 size, int layer, string tag = SceneObject.Untagged)
    {
        var box = new SceneObject(name) { Layer = layer, Tag = tag };
        box.Transform.Position = center;
        box.AddComponent<BoxCollider>().Size = size;
        return box;
    }

    /// <summary>A person-sized capsule on a kinematic body, as the player's and the hunter's bodies are.</summary>
    static void AddKinematicBody(SceneObject sceneObject)
    {
        var capsule = sceneObject.AddComponent<CapsuleCollider>();
        capsule.Center = new Vector3(0, 0.9f, 0);
        capsule.Height = 1.8f;
        capsule.Radius = 0.35f;
        var body = sceneObject.AddComponent<RigidBody>();
        body.IsKinematic = true;
        body.UseGravity = false;
    }

    public SceneObject Wall(Vector3 center, Vector3 size) => Box("Wall", center, size, WallsLayer);

    public SceneObject Waypoint(float x, float z)
    {
        var waypoint = new SceneObject($"Waypoint{Waypoints.Count}") { Tag = Tags.Waypoint };
        waypoint.Transform.Position = new Vector3(x, 0, z);
        Waypoints.Add(waypoint);
        return waypoint;
    }

    /// <summary>A hunter with every sense on and short, round timings; configure changes them.</summary>
    public DynamicEnemyController Hunter(Vector3 position, float yaw = 0, Action<DynamicEnemyController>? configure = null) =>
        Hunter<DynamicEnemyController>(position, yaw, configure);

    /// <summary>The same for a kind of hunter (a brawler).</summary>
    public T Hunter<T>(Vector3 position, float yaw = 0, Action<DynamicEnemyController>? configure = null) where T : DynamicEnemyController, new()
    {
        var hunterObject = new SceneObject($"Hunter{Hunters.Count}") { Tag = Tags.Enemy, Layer = EnemyLayer };
        hunterObject.Transform.Position = position;
        hunterObject.Transform.EulerAngles = new Vector3(0, yaw, 0);
        AddKinematicBody(hunterObject);
        var agent = hunterObject.AddComponent<NavAgent>();
        agent.Radius = 0.35f;
        var head = new SceneObject("Head");
        head.Transform.SetParent(hunterObject.Transform, keepWorldPose: false);
        head.Transform.LocalPosition = new Vector3(0, 1.6f, 0);
        var animator = hunterObject.AddComponent<Animator>();
        animator.Controller = AnimatorAssets.Get("hunter");
        hunterObject.AddComponent<HunterBodyController>().anim = animator;

        var hunter = hunterObject.AddComponent<T>();
        hunter.agent = agent;
        hunter.anim = animator;
        hunter.enemyHead = head;
        hunter.startsPatrolling = true;
        var detection = hunter.detectionFields;
        detection.canDetectPlayer = true;
        detection.canSeePlayer = true;
        detection.canFeelPlayer = true;
        detection.canKillPlayer = true;
        detection.canHearGroundEcho = true;
        detection.viewAngle = 90;
        detection.viewRadius = 12;
        detection.sensoryRadius = 1.5f;
        detection.killingRadius = 0.9f;
        hunter.patrolFields.agentSpeed = 2;
        var chase = hunter.chaseFields;
        chase.chaseSpeed = 4;
        chase.time2LosePlayerPosition = 1;
        chase.time2StartChasingShadows = 2;
        chase.time2EndChasingShadows = 3;
        chase.time2LoseInterest = 2;
        hunter.attackFields.time2LandFinalHitStanding = 1.5f;
        hunter.attackFields.time2LandFinalHitCrouching = 2.5f;
        hunter.crouchFields.canCrouch = true;
        hunter.crouchFields.crouchTriggerZoneLabel = CrouchZoneTag;
        hunter.crouchFields.time2ExitCrouch = 1;
        hunter.interactionFields.canOpenDoors = true;
        hunter.interactionFields.visibilityLayerMask = VisibilityMask;
        configure?.Invoke(hunter);
        Hunters.Add(hunter);
        Rules.patrollingEnemies = [.. Hunters.Select(h => h.SceneObject)];
        return hunter;
    }

    /// <summary>
    /// A 1.2-wide door leaf hinged at its left edge (it spans +x from the hinge, 2.2 high from
    /// the hinge's height minus 1.1) across a gap in a wall along x, with its carving obstacle
    /// and, if asked, its zone reaching 1.5 in front of and behind it. Open, it swings to yaw -90,
    /// into +z.
    /// </summary>
    public (DoorController Door, DoorTriggerZoneController? Zone) Door(Vector3 hinge, bool withZone = true, DoorController.DOORSTATE state = DoorController.DOORSTATE.CLOSED)
    {
        var leaf = new SceneObject("Door") { Layer = DoorsLayer };
        leaf.Transform.Position = hinge;
        var leafCollider = leaf.AddComponent<BoxCollider>();
        leafCollider.Center = new Vector3(0.6f, 0, 0);
        leafCollider.Size = new Vector3(1.2f, 2.2f, 0.1f);
        var obstacle = leaf.AddComponent<NavObstacle>();
        obstacle.Center = new Vector3(0.6f, 0, 0);
        obstacle.Size = new Vector3(1.2f, 2.2f, 0.2f);
        var door = leaf.AddComponent<DoorController>();
        door.openRotation = new Vector3(0, 90, 0);
        door.doorNavObstacle = obstacle;
        door.doorState = state;
        if (state != DoorController.DOORSTATE.CLOSED) leaf.Tag = Tags.Door;
        if (!withZone) return (door, null);

        var zoneObject = new SceneObject("DoorZone") { Layer = TriggersLayer };
        zoneObject.Transform.Position = new Vector3(hinge.X + 0.6f, 0, hinge.Z);
        var volume = zoneObject.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        volume.Size = new Vector3(2.4f, 2, 3);
        volume.Center = new Vector3(0, 1, 0);
        var zone = zoneObject.AddComponent<DoorTriggerZoneController>();
        zone.DC = door;
        zone.targetDoor = leaf;
        door.DTZC = zone;
        return (door, zone);
    }

    /// <summary>A crouch-zone trigger volume tagged as the fixture's hunters expect.</summary>
    public SceneObject CrouchZone(Vector3 center, Vector3 size)
    {
        var zone = new SceneObject("CrouchZone") { Tag = CrouchZoneTag, Layer = TriggersLayer };
        zone.Transform.Position = center;
        var volume = zone.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        volume.Size = size;
        return zone;
    }

    /// <summary>Run after every frame (journals sample states here).</summary>
    public readonly List<Action> AfterFrame = new();

    bool baked;

    /// <summary>Bakes the walkable area from what was built so far; the first frame does it by itself.</summary>
    public void Bake()
    {
        NavMesh.Bake(World);
        baked = true;
    }

    public void Frame()
    {
        if (!baked) Bake();
        Host.Step(Step);
        foreach (var action in AfterFrame) action();
    }

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++) Frame();
    }

    public void Run(double seconds) => RunUntil(Clock + seconds);

    public void RunUntil(double clock)
    {
        while (Clock < clock - 1e-9) Frame();
    }

    /// <summary>Runs frames until the condition holds; fails after the limit. Returns the clock of that frame.</summary>
    public double RunUntil(Func<bool> condition, double limitSeconds, string what)
    {
        double end = Clock + limitSeconds;
        while (!condition())
        {
            if (Clock >= end - 1e-9) throw new Xunit.Sdk.XunitException($"{what} did not happen within {limitSeconds} s (clock {Clock:0.000}).");
            Frame();
        }
        return Clock;
    }

    /// <summary>A shut box of walls around a spot, 3 high: a player inside is seen from nowhere.</summary>
    public void Closet(float x, float z)
    {
        Wall(new Vector3(x, 1.5f, z - 1), new Vector3(2.2f, 3, 0.2f));
        Wall(new Vector3(x, 1.5f, z + 1), new Vector3(2.2f, 3, 0.2f));
        Wall(new Vector3(x - 1, 1.5f, z), new Vector3(0.2f, 3, 2.2f));
        Wall(new Vector3(x + 1, 1.5f, z), new Vector3(0.2f, 3, 2.2f));
    }

    /// <summary>Records the hunter's states each frame they change.</summary>
    public List<(double Clock, string State)> WatchStates(DynamicEnemyController hunter)
    {
        var changes = new List<(double, string)>();
        string last = "";
        AfterFrame.Add(() =>
        {
            string now = hunter.enemyState switch
            {
                DynamicEnemyController.ENEMYSTATE.PATROLLING => $"PATROLLING/{hunter.patrolState}",
                DynamicEnemyController.ENEMYSTATE.CHASING => $"CHASING/{hunter.chaseState}",
                var other => other.ToString(),
            };
            if (now == last) return;
            last = now;
            changes.Add((Clock, now));
        });
        return changes;
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>Records when authored events fire, by name, in scaled clock time.</summary>
public sealed class EventJournal
{
    readonly GameWorld world;
    public readonly List<(string Name, double Clock)> Entries = new();

    public EventJournal(GameWorld world) { this.world = world; }

    public EventJournal Watch(string name, AuthoredEvent authored)
    {
        authored.AddListener(() => Entries.Add((name, world.Time.Clock)));
        return this;
    }

    public int Count(string name) => Entries.Count(e => e.Name == name);
    public List<string> Names => Entries.Select(e => e.Name).ToList();
    public double TimeOf(string name, int occurrence = 0) => Entries.Where(e => e.Name == name).ElementAt(occurrence).Clock;
}
