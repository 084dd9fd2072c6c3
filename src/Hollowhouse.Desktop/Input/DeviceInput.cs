using System.Numerics;
using Raylib_cs;

namespace Hollowhouse.Desktop.Input;

/// <summary>
/// Reads keyboard, mouse and gamepad through raylib into an input frame, by the bindings.
/// The mouse is a finger on the interface while the cursor is free; a click on the view
/// grabs the cursor, and from then on the mouse looks (and also drives a virtual finger on
/// the right half, so touch-look components turn with it) and its buttons are buttons.
/// The right stick drives the look axes and its own virtual finger the same way.
/// raylib's desktop window reports touches as the mouse, so touch screens work as one finger.
/// </summary>
public sealed class DeviceInput
{
    public const int MousePointer = 0;
    public const int MouseLookFinger = 100;
    public const int StickLookFinger = 101;
    const int KeyboardWriter = 0, MouseWriter = 1, GamepadWriter = 2;
    const float StickDeadZone = 0.18f;
    /// <summary>The in-level camera speed (touch look sensitivity) the look bindings are tuned for.</summary>
    const float TunedCameraSpeed = 30f;

    Bindings bindings;
    readonly KeyTaps taps;
    readonly MenuKeys menuKeys;
    bool mouseDown;
    bool cursorLocked;
    bool mouseFinger, stickFinger;
    Vector2 mouseFingerPosition, stickFingerPosition;
    // A pause (panel or advertisement) frees a grabbed cursor; play resuming in the same scene takes it back.
    bool grabOnResume;
    string? pausedScene;

    readonly Action<bool> applyCursorLock;

    /// <param name="applyCursorLock">Grabs (true) or frees the system cursor; raylib's unless a test gives its own.</param>
    public DeviceInput(Bindings bindings, Action<bool>? applyCursorLock = null)
    {
        this.bindings = bindings;
        taps = new KeyTaps();
        menuKeys = new MenuKeys(taps);
        this.applyCursorLock = applyCursorLock ?? (locked => { if (locked) Raylib.DisableCursor(); else Raylib.EnableCursor(); });
    }

    /// <summary>Bindings changed in the controls page apply from the next frame.</summary>
    public void UseBindings(Bindings changed) => bindings = changed;

    public bool CursorLocked => cursorLocked;
    public bool DebugOverlayPressed { get; private set; }
    /// <summary>The first key pressed since the last frame (the read takes raylib's queue of presses), or Null.</summary>
    public KeyboardKey FirstKeyPressed => taps.First;

    /// <summary>The game asked for the cursor (or the pause freed it): follow.</summary>
    public void SetCursorLocked(bool locked)
    {
        if (locked == cursorLocked) return;
        cursorLocked = locked;
        applyCursorLock(locked);
    }

    /// <summary>Fills the frame from the devices.</summary>
    public void Read(InputFrame frame, float deltaTime)
    {
        frame.Clear();
        taps.Collect();
        frame.DeltaTime = deltaTime;
        frame.ScreenWidth = Math.Max(1, Raylib.GetScreenWidth());
        frame.ScreenHeight = Math.Max(1, Raylib.GetScreenHeight());

        foreach (var axis in bindings.Axes)
        {
            float keys = (AnyDown(axis.Positive) ? 1f : 0f) - (AnyDown(axis.Negative) ? 1f : 0f);
            frame.Axes.Add(new AxisWrite(axis.Name, keys));
            if (axis.GamepadAxis is { } stickAxis && Raylib.IsGamepadAvailable(0))
            {
                float value = DeadZone(Raylib.GetGamepadAxisMovement(0, stickAxis));
                frame.Axes.Add(new AxisWrite(axis.Name, axis.GamepadInvert ? -value : value));
            }
        }
        bool gamepad = Raylib.IsGamepadAvailable(0);
        foreach (var button in bindings.Buttons)
        {
            frame.Buttons.Add(new ButtonWrite(button.Name, KeyboardWriter, AnyDown(button.Keys)));
            bool mouse = false;
            if (cursorLocked) foreach (var mouseButton in button.Mouse) mouse |= Raylib.IsMouseButtonDown(mouseButton);
            frame.Buttons.Add(new ButtonWrite(button.Name, MouseWriter, mouse));
            bool pad = false;
            if (gamepad) foreach (var padButton in button.Gamepad) pad |= Raylib.IsGamepadButtonDown(0, padButton);
            frame.Buttons.Add(new ButtonWrite(button.Name, GamepadWriter, pad));
        }

        foreach (var key in bindings.Menu.Settings) frame.SettingsPressed |= taps.WentDown(key);
        if (gamepad) foreach (var padButton in bindings.Menu.GamepadSettings) frame.SettingsPressed |= Raylib.IsGamepadButtonPressed(0, padButton);
        frame.Menu = menuKeys.Read(deltaTime, gamepad);
        DebugOverlayPressed = false;
        foreach (var key in bindings.Menu.DebugOverlay) DebugOverlayPressed |= taps.WentDown(key);

        ReadLook(frame, deltaTime, gamepad);
        ReadMousePointer(frame);
        frame.CursorLocked = cursorLocked;
    }

    void ReadLook(InputFrame frame, float deltaTime, bool gamepad)
    {
        var look = bindings.Look;
        float invert = look.InvertY ? -1f : 1f;
        var mouse = cursorLocked ? Raylib.GetMouseDelta() : Vector2.Zero;
        frame.Axes.Add(new AxisWrite(look.HorizontalAxis, mouse.X * look.MouseDegreesPerPixel));
        frame.Axes.Add(new AxisWrite(look.VerticalAxis, -mouse.Y * look.MouseDegreesPerPixel * invert));
        // A touch look turns by finger movement × camera speed × frame time. The virtual fingers
        // move so that, at the tuned camera speed, a mouse pixel and a second of full stick turn
        // as far as the bindings say, whatever the frame rate; the camera speed setting scales both.
        float fingerPerDegree = 1f / (TunedCameraSpeed * MathF.Max(deltaTime, 1e-4f));
        Finger(frame, MouseLookFinger, cursorLocked, ref mouseFinger, ref mouseFingerPosition,
            new Vector2(mouse.X, mouse.Y * invert) * look.MouseDegreesPerPixel * fingerPerDegree);

        var stick = Vector2.Zero;
        if (gamepad)
            stick = new Vector2(DeadZone(Raylib.GetGamepadAxisMovement(0, look.GamepadHorizontal)), DeadZone(Raylib.GetGamepadAxisMovement(0, look.GamepadVertical)));
        frame.Axes.Add(new AxisWrite(look.HorizontalAxis, stick.X * look.GamepadDegreesPerSecond * deltaTime));
        frame.Axes.Add(new AxisWrite(look.VerticalAxis, -stick.Y * look.GamepadDegreesPerSecond * deltaTime * invert));
        Finger(frame, StickLookFinger, stick != Vector2.Zero, ref stickFinger, ref stickFingerPosition,
            new Vector2(stick.X, stick.Y * invert) * look.GamepadDegreesPerSecond * deltaTime * fingerPerDegree);
    }

    /// <summary>A virtual finger that rests on the right half of the screen and moves by the given amount.</summary>
    static void Finger(InputFrame frame, int id, bool wanted, ref bool down, ref Vector2 position, Vector2 movement)
    {
        if (wanted && !down)
        {
            down = true;
            position = new Vector2(frame.ScreenWidth * 0.75f, frame.ScreenHeight * 0.5f);
            frame.Pointers.Add(new PointerSample(id, PointerPhase.Down, position, ToInterface: false));
        }
        else if (!wanted && down)
        {
            down = false;
            frame.Pointers.Add(new PointerSample(id, PointerPhase.Up, position, ToInterface: false));
        }
        else if (down && movement != Vector2.Zero)
        {
            position += movement;
            frame.Pointers.Add(new PointerSample(id, PointerPhase.Move, position, ToInterface: false));
        }
    }

    void ReadMousePointer(InputFrame frame)
    {
        if (cursorLocked)
        {
            if (mouseDown) { mouseDown = false; frame.Pointers.Add(new PointerSample(MousePointer, PointerPhase.Up, Raylib.GetMousePosition(), ToInterface: true)); }
            return;
        }
        var position = Raylib.GetMousePosition();
        bool held = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (held && !mouseDown) { mouseDown = true; frame.Pointers.Add(new PointerSample(MousePointer, PointerPhase.Down, position, ToInterface: true)); }
        else if (!held && mouseDown) { mouseDown = false; frame.Pointers.Add(new PointerSample(MousePointer, PointerPhase.Up, position, ToInterface: true)); }
        else if (held && Raylib.GetMouseDelta() != Vector2.Zero) frame.Pointers.Add(new PointerSample(MousePointer, PointerPhase.Move, position, ToInterface: true));
    }

    /// <summary>
    /// After the frame: a press the interface did not take was a click on the view, which
    /// grabs the cursor. A pause frees it; when play resumes in the scene that paused, the
    /// cursor is grabbed again if it was grabbed when the pause began.
    /// </summary>
    public void AfterFrame(InputFrame frame, bool pressTakenByInterface, bool paused, string scene)
    {
        bool pressedView = false;
        foreach (var pointer in frame.Pointers)
            if (pointer.PointerId == MousePointer && pointer.Phase == PointerPhase.Down && !pressTakenByInterface) pressedView = true;
        if (paused)
        {
            if (frame.CursorLocked && !grabOnResume) { grabOnResume = true; pausedScene = scene; }
            SetCursorLocked(false);
        }
        else if (grabOnResume)
        {
            // The Esc that closed the pause panel resumes play as much as Resume does.
            grabOnResume = false;
            if (scene == pausedScene) SetCursorLocked(true);
        }
        else if (frame.SettingsPressed) SetCursorLocked(false);
        else if (pressedView) SetCursorLocked(true);
    }

    /// <summary>Window focus lost: the virtual fingers and the mouse press end; the next frame starts them afresh.</summary>
    public void ReleaseAll()
    {
        mouseDown = false;
        mouseFinger = false;
        stickFinger = false;
    }

    bool AnyDown(KeyboardKey[] keys)
    {
        foreach (var key in keys) if (taps.Down(key)) return true;
        return false;
    }

    static float DeadZone(float value) => MathF.Abs(value) < StickDeadZone ? 0f : (value - MathF.Sign(value) * StickDeadZone) / (1f - StickDeadZone);
}
