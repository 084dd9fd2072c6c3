/*
 * Checks how several enemy parts work with the level rules, dropped items, doors, arches and the
 * struggle overlay. The helpers Creature, Spot and Relay build scene objects in code. A test sets
 * their public fields before the first frame, runs the shared fixture for some time, and then
 * triggers the behaviour by calling a method or by moving an object. Waits are often split into a
 * part just short of a limit and a part just past it, so that both sides of the limit are checked.
 * GrimtartController keeps the creature that holds the player in a static field, which is cleared
 * after a test.
 */
using System.Numerics;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Navigation;
using Hollowhouse.Engine.Physics;
using Hollowhouse.Engine.UI;
using Hollowhouse.Game.Enemy;
using Hollowhouse.Game.Enemy.Legacy;
using Hollowhouse.Game.Props;
using Hollowhouse.Game.System;

namespace Hollowhouse.Game.Tests.Enemy;

/// <summary>Loot spawn points under the level rules, the brawler among hunters, door relays, low arches and the ghost chaser.</summary>
public sealed class LootTrapAndRelayTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for a test case, so the cases do not share a
    /// fixture.
    /// </summary>
    readonly HunterFixture level = new();

    public void Dispose()
    {
        // The static field would outlive this instance, and a creature left in it would still
        // count as the active holder in the next test.
        GrimtartController.ACTIVEGRIMTART = null;
        level.Dispose();
    }

    GrimtartController Creature(Vector3 at)
    {
        var body = new SceneObject("Creature") { Tag = Tags.Enemy, Layer = HunterFixture.EnemyLayer };
        body.Transform.Position = at;
        var capsule = body.AddComponent<CapsuleCollider>();
        // A height of 0.9 centred at 0.45 puts the bottom of the capsule at the object's own
        // position, so a creature placed at y = 0 stands on the floor.
        capsule.Center = new Vector3(0, 0.45f, 0);
        capsule.Height = 0.9f;
        capsule.Radius = 0.3f;
        body.AddComponent<RigidBody>().IsKinematic = true;
        body.AddComponent<NavAgent>().Radius = 0.3f;
        var creature = body.AddComponent<GrimtartController>();
        // The default is a creature shut in its cabinet. Tests that need it walking about set this
        // to false and give it a goalPositioner before they run a frame.
        creature.spawnsInCabinet = true;
        creature.m_CanHearEcho = true;
        creature.m_Time2BreakInspect = 10;
        return creature;
    }

    (LootEnemySpawnerController Spawner, SceneObject Goal) Spot(float x, float z)
    {
        var spot = new SceneObject("FuseSpot") { Tag = Tags.LootEnemySpawner };
        spot.Transform.Position = new Vector3(x, 0.4f, z);
        var goal = new SceneObject("Goal");
        // The goal lies 1.5 further along z and on the floor, while the spot itself is 0.4 up, so
        // the two positions can be told apart in the checks.
        goal.Transform.Position = new Vector3(x, 0, z + 1.5f);
        var spawner = spot.AddComponent<LootEnemySpawnerController>();
        spawner.lootEnemyGoalPositioner = goal;
        return (spawner, goal);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Only_the_hardest_difficulty_puts_each_loot_enemy_on_its_own_spawn_point_and_arms_it(int difficulty)
    {
        level.Waypoint(0, -10);
        var creatures = new[] { Creature(new Vector3(-20, 0, 0)), Creature(new Vector3(-22, 0, 0)) };
        // There are three spots for two creatures, so on the hardest level one spot must stay
        // without a trap.
        var spots = new[] { Spot(0, 0), Spot(6, 0), Spot(12, 0) };
        level.Rules.lootEnemies = [.. creatures.Select(c => c.SceneObject)];
        // The loot enemies have to be in the rules and the difficulty set before time runs, since
        // the result is read after these 0.2 s.
        level.Rules.SetDifficultyLevel(difficulty);
        level.Run(0.2);

        var armed = spots.Where(s => s.Spawner.lootEnemyTrap != null).ToList();
        if (difficulty < 2)
        {
            Assert.Empty(armed);
            Assert.All(creatures, c => Assert.False(c.SceneObject.ActiveSelf));
            // A spot with no loot enemy ignores the trigger and does not mark its event as used.
            foreach (var (spawner, _) in spots) spawner.TriggerLootEnemyTrap();
            Assert.All(spots, s => Assert.False(s.Spawner.EventWasTriggered));
            return;
        }
        Assert.Equal(2, armed.Count);
        foreach (var (spawner, goal) in armed)
        {
            var creature = spawner.lootEnemyTrap!.GetComponent<GrimtartController>()!;
            Assert.Equal(spawner.Transform.Position, creature.Transform.Position);
            Assert.Equal(spawner.Transform.Position, creature.StartingPosition);
            Assert.Equal(goal.Transform.Position, creature.GoalPosition);
            spawner.TriggerLootEnemyTrap();
            // The second call is deliberate: triggering a sprung trap again must leave it
            // triggered and cause no error.
            spawner.TriggerLootEnemyTrap();
            Assert.True(spawner.EventWasTriggered);
        }
        // Two different creatures across the two armed spots means that neither was placed twice.
        Assert.Equal(2, armed.Select(s => s.Spawner.lootEnemyTrap).Distinct().Count());
        level.Run(0.5);
        Assert.All(creatures, c => Assert.Equal(PatrollingEnemyController.ENEMYSTATE.IDLE, c.State));
        Assert.Empty(level.Errors);
    }

    [Fact]
    public void A_landing_key_draws_a_brawler_as_it_draws_a_hunter_and_sends_a_waiting_creature_to_look()
    {
        level.Waypoint(0, -6);
        // The brawler starts on its only waypoint and waits there for 60 s, much longer than the
        // test lasts, so a change of its state must come from the noise. The creature's wait of 60
        // s below serves the same end.
        var brawler = level.Hunter<BrawlerEnemyController>(new Vector3(0, 0, -6), 0, h => h.patrolFields.time2WaitPatrolling = 60);
        var creature = Creature(new Vector3(-6, 0, 0));
        creature.spawnsInCabinet = false;
        creature.goalPositioner = creature.SceneObject;
        creature.enemystate = PatrollingEnemyController.ENEMYSTATE.WAITING;
        creature.m_Time2Wait = 60;
        var key = new SceneObject("Key") { Tag = Tags.Interactive, Layer = Layers.NameToLayer("Props") };
        key.Transform.Position = new Vector3(6, 1.2f, 0);
        var collider = key.AddComponent<BoxCollider>();
        collider.Size = new Vector3(0.26f, 0.05f, 0.1f);
        // A kinematic body is not pulled down by gravity, so the key stays where it is while the
        // enemies settle.
        key.AddComponent<RigidBody>().IsKinematic = true;
        var item = key.AddComponent<KeyItemController>();
        item.itemColliders = [collider];
        level.Run(0.5);
        Assert.Equal(DynamicEnemyController.PATROLSTATE.IDLE, brawler.patrolState);

        item.ItemReleased();
        level.RunUntil(() => brawler.patrolState == DynamicEnemyController.PATROLSTATE.CHECKINGECHO, 2, "the brawler hearing the key");
        Assert.Equal(PatrollingEnemyController.ENEMYSTATE.INSPECTING, creature.State);
        // Both enemies must be drawn to the same point, though one keeps it as its agent's
        // destination and the other as its echo position.
        Assert.Equal(brawler.agent!.Destination, creature.EchoPosition);
    }

    [Fact]
    public void A_brawler_is_held_and_released_by_a_door_zone_like_a_hunter()
    {
        var (door, zone) = level.Door(new Vector3(-0.6f, 1.1f, 5));
        level.Waypoint(0, -10);
        var brawler = level.Hunter<BrawlerEnemyController>(new Vector3(0, 0, 0), 0, h => h.startsPatrolling = false);
        level.Run(0.5);
        // The brawler is moved close to the door in one step after settling at the origin, and two
        // frames then let the zone notice it.
        brawler.Transform.Position = new Vector3(0, 0, 3.5f);
        level.Frames(2);
        Assert.Contains(brawler, zone!.affectedPawnDECS);
        Assert.Equal(DynamicEnemyController.DOORINTERACTIONSTATE.INTERACTINGWITHDOOR, brawler.doorInteractionState);
        level.RunUntil(() => door.doorState == DoorController.DOORSTATE.OPENING, 3, "the zone opening the door");
        // The agent is already free to walk in the frame in which the door starts to open.
        Assert.False(brawler.agent!.IsStopped);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_ghost_chaser_runs_at_the_player_and_vanishes_after_its_time_only_when_told_to(bool disableOverTime)
    {
        var ghostObject = new SceneObject("Ghost");
        ghostObject.Transform.Position = new Vector3(0, 0, 0);
        ghostObject.AddComponent<NavAgent>().Speed = 2;
        var ghost = ghostObject.AddComponent<GhostChaserController>();
        ghost.disableOverTime = disableOverTime;
        // The ghost's time is 4 s. This stops two steps short of it, when both cases must still be
        // active, and the 0.1 s further down then passes the limit.
        level.Run(4 - 2 * HunterFixture.Step);
        Assert.True(ghostObject.ActiveSelf);
        // At a speed of 2 the ghost could cover nearly 8 in this time, so 3 shows that it runs but
        // leaves room for getting up to speed.
        Assert.True(ghostObject.Transform.Position.Z > 3, $"at {ghostObject.Transform.Position}");
        level.Run(0.1);
        Assert.Equal(!disableOverTime, ghostObject.ActiveSelf);
        // The longer run shows that the outcome lasts: a ghost not told to vanish is still there
        // after 14 s, and a vanished one does not return.
        level.Run(10);
        Assert.Equal(!disableOverTime, ghostObject.ActiveSelf);
    }

    EnemyDoorTriggerController Relay(PatrollingEnemyController enemy)
    {
        // The relay sits on the enemy's own object, so it moves with the enemy into door zones and
        // arches.
        var relay = enemy.SceneObject.AddComponent<EnemyDoorTriggerController>();
        relay.PEC = enemy;
        return relay;
    }

    [Fact]
    public void A_relay_holds_its_enemy_at_a_door_and_lets_it_go_after_the_unlock_time_even_without_a_door_zone()
    {
        level.Waypoint(0, -10);
        var creature = Creature(new Vector3(0, 0, 0));
        creature.spawnsInCabinet = false;
        creature.goalPositioner = creature.SceneObject;
        var relay = Relay(creature);
        level.Run(0.5);
        relay.InteractingWithDoor();
        Assert.True(creature.Agent!.IsStopped);
        // The hold lasts 2 s. Two steps before its end the agent is still stopped, and the two
        // frames that follow release it.
        level.Run(2 - 2 * HunterFixture.Step);
        Assert.True(creature.Agent.IsStopped);
        level.Frames(2);
        Assert.False(relay.IsUnlockingDoor);
        Assert.False(creature.Agent.IsStopped);

        relay.InteractingWithDoor();
        relay.DoorOpenedPrematurely();
        Assert.False(creature.Agent.IsStopped);
        // Three seconds is longer than the 2 s hold, so the unlock that was cut short must not
        // stop the agent again later.
        level.Run(3);
        Assert.False(creature.Agent.IsStopped);
    }

    [Fact]
    public void A_relay_standing_in_a_door_zone_opens_that_door_when_its_time_is_up()
    {
        var (door, zone) = level.Door(new Vector3(-0.6f, 1.1f, 5));
        level.Waypoint(0, -10);
        var creature = Creature(new Vector3(0, 0, 3.5f));
        creature.spawnsInCabinet = false;
        creature.goalPositioner = creature.SceneObject;
        var relay = Relay(creature);
        level.Run(0.5);
        // Standing at z = 3.5 puts the creature inside the zone of the door at z = 5. The relay
        // must have picked up that zone before the interaction starts, as it is the link to the
        // door it opens.
        Assert.Same(zone, relay.DoorZone);
        relay.InteractingWithDoor();
        level.RunUntil(() => door.doorState == DoorController.DOORSTATE.OPENING, 2.5, "the relay opening the door");
        // The relay lets go of the zone once the door is opening, so it no longer refers to a door
        // it has dealt with.
        Assert.Null(relay.DoorZone);
        Assert.False(creature.Agent!.IsStopped);
    }

    [Fact]
    public void A_low_arch_notes_a_relay_passing_and_forgets_it_a_second_after_it_left()
    {
        level.Waypoint(0, -10);
        var archObject = new SceneObject("Arch") { Layer = HunterFixture.TriggersLayer };
        archObject.Transform.Position = new Vector3(0, 1.1f, 6);      // clear of the floor, whose stay would overwrite the relay noted
        var volume = archObject.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        // Centred at y = 1.1 and 2 high, the volume reaches from 0.1 to 2.1, and along z it covers
        // 5.5 to 6.5. The walker at the origin is therefore well outside it.
        volume.Size = new Vector3(2, 2, 1);
        var arch = archObject.AddComponent<EnemyLowArchTriggerController>();
        var walker = Creature(new Vector3(0, 0, 0));
        walker.spawnsInCabinet = false;
        walker.goalPositioner = walker.SceneObject;
        Relay(walker);
        level.Run(0.5);
        Assert.False(arch.WasTriggered);
        walker.Transform.Position = new Vector3(0, 0, 6);
        level.Frames(2);
        Assert.True(arch.WasTriggered);
        walker.Transform.Position = new Vector3(0, 0, 0);
        level.Frames(2);
        // The two frames and 0.9 s make about 0.93 s since the walker left, just under the one
        // second the arch remembers. A further 0.2 s brings it to about 1.13 s and past the limit.
        level.Run(0.9);
        Assert.True(arch.WasTriggered);
        level.Run(0.2);
        Assert.False(arch.WasTriggered);
    }

    [Fact]
    public void A_player_killed_by_damage_while_held_comes_back_free_and_the_creature_is_stunned()
    {
        level.Waypoint(0, -10);
        var overlay = new SceneObject("Struggle").AddComponent<GrimtartGUIController>();
        // The overlay is given an image for its fill bar before the creature takes hold and
        // switches it on.
        overlay.fillTapIMG = new SceneObject("Fill").AddComponent<Image>();
        var creature = Creature(new Vector3(0, 0, 28));
        creature.enemystate = PatrollingEnemyController.ENEMYSTATE.IDLE;
        creature.time2Respawn = 5;
        level.Run(0.5);
        creature.GetPlayerKillingRange(true);
        Assert.True(overlay.isGrabbedByGrimtart);

        // The death comes through the level rules and not through the overlay, yet it must undo
        // the whole hold: the overlay, the creature's state and the static holder.
        level.Rules.PlayerIsDown();
        Assert.False(overlay.isGrabbedByGrimtart);
        Assert.Equal(PatrollingEnemyController.ENEMYSTATE.RESPAWNING, creature.State);
        Assert.Null(GrimtartController.ACTIVEGRIMTART);
    }

    [Fact]
    public void The_rules_report_a_patrolling_entry_deaf_to_the_respawn_messages_and_a_loot_enemy_that_is_no_creature()
    {
        level.Waypoint(0, -10);
        var creature = Creature(new Vector3(0, 0, 0));
        level.Rules.patrollingEnemies = [.. level.Rules.patrollingEnemies, creature.SceneObject];
        level.Rules.lootEnemies = [level.Hunter(new Vector3(4, 0, 0)).SceneObject];
        level.Rules.patrollingEnemies = [creature.SceneObject, level.Hunters[0].SceneObject];
        var report = new AuthoringReport(level.World);
        EnemyGroupChecks.Check(report, level.Rules);
        var messages = report.Problems.Select(p => $"{p.Field}: {p.Message}").ToList();
        // The creature in patrollingEnemies[0] gives two problems, one for each message it does
        // not handle. The hunter in entry 1 gives none, and the hunter listed as a loot enemy
        // gives one.
        Assert.Equal(3, messages.Count);
        Assert.Contains(messages, m => m.StartsWith("patrollingEnemies[0]") && m.Contains("\"ResetEnemy\""));
        Assert.Contains(messages, m => m.StartsWith("patrollingEnemies[0]") && m.Contains("\"ResumeEnemyBehaviour\""));
        Assert.Contains(messages, m => m.StartsWith("lootEnemies[0]") && m.Contains("no GrimtartController"));
    }
}
