using System.Numerics;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.UI;
using Raylib_cs;

namespace Hollowhouse.Desktop.Input;

/// <summary>
/// The menu keys of one frame: arrows, Enter and Esc on the keyboard; d-pad, left stick,
/// A and B on the gamepad. A direction held down repeats, as a key held in a text field does.
/// </summary>
public sealed class MenuKeys
{
    const float StickThreshold = 0.5f;
    static readonly (KeyboardKey Key, GamepadButton Pad, MenuCommand Command)[] DirectionInputs =
    {
        (KeyboardKey.Up, GamepadButton.LeftFaceUp, MenuCommand.Up),
        (KeyboardKey.Down, GamepadButton.LeftFaceDown, MenuCommand.Down),
        (KeyboardKey.Left, GamepadButton.LeftFaceLeft, MenuCommand.Left),
        (KeyboardKey.Right, GamepadButton.LeftFaceRight, MenuCommand.Right),
    };

    readonly KeyRepeat[] repeats = new KeyRepeat[4];
    readonly KeyTaps taps;

    public MenuKeys(KeyTaps taps) { this.taps = taps; }

    public MenuCommand Read(float deltaTime, bool gamepad)
    {
        var commands = MenuCommand.None;
        var stick = gamepad ? new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY)) : Vector2.Zero;
        for (int i = 0; i < DirectionInputs.Length; i++)
        {
            var (key, pad, command) = DirectionInputs[i];
            bool held = taps.Down(key) || gamepad && (Raylib.IsGamepadButtonDown(0, pad) || StickHeld(stick, command));
            if (repeats[i].Step(held, deltaTime)) commands |= command;
        }
        if (taps.WentDown(KeyboardKey.Enter) || taps.WentDown(KeyboardKey.KpEnter) || gamepad && Raylib.IsGamepadButtonPressed(0, GamepadButton.RightFaceDown))
            commands |= MenuCommand.Submit;
        if (taps.WentDown(KeyboardKey.Escape) || gamepad && Raylib.IsGamepadButtonPressed(0, GamepadButton.RightFaceRight))
            commands |= MenuCommand.Cancel;
        return commands;
    }

    static bool StickHeld(Vector2 stick, MenuCommand direction) => direction switch
    {
        MenuCommand.Up => stick.Y < -StickThreshold,
        MenuCommand.Down => stick.Y > StickThreshold,
        MenuCommand.Left => stick.X < -StickThreshold,
        _ => stick.X > StickThreshold,
    };

    /// <summary>
    /// Before the frame: the menus get the keys (a press of the mouse or a finger on the
    /// interface ends keyboard focus), then the pause key works the scene's settings unless
    /// Esc already closed a list or went back a panel. B, which is no pause key, closes an
    /// open pause panel when there is nothing else to go back from.
    /// </summary>
    public static void Apply(InputFrame frame, GameWorld world, SettingsOpener settings)
    {
        var navigation = UINavigation.Of(world);
        foreach (var pointer in frame.Pointers)
            if (pointer.ToInterface && pointer.Phase == PointerPhase.Down) navigation.Clear();
        var used = navigation.Apply(frame.Menu);
        bool cancelUsed = (used & MenuCommand.Cancel) != 0;
        if (frame.SettingsPressed) { if (!cancelUsed) settings.Toggle(world); }
        else if ((frame.Menu & MenuCommand.Cancel) != 0 && !cancelUsed && world.Time.TimeScale == 0f) settings.Toggle(world);
    }
}

/// <summary>A held direction fires at once, again after a pause, then steadily until it is let go.</summary>
public struct KeyRepeat
{
    public const float FirstDelay = 0.4f;
    public const float Interval = 0.12f;
    float heldFor;
    bool held;

    public bool Step(bool isHeld, float deltaTime)
    {
        if (!isHeld) { held = false; heldFor = 0; return false; }
        if (!held) { held = true; heldFor = 0; return true; }
        float before = heldFor;
        heldFor += deltaTime;
        if (heldFor < FirstDelay) return false;
        if (before < FirstDelay) return true;
        return MathF.Floor((heldFor - FirstDelay) / Interval) > MathF.Floor((before - FirstDelay) / Interval);
    }
}
