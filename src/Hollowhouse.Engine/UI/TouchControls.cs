using System.Numerics;
using Hollowhouse.Engine.Core;

namespace Hollowhouse.Engine.UI;

/// <summary>
/// An on-screen stick. A finger (or the mouse) pressed on it pulls the knob from the
/// centre; the offset, up to <see cref="Range"/> reference units, is written every frame
/// into two named axes as −1..1 (right and up positive). Releasing writes zero once.
/// </summary>
public sealed class TouchStick : UIElement, IPointerTarget, IFrameInput
{
    public string HorizontalAxisName = "Horizontal";
    public string VerticalAxisName = "Vertical";
    /// <summary>How far the knob travels, in reference units.</summary>
    public float Range = 70f;
    /// <summary>Offsets below this fraction of the range count as none.</summary>
    public float DeadZone = 0.08f;
    public Color BaseColor = new(0.85f, 0.85f, 0.9f, 0.18f);
    public Color KnobColor = new(0.9f, 0.88f, 0.85f, 0.45f);

    int pointer = -1;
    bool releasePending;

    /// <summary>The stick's value, −1..1 on each axis, up positive.</summary>
    public Vector2 Value { get; private set; }
    public bool IsHeld => pointer >= 0;

    bool IPointerTarget.AcceptsPointer => true;

    void IPointerTarget.OnPointerDown(in PointerEvent pointerEvent)
    {
        pointer = pointerEvent.PointerId;
        SetFromPointer(pointerEvent);
    }

    void IPointerTarget.OnPointerDrag(in PointerEvent pointerEvent) => SetFromPointer(pointerEvent);

    void IPointerTarget.OnPointerUp(in PointerEvent pointerEvent) => Release();

    void SetFromPointer(in PointerEvent pointerEvent)
    {
        float range = MathF.Max(Range * pointerEvent.Scale, 1f);
        var offset = (pointerEvent.Position - pointerEvent.Rect.Center) / range;
        offset.Y = -offset.Y; // screen y runs down; stick up is forward
        float length = offset.Length();
        if (length > 1f) offset /= length;
        Value = length < DeadZone ? Vector2.Zero : offset;
    }

    void Release()
    {
        pointer = -1;
        Value = Vector2.Zero;
        releasePending = true;
    }

    public void WriteInput()
    {
        if (!IsHeld && !releasePending) return;
        releasePending = false;
        World.Input.SetAxis(HorizontalAxisName, Value.X);
        World.Input.SetAxis(VerticalAxisName, Value.Y);
    }

    protected internal override void OnDisable()
    {
        if (IsHeld) { Release(); WriteInput(); }
    }
}

/// <summary>
/// An on-screen button that holds a named virtual button while pressed. Each button has
/// its own writer slot, so a key held on the keyboard and a finger on the button do not
/// release each other. Disabling it releases it.
/// </summary>
public sealed class TouchButton : UIElement, IPointerTarget
{
    public string ButtonName = "Jump";
    /// <summary>Writer slot in the virtual input (8..31 are free for on-screen buttons).</summary>
    public int Writer = 8;
    public string Label = "";
    public float FontSize = 24f;
    public Color Color = new(0.85f, 0.85f, 0.9f, 0.22f);
    /// <summary>Picture drawn over the button (a name in content/textures; null: none).</summary>
    public string? Sprite;

    int pointer = -1;

    public bool IsHeld => pointer >= 0;

    bool IPointerTarget.AcceptsPointer => true;

    void IPointerTarget.OnPointerDown(in PointerEvent pointerEvent)
    {
        pointer = pointerEvent.PointerId;
        World.Input.SetButton(ButtonName, true, Writer);
    }

    void IPointerTarget.OnPointerDrag(in PointerEvent pointerEvent) { }

    void IPointerTarget.OnPointerUp(in PointerEvent pointerEvent) => Release();

    void Release()
    {
        if (pointer < 0) return;
        pointer = -1;
        World.Input.SetButton(ButtonName, false, Writer);
    }

    protected internal override void OnDisable() => Release();
}

/// <summary>
/// The look area (by default the right half of the screen): a finger that starts on it
/// turns the view. Its movement each frame is written into two named axes, in degrees
/// (right and up positive), and zero once it rests or lifts. A finger that starts on
/// another control stays with that control even when it crosses into this area.
/// </summary>
public sealed class TouchLookPad : UIElement, IPointerTarget, IFrameInput
{
    public string HorizontalAxisName = "LookX";
    public string VerticalAxisName = "LookY";
    /// <summary>Degrees per reference unit of finger movement.</summary>
    public float Sensitivity = 0.25f;

    int pointer = -1;
    Vector2 pending;
    bool wroteMovement;

    public bool IsHeld => pointer >= 0;

    public TouchLookPad()
    {
        AnchorMin = new Vector2(0.5f, 0f);
        AnchorMax = Vector2.One;
        OffsetMin = OffsetMax = Vector2.Zero;
    }

    bool IPointerTarget.AcceptsPointer => true;

    void IPointerTarget.OnPointerDown(in PointerEvent pointerEvent) { pointer = pointerEvent.PointerId; pending = Vector2.Zero; }

    void IPointerTarget.OnPointerDrag(in PointerEvent pointerEvent)
    {
        if (pointerEvent.PointerId != pointer) return;
        float scale = MathF.Max(pointerEvent.Scale, 1e-3f);
        pending += new Vector2(pointerEvent.Delta.X, -pointerEvent.Delta.Y) / scale * Sensitivity;
    }

    void IPointerTarget.OnPointerUp(in PointerEvent pointerEvent) => pointer = -1;

    public void WriteInput()
    {
        if (pending == Vector2.Zero && !wroteMovement) return;
        World.Input.SetAxis(HorizontalAxisName, pending.X);
        World.Input.SetAxis(VerticalAxisName, pending.Y);
        wroteMovement = pending != Vector2.Zero;
        pending = Vector2.Zero;
    }

    protected internal override void OnEnable()
    {
        World.Input.RegisterAxis(HorizontalAxisName);
        World.Input.RegisterAxis(VerticalAxisName);
    }

    protected internal override void OnDisable()
    {
        pointer = -1;
        pending = Vector2.Zero;
        if (wroteMovement) { World.Input.SetAxis(HorizontalAxisName, 0); World.Input.SetAxis(VerticalAxisName, 0); wroteMovement = false; }
    }
}
