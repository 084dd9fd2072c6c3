using System.Numerics;
using Hollowhouse.Engine.Core;

namespace Hollowhouse.Engine.UI;

/// <summary>
/// The root of a screen overlay. Elements below it are laid out in reference units and
/// scaled to the window so the reference rectangle fits: a 1280×720 layout reads the same
/// at 2400×1080 and shrinks to fit the width of 800×600 or 1080×2400. Higher SortOrder draws on top.
/// </summary>
public sealed class Canvas : Behaviour
{
    public float ReferenceWidth = 1280f;
    public float ReferenceHeight = 720f;
    public int SortOrder;

    /// <summary>
    /// Reference units to pixels for a screen size: matching the height on screens at least
    /// as wide as the reference, the width on narrower ones (4:3, a phone held upright), so
    /// the reference layout always fits.
    /// </summary>
    public float ScaleFor(int screenWidth, int screenHeight) => MathF.Min(screenHeight / ReferenceHeight, screenWidth / ReferenceWidth);

    /// <summary>The canvas rectangle in pixels, origin top-left.</summary>
    public UIRect RootRect(int screenWidth, int screenHeight) => new(0, 0, screenWidth, screenHeight);
}

/// <summary>A rectangle in screen pixels, origin top-left, y down.</summary>
public readonly record struct UIRect(float X, float Y, float Width, float Height)
{
    public bool Contains(Vector2 point) => point.X >= X && point.X <= X + Width && point.Y >= Y && point.Y <= Y + Height;
    public Vector2 Center => new(X + Width / 2f, Y + Height / 2f);
}

/// <summary>
/// Where an element is drawn: its rectangle (scaled, and moved with every turn above it),
/// the turn about the rectangle's centre in degrees clockwise, and its opacity.
/// </summary>
public readonly record struct UIPose(UIRect Rect, float Rotation, float Opacity, float Scale);

/// <summary>
/// A rectangle anchored in its parent element (or canvas). Anchors are fractions of the
/// parent (0,0 top-left, 1,1 bottom-right); offsets are reference units added to the
/// anchored corners. An element with equal min and max anchors has a fixed size.
/// The element's own transform moves it from there, so animator clips and code move UI
/// like any object: the local position's x and y shift it in reference units (y down),
/// its turn about z rotates it about its centre (clockwise on screen) and its local scale
/// grows it about its centre; elements under it move, turn and scale with it.
/// </summary>
public abstract class UIElement : Behaviour
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 OffsetMin = new(-50, -50);
    public Vector2 OffsetMax = new(50, 50);
    /// <summary>0 transparent to 1 opaque; multiplies the alpha of this element and every element under it.</summary>
    public float Opacity = 1f;

    /// <summary>The shift from the laid-out place in reference units (y down): the transform's local x and y.</summary>
    public Vector2 Offset
    {
        get { var position = Transform.LocalPosition; return new Vector2(position.X, position.Y); }
        set => Transform.LocalPosition = new Vector3(value.X, value.Y, Transform.LocalPosition.Z);
    }

    /// <summary>The turn about the screen's depth axis in degrees, clockwise on screen: the transform's local roll.</summary>
    public float Rotation
    {
        get
        {
            var turned = Vector3.Transform(Vector3.UnitX, Transform.LocalRotation);
            return turned.X == 0 && turned.Y == 0 ? 0 : MathF.Atan2(turned.Y, turned.X) * (180f / MathF.PI);
        }
        set => Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, value * (MathF.PI / 180f));
    }

    /// <summary>Sets a fixed-size rectangle centred on one anchor point.</summary>
    public void SetFixed(Vector2 anchor, Vector2 centerOffset, Vector2 size)
    {
        AnchorMin = AnchorMax = anchor;
        OffsetMin = centerOffset - size / 2f;
        OffsetMax = centerOffset + size / 2f;
    }

    /// <summary>Stretches over the whole parent with a margin in reference units.</summary>
    public void SetStretch(float margin = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        OffsetMin = new Vector2(margin, margin);
        OffsetMax = new Vector2(-margin, -margin);
    }

    public Canvas? FindCanvas() => SceneObject.GetComponentInParent<Canvas>();

    /// <summary>The parent element above this one, if any.</summary>
    public UIElement? ParentElement
    {
        get
        {
            for (var current = Transform.Parent; current != null; current = current.Parent)
            {
                var element = current.SceneObject.GetComponent<UIElement>();
                if (element != null) return element;
            }
            return null;
        }
    }

    /// <summary>This element's rectangle in pixels for a screen size.</summary>
    public UIRect ComputeRect(int screenWidth, int screenHeight)
    {
        var canvas = FindCanvas();
        float scale = canvas?.ScaleFor(screenWidth, screenHeight) ?? 1f;
        var parentRect = ParentElement?.ComputeRect(screenWidth, screenHeight) ?? new UIRect(0, 0, screenWidth, screenHeight);
        var shift = Offset * scale;
        float left = parentRect.X + parentRect.Width * AnchorMin.X + OffsetMin.X * scale + shift.X;
        float top = parentRect.Y + parentRect.Height * AnchorMin.Y + OffsetMin.Y * scale + shift.Y;
        float right = parentRect.X + parentRect.Width * AnchorMax.X + OffsetMax.X * scale + shift.X;
        float bottom = parentRect.Y + parentRect.Height * AnchorMax.Y + OffsetMax.Y * scale + shift.Y;
        return new UIRect(left, top, MathF.Max(0, right - left), MathF.Max(0, bottom - top));
    }

    /// <summary>
    /// How the element is drawn: its rectangle (<see cref="ComputeRect"/>, which already holds
    /// every shift) scaled about its centre, then turned and scaled by each element above it
    /// about that element's centre; the turns add up and the opacities multiply.
    /// </summary>
    public UIPose ComputePose(int screenWidth, int screenHeight)
    {
        var rect = ComputeRect(screenWidth, screenHeight);
        var (rotation, scale) = OwnTurn();
        var center = rect.Center;
        var size = new Vector2(rect.Width * scale.X, rect.Height * scale.Y);
        float opacity = Math.Clamp(Opacity, 0f, 1f);
        float textScale = scale.Y;
        for (var parent = ParentElement; parent != null; parent = parent.ParentElement)
        {
            opacity *= Math.Clamp(parent.Opacity, 0f, 1f);
            var (parentRotation, parentScale) = parent.OwnTurn();
            if (parentRotation == 0 && parentScale == Vector2.One) continue;
            var pivot = parent.ComputeRect(screenWidth, screenHeight).Center;
            center = pivot + Turn((center - pivot) * parentScale, parentRotation);
            size *= parentScale;
            rotation += parentRotation;
            textScale *= parentScale.Y;
        }
        return new UIPose(new UIRect(center.X - size.X / 2, center.Y - size.Y / 2, MathF.Abs(size.X), MathF.Abs(size.Y)), rotation, opacity, MathF.Abs(textScale));
    }

    (float rotation, Vector2 scale) OwnTurn()
    {
        var localScale = Transform.LocalScale;
        return (Rotation, new Vector2(localScale.X, localScale.Y));
    }

    /// <summary>A screen vector turned clockwise by degrees (y is down).</summary>
    public static Vector2 Turn(Vector2 vector, float degrees)
    {
        if (degrees == 0) return vector;
        var (sin, cos) = MathF.SinCos(degrees * (MathF.PI / 180f));
        return new Vector2(vector.X * cos - vector.Y * sin, vector.X * sin + vector.Y * cos);
    }

    /// <summary>Shown when the element is enabled and its object active.</summary>
    public bool IsVisible => IsActiveAndEnabled;
}

public enum TextAlignment { Left, Center, Right }

/// <summary>A line or block of text.</summary>
public sealed class Text : UIElement
{
    public string Content = "";
    public float FontSize = 28f;
    public Color Color = Color.White;
    public TextAlignment Alignment = TextAlignment.Center;
}

/// <summary>A coloured rectangle or a sprite, with opacity in its colour's alpha.</summary>
public sealed class Image : UIElement
{
    public Color Color = Color.White;
    /// <summary>Name of a sprite in content/textures (null draws a plain rectangle).</summary>
    public string? Sprite;
    /// <summary>Horizontal fill in [0, 1], for bars.</summary>
    public float FillAmount = 1f;
}

/// <summary>
/// A clickable rectangle; a click (press and release inside it, by mouse or finger) runs
/// its authored event.
/// </summary>
public sealed class Button : UIElement, IPointerTarget
{
    public AuthoredEvent OnClick = new();
    public bool Interactable = true;
    public Color Color = new(0.12f, 0.12f, 0.14f, 0.85f);
    public string Label = "";
    public float FontSize = 26f;
    /// <summary>Sound played on a click (a name in the sound library; null: silent).</summary>
    public string? ClickSound = "ui_click";
    /// <summary>The panel's way back: Esc or the gamepad's B clicks it (<see cref="UINavigation"/>).</summary>
    public bool IsCancel;

    int pointer = -1;
    bool pointerInside;

    /// <summary>Held down by a pointer that is still inside it (drawn darker).</summary>
    public bool IsPressed => pointer >= 0 && pointerInside;

    public void Click()
    {
        if (!Interactable || !IsVisible) return;
        UISounds.Play(World, ClickSound);
        OnClick.Invoke();
    }

    bool IPointerTarget.AcceptsPointer => Interactable;

    void IPointerTarget.OnPointerDown(in PointerEvent pointerEvent) { pointer = pointerEvent.PointerId; pointerInside = true; }
    void IPointerTarget.OnPointerDrag(in PointerEvent pointerEvent) => pointerInside = pointerEvent.Rect.Contains(pointerEvent.Position);

    void IPointerTarget.OnPointerUp(in PointerEvent pointerEvent)
    {
        bool inside = pointerEvent.Rect.Contains(pointerEvent.Position) && !pointerEvent.Canceled;
        pointer = -1;
        pointerInside = false;
        if (inside) Click();
    }

    protected internal override void OnDisable() { pointer = -1; pointerInside = false; }
}
