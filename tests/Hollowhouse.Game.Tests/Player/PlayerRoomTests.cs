/*
 * Loads the PlayerRoom scene and walks the player by script under a table, where standing up must
 * be refused, and back out, where it must work. The route is timed in frames, so it depends on the
 * scene's start position and crouch speed.
 */
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Hosting;
using Hollowhouse.Engine.Scenes;
using Hollowhouse.Engine.Services;
using Hollowhouse.Game.Player;
using Hollowhouse.Game.System;

namespace Hollowhouse.Game.Tests.Player;

public class PlayerRoomTests
{
    [Fact]
    public void In_the_test_room_the_player_crouches_under_the_table_and_cannot_stand_there()
    {
        using var host = new GameHost(new GameHostOptions { Seed = 1 });
        // The scene source must be installed before LoadNow can find the room by name.
        SceneFileSource.Install(host.World);
        Assert.True(host.Scenes.LoadNow("PlayerRoom"));
        var input = new ScriptedInput(host);
        input.Hold(default, 10);
        var movement = PlayerMovementController.Instance!;
        var body = SceneObject.FindWithTag(Tags.Player)!.Transform;

        input.Press(new InputFrame(Crouch: true));
        input.Hold(new InputFrame(Horizontal: -1), 90);  // 3 units left at crouch speed 2
        input.Hold(new InputFrame(Vertical: 1), 120);    // 4 units on, under the table top
        Assert.InRange(body.Position.X, -3.3f, -2.7f);
        Assert.InRange(body.Position.Z, -3.3f, -2.7f);

        input.Press(new InputFrame(Crouch: true));
        Assert.True(movement.IsCrouching);

        // Undoes the 4 units walked in, so the same press now has head room.
        input.Hold(new InputFrame(Vertical: -1), 120);   // back out into the open
        input.Press(new InputFrame(Crouch: true));
        Assert.False(movement.IsCrouching);
        Assert.False(host.Log.Contains(LogLevel.Error, ""));
    }
}
