using System.Numerics;
using Hollowhouse.Engine.Core;

namespace Hollowhouse.Engine.UI;

/// <summary>
/// A value between a minimum and a maximum, set by pressing or dragging along it. The
/// stored value is clamped when read, so the order in which a scene sets the range and
/// the value does not matter. Changing it runs <see cref="OnValueChanged"/>.
/// </summary>
public sealed class Slider : UIElement, IPointerTarget
{
    public float MinValue;
    public float MaxValue = 1f;
    public bool WholeNumbers;
    public bool Interactable = true;
    public AuthoredEvent OnValueChanged = new();
    public Color BackgroundColor = new(0.1f, 0.1f, 0.12f, 0.9f);
    public Color FillColor = new(0.55f, 0.42f, 0.3f, 1f);
    public Color HandleColor = new(0.85f, 0.8f, 0.72f, 1f);

    [Scenes.Authored] float value;   // "value" in a scene file: the authored start

    public float Value
    {
        get => Constrain(value);
        set
        {
            float before = Value;
            this.value = float.IsFinite(value) ? value : MinValue;
            if (Value != before && created) OnValueChanged.Invoke();
        }
    }

    /// <summary>Sets the value without running the change event (loading a stored setting).</summary>
    public void SetValueWithoutNotify(float newValue) => value = float.IsFinite(newValue) ? newValue : MinValue;

    /// <summary>Where the value sits between min and max, 0..1.</summary>
    public float NormalizedValue => MaxValue > MinValue ? (Value - MinValue) / (MaxValue - MinValue) : 0f;

    float Constrain(float raw)
    {
        float low = MathF.Min(MinValue, MaxValue), high = MathF.Max(MinValue, MaxValue);
        float clamped = Math.Clamp(raw, low, high);
        return WholeNumbers ? MathF.Round(clamped) : clamped;
    }

    bool IPointerTarget.AcceptsPointer => Interactable;
    void IPointerTarget.OnPointerDown(in PointerEvent pointerEvent) => SetFromPointer(pointerEvent);
    void IPointerTarget.OnPointerDrag(in PointerEvent pointerEvent) => SetFromPointer(pointerEvent);
    void IPointerTarget.OnPointerUp(in PointerEvent pointerEvent) { }

    void SetFromPointer(in PointerEvent pointerEvent)
    {
        var rect = pointerEvent.Rect;
        float t = rect.Width > 0 ? Math.Clamp((pointerEvent.Position.X - rect.X) / rect.Width, 0f, 1f) : 0f;
        Value = MinValue + (MaxValue - MinValue) * t;
    }
}

/// <summary>An on/off switch; a click flips it and runs <see cref="OnValueChanged"/>.</summary>
public sealed class Toggle : UIElement, IPointerTarget
{
    public bool Interactable = true;
    public string Label = "";
    public float FontSize = 26f;
    public AuthoredEvent OnValueChanged = new();
    public Color BoxColor = new(0.1f, 0.1f, 0.12f, 0.9f);
    public Color CheckColor = new(0.85f, 0.8f, 0.72f, 1f);

    bool isOn;
    int pointer = -1;

    public bool IsOn
    {
        get => isOn;
        set
        {
            if (isOn == value) return;
            isOn = value;
            if (created) OnValueChanged.Invoke();
        }
    }

    public void SetIsOnWithoutNotify(bool value) => isOn = value;

    /// <summary>Flips the switch as a click does.</summary>
    public void Click()
    {
        if (!Interactable || !IsVisible) return;
        UISounds.Play(World, "ui_click");
        IsOn = !IsOn;
    }

    bool IPointerTarget.AcceptsPointer => Interactable;
    void IPointerTarget.OnPointerDown(in PointerEvent pointerEvent) => pointer = pointerEvent.PointerId;
    void IPointerTarget.OnPointerDrag(in PointerEvent pointerEvent) { }

    void IPointerTarget.OnPointerUp(in PointerEvent pointerEvent)
    {
        bool click = pointer == pointerEvent.PointerId && !pointerEvent.Canceled && pointerEvent.Rect.Contains(pointerEvent.Position);
        pointer = -1;
        if (click) Click();
    }
}

/// <summary>
/// A choice among labelled options. A click opens the list below the control; a click on
/// an option picks it and runs <see cref="OnValueChanged"/>; a click elsewhere closes it.
/// </summary>
public sealed class Dropdown : UIElement, IPointerTarget
{
    public List<string> Options = new();
    public bool Interactable = true;
    public float FontSize = 24f;
    public AuthoredEvent OnValueChanged = new();
    public Color Color = new(0.1f, 0.1f, 0.12f, 1f);
    public Color HighlightColor = new(0.3f, 0.22f, 0.16f, 1f);

    int value;

    public int Value
    {
        get => Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
        set
        {
            int before = Value;
            this.value = value;
            if (Value != before && created) OnValueChanged.Invoke();
        }
    }

    public void SetValueWithoutNotify(int newValue) => value = newValue;

    public string CaptionText => Options.Count == 0 ? "" : Options[Value];

    public bool IsExpanded { get; private set; }

    /// <summary>The rectangle of one option of the open list, below the control.</summary>
    public UIRect OptionRect(UIRect controlRect, int index) =>
        new(controlRect.X, controlRect.Y + controlRect.Height * (index + 1), controlRect.Width, controlRect.Height);

    /// <summary>The option under a point of the open list, or −1.</summary>
    public int OptionAt(UIRect controlRect, Vector2 point)
    {
        if (!IsExpanded) return -1;
        for (int i = 0; i < Options.Count; i++)
            if (OptionRect(controlRect, i).Contains(point)) return i;
        return -1;
    }

    public void Show() { if (Interactable && IsVisible) IsExpanded = true; }
    public void Hide() => IsExpanded = false;

    /// <summary>Picks an option of the open list as a click on it does: the list closes and the value changes.</summary>
    public void Pick(int option)
    {
        IsExpanded = false;
        if (option < 0 || option >= Options.Count) return;
        UISounds.Play(World, "ui_click");
        Value = option;
    }

    bool IPointerTarget.AcceptsPointer => Interactable;
    void IPointerTarget.OnPointerDown(in PointerEvent pointerEvent) { }
    void IPointerTarget.OnPointerDrag(in PointerEvent pointerEvent) { }

    void IPointerTarget.OnPointerUp(in PointerEvent pointerEvent)
    {
        if (pointerEvent.Canceled) return;
        if (IsExpanded)
        {
            int option = OptionAt(pointerEvent.Rect, pointerEvent.Position);
            if (option >= 0) Pick(option);
            else IsExpanded = false;
        }
        else if (pointerEvent.Rect.Contains(pointerEvent.Position))
        {
            UISounds.Play(World, "ui_click");
            IsExpanded = true;
        }
    }

    protected internal override void OnDisable() => IsExpanded = false;
}
