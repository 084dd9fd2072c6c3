using System.Numerics;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Input;
using Hollowhouse.Engine.UI;

namespace Hollowhouse.Desktop.Input;

public enum PointerPhase : byte { Down, Move, Up }

/// <summary>One pointer's change this frame, in window pixels from the top-left.</summary>
public readonly record struct PointerSample(int PointerId, PointerPhase Phase, Vector2 Position, bool ToInterface);

public readonly record struct AxisWrite(string Name, float Value);
public readonly record struct ButtonWrite(string Name, int Writer, bool Held);

/// <summary>
/// Everything the devices (or the monkey, or a recording) say in one frame: the frame
/// time, the window, axis and button writes and pointer changes. It is the unit that
/// --record stores and --replay plays back, so a replay feeds the game exactly what the
/// devices fed it. Reused from frame to frame.
/// </summary>
public sealed class InputFrame
{
    public float DeltaTime = 1f / 60f;
    public int ScreenWidth = 1280;
    public int ScreenHeight = 720;
    public bool CursorLocked;
    public bool SettingsPressed;
    public MenuCommand Menu;
    public readonly List<AxisWrite> Axes = new();
    public readonly List<ButtonWrite> Buttons = new();
    public readonly List<PointerSample> Pointers = new();

    public void Clear()
    {
        SettingsPressed = false;
        Menu = MenuCommand.None;
        Axes.Clear();
        Buttons.Clear();
        Pointers.Clear();
    }
}

/// <summary>
/// Applies input frames to a world: window size, axes and buttons into the virtual input,
/// pointers as touches (origin bottom-left, with their movement since the last frame) and
/// to the interface widgets, whose on-screen controls then write their own axes.
/// </summary>
public sealed class InputApplier
{
    const int MaxPointers = 16;
    readonly int[] ids = new int[MaxPointers];
    readonly Vector2[] positions = new Vector2[MaxPointers];
    readonly bool[] movedThisFrame = new bool[MaxPointers];
    int count;
    // Fingers let go of by a release; the game hears them end with the next frame.
    readonly int[] canceledIds = new int[MaxPointers];
    readonly Vector2[] canceledPositions = new Vector2[MaxPointers];
    int canceledCount;

    public SettingsOpener Settings { get; } = new();
    public AdsInput Ads { get; } = new();

    public void Apply(InputFrame frame, GameWorld world)
    {
        if (Ads.Intercept(frame, world, this)) return;
        var input = world.Input;
        input.ScreenWidth = frame.ScreenWidth;
        input.ScreenHeight = frame.ScreenHeight;
        input.CursorLocked = frame.CursorLocked;
        foreach (var axis in frame.Axes) input.SetAxis(axis.Name, axis.Value);
        // A paused game takes no button presses: the menu keys (gamepad A and B among them) work the menus instead.
        bool paused = world.Time.TimeScale == 0f;
        foreach (var button in frame.Buttons) input.SetButton(button.Name, button.Held && !paused, button.Writer);

        var ui = UIInput.Of(world);
        input.ClearTouches();
        AddCanceledTouches(input, frame.ScreenHeight);
        Array.Clear(movedThisFrame, 0, count);
        foreach (var sample in frame.Pointers)
        {
            int slot = Find(sample.PointerId);
            var position = sample.Position;
            switch (sample.Phase)
            {
                case PointerPhase.Down:
                    if (slot < 0 && count < MaxPointers) { slot = count++; ids[slot] = sample.PointerId; }
                    if (slot < 0) continue;
                    positions[slot] = position;
                    movedThisFrame[slot] = true;
                    input.AddTouch(new Touch(sample.PointerId, TouchPhase.Began, Flip(position, frame), Vector2.Zero));
                    if (sample.ToInterface) ui.Press(sample.PointerId, position);
                    break;
                case PointerPhase.Move:
                    if (slot < 0) continue;
                    var delta = position - positions[slot];
                    positions[slot] = position;
                    movedThisFrame[slot] = true;
                    input.AddTouch(new Touch(sample.PointerId, TouchPhase.Moved, Flip(position, frame), new Vector2(delta.X, -delta.Y)));
                    if (sample.ToInterface) ui.Move(sample.PointerId, position);
                    break;
                case PointerPhase.Up:
                    if (slot < 0) continue;
                    input.AddTouch(new Touch(sample.PointerId, TouchPhase.Ended, Flip(position, frame), Vector2.Zero));
                    if (sample.ToInterface) ui.Release(sample.PointerId, position);
                    RemoveAt(slot);
                    break;
            }
        }
        // Fingers that rest this frame are still on the screen.
        for (int i = 0; i < count; i++)
            if (!movedThisFrame[i]) input.AddTouch(new Touch(ids[i], TouchPhase.Stationary, Flip(positions[i], frame), Vector2.Zero));

        ui.WriteInput();
        MenuKeys.Apply(frame, world, Settings);
    }

    /// <summary>
    /// Lets go of everything: every key, button and axis, and every finger, the virtual ones
    /// of the mouse and the stick included. Each finger that was down ends with a canceled
    /// touch in the next frame, so nothing that tracked it keeps turning by its last movement.
    /// </summary>
    public void ReleaseAll(GameWorld world)
    {
        for (int i = 0; i < count && canceledCount < MaxPointers; i++)
        {
            canceledIds[canceledCount] = ids[i];
            canceledPositions[canceledCount] = positions[i];
            canceledCount++;
        }
        count = 0;
        UIInput.Of(world).CancelAll();
        world.Input.ReleaseAll();
    }

    /// <summary>The canceled touches of the last release, once.</summary>
    internal void AddCanceledTouches(VirtualInput input, int screenHeight)
    {
        for (int i = 0; i < canceledCount; i++)
            input.AddTouch(new Touch(canceledIds[i], TouchPhase.Canceled, new Vector2(canceledPositions[i].X, screenHeight - canceledPositions[i].Y), Vector2.Zero));
        canceledCount = 0;
    }

    int Find(int pointerId)
    {
        for (int i = 0; i < count; i++) if (ids[i] == pointerId) return i;
        return -1;
    }

    void RemoveAt(int slot)
    {
        count--;
        ids[slot] = ids[count];
        positions[slot] = positions[count];
        movedThisFrame[slot] = movedThisFrame[count];
    }

    static Vector2 Flip(Vector2 topLeft, InputFrame frame) => new(topLeft.X, frame.ScreenHeight - topLeft.Y);
}
