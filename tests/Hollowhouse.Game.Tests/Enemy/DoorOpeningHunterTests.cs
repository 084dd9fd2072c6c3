/*
 * Checks a hunter that works a shut door by its own means: it finds the door, waits out an unlock
 * time and opens it, without the door's zone taking part. The constructor builds door, zone,
 * waypoint and journal afresh for each test, as xunit makes a new instance every time. DoorOpener
 * then assembles the hunter part by part and hooks its three door events to that journal, so it
 * needs the constructor's work done. The tests place the hunter by hand or let it patrol, step
 * frames, and compare its state with the door's and the zone's. Further tests cover crouch
 * volumes, a landing item and the restart after a catch.
 */
using System.Numerics;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Navigation;
using Hollowhouse.Engine.Physics;
using Hollowhouse.Game.Enemy;
using Hollowhouse.Game.PROXY;
using Hollowhouse.Game.Props;
using Hollowhouse.Game.System;
using static Hollowhouse.Game.PROXY.PROXYDynamicEnemyController;
using ZoneState = Hollowhouse.Game.Props.DoorTriggerZoneController.DOORSTATE;

namespace Hollowhouse.Game.Tests.Enemy;

/// <summary>
/// The hunter that opens doors itself, at the door of the hunters' test building: the leaf
/// across z = 5, its zone from z = 3 to 7. Carried to z = 3.5 facing +z, its head is 1.45
/// from the leaf, inside the 1.5 of its door ray.
/// </summary>
public sealed class DoorOpeningHunterTests : IDisposable
{
    static readonly Vector3 FacingTheDoor = new(0, 0, 3.5f);
    readonly HunterFixture level = new();
    readonly DoorController door;
    readonly DoorTriggerZoneController zone;
    readonly EventJournal journal;

    public DoorOpeningHunterTests()
    {
        (door, var doorZone) = level.Door(new Vector3(-0.6f, 1.1f, 5), withZone: true);
        door.SceneObject.Tag = Tags.Door;
        zone = doorZone!;
        level.Waypoint(0, -10);
        journal = new EventJournal(level.World);
    }

    public void Dispose() => level.Dispose();

    /// <summary>
    /// The journal names used here are fixed, so two of these hunters in one test could not be told
    /// apart; each test makes just one.
    /// </summary>
    PROXYDynamicEnemyController DoorOpener(Vector3 position, float yaw = 0)
    {
        var body = new SceneObject("DoorOpener") { Tag = Tags.Enemy, Layer = HunterFixture.EnemyLayer };
        body.Transform.Position = position;
        body.Transform.EulerAngles = new Vector3(0, yaw, 0);
        var capsule = body.AddComponent<CapsuleCollider>();
        // The centre is at half the height, so the capsule runs from the body's origin at the
        // floor up to 1.8.
        capsule.Center = new Vector3(0, 0.9f, 0);
        capsule.Height = 1.8f;
        capsule.Radius = 0.35f;
        var rigid = body.AddComponent<RigidBody>();
        // A kinematic body without gravity stays where the agent or the test puts it, and is
        // neither pushed aside nor dropped.
        rigid.IsKinematic = true;
        rigid.UseGravity = false;
        var head = new SceneObject("Head");
        // Without keeping its world pose the head takes its place from the body, so it stays 1.6
        // above the feet and turns with the yaw wherever the hunter is carried.
        head.Transform.SetParent(body.Transform, keepWorldPose: false);
        head.Transform.LocalPosition = new Vector3(0, 1.6f, 0);
        var hunter = body.AddComponent<PROXYDynamicEnemyController>();
        hunter.agent = body.AddComponent<NavAgent>();
        hunter.enemyHead = head;
        hunter.patrolFields.agentSpeed = 2;
        hunter.interactionFields.visibilityLayerMask = HunterFixture.VisibilityMask;
        journal.Watch("start", hunter.interactionFields.startInteractionWithDoorTriggeredEvents)
               .Watch("end", hunter.interactionFields.endInteractionWithDoorTriggeredEvents)
               .Watch("unlocked", hunter.interactionFields.unlockedDoorTriggeredEvents);
        return hunter;
    }

    [Fact]
    public void At_a_shut_door_it_stops_works_it_for_the_unlock_time_and_opens_it_itself_then_walks_on()
    {
        var hunter = DoorOpener(new Vector3(0, 0, 0));
        level.Run(0.5);
        hunter.Transform.Position = FacingTheDoor;
        level.Frames(2);
        // The door may have been found in either of the two frames just run, so the opening time
        // below is allowed one step either way.
        double found = level.Clock;
        Assert.Equal(DOORINTERACTIONSTATE.INTERACTINGWITHDOOR, hunter.doorInteractionState);
        Assert.True(hunter.agent!.IsStopped);
        Assert.Equal(ZoneState.CLOSED, zone.doorstate);            // the zone is not told
        Assert.Empty(zone.affectedPawnDECS);

        double opened = level.RunUntil(() => door.doorState == DoorController.DOORSTATE.OPENING, 3, "the door opening");
        Assert.InRange(opened - found, 2.0 - HunterFixture.Step, 2.0 + HunterFixture.Step);
        // The order matters: the work ends first, and only then is the door reported as unlocked.
        Assert.Equal(["start", "end", "unlocked"], journal.Names);
        // The state does not fall back to NONE while the hunter is still in the zone, which keeps
        // it from taking up the same door again.
        Assert.Equal(DOORINTERACTIONSTATE.OPENINGDOOR, hunter.doorInteractionState);
        Assert.False(hunter.agent.IsStopped);
        level.Run(0.5);
        Assert.Equal(DoorController.DOORSTATE.OPEN, door.doorState);
        Assert.Empty(level.Errors);
    }

    [Fact]
    public void Turning_away_ends_the_work_without_opening_and_the_door_is_ignored_until_the_zone_is_entered_again()
    {
        var hunter = DoorOpener(new Vector3(0, 0, 0));
        level.Run(0.5);
        hunter.Transform.Position = FacingTheDoor;
        level.Frames(2);
        Assert.Equal(DOORINTERACTIONSTATE.INTERACTINGWITHDOOR, hunter.doorInteractionState);
        level.Run(1);
        // Half of the two second unlock time has gone when the hunter looks away.
        hunter.Transform.EulerAngles = new Vector3(0, 180, 0);
        level.Frame();
        // The same state follows whether the work succeeded or was broken off, so it does not mean
        // that the door is moving.
        Assert.Equal(DOORINTERACTIONSTATE.OPENINGDOOR, hunter.doorInteractionState);
        hunter.Transform.EulerAngles = Vector3.Zero;
        // The hunter faces the door again for longer than the whole unlock time, so the door
        // staying shut shows that the work was not resumed.
        level.Run(3);
        Assert.Equal(DoorController.DOORSTATE.CLOSED, door.doorState);
        Assert.Equal(["start", "end"], journal.Names);

        // Leaving the zone clears the state to NONE, and only then can the next entry find the
        // door anew.
        hunter.Transform.Position = new Vector3(0, 0, 0);
        level.Frames(2);
        Assert.Equal(DOORINTERACTIONSTATE.NONE, hunter.doorInteractionState);
        hunter.Transform.Position = FacingTheDoor;
        level.Frames(2);
        Assert.Equal(DOORINTERACTIONSTATE.INTERACTINGWITHDOOR, hunter.doorInteractionState);
    }

    [Fact]
    public void The_player_opening_the_door_ends_the_wait_next_frame_without_the_unlocked_events()
    {
        var hunter = DoorOpener(new Vector3(0, 0, 0));
        level.Run(0.5);
        hunter.Transform.Position = FacingTheDoor;
        level.Frames(2);
        level.Run(0.5);
        door.OpenStarts();
        // The hunter is not told of the opening; it notices it in its own next frame.
        level.Frame();
        Assert.Equal(DOORINTERACTIONSTATE.OPENINGDOOR, hunter.doorInteractionState);
        // "unlocked" is missing because that event belongs to a door the hunter opened itself.
        Assert.Equal(["start", "end"], journal.Names);
    }

    [Fact]
    public void A_hunter_that_found_the_door_first_keeps_it_stopped_until_the_zone_opens_it()
    {
        // This is the fixture's ordinary hunter, which has the zone do the work. Its events are
        // not in this journal, so the empty journal at the end speaks for the door opener alone.
        level.Hunter(new Vector3(0.8f, 0, 0), 0, h => h.startsPatrolling = false);
        var doorOpener = DoorOpener(new Vector3(0, 0, 0));
        level.Run(0.5);
        level.Hunters[0].Transform.Position = new Vector3(0.4f, 0, 3.5f);
        level.Frames(2);
        Assert.Equal(ZoneState.UNLOCKING, zone.doorstate);
        doorOpener.Transform.Position = new Vector3(-0.4f, 0, 3.5f);
        level.Frames(2);
        Assert.Equal(DOORINTERACTIONSTATE.WITHINDOORZONE, doorOpener.doorInteractionState);   // an unlocking door is not its work
        level.RunUntil(() => zone.doorstate == ZoneState.OPENING, 3, "the zone opening the door");
        Assert.Empty(journal.Names);
    }

    [Fact]
    public void Leaving_any_volume_while_a_door_zone_is_held_clears_the_door_state_and_skips_the_crouch_exit()
    {
        var hunter = DoorOpener(new Vector3(0, 0, -3), yaw: 90);   // facing along the wall, never at the door
        hunter.crouchFields.canCrouch = true;
        hunter.crouchFields.crouchTriggerZoneLabel = HunterFixture.CrouchZoneTag;
        level.CrouchZone(new Vector3(0, 1, 1.9f), new Vector3(2, 2, 1.8f));   // z 1 to 2.8, just short of the door zone
        level.Run(0.5);

        // With a radius of 0.35 the body spans z = 1.55 to 2.25 here, inside the crouch volume and
        // clear of the door zone. At 3.5 it spans 3.15 to 3.85, inside the door zone and clear of
        // the crouch volume.
        hunter.Transform.Position = new Vector3(0, 0, 1.9f);
        level.Frames(2);
        Assert.Equal(CROUCHSTATE.CROUCHING, hunter.crouchState);
        // One step into the door zone and out of the crouch zone: the zone is taken, then
        // leaving the crouch volume drops it again, and the crouch exit is skipped.
        hunter.Transform.Position = new Vector3(0, 0, 3.5f);
        level.Frames(2);
        Assert.Equal(DOORINTERACTIONSTATE.NONE, hunter.doorInteractionState);
        // Since the exit was skipped, the hunter stays down although it is no longer in the crouch
        // volume.
        Assert.Equal(CROUCHSTATE.CROUCHING, hunter.crouchState);
    }

    [Fact]
    public void On_patrol_it_is_never_counted_stuck_while_it_works_a_door_and_walks_on_through_it()
    {
        level.Waypoints.Clear();
        var beyond = level.Waypoint(0, 10);
        var hunter = DoorOpener(new Vector3(0, 0, 1));
        hunter.time2BreakStaticMovement = 0.5f;
        hunter.startsPatrolling = true;
        // Clearing the fixture's list leaves the objects in the world, so the other waypoints are
        // switched off here; the patrol then has only the one beyond the door to walk to.
        foreach (var other in level.World.FindAllWithTag(Tags.Waypoint).Where(w => w != beyond)) other.SetActive(false);
        Assert.True(level.RunUntil(() => hunter.doorInteractionState == DOORINTERACTIONSTATE.INTERACTINGWITHDOOR, 4, "reaching the door") > 0);
        level.Run(1.5);
        Assert.Equal(PATROLSTATE.MOVING, hunter.patrolState);           // 1.5 s standing, stuck after 0.5 s were it not at a door
        level.RunUntil(() => hunter.patrolState == PATROLSTATE.IDLE, 10, "arriving beyond the door");
        // The waypoint is at z = 10 and the leaf at z = 5, so stopping this close to it proves
        // that the hunter went through.
        Assert.True(Vector3.Distance(hunter.Transform.Position, beyond.Transform.Position) <= hunter.patrolFields.waypointStoppingDistance + 0.05f,
            $"stopped at {hunter.Transform.Position}");
        Assert.Equal(["start", "end", "unlocked"], journal.Names);
    }

    [Fact]
    public void A_landing_item_draws_it_as_it_draws_a_hunter()
    {
        var key = new SceneObject("Key") { Tag = Tags.Interactive, Layer = Layers.NameToLayer("Props") };
        key.Transform.Position = new Vector3(6, 1.2f, 0);
        var collider = key.AddComponent<BoxCollider>();
        collider.Size = new Vector3(0.26f, 0.05f, 0.1f);
        key.AddComponent<RigidBody>().IsKinematic = true;
        var item = key.AddComponent<KeyItemController>();
        item.itemColliders = [collider];
        var hunter = DoorOpener(new Vector3(0, 0, -6));
        hunter.startsPatrolling = true;
        hunter.detectionFields.canHearGroundEcho = true;
        // The hunter stands on its waypoint with a wait of 60, so it falls idle at once and would
        // stay so for the whole test unless something draws it.
        hunter.patrolFields.time2WaitPatrolling = 60;
        level.Waypoints[0].Transform.Position = new Vector3(0, 0, -6);
        level.Run(0.5);      // let go before the resting key's body falls asleep
        Assert.Equal(PATROLSTATE.IDLE, hunter.patrolState);
        // The key drops from a height of 1.2, about 8.5 away from the hunter across the floor.
        item.ItemReleased();
        level.RunUntil(() => hunter.patrolState == PATROLSTATE.CHECKINGECHO, 2, "hearing the key land");
    }

    [Fact]
    public void Among_the_extra_enemies_it_restarts_at_its_restart_point_and_keeps_still_for_its_wait_after_a_catch()
    {
        var restart = new SceneObject("Restart");
        restart.Transform.Position = new Vector3(4, 0, -6);
        var hunter = DoorOpener(new Vector3(0, 0, -2));
        var detection = hunter.detectionFields;
        (detection.canDetectPlayer, detection.canSeePlayer, detection.canKillPlayer) = (true, true, true);
        (detection.viewAngle, detection.viewRadius, detection.killingRadius) = (360, 12, 0.9f);
        hunter.chaseFields.chaseSpeed = 4;
        hunter.startsPatrolling = true;
        hunter.startingPos = restart;
        hunter.time2WaitAfterRespawn = 2;
        hunter.attackFields.time2LandFinalHitStanding = 1.5f;
        hunter.attackFields.startAttackEvents = [new AttackFields.StartAttackTriggeredEvents()];
        // The attack itself calls StartPatrolling, and the hunter must keep still after its
        // restart all the same.
        hunter.attackFields.startAttackEvents[0].triggeredEvents.AddListener(hunter.StartPatrolling);
        // Not in the rules' patrolling enemies: nobody sends it "ResetEnemy".
        level.Run(0.5);
        // At 0.6 the player is inside the killing radius of 0.9, so a single frame is enough for
        // the catch.
        var caughtAt = hunter.Transform.Position + new Vector3(0, 0, 0.6f);
        level.PlayerScript = _ => caughtAt;
        level.Frame();
        Assert.True(level.Rules.PlayerIsDead);
        level.PlayerScript = _ => level.StartPoint.Transform.Position;

        // Three seconds covers the 1.5 until the final hit and the return to the restart point
        // after it.
        level.Run(3);
        Assert.True(level.Player.ActiveSelf);
        Assert.True(Vector3.Distance(restart.Transform.Position, hunter.Transform.Position) < 0.05f, $"at {hunter.Transform.Position}");
        Assert.Equal(ENEMYSTATE.KILLING, hunter.enemyState);

        // He gets up and walks right up to it: it keeps still and sees nothing for its wait.
        level.Rules.PlayerResurrected();
        // Three away from the hunter is well within its sight but outside its killing radius, so
        // once the wait is over it has to chase.
        level.PlayerScript = _ => restart.Transform.Position + new Vector3(0, 0, 3);
        // This stops just short of the wait of 2, and the chase must then begin within the next
        // half second.
        level.Run(1.9);
        Assert.Equal(ENEMYSTATE.KILLING, hunter.enemyState);
        Assert.False(hunter.detectionFields.playerDetected);
        Assert.True(Vector3.Distance(restart.Transform.Position, hunter.Transform.Position) < 0.05f, $"at {hunter.Transform.Position}");
        Assert.False(level.Rules.PlayerIsDead);

        level.RunUntil(() => hunter.enemyState == ENEMYSTATE.CHASING, 0.5, "the hunt on again");
    }
}
