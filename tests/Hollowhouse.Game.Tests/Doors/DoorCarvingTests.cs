/*
 * Checks how doors shape the hunters' navigation. The first test walls off two rooms and asks for
 * paths while a door without a zone shuts, opens and shuts again. The second sends a real hunter
 * through a shut door that has a zone, which leaves the path whole and makes the hunter stop and
 * open it.
 */
using System.Numerics;
using Hollowhouse.Engine.Navigation;
using Hollowhouse.Game.Props;
using Hollowhouse.Game.Tests.Enemy;
using static Hollowhouse.Game.Enemy.DynamicEnemyController;

namespace Hollowhouse.Game.Tests.Doors;

public class DoorCarvingTests
{
    static readonly Vector3 RoomA = new(-3, 0, -5);
    static readonly Vector3 RoomB = new(-3, 0, 5);

    [Fact]
    public void A_shut_door_without_a_zone_cuts_the_way_between_rooms_and_an_open_one_gives_it_back()
    {
        using var level = new HunterFixture();
        // Four outer walls close the square, leaving no way round the dividing wall.
        level.Wall(new Vector3(0, 1.5f, 10), new Vector3(20.2f, 3, 0.2f));
        level.Wall(new Vector3(0, 1.5f, -10), new Vector3(20.2f, 3, 0.2f));
        level.Wall(new Vector3(10, 1.5f, 0), new Vector3(0.2f, 3, 20.2f));
        level.Wall(new Vector3(-10, 1.5f, 0), new Vector3(0.2f, 3, 20.2f));
        // The two halves of the dividing wall end at x = -0.6 and x = 0.6, so the doorway is 1.2
        // wide and is the only link between the rooms.
        level.Wall(new Vector3(-5.3f, 1.5f, 0), new Vector3(9.4f, 3, 0.2f));
        level.Wall(new Vector3(5.3f, 1.5f, 0), new Vector3(9.4f, 3, 0.2f));
        var (door, _) = level.Door(new Vector3(-0.6f, 1.1f, 0), withZone: false);
        level.Frame();
        var path = new NavPath();

        GameNavigation.CalculatePath(RoomA, RoomB, path);
        Assert.NotEqual(NavPathStatus.Complete, path.Status);

        door.OpenStarts();
        // The obstacle is switched off by the call, but the path is asked for only after a frame
        // has run.
        level.Frame();
        GameNavigation.CalculatePath(RoomA, RoomB, path);
        Assert.Equal(NavPathStatus.Complete, path.Status);

        level.Run(0.5);
        door.CloseStarts(); // carves again; the swinging leaf is carved anew once it stands shut
        level.Run(0.5);
        GameNavigation.CalculatePath(RoomA, RoomB, path);
        Assert.NotEqual(NavPathStatus.Complete, path.Status);
    }

    [Fact]
    public void A_hunter_sent_past_a_shut_door_with_a_zone_walks_up_to_it_works_on_it_and_walks_through()
    {
        using var level = HuntTests.House(out var hunter, out var door);
        hunter.startsPatrolling = false;
        // Moves the player far off so that the walk is not turned into a chase.
        level.Player.Transform.Position = new Vector3(0, 0, 40);
        level.Frame();
        hunter.agent!.SetDestination(RoomB);
        Assert.Equal(NavPathStatus.Complete, hunter.agent.PathStatus);

        level.RunUntil(() => hunter.doorInteractionState == DOORINTERACTIONSTATE.INTERACTINGWITHDOOR, 6, "the hunter at the door");
        Assert.True(hunter.Transform.Position.Z < -1f, $"waits in front of the door, at {hunter.Transform.Position}");
        level.RunUntil(() => door.doorState == DoorController.DOORSTATE.OPENING, 2.5, "the hunter opening the door");
        level.Run(6);
        Assert.True(Vector3.Distance(hunter.Transform.Position, RoomB) < 0.3f, $"arrived in room B, at {hunter.Transform.Position}");
    }
}
