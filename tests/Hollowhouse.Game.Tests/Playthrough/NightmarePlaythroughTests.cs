/*
 * Checks the level's special enemies one mechanism at a time: cupboard creatures, the hunter
 * freeing a held player, ghost traps and the caretaker's door. Each test loads the level at its
 * difficulty, switches off enemies that could interfere, places the player or an enemy directly,
 * and then steps the host until a state is reached or time runs out. Run and RunUntil are what
 * move time; changing a position has no effect on triggers or enemies until the next step. The
 * static lookups follow GameWorld.Current and the singletons, so they refer to whichever level was
 * made current last.
 */
using System.Numerics;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Hosting;
using Hollowhouse.Engine.Scenes;
using Hollowhouse.Engine.Services;
using Hollowhouse.Game.Enemy;
using Hollowhouse.Game.Enemy.Legacy;
using Hollowhouse.Game.Level;
using Hollowhouse.Game.PROXY;
using Hollowhouse.Game.Props;
using Hollowhouse.Game.System;

namespace Hollowhouse.Game.Tests.Playthrough;

/// <summary>
/// The shipped House from its file at the harder difficulties: the creatures in their
/// cupboards, the struggle, the ghost traps and the caretaker who opens doors. The player
/// is carried where each case needs him; enemies a case does not need are switched off.
/// </summary>
public sealed class NightmarePlaythroughTests : IDisposable
{
    /// <summary>
    /// One frame at sixty a second. The timing tolerance in the caretaker test is expressed in
    /// these steps too.
    /// </summary>
    const float Step = 1f / 60f;
    readonly GameHost host;

    public NightmarePlaythroughTests()
    {
        DataAssets.Reset();
        host = new GameHost(new GameHostOptions { Seed = 11 });
        host.World.MakeCurrent();
        SceneFileSource.Install(host.World);
    }

    public void Dispose()
    {
        host.Dispose();
        DataAssets.Reset();
    }

    void StartHouse(int difficulty)
    {
        DataAssets.Get<PersistentValues_SO>("persistent_values")!.DIFFICULTY = difficulty;
        Assert.True(host.Scenes.LoadNow("House"), Errors());
        Run(0.5f);
    }

    string Errors() => string.Join("\n", host.Log.Entries.Where(e => e.Level >= LogLevel.Warning).Select(e => e.Message));

    /// <summary>
    /// The small allowance keeps rounding in the running sum from adding a frame: half a second
    /// gives 30 steps even if the sum then stands slightly below 0.5.
    /// </summary>
    void Run(float seconds)
    {
        for (float t = 0; t < seconds - 1e-4f; t += Step) host.Step(Step);
    }

    /// <summary>
    /// Tests the condition before each step and once more after the last, so one that already holds
    /// costs no time and one met on the final step still counts. A timeout gives false rather than
    /// an exception, leaving the caller to assert.
    /// </summary>
    bool RunUntil(Func<bool> condition, float seconds)
    {
        for (float t = 0; t < seconds; t += Step)
        {
            if (condition()) return true;
            host.Step(Step);
        }
        return condition();
    }

    /// <summary>
    /// Includes inactive objects, so enemies that were switched off, or ghosts not yet released,
    /// are still found. Callers that care must check ActiveSelf themselves.
    /// </summary>
    static List<T> All<T>() where T : class
    {
        var found = new List<T>();
        GameWorld.Current.FindComponents(found, includeInactive: true);
        return found;
    }

    static SceneObject Player => SceneObject.FindWithTag(Tags.Player)!;
    static HideAndSeekGameTemplate Rules => HideAndSeekGameTemplate.Instance!;

    /// <summary>Leaves only the enemies a case looks at.</summary>
    static void SwitchOffEnemiesBut(params SceneObject[] keep)
    {
        // Covers three controller types; ghost chasers are not among them. Called without
        // arguments it switches off every enemy of these types.
        foreach (var enemy in All<DynamicEnemyController>().Select(e => e.SceneObject)
                     .Concat(All<PROXYDynamicEnemyController>().Select(e => e.SceneObject))
                     .Concat(All<GrimtartController>().Select(e => e.SceneObject)))
            if (!keep.Contains(enemy)) enemy.SetActive(false);
    }

    /// <summary>
    /// Follows one creature through its whole cycle: DORMANT on the cupboard, IDLE at its goal once
    /// sprung, holding the player, RESPAWNING after the struggle, then PATROLLING. The placements
    /// are checked first, because switching enemies off and springing the trap would disturb them.
    /// </summary>
    [Fact]
    public void At_nightmare_the_creatures_wait_on_two_different_random_cupboards_and_a_sprung_one_holds_the_player_until_ten_struggles()
    {
        StartHouse(difficulty: 2);
        var creatures = All<GrimtartController>();
        Assert.Equal(2, creatures.Count);
        // A cupboard is armed when it has been given a creature. The Distinct check below rules
        // out one creature being assigned to both.
        var armed = All<LootEnemySpawnerController>().Where(s => s.lootEnemyTrap != null).ToList();
        Assert.Equal(2, armed.Count);
        Assert.Equal(2, armed.Select(s => s.lootEnemyTrap).Distinct().Count());
        foreach (var spot in armed)
        {
            var creature = spot.lootEnemyTrap!.GetComponent<GrimtartController>()!;
            Assert.Equal(spot.Transform.Position, creature.Transform.Position);
            Assert.Equal(spot.lootEnemyGoalPositioner!.Transform.Position, creature.GoalPosition);
            Assert.Equal(PatrollingEnemyController.ENEMYSTATE.DORMANT, creature.State);
        }

        var trap = armed[0];
        var held = trap.lootEnemyTrap!.GetComponent<GrimtartController>()!;
        SwitchOffEnemiesBut(held.SceneObject);
        // Triggered twice on purpose: the second call must not stop the creature from reaching its
        // goal and settling there.
        trap.TriggerLootEnemyTrap();
        trap.TriggerLootEnemyTrap();
        Assert.True(RunUntil(() => held.State == PatrollingEnemyController.ENEMYSTATE.IDLE, 1f), $"{held.State}");
        Assert.True(Vector3.Distance(held.Transform.Position, held.GoalPosition) < 0.3f, $"{held.Transform.Position} {held.GoalPosition}");

        // The player steps up to it: it holds him.
        var overlay = GrimtartGUIController.Instance!;
        Player.Transform.Position = held.Transform.Position + held.Transform.Forward * 0.5f;
        Assert.True(RunUntil(() => overlay.isGrabbedByGrimtart, 1f), $"{held.State} at {held.Transform.Position}, player at {Player.Transform.Position}\n{Errors()}");
        Assert.Same(held, GrimtartController.ACTIVEGRIMTART);
        // Ten presses of the on-screen button, shown with the bar.
        var button = All<Engine.UI.TouchButton>().Single(b => b.ButtonName == InputNames.Struggle);
        Assert.True(button.SceneObject.ActiveInHierarchy);
        var fingers = Engine.UI.UIInput.Of(host.World);
        // Worked out from the current screen size, so the press lands on the button wherever the
        // layout puts it.
        var center = button.ComputeRect(host.World.Input.ScreenWidth, host.World.Input.ScreenHeight).Center;
        var fills = new List<float>();
        for (int press = 0; press < 10; press++)
        {
            // Press and release each get a step of their own, so the game sees both in separate
            // frames. Ten rounds take 20 frames, about a third of a second.
            Assert.True(fingers.Press(5, center));
            host.Step(Step);
            fingers.Release(5, center);
            host.Step(Step);
            fills.Add(overlay.fillTapIMG!.FillAmount);
        }
        Assert.False(button.SceneObject.ActiveInHierarchy);
        // The floats are compared exactly, so the bar has to be a count divided by ten. Adding
        // 0.1f ten times would end slightly above 1. The last reading is taken after the player is
        // freed, so the bar must still stand at full then.
        Assert.Equal(Enumerable.Range(1, 10).Select(n => n / 10f), fills);
        Assert.False(overlay.isGrabbedByGrimtart);
        Assert.Equal(PatrollingEnemyController.ENEMYSTATE.RESPAWNING, held.State);

        // It lies stunned for its respawn time, gets up and prowls again.
        Player.Transform.Position = new Vector3(0, 0.05f, -6.6f);
        Assert.True(RunUntil(() => held.State == PatrollingEnemyController.ENEMYSTATE.PATROLLING, held.time2Respawn + 2f), $"{held.State}");
        Assert.False(host.Log.Contains(LogLevel.Error, ""), Errors());

        // Other seeds put them elsewhere (a level of its own: its singletons replace this one's).
        using (var other = new GameHost(new GameHostOptions { Seed = 12 }))
        {
            // From here the static helpers read this second world, so every check on the first
            // level has to come before this block.
            other.World.MakeCurrent();
            SceneFileSource.Install(other.World);
            var placements = new HashSet<string>();
            foreach (int seed in new[] { 12, 13, 14, 15 })
            {
                // Reseeded before the load because the cupboards are drawn while the level starts;
                // the ten steps below leave time for that.
                other.World.Random.Reseed(seed);
                Assert.True(other.Scenes.LoadNow("House"));
                for (int i = 0; i < 10; i++) other.Step(Step);
                // Writes the armed cupboards as a pattern such as "x _ _ x". The set keeps
                // distinct patterns, so two entries among the four seeds are enough to show that
                // the placement varies.
                placements.Add(string.Join(" ", All<LootEnemySpawnerController>().Select(s => s.lootEnemyTrap != null ? "x" : "_")));
            }
            Assert.True(placements.Count > 1, string.Join(" | ", placements));
        }
    }

    /// <summary>
    /// Two captures overlap here: the creature holds the player, then the hunter catches him. The
    /// catch must win, clearing the hold and sending the creature to RESPAWNING just as ten
    /// struggles would.
    /// </summary>
    [Fact]
    public void A_hunter_that_catches_a_held_player_frees_him_from_the_creature_and_a_night_is_gone()
    {
        StartHouse(difficulty: 2);
        var trap = All<LootEnemySpawnerController>().First(s => s.lootEnemyTrap != null);
        var creature = trap.lootEnemyTrap!.GetComponent<GrimtartController>()!;
        var hunter = All<DynamicEnemyController>().Single(h => h.SceneObject.Name == "Hunter");
        SwitchOffEnemiesBut(creature.SceneObject, hunter.SceneObject);
        trap.TriggerLootEnemyTrap();
        Assert.True(RunUntil(() => creature.State == PatrollingEnemyController.ENEMYSTATE.IDLE, 1f));
        Player.Transform.Position = creature.Transform.Position + creature.Transform.Forward * 0.5f;
        var overlay = GrimtartGUIController.Instance!;
        Assert.True(RunUntil(() => overlay.isGrabbedByGrimtart, 1f));

        // The hunter comes up behind him.
        var feet = Player.Transform.Position;
        // Carries the line from creature to player on by 1.5, leaving the player between the two.
        // With the creature at z 0 and the player at z 0.5, the hunter lands at z 2.
        var behind = feet + Vector3.Normalize(feet - creature.Transform.Position) * 1.5f;
        hunter.agent!.Warp(behind);
        // Turns the +Z axis towards the player. In the same example the difference is 0 in x and
        // -1.5 in z, which gives an angle of pi, so the hunter looks along -Z.
        hunter.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(feet.X - behind.X, feet.Z - behind.Z));
        hunter.StartPatrolling();
        Assert.True(RunUntil(() => Rules.PlayerIsDead, 3f), $"hunter {hunter.enemyState} at {hunter.Transform.Position}");
        Assert.False(overlay.isGrabbedByGrimtart);
        Assert.Equal(PatrollingEnemyController.ENEMYSTATE.RESPAWNING, creature.State);
        // The night is taken off some time after the catch itself, hence a second wait instead of
        // an immediate check.
        Assert.True(RunUntil(() => Rules.DaysLeft == 2, 4f));
        Assert.False(host.Log.Contains(LogLevel.Error, ""), Errors());
    }

    /// <summary>
    /// At this difficulty the cupboard creatures are inactive and no cupboard is armed, which is
    /// checked before the trap is tried.
    /// </summary>
    [Fact]
    public void At_hunted_a_ghost_trap_lets_its_ghost_loose_once_and_the_ghost_is_gone_after_its_time()
    {
        StartHouse(difficulty: 1);
        Assert.All(All<GrimtartController>(), c => Assert.False(c.SceneObject.ActiveSelf));
        Assert.All(All<LootEnemySpawnerController>(), s => Assert.Null(s.lootEnemyTrap));
        SwitchOffEnemiesBut();
        var trap = host.World.FindByName("GhostTrap")!;
        // Several ghosts may share the name, so the one within 4 units of this trap is taken as
        // its own.
        var ghost = All<GhostChaserController>().First(g => g.SceneObject.Name == "GhostChaser" && Vector3.Distance(g.Transform.Position, trap.Transform.Position) < 4);
        Assert.False(ghost.SceneObject.ActiveSelf);

        Player.Transform.Position = trap.Transform.Position;
        Assert.True(RunUntil(() => ghost.SceneObject.ActiveSelf, 0.5f));
        double loosed = host.World.Time.Clock;
        // Vector3 is a struct, so this keeps the release point while the ghost moves on.
        var start = ghost.Transform.Position;
        Player.Transform.Position = trap.Transform.Position + new Vector3(0, 0, -1.5f);
        Run(2f);
        // The ghost must be more than one unit nearer to the player than its release point is,
        // which shows that it pursues him and does not merely appear.
        Assert.True(Vector3.Distance(ghost.Transform.Position, Player.Transform.Position) < Vector3.Distance(start, Player.Transform.Position) - 1, $"ghost at {ghost.Transform.Position}");
        Assert.True(RunUntil(() => !ghost.SceneObject.ActiveSelf, 3f));
        // Two of the ghost's roughly four seconds have gone by in the run above; the range allows
        // a tenth of a second either way.
        Assert.InRange(host.World.Time.Clock - loosed, 3.9, 4.1);

        // Walking through the sprung trap again lets nothing loose.
        Player.Transform.Position = trap.Transform.Position;
        Run(1f);
        Assert.False(ghost.SceneObject.ActiveSelf);
        Assert.False(host.Log.Contains(LogLevel.Error, ""), Errors());
    }

    [Fact]
    public void The_caretaker_opens_a_shut_door_himself_after_two_seconds_with_his_start_end_and_unlocked_events_in_that_order()
    {
        StartHouse(difficulty: 2);
        var caretaker = All<PROXYDynamicEnemyController>().Single();
        SwitchOffEnemiesBut(caretaker.SceneObject);
        var events = new List<(string Name, double Clock)>();
        // Stores the game clock with each name, so both the order and the spacing of the events
        // can be checked. The listeners are added before he moves, so that none is missed.
        void Note(string name) => events.Add((name, host.World.Time.Clock));
        caretaker.interactionFields.startInteractionWithDoorTriggeredEvents.AddListener(() => Note("start"));
        caretaker.interactionFields.endInteractionWithDoorTriggeredEvents.AddListener(() => Note("end"));
        caretaker.interactionFields.unlockedDoorTriggeredEvents.AddListener(() => Note("unlocked"));

        // The laundry door: its leaf from x 5.4 to 6.6 along z 0, shut. He walks at it from the laundry.
        var door = All<DoorController>().Single(d => Vector3.Distance(d.Transform.Position, new Vector3(5.4f, 0, 0)) < 0.1f);
        Assert.Equal(DoorController.DOORSTATE.CLOSED, door.doorState);
        // Starts at z 3, turned by pi to face -Z, with a goal at z -3. The straight way at x 6
        // crosses the middle of the shut leaf.
        caretaker.agent!.Warp(new Vector3(6, 0, 3));
        caretaker.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        caretaker.agent.SetDestination(new Vector3(6, 0, -3));
        caretaker.agent.IsStopped = false;
        Assert.True(RunUntil(() => events.Count > 0, 4f), $"at {caretaker.Transform.Position}, door {caretaker.doorInteractionState}");
        Assert.True(RunUntil(() => door.doorState != DoorController.DOORSTATE.CLOSED, 3f));
        // Compares the whole list, so an event raised twice fails as surely as one out of order.
        Assert.Equal(["start", "end", "unlocked"], events.Select(e => e.Name));
        // Measured from start to unlocked, with two frames of slack each way: about 1.97 to 2.03
        // seconds.
        Assert.InRange(events[2].Clock - events[0].Clock, 2 - 2 * Step, 2 + 2 * Step);
        Assert.False(host.Log.Contains(LogLevel.Error, ""), Errors());
    }
}
