/*
 * Runs the "door" and "hunter" prefabs together in a small scene and checks what a player would
 * see and hear of them. House builds the scene, with a wall that has one doorway between the
 * hunter and its first patrol goal. The tests then advance the fixture's clock and read states,
 * positions, log entries and playing voices. Timing is measured with the fixture's clock, so the
 * order of the RunUntil calls is part of what is tested.
 */
using System.Numerics;
using Hollowhouse.Engine.Animation;
using Hollowhouse.Engine.Audio;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Scenes;
using Hollowhouse.Engine.Services;
using Hollowhouse.Game.Enemy;
using Hollowhouse.Game.Props;
using static Hollowhouse.Game.Enemy.DynamicEnemyController;

namespace Hollowhouse.Game.Tests.Enemy;

/// <summary>The shipped prefabs, placed in a code-built house: wired, animated and heard.</summary>
public class HunterPrefabTests
{
    /// <summary>
    /// The two walls span x from -40 to -0.6 and from 0.6 to 40, leaving a gap 1.2 wide at z = 0
    /// that the door fills. The hunter starts at z = -6, so reaching the waypoint at z = 5 means
    /// passing that door.
    /// </summary>
    static HunterFixture House(out DynamicEnemyController hunter, out DoorController door)
    {
        var level = new HunterFixture();
        level.Wall(new Vector3(-20.3f, 1.5f, 0), new Vector3(39.4f, 3, 0.2f));
        level.Wall(new Vector3(20.3f, 1.5f, 0), new Vector3(39.4f, 3, 0.2f));
        level.Waypoint(0, -8);
        level.Waypoint(0, 5); // the first choice
        var doorObject = PrefabLibrary.Instantiate(level.World, "door", new Vector3(-0.6f, 0, 0), Quaternion.Identity)!;
        door = doorObject.Transform.Find("Leaf")!.SceneObject.GetComponent<DoorController>()!;
        var hunterObject = PrefabLibrary.Instantiate(level.World, "hunter", new Vector3(0, 0, -6), Quaternion.Identity)!;
        hunter = hunterObject.GetComponent<DynamicEnemyController>()!;
        return level;
    }

    [Fact]
    public void The_shipped_hunter_walks_to_the_shut_door_waits_opens_it_and_walks_on()
    {
        using var level = House(out var hunter, out var door);
        level.Frame();
        Assert.Equal(ENEMYSTATE.PATROLLING, hunter.enemyState);
        Assert.Equal(new Vector3(0, 0, 5), hunter.agent!.Destination); // waypoint 1 first

        level.RunUntil(() => hunter.doorInteractionState == DOORINTERACTIONSTATE.INTERACTINGWITHDOOR, 10, "the hunter at the door");
        double found = level.Clock;
        Assert.True(hunter.agent.IsStopped);
        double opened = level.RunUntil(() => door.doorState == DoorController.DOORSTATE.OPENING, 3, "the door opening");
        // The hunter stands still for two seconds between meeting the door and the door starting
        // to open.
        Assert.Equal(found + 2.0, opened, 6);

        level.RunUntil(() => hunter.patrolState == PATROLSTATE.IDLE, 10, "the hunter at its waypoint");
        Assert.True(hunter.Transform.Position.Z > 4.5f);
        Assert.Empty(level.Errors);
        Assert.DoesNotContain(level.Host.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("Animator"));
    }

    [Fact]
    public void The_shipped_hunter_growls_when_it_sees_the_player_and_steps_as_it_walks()
    {
        using var level = House(out var hunter, out _);
        int steps = 0, growls = 0;
        level.AfterFrame.Add(() =>
        {
            // A voice is counted only within 0.02 s of its start, so a clip that plays on over
            // many frames does not add to the count in all of them.
            foreach (var voice in AudioSystem.Of(level.World).Voices)
                if (voice.Position < 0.02) { if (voice.Clip.Name == "hunter_step") steps++; else if (voice.Clip.Name == "growl") growls++; }
        });
        level.Run(1.5);
        Assert.InRange(steps, 2, 4); // a step every half second of the walk
        Assert.Equal("Walk", hunter.anim!.CurrentStateName);

        level.Player.Transform.Position = hunter.Transform.Position + hunter.Transform.Forward * 2.5f; // still on this side of the door
        level.Frame();
        Assert.Equal(CHASESTATE.CHASINGPLAYER, hunter.chaseState);
        Assert.Equal(1, growls);
    }
}
