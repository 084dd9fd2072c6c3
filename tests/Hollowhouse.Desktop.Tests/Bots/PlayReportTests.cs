/*
 * Checks the play report from measuring to median: what PlayObserver counts, how PlayReport is
 * written and read back, and how PlayTargets takes the median first catch. The constructor builds
 * the fixture and bakes its nav mesh. Run then steps the host and lets the observer look after
 * every frame. Play lays a fixed nine-second script over Run, and two tests compare the report
 * with that script's times. The order and lengths of the steps in Play are therefore part of the
 * expected numbers.
 */
using System.Numerics;
using System.Text.Json;
using Hollowhouse.Desktop.Bots;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Hosting;
using Hollowhouse.Engine.Navigation;
using Hollowhouse.Engine.Physics;
using Hollowhouse.Game.Enemy;
using Hollowhouse.Game.Level;
using Hollowhouse.Game.Props;
using Hollowhouse.Game.System;
using State = Hollowhouse.Game.Enemy.DynamicEnemyController.ENEMYSTATE;

namespace Hollowhouse.Desktop.Tests.Bots;

/// <summary>
/// The observer on a small fixture: a floor, two waypoints, level rules and a hunter whose
/// own step is off, so the test sets its state and place frame by frame as the hunter would.
/// </summary>
public sealed class PlayReportTests : IDisposable
{
    const float Step = 1f / 60f;
    /// <summary>
    /// Field initialisers run before the constructor body, so the host and its world exist by the
    /// time the fixture is built.
    /// </summary>
    readonly GameHost host = new(new GameHostOptions { Seed = 1 });
    /// <summary>
    /// The test never fills this cache itself; it only hands the same one to the observer on every
    /// frame.
    /// </summary>
    readonly SceneCache cache = new();
    readonly PlayObserver observer = new("Fixture", 3, "wander");
    readonly DynamicEnemyController hunter;
    readonly NavAgent agent;
    readonly HideAndSeekGameTemplate rules;
    readonly DoorController nearDoor, farDoor;

    public PlayReportTests()
    {
        // Comes before the first SceneObject, because the objects below are created without naming
        // a world.
        host.World.MakeCurrent();
        var floor = new SceneObject("Floor") { Layer = Layers.NameToLayer("Ground") };
        // The box is 0.2 high and centred at -0.1, so its top lies at y = 0, the height of the
        // waypoints and the hunter. It reaches from -10 to 10 in x and z, which keeps both
        // waypoints and both doors on the floor.
        floor.Transform.Position = new Vector3(0, -0.1f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(20, 0.2f, 20);
        foreach (var at in new[] { new Vector3(5, 0, 0), new Vector3(-5, 0, 0) })
            new SceneObject("Waypoint" + at.X) { Tag = Tags.Waypoint }.Transform.Position = at;
        var body = new SceneObject("Hunter");
        // It cannot walk: a path and no speed is a stand on the path.
        agent = body.AddComponent<NavAgent>();
        agent.Speed = 0;
        hunter = body.AddComponent<DynamicEnemyController>();
        // With its own step off, nothing but the test writes enemyState, patrolState and
        // chaseState, so the observed states are exactly the scripted ones.
        hunter.Enabled = false;
        // Links the agent by hand; the stuck count in Play depends on the hunter and this agent
        // being seen together.
        hunter.agent = agent;
        // A hunter of another difficulty, switched off from the start: not in the report.
        var sleeper = new SceneObject("Sleeper");
        sleeper.AddComponent<DynamicEnemyController>().Enabled = false;
        // The hunter under test is disabled as well, so a disabled component alone cannot keep one
        // out of the report. The inactive object is what sets the sleeper apart.
        sleeper.SetActive(false);
        rules = new SceneObject("Rules").AddComponent<HideAndSeekGameTemplate>();
        rules.SetDifficultyLevel(1);
        nearDoor = Door(new Vector3(5, 1.1f, 1.5f));
        farDoor = Door(new Vector3(-8, 1.1f, 8));
        // Baked last, when the floor and the door colliders are in place. Without a mesh under the
        // hunter, SetDestination in Play could not give it a path.
        NavMesh.Bake(host.World);
    }

    /// <summary>
    /// Builds a door leaf 2.2 high; callers pass y = 1.1, so it stands on the floor from 0 to 2.2.
    /// The controller is disabled so that doorState changes only when the test sets it.
    /// </summary>
    static DoorController Door(Vector3 at)
    {
        var leaf = new SceneObject("Leaf");
        leaf.Transform.Position = at;
        leaf.AddComponent<BoxCollider>().Size = new Vector3(1, 2.2f, 0.1f);
        var door = leaf.AddComponent<DoorController>();
        door.Enabled = false;
        return door;
    }

    public void Dispose()
    {
        host.Dispose();
        // Instance is static and would outlive this fixture, so it is cleared to keep these rules
        // from reaching the next test.
        HideAndSeekGameTemplate.Instance = null;
    }

    /// <summary>
    /// Advances the game and the observer together, the observer second so that it sees the
    /// finished frame. Changes made between two calls are first observed in the next call's first
    /// frame.
    /// </summary>
    void Run(float seconds)
    {
        // Rounds before the cast because seconds / Step may land just under a whole number, and
        // truncating would lose a frame. For example, 2.5 s gives 150 frames and 0.25 s gives 15.
        for (int frame = 0; frame < (int)MathF.Round(seconds / Step); frame++)
        {
            host.Step(Step);
            observer.Observe(cache, host.World, Step);
        }
    }

    /// <summary>
    /// Scripts the run both counting tests rely on. The parts last 0.5, 2.5, 0.5, 1, 0.25, 0.25, 1,
    /// 2 and 1 s, so the first catch falls at 5 s, the respawn at 6 s, the second catch at 8 s and
    /// the end at 9 s. Changing one length moves every later time and the expected values with it.
    /// </summary>
    void Play()
    {
        Run(0.5f);
        // Stands on its path for 2.5 s: one stuck spell, counted from its first second.
        hunter.enemyState = State.PATROLLING;
        hunter.patrolState = DynamicEnemyController.PATROLSTATE.MOVING;
        // The path has to exist for this to be a stuck spell, so a failed request stops the test
        // here instead of showing up later as a wrong count.
        Assert.True(agent.SetDestination(new Vector3(5, 0, 0)));
        Run(2.5f);
        // A chase that ends in the patrol is a chase lost.
        hunter.enemyState = State.CHASING;
        hunter.chaseState = DynamicEnemyController.CHASESTATE.EXCITING;
        Run(0.5f);
        hunter.enemyState = State.PATROLLING;
        hunter.patrolState = DynamicEnemyController.PATROLSTATE.IDLE;
        // Standing with the player in sight for a second.
        hunter.detectionFields.playerDetected = hunter.detectionFields.playerInVisionRange = true;
        Run(1f);
        hunter.detectionFields.playerDetected = hunter.detectionFields.playerInVisionRange = false;
        // Passes one waypoint of the two and opens the door beside it; another door, far off, opens too.
        hunter.Transform.Position = new Vector3(4.5f, 0, 0.5f);
        // At (4.5, 0, 0.5) the hunter is about 0.7 m from the waypoint at x = 5 and nearly 10 m
        // from the other. The observer gets 15 frames of this before the doors move.
        Run(0.25f);
        // The near door is about 1.1 m from the hunter on the floor plan, the far one over 14 m.
        // Both start opening in the same frame, so only distance can tell them apart.
        nearDoor.doorState = farDoor.doorState = DoorController.DOORSTATE.OPENING;
        Run(0.25f);
        // Caught, back after the respawn, caught again 2 s later.
        rules.GotPlayer(false, hunter.SceneObject, hunter.SceneObject, 0f);
        Run(1f);
        rules.PlayerResurrected();
        Run(2f);
        rules.GotPlayer(false, hunter.SceneObject, hunter.SceneObject, 0f);
        Run(1f);
    }

    [Fact]
    public void The_observer_counts_what_the_hunter_and_the_player_went_through()
    {
        Play();
        var report = observer.Report;
        // Single also proves that the sleeper was left out.
        var seen = Assert.Single(report.Hunters);
        Assert.Equal(("Hunter", 1, 2, 1, 1, 2), (seen.Name, seen.WaypointsReached, seen.WaypointsTotal, seen.Chases, seen.ChasesLost, seen.Catches));
        // The spell lasts 2.5 s and its first second is not charged, which leaves 1.5 s in the
        // total. The longest spell below is the full 2.5 s, so the two figures measure
        // differently.
        Assert.Equal(1.5, seen.StuckSeconds, 1);
        Assert.Equal(2.5, seen.LongestStuckSeconds, 1);
        Assert.Equal(1.0, seen.StoppedInViewSeconds, 1);
        Assert.Equal(1, seen.DoorsOpened);
        var player = report.Player;
        Assert.Equal((2, "none", 0.0), (player.NightsLost, player.Outcome, player.SecondsOutsideLevel));
        Assert.Equal(5.0, player.FirstCatchSeconds!.Value, 1);
        // Counted from PlayerResurrected at 6 s to the catch at 8 s, not from the first catch at 5
        // s.
        Assert.Equal(2.0, player.FirstCatchAfterRespawnSeconds!.Value, 1);
        Assert.Equal(9.0, report.Seconds, 1);
    }

    [Fact]
    public void The_report_file_holds_exactly_the_agreed_keys_and_reads_back()
    {
        Play();
        string path = Path.Combine(Path.GetTempPath(), $"report-{Guid.NewGuid():N}.json");
        try
        {
            observer.Report.Write(path);
            using var json = JsonDocument.Parse(File.ReadAllText(path));
            var root = json.RootElement;
            // Compares sequences, so a renamed, extra, missing or reordered key fails.
            Assert.Equal(["scene", "seed", "seconds", "bot", "hunters", "player"], root.EnumerateObject().Select(p => p.Name));
            Assert.Equal(["name", "waypointsReached", "waypointsTotal", "doorsOpened", "chases", "chasesLost", "catches", "stuckSeconds", "longestStuckSeconds", "stoppedInViewSeconds"],
                root.GetProperty("hunters")[0].EnumerateObject().Select(p => p.Name));
            Assert.Equal(["objectivesDone", "nightsLost", "outcome", "firstCatchSeconds", "firstCatchAfterRespawnSeconds", "secondsOutsideLevel"],
                root.GetProperty("player").EnumerateObject().Select(p => p.Name));
            Assert.Equal(("Fixture", 3, "wander"), (root.GetProperty("scene").GetString(), root.GetProperty("seed").GetInt32(), root.GetProperty("bot").GetString()));

            var back = PlayReport.Read(path);
            // Compared to three decimals, so rounding finer than that in the file does not matter.
            Assert.Equal(observer.Report.Player.FirstCatchSeconds!.Value, back.Player.FirstCatchSeconds!.Value, 3);
            Assert.Equal(2, back.Hunters[0].Catches);
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void A_report_without_a_catch_writes_null_and_a_broken_one_is_named()
    {
        Run(1f);
        string path = Path.Combine(Path.GetTempPath(), $"report-{Guid.NewGuid():N}.json");
        try
        {
            observer.Report.Write(path);
            var back = PlayReport.Read(path);
            Assert.Null(back.Player.FirstCatchSeconds);
            Assert.Null(back.Player.FirstCatchAfterRespawnSeconds);

            // Renames one key and leaves the JSON well formed, so the error has to come from the
            // missing key, and it must name both file and key.
            File.WriteAllText(path, File.ReadAllText(path).Replace("\"chasesLost\"", "\"lost\""));
            var error = Assert.Throws<InvalidDataException>(() => PlayReport.Read(path));
            Assert.Contains(path, error.Message);
            Assert.Contains("'chasesLost'", error.Message);

            // The newline puts the missing value on the second line, which is the line the message
            // must give.
            File.WriteAllText(path, "{\"scene\": \"House\",\n  \"seed\": }");
            error = Assert.Throws<InvalidDataException>(() => PlayReport.Read(path));
            Assert.Contains($"{path}: not JSON at line 2", error.Message);
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void The_median_first_catch_counts_a_seed_without_one_as_caught_at_its_end()
    {
        PlayReport Caught(double? at) => new() { Seconds = 600, Player = new PlayerReport { FirstCatchSeconds = at } };
        // The null counts as 600, so the sorted times are 50, 100, 200, 600 and the median is the
        // mean of the middle two, 150. In the next case two of three seeds have no catch, and the
        // median becomes the full 600.
        Assert.Equal(150, PlayTargets.MedianFirstCatch([Caught(100), Caught(200), Caught(50), Caught(null)]));
        Assert.Equal(600, PlayTargets.MedianFirstCatch([Caught(100), Caught(null), Caught(null)]));
        Assert.Equal(100, PlayTargets.MedianFirstCatch([Caught(100)]));
    }
}
