using System.Numerics;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Physics;
using Hollowhouse.Game.Enemy;
using Hollowhouse.Game.Props;
using Hollowhouse.Game.System;
using static Hollowhouse.Game.Enemy.DynamicEnemyController;

namespace Hollowhouse.Game.Tests.Enemy;

/// <summary>
/// The whole hunt in a two-room house: the hunter patrols room A, notices the player
/// scripted into its view, chases him through the door he shuts behind him, loses him
/// when he hides behind the walls of a closet in room B, goes back to its patrol, and
/// kills him when he shows himself again.
/// </summary>
public class HuntTests
{
    const float Step = HunterFixture.Step;

    // Room A is z in [-10, 0], room B z in [0, 10]; the door fills the gap x in [-0.6, 0.6] of the wall between.
    static readonly Vector3 Hinge = new(-0.6f, 1.1f, 0);
    static readonly Vector3 ClosetSpot = new(7, 0, 7);

    internal static HunterFixture House(out DynamicEnemyController hunter, out DoorController door)
    {
        var level = new HunterFixture();
        level.Wall(new Vector3(0, 1.5f, 10), new Vector3(20.2f, 3, 0.2f));
        level.Wall(new Vector3(0, 1.5f, -10), new Vector3(20.2f, 3, 0.2f));
        level.Wall(new Vector3(10, 1.5f, 0), new Vector3(0.2f, 3, 20.2f));
        level.Wall(new Vector3(-10, 1.5f, 0), new Vector3(0.2f, 3, 20.2f));
        level.Wall(new Vector3(-5.3f, 1.5f, 0), new Vector3(9.4f, 3, 0.2f));
        level.Wall(new Vector3(5.3f, 1.5f, 0), new Vector3(9.4f, 3, 0.2f));
        level.Closet(ClosetSpot.X, ClosetSpot.Z);
        (door, _) = level.Door(Hinge);
        level.Waypoint(-5, -5);
        level.Waypoint(5, -5);
        level.Waypoint(5, -8);
        level.Player.Transform.Position = ClosetSpot;
        hunter = level.Hunter(new Vector3(-5, 0, -5), 90, h =>
        {
            h.agent!.AngularSpeed = 360;
            h.detectionFields.viewAngle = 100;
            h.patrolFields.agentSpeed = 1.6f;
            h.chaseFields.chaseSpeed = 3.4f;
            h.chaseFields.time2LosePlayerPosition = 1;
            h.chaseFields.time2StartChasingShadows = 2;
            h.chaseFields.time2EndChasingShadows = 3;
            h.chaseFields.time2LoseInterest = 2;
        });
        return level;
    }

    /// <summary>The player's run: keyframes of position in clock time, straight lines between.</summary>
    static Vector3? Run((double Clock, Vector3 Position)[] keys, double clock)
    {
        if (clock < keys[0].Clock) return null;
        for (int i = 1; i < keys.Length; i++)
        {
            if (clock > keys[i].Clock) continue;
            var (t0, p0) = keys[i - 1];
            var (t1, p1) = keys[i];
            return t1 <= t0 ? p1 : Vector3.Lerp(p0, p1, (float)((clock - t0) / (t1 - t0)));
        }
        return keys[^1].Position;
    }

    [Fact]
    public void The_hunter_notices_chases_through_a_door_loses_and_finally_kills_the_player()
    {
        using var level = House(out var hunter, out var door);
        var states = level.WatchStates(hunter);
        var doorOpenings = new List<double>();
        var doorShut = new List<double>();
        var lastDoorState = door.doorState;
        level.AfterFrame.Add(() =>
        {
            if (door.doorState != lastDoorState && door.doorState == DoorController.DOORSTATE.OPENING) doorOpenings.Add(level.Clock);
            if (door.doorState != lastDoorState && door.doorState == DoorController.DOORSTATE.CLOSED) doorShut.Add(level.Clock);
            lastDoorState = door.doorState;
        });

        // He shows himself in room A at 1 s, three units ahead of the hunter, runs to the door,
        // opens it, walks through, shuts it behind him, and runs into the closet.
        var run = new (double, Vector3)[]
        {
            (1.0, new Vector3(0, 0, -5)),
            (1.8, new Vector3(0, 0, -1.0f)),
            (2.25, new Vector3(0, 0, -1.0f)),
            (2.7, new Vector3(0, 0, 1.2f)),
            (3.7, new Vector3(5, 0, 5)),
            (3.7 + Step, ClosetSpot),
        };
        level.PlayerScript = clock => Run(run, clock);

        level.RunUntil(1.0 - Step);
        Assert.Equal(ENEMYSTATE.PATROLLING, hunter.enemyState);
        double seen = level.RunUntil(() => hunter.enemyState == ENEMYSTATE.CHASING, 0.1, "the hunter noticing the player");
        Assert.Equal(1.0, seen, 6);

        level.RunUntil(1.8);
        door.SendMessage(MessageNames.Interact);
        level.RunUntil(2.7);
        Assert.Equal(DoorController.DOORSTATE.OPEN, door.doorState);
        door.SendMessage(MessageNames.Interact);

        // Shut on the hunter in its zone: it works on the door and the door opens 2 s later.
        double shut = level.RunUntil(() => door.doorState == DoorController.DOORSTATE.CLOSED, 1, "the door shut");
        level.RunUntil(() => hunter.doorInteractionState == DOORINTERACTIONSTATE.INTERACTINGWITHDOOR, 1, "the hunter at the door");
        Assert.True(hunter.agent!.IsStopped);
        level.RunUntil(() => door.doorState == DoorController.DOORSTATE.OPENING, 3, "the hunter opening the door");
        Assert.Equal(shut + 2.0 - Step, doorOpenings[^1], 6);
        Assert.Equal(DOORINTERACTIONSTATE.NONE, hunter.doorInteractionState);

        // Behind the closet's walls long enough: shadows, the wait, and back to the patrol.
        level.RunUntil(() => hunter.enemyState == ENEMYSTATE.PATROLLING, 15, "the hunter giving up");
        var chase = states.SkipWhile(s => s.State != "CHASING/CHASINGPLAYER").ToList();
        Assert.Equal(["CHASING/CHASINGPLAYER", "CHASING/CHASINGSHADOWS", "CHASING/IDLE", "PATROLLING/MOVING"],
            chase.Select(s => s.State));
        Assert.Equal(chase[1].Clock + 3.0 - Step, chase[2].Clock, 6);
        Assert.Equal(chase[2].Clock + 2.0 - Step, chase[3].Clock, 6);
        Assert.True(hunter.Transform.Position.Z > 0, "the hunter followed him into room B");
        Assert.False(level.Rules.PlayerIsDead);

        // He shows himself again, three units ahead of the hunter in the clear: caught.
        level.Run(1);
        var head = hunter.enemyHead!.Transform.Position;
        var spot = hunter.Transform.Position + hunter.Transform.Forward * 3;
        Assert.False(GamePhysics.Raycast(head, spot + new Vector3(0, 1.5f, 0) - head, out _, 3.2f, 1 << HunterFixture.WallsLayer), "a clear line to the spot");
        level.PlayerScript = _ => spot;
        double shown = level.Clock + Step;
        double caught = level.RunUntil(() => hunter.enemyState == ENEMYSTATE.KILLING, 5, "the kill");

        Assert.Equal(shown, states.Single(s => s.Clock >= shown && s.State == "CHASING/CHASINGPLAYER").Clock, 6);
        Assert.True(Vector3.Distance(hunter.enemyHead.Transform.Position, level.DetectionPoint.Transform.Position) <= hunter.detectionFields.killingRadius);
        Assert.True(level.Rules.PlayerIsDead);
        Assert.Same(hunter.SceneObject, level.Rules.KillerEnemy);
        Assert.False(level.Player.ActiveSelf);
        level.PlayerScript = null;

        // The final hit lands 1.5 s later and the level puts the player and the door back.
        level.RunUntil(caught + 1.5 + 0.5);
        Assert.Equal(2, level.Rules.DaysLeft);
        Assert.True(level.Player.ActiveSelf);
        Assert.Equal(level.StartPoint.Transform.Position, level.Player.Transform.Position);
        Assert.Equal(DoorController.DOORSTATE.CLOSED, door.doorState);
        Assert.Equal(ENEMYSTATE.KILLING, hunter.enemyState);
        Assert.Empty(level.Errors);
    }
}
