/*
 * Exercises a door's trigger zone together with the hunters that stop and work at the door, by
 * carrying hunters in and out of the zone and stepping simulated frames. Each test makes its own
 * ZoneLevel, which builds the door, zone, waypoint and journal, and then adds hunters through
 * Hunter, which also hooks their start and end events to the journal. The assertions compare three
 * states that change at different moments: the door's, the zone's and the hunter's own. Times come
 * from the level clock, so a moved hunter is noticed only once a frame has run.
 */
using System.Numerics;
using Hollowhouse.Engine.Core;
using Hollowhouse.Game.Enemy;
using Hollowhouse.Game.Props;
using Hollowhouse.Game.System;
using Hollowhouse.Game.Tests.Enemy;
using static Hollowhouse.Game.Enemy.DynamicEnemyController;
using ZoneState = Hollowhouse.Game.Props.DoorTriggerZoneController.DOORSTATE;

namespace Hollowhouse.Game.Tests.Doors;

public class DoorZoneTests
{
    // The door leaf stands across z = 5; its zone reaches from z = 3.5 to z = 6.5. A hunter
    // carried to z = 3.5 facing +z has its head 1.45 from the leaf. The door is made
    // before the hunters, so the zone's frame runs before theirs.
    static readonly Vector3 FacingTheDoor = new(0, 0, 3.5f);
    /// <summary>
    /// The zone's near face is 3.5 away from here, so a hunter carried to this point counts as
    /// having left.
    /// </summary>
    static readonly Vector3 OutsideTheZone = new(0, 0, 0);

    sealed class ZoneLevel : IDisposable
    {
        public readonly HunterFixture Level = new();
        public readonly DoorController Door;
        public readonly DoorTriggerZoneController Zone;
        public readonly EventJournal Journal;

        public ZoneLevel(DoorController.DOORSTATE state = DoorController.DOORSTATE.CLOSED)
        {
            (Door, var zone) = Level.Door(new Vector3(-0.6f, 1.1f, 5), withZone: true, state);
            // The fixture hands the zone back as nullable; asking for withZone: true above is what
            // makes the null-forgiving operator hold.
            Zone = zone!;
            Level.Waypoint(0, -10);
            Journal = new EventJournal(Level.World);
        }

        /// <summary>
        /// A yaw of 0 faces +z, towards the door, and 180 faces away from it.
        /// </summary>
        public DynamicEnemyController Hunter(Vector3 position, float yaw = 0, Action<DynamicEnemyController>? configure = null)
        {
            var hunter = Level.Hunter(position, yaw, h =>
            {
                // With patrolling off a hunter stays where the test puts it. This is set before
                // configure runs, so a test's own settings win.
                h.startsPatrolling = false;
                configure?.Invoke(h);
            });
            // The hunter's name is part of each entry, so that two hunters in one level can be
            // told apart. Hooking up here, before the caller can run a frame, keeps the first
            // start event from being missed.
            Journal.Watch($"{hunter.Name} start", hunter.interactionFields.startInteractionWithDoorTriggeredEvents)
                   .Watch($"{hunter.Name} end", hunter.interactionFields.endInteractionWithDoorTriggeredEvents);
            return hunter;
        }

        public void Dispose() => Level.Dispose();
    }

    [Fact]
    public void A_hunter_facing_a_shut_door_stops_works_on_it_for_two_seconds_and_walks_on()
    {
        using var level = new ZoneLevel();
        var hunter = level.Hunter(OutsideTheZone);
        level.Level.Run(0.5);

        hunter.Transform.Position = FacingTheDoor;
        level.Level.Frame();
        // The wait is counted from the end of the frame in which the zone noticed the hunter: if
        // this reads 0.6, the door must start opening at 2.6, to six decimals.
        double found = level.Level.Clock;
        Assert.Equal(ZoneState.UNLOCKING, level.Zone.doorstate);
        Assert.Equal(DOORINTERACTIONSTATE.INTERACTINGWITHDOOR, hunter.doorInteractionState);
        Assert.True(hunter.agent!.IsStopped);
        Assert.Equal([$"{hunter.Name} start"], level.Journal.Names);

        double opened = level.Level.RunUntil(() => level.Door.doorState == DoorController.DOORSTATE.OPENING, 3, "the door opening");
        Assert.Equal(found + 2.0, opened, 6);
        // The hunter is already free when the leaf starts to move; it does not wait for the door
        // to be fully open.
        Assert.Equal(DOORINTERACTIONSTATE.NONE, hunter.doorInteractionState);
        Assert.False(hunter.agent.IsStopped);
        // The zone releases its hunters, then the door's own opening report makes it release them again.
        Assert.Equal(2, level.Journal.Count($"{hunter.Name} end"));

        level.Level.Run(0.5);
        Assert.Equal(DoorController.DOORSTATE.OPEN, level.Door.doorState);
        Assert.Equal(ZoneState.OPEN, level.Zone.doorstate);
    }

    public static TheoryData<string> HuntersThatNeverFindTheDoor => new() { "facing away", "cannot open doors" };

    [Theory, MemberData(nameof(HuntersThatNeverFindTheDoor))]
    public void A_hunter_in_the_zone_that_does_not_face_the_door_or_cannot_open_doors_keeps_looking(string which)
    {
        using var level = new ZoneLevel();
        // Each case spoils one condition and leaves the other good: "facing away" may open doors
        // but is turned 180 degrees, while "cannot open doors" faces the leaf with its flag off.
        var hunter = level.Hunter(FacingTheDoor, which == "facing away" ? 180 : 0,
            h => h.interactionFields.canOpenDoors = which != "cannot open doors");
        // Five seconds is well past the two that the work takes, so a hunter that had begun would
        // have opened the door by now.
        level.Level.Run(5);

        Assert.Equal(DOORINTERACTIONSTATE.WITHINDOORZONE, hunter.doorInteractionState);
        Assert.Equal(ZoneState.CLOSED, level.Zone.doorstate);
        Assert.Equal(DoorController.DOORSTATE.CLOSED, level.Door.doorState);
    }

    [Fact]
    public void The_player_opening_the_door_while_a_hunter_works_on_it_releases_the_hunter_at_once()
    {
        using var level = new ZoneLevel();
        var hunter = level.Hunter(FacingTheDoor);
        level.Level.Run(1);
        Assert.Equal(ZoneState.UNLOCKING, level.Zone.doorstate);

        // No frame runs between this message and the assertions, so the release has to come from
        // the door's own opening report and not from a later update of the zone.
        level.Door.SendMessage(MessageNames.Interact);

        Assert.Equal(ZoneState.OPENING, level.Zone.doorstate);
        Assert.Equal(DOORINTERACTIONSTATE.NONE, hunter.doorInteractionState);
        Assert.False(hunter.agent!.IsStopped);
        // One end event here, against two when the zone opens the door itself, because only the
        // door's report releases the hunter.
        Assert.Equal(1, level.Journal.Count($"{hunter.Name} end"));
    }

    [Fact]
    public void Shutting_the_door_on_a_hunter_in_the_zone_sets_it_to_work_again()
    {
        using var level = new ZoneLevel();
        var hunter = level.Hunter(FacingTheDoor);
        level.Level.RunUntil(() => level.Door.doorState == DoorController.DOORSTATE.OPEN, 4, "the door open");

        level.Door.SendMessage(MessageNames.Interact);
        double shut = level.Level.RunUntil(() => level.Door.doorState == DoorController.DOORSTATE.CLOSED, 1, "the door shut");

        // The hunter never left the zone, so this state does not depend on a new entry: the zone
        // is at work again in the very frame the door shuts.
        Assert.Equal(ZoneState.UNLOCKING, level.Zone.doorstate);
        Assert.Equal(DOORINTERACTIONSTATE.INTERACTINGWITHDOOR, hunter.doorInteractionState);
        Assert.True(hunter.agent!.IsStopped);
        double reopened = level.Level.RunUntil(() => level.Door.doorState == DoorController.DOORSTATE.OPENING, 3, "the door opening again");
        // The zone's frame runs after its door's, so the frame the door shuts already counts.
        Assert.Equal(shut + 2.0 - HunterFixture.Step, reopened, 6);
    }

    [Fact]
    public void A_simply_locked_door_is_forced_by_hunters_and_locked_again_by_the_next_reset()
    {
        using var level = new ZoneLevel(DoorController.DOORSTATE.SIMPLELOCKED);
        var hunter = level.Hunter(OutsideTheZone);
        level.Level.Frame();
        Assert.Equal(ZoneState.SIMPLELOCKED, level.Zone.doorstate);

        hunter.Transform.Position = FacingTheDoor;
        level.Level.Frame();
        double found = level.Level.Clock;
        double opened = level.Level.RunUntil(() => level.Door.doorState == DoorController.DOORSTATE.OPENING, 3, "the door forced");
        Assert.Equal(found + 2.0, opened, 6);
        // Forcing the door leaves its kind of lock in place, and the reset below brings back
        // SIMPLELOCKED and not plain CLOSED.
        Assert.Equal(DoorController.LOCKSTATE.SIMPLE, level.Door.lockstate);

        level.Level.Run(0.5);
        // The hunter is taken out before the reset, or it would still be listed in the zone and
        // could set to work on the door again.
        hunter.Transform.Position = OutsideTheZone;
        level.Level.Frame();
        level.Door.SendMessage(MessageNames.ResetPos);
        Assert.Equal(DoorController.DOORSTATE.SIMPLELOCKED, level.Door.doorState);
        Assert.Equal(ZoneState.SIMPLELOCKED, level.Zone.doorstate);
        Assert.Empty(level.Zone.affectedPawnDECS);
    }

    [Theory]
    [InlineData(DoorController.DOORSTATE.KEYLOCKED)]
    [InlineData(DoorController.DOORSTATE.SEALED)]
    public void Hunters_pass_by_doors_locked_with_a_key_or_sealed(DoorController.DOORSTATE state)
    {
        using var level = new ZoneLevel(state);
        var hunter = level.Hunter(OutsideTheZone);
        level.Level.Frame();
        hunter.Transform.Position = FacingTheDoor;
        level.Level.Run(5);

        // Here the hunter's state stays NONE, unlike at a merely shut door, where it becomes
        // WITHINDOORZONE. The zone still lists it, so the list tells who is present and not who is
        // working.
        Assert.Equal(DOORINTERACTIONSTATE.NONE, hunter.doorInteractionState);
        Assert.Equal(state, level.Door.doorState);
        Assert.Single(level.Zone.affectedPawnDECS);
    }

    [Fact]
    public void A_second_hunter_walking_into_an_unlocking_zone_waits_too_and_both_are_released()
    {
        using var level = new ZoneLevel();
        var first = level.Hunter(FacingTheDoor);
        var second = level.Hunter(new Vector3(10, 0, 0));
        level.Level.Run(1);

        // The centre is 0.3 short of the zone's near face, so it is the hunter's collider that
        // reaches in. The offset in x keeps it beside the first hunter.
        second.Transform.Position = new Vector3(0.8f, 0, 3.2f);
        level.Level.Frame();
        Assert.Equal(DOORINTERACTIONSTATE.INTERACTINGWITHDOOR, second.doorInteractionState);
        Assert.True(second.agent!.IsStopped);

        // One of the two seconds has already gone, and the newcomer does not start the wait
        // afresh.
        level.Level.RunUntil(() => level.Door.doorState == DoorController.DOORSTATE.OPENING, 2, "the door opening");
        Assert.Equal(DOORINTERACTIONSTATE.NONE, first.doorInteractionState);
        Assert.Equal(DOORINTERACTIONSTATE.NONE, second.doorInteractionState);
    }

    [Fact]
    public void Leaving_the_zone_ends_the_door_interaction_and_resumes_the_agent()
    {
        using var level = new ZoneLevel();
        var hunter = level.Hunter(FacingTheDoor);
        level.Level.Run(0.5);
        Assert.True(hunter.agent!.IsStopped);

        hunter.Transform.Position = OutsideTheZone;
        level.Level.Frame();

        Assert.Equal(DOORINTERACTIONSTATE.NONE, hunter.doorInteractionState);
        Assert.False(hunter.agent.IsStopped);
        Assert.Empty(level.Zone.affectedPawnDECS);
    }

    [Fact]
    public void Colliders_without_a_hunter_are_ignored_by_the_zone()
    {
        using var level = new ZoneLevel();
        // This is the spot where a hunter would set the zone to work, so what differs is who
        // stands there.
        level.Level.Player.Transform.Position = FacingTheDoor;
        level.Level.Run(1);

        Assert.Empty(level.Zone.affectedPawnDECS);
        Assert.Equal(ZoneState.CLOSED, level.Zone.doorstate);
    }

    [Fact]
    public void A_reset_while_a_hunter_works_on_the_door_lets_it_go_and_it_works_on_the_shut_door_again()
    {
        using var level = new ZoneLevel();
        var hunter = level.Hunter(FacingTheDoor);
        level.Level.Run(1);
        Assert.Equal(DOORINTERACTIONSTATE.INTERACTINGWITHDOOR, hunter.doorInteractionState);

        level.Door.SendMessage(MessageNames.ResetPos);
        Assert.Equal(ZoneState.CLOSED, level.Zone.doorstate);
        Assert.Equal(DoorController.DOORSTATE.CLOSED, level.Door.doorState);
        // The reset ends the work but not the membership. Because the hunter stays listed, it can
        // be found again without leaving and coming back.
        Assert.Equal([hunter], level.Zone.affectedPawnDECS);

        // Still in the zone and facing the shut door: it finds it again and opens it 2 s later.
        level.Level.Frame();
        Assert.Equal(DOORINTERACTIONSTATE.INTERACTINGWITHDOOR, hunter.doorInteractionState);
        double found = level.Level.Clock;
        double opened = level.Level.RunUntil(() => level.Door.doorState == DoorController.DOORSTATE.OPENING, 3, "the door opening");
        Assert.Equal(found + 2.0, opened, 6);
        Assert.False(hunter.agent!.IsStopped);
    }

    [Fact]
    public void A_hunter_pausing_in_the_zone_of_a_shut_door_that_sees_the_player_goes_after_him()
    {
        using var level = new ZoneLevel();
        level.Level.Player.Transform.Position = new Vector3(0, 0, 40);
        level.Level.Waypoint(0, 3.6f);
        // The hunter starts on its waypoint, so its patrol pauses at once, and it faces away from
        // the leaf so that it takes up no door work.
        var hunter = level.Hunter(new Vector3(0, 0, 3.6f), 180);
        level.Level.Frame();
        hunter.StartPatrolling();
        level.Level.RunUntil(() => hunter.patrolState == PATROLSTATE.IDLE, 1, "the pause at the waypoint");
        Assert.Equal(DOORINTERACTIONSTATE.WITHINDOORZONE, hunter.doorInteractionState);
        // It is the pause that stopped the agent, not the door. The chase has to set it going
        // again although the hunter is still held by the zone.
        Assert.True(hunter.agent!.IsStopped);

        // The player now stands 3.3 in front of the hunter, on its own side of the door.
        level.Level.Player.Transform.Position = new Vector3(0, 0, 0.3f);
        level.Level.RunUntil(() => hunter.enemyState == ENEMYSTATE.CHASING, 0.2, "the chase");
        level.Level.Run(0.5);

        Assert.False(hunter.agent.IsStopped);
        Assert.True(hunter.Transform.Position.Z < 3f, $"went after him, at {hunter.Transform.Position}");
    }
}
