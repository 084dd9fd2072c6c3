using System.Numerics;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Hosting;
using Hollowhouse.Engine.Input;
using Hollowhouse.Game.System;

namespace Hollowhouse.Game.Tests.Player;

/// <summary>One frame of scripted input: the stick, the held buttons and the touches.</summary>
record struct InputFrame(float Horizontal = 0, float Vertical = 0, bool Jump = false, bool Crouch = false,
    bool Interact = false, bool Drop = false, Touch[]? Touches = null);

/// <summary>Feeds input frames to a host the way a device backend would, button edges included.</summary>
sealed class ScriptedInput
{
    readonly GameHost host;
    public InputFrame Current;

    public ScriptedInput(GameHost host)
    {
        this.host = host;
        host.BeforeFrame = Write;
    }

    void Write(GameWorld world)
    {
        var input = world.Input;
        input.SetAxis(InputNames.Horizontal, Current.Horizontal);
        input.SetAxis(InputNames.Vertical, Current.Vertical);
        input.SetButton(InputNames.Jump, Current.Jump);
        input.SetButton(InputNames.Crouch, Current.Crouch);
        input.SetButton(InputNames.Interact, Current.Interact);
        input.SetButton(InputNames.DropItem, Current.Drop);
        input.SetTouches(Current.Touches ?? []);
    }

    /// <summary>Holds this input for a number of frames.</summary>
    public void Hold(InputFrame frame, int frames, float deltaTime = 1f / 60f)
    {
        Current = frame;
        host.RunFrames(frames, deltaTime);
    }

    /// <summary>One frame with the buttons pressed, then one with everything released.</summary>
    public void Press(InputFrame frame, float deltaTime = 1f / 60f)
    {
        Hold(frame, 1, deltaTime);
        Hold(default, 1, deltaTime);
    }

    public static Touch[] Finger(int id, TouchPhase phase, float x, float y = 300, float dx = 0, float dy = 0) =>
        [new Touch(id, phase, new Vector2(x, y), new Vector2(dx, dy))];
}
