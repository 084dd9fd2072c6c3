using System.Numerics;
using Hollowhouse.Engine.Navigation;
using Hollowhouse.Game.Props;
using Hollowhouse.Game.Tests.Enemy;

namespace Hollowhouse.Game.Tests.Doors;

public class DoorCarvingTests
{
    static readonly Vector3 RoomA = new(-3, 0, -5);
    static readonly Vector3 RoomB = new(-3, 0, 5);

    [Fact]
    public void A_shut_door_cuts_the_way_between_rooms_and_an_open_one_gives_it_back()
    {
        using var level = HuntTests.House(out _, out var door);
        level.Frame();
        var path = new NavPath();

        GameNavigation.CalculatePath(RoomA, RoomB, path);
        Assert.NotEqual(NavPathStatus.Complete, path.Status);

        door.OpenStarts();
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
    public void An_agent_stopped_short_at_a_shut_door_plans_again_and_walks_through_when_it_opens()
    {
        using var level = HuntTests.House(out var hunter, out var door);
        hunter.startsPatrolling = false;
        level.Frame();
        hunter.agent!.SetDestination(RoomB);
        level.Run(6);
        Assert.NotEqual(NavPathStatus.Complete, hunter.agent.PathStatus);
        Assert.True(hunter.Transform.Position.Z < 0, "still in room A");

        door.OpenStarts();
        level.Run(0.1);
        Assert.Equal(NavPathStatus.Complete, hunter.agent.PathStatus);
        level.Run(6);
        Assert.True(Vector3.Distance(hunter.Transform.Position, RoomB) < 0.3f, $"arrived in room B, at {hunter.Transform.Position}");
        Assert.Equal(DoorController.DOORSTATE.OPEN, door.doorState);
    }
}
