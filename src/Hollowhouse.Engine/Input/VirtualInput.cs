using System.Numerics;

namespace Hollowhouse.Engine.Input;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger on the screen this frame. Positions are pixels, origin bottom-left, y up.</summary>
public readonly record struct Touch(int FingerId, TouchPhase Phase, Vector2 Position, Vector2 DeltaPosition);

/// <summary>
/// Named axes and buttons that every device writes and the game reads, so game code
/// never knows which device is in use. Backends (devices, on-screen controls, scripts)
/// write once per frame before the frame runs; pressed and released flags last one frame.
/// Several writers may feed one name: an axis holds the value of largest magnitude written
/// in a frame and keeps it until written again; a button is held while any writer holds it.
/// </summary>
public sealed class VirtualInput
{
    sealed class Axis
    {
        public float Value;          // what the game reads; kept until written again
        public long WrittenInFrame = -1;
        public bool Registered;      // registered by code or a control, not just written
    }

    sealed class Button
    {
        public int Holders;          // writers holding it (bit per source slot)
        public bool Down, Up;
        public bool Held => Holders != 0;
    }

    readonly Dictionary<string, Axis> axes = new(StringComparer.Ordinal);
    readonly Dictionary<string, Button> buttons = new(StringComparer.Ordinal);
    readonly List<Touch> touches = new();
    long inputFrame;

    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;
    public bool CursorLocked { get; set; }

    /// <summary>Mouse pointer in pixels, origin bottom-left (the same frame as touches).</summary>
    public Vector2 PointerPosition { get; set; }

    public IReadOnlyList<Touch> Touches => touches;
    public int TouchCount => touches.Count;
    public Touch GetTouch(int index) => touches[index];

    // ---- reading ----------------------------------------------------------------------

    public float GetAxis(string name) => axes.TryGetValue(name, out var axis) ? axis.Value : 0f;
    public bool GetButton(string name) => buttons.TryGetValue(name, out var button) && button.Held;
    public bool GetButtonDown(string name) => buttons.TryGetValue(name, out var button) && button.Down;
    public bool GetButtonUp(string name) => buttons.TryGetValue(name, out var button) && button.Up;
    public bool AxisExists(string name) => axes.TryGetValue(name, out var axis) && axis.Registered;
    public bool ButtonExists(string name) => buttons.ContainsKey(name);

    // ---- registering ----------------------------------------------------------------------

    /// <summary>Registers an axis; false when one of that name is already registered.</summary>
    public bool RegisterAxis(string name)
    {
        var axis = GetOrAddAxis(name);
        if (axis.Registered) return false;
        axis.Registered = true;
        return true;
    }

    public void UnregisterAxis(string name) => axes.Remove(name);

    public void RegisterButton(string name) => GetOrAddButton(name);

    public void UnregisterButton(string name) => buttons.Remove(name);

    // ---- writing ----------------------------------------------------------------------

    /// <summary>Writes an axis value for the coming frame.</summary>
    public void SetAxis(string name, float value)
    {
        var axis = GetOrAddAxis(name);
        if (!float.IsFinite(value)) value = 0f;
        if (axis.WrittenInFrame != inputFrame || MathF.Abs(value) > MathF.Abs(axis.Value)) axis.Value = value;
        axis.WrittenInFrame = inputFrame;
    }

    /// <summary>Holds or releases a button for one writer (slot 0..31, one per device or control).</summary>
    public void SetButton(string name, bool held, int writer = 0)
    {
        var button = GetOrAddButton(name);
        int mask = 1 << (writer & 31);
        bool wasHeld = button.Held;
        button.Holders = held ? button.Holders | mask : button.Holders & ~mask;
        if (button.Held && !wasHeld) button.Down = true;
        if (!button.Held && wasHeld) button.Up = true;
    }

    /// <summary>A press and release within one frame (a tap): down and up both show this frame.</summary>
    public void TapButton(string name)
    {
        var button = GetOrAddButton(name);
        button.Down = true;
        button.Up = true;
    }

    public void SetTouches(IEnumerable<Touch> current)
    {
        touches.Clear();
        touches.AddRange(current);
    }

    public void ClearTouches() => touches.Clear();
    public void AddTouch(Touch touch) => touches.Add(touch);

    /// <summary>Ends a frame: pressed and released flags clear; axes keep their last value.</summary>
    public void EndFrame()
    {
        foreach (var button in buttons.Values) { button.Down = false; button.Up = false; }
        inputFrame++;
    }

    /// <summary>Releases everything (focus lost, scene change).</summary>
    public void ReleaseAll()
    {
        foreach (var button in buttons.Values) { if (button.Held) button.Up = true; button.Holders = 0; }
        foreach (var axis in axes.Values) axis.Value = 0;
        touches.Clear();
    }

    Axis GetOrAddAxis(string name)
    {
        if (!axes.TryGetValue(name, out var axis)) { axis = new Axis(); axes[name] = axis; }
        return axis;
    }

    Button GetOrAddButton(string name)
    {
        if (!buttons.TryGetValue(name, out var button)) { button = new Button(); buttons[name] = button; }
        return button;
    }
}
