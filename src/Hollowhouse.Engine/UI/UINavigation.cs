using System.Numerics;
using Hollowhouse.Engine.Core;

namespace Hollowhouse.Engine.UI;

/// <summary>One frame's menu keys: arrows or d-pad, Enter or A, Esc or B. Several may come together.</summary>
[Flags]
public enum MenuCommand : byte
{
    None = 0,
    Up = 1,
    Down = 2,
    Left = 4,
    Right = 8,
    Submit = 16,
    Cancel = 32,
}

/// <summary>
/// Works the menus without a pointer. Visible, interactable buttons, toggles, drop-downs
/// and sliders take the focus; a direction moves it to the nearest one that way, Submit
/// clicks (opens a drop-down and picks from it, flips a toggle), left and right change a
/// slider, Cancel closes an open drop-down or clicks the panel's back button
/// (<see cref="Button.IsCancel"/>). The first widget on screen has the focus when a world
/// starts and after the focused one went away; after a pointer press the next key only
/// shows the focus. The focus only exists while a menu is on screen: not
/// while the cursor is locked for play, nor while the game runs with on-screen play
/// controls (a level unpaused). When the focused widget goes away (its panel was switched),
/// the first widget of what is on screen takes the focus. While a <see cref="ModalPanel"/> is
/// open the focus stays among its own widgets.
/// </summary>
public sealed class UINavigation
{
    /// <summary>Share of a slider's range one left or right press moves it.</summary>
    const float SliderStep = 0.05f;

    readonly GameWorld world;
    readonly List<UIElement> drawOrder = new();
    readonly List<IFrameInput> playControls = new();
    readonly List<ModalPanel> modalPanels = new();
    SceneObject? scope;
    // The keys own the focus from the start, so a menu opens with its first widget framed;
    // a pointer press or play takes it away until the next key.
    bool navigating = true;

    UINavigation(GameWorld world) { this.world = world; }

    public static UINavigation Of(GameWorld world) => world.GetService(static w => new UINavigation(w));

    /// <summary>The widget the menu keys act on, or null when none is focused.</summary>
    public UIElement? Focused { get; private set; }

    /// <summary>The option of the focused, open drop-down that Submit would pick.</summary>
    public int HighlightedOption { get; private set; } = -1;

    int Width => world.Input.ScreenWidth;
    int Height => world.Input.ScreenHeight;

    /// <summary>
    /// Applies one frame's commands before the frame runs; returns the ones that did
    /// something (a Cancel that found nothing to close is left to the caller, the pause key).
    /// </summary>
    public MenuCommand Apply(MenuCommand commands)
    {
        if (!navigating && commands == MenuCommand.None) return MenuCommand.None;
        if (!MenusTakeKeys())
        {
            Clear();
            return MenuCommand.None;
        }
        navigating = true;
        UIInput.Of(world).CollectDrawOrder(drawOrder);
        scope = OpenModalPanel();
        bool hadFocus = Focused != null && IsFocusable(Focused) && InScope(Focused);
        if (OpenDropdown() is { } open && open != Focused) { Focus(open); hadFocus = true; }
        else if (!hadFocus) Focus(FirstFocusable());
        if (Focused == null) return MenuCommand.None;

        var used = MenuCommand.None;
        if ((commands & MenuCommand.Cancel) != 0 && Cancel()) used |= MenuCommand.Cancel;
        // The first press only shows where the focus is.
        if (!hadFocus) return used | (commands & ~MenuCommand.Cancel);
        foreach (var direction in Directions)
            if ((commands & direction) != 0 && Move(direction)) used |= direction;
        if ((commands & MenuCommand.Submit) != 0 && Submit()) used |= MenuCommand.Submit;
        return used;
    }

    /// <summary>Drops the focus (the pointer took over, play resumed).</summary>
    public void Clear()
    {
        navigating = false;
        Focus(null);
    }

    /// <summary>Puts the focus on a widget (a panel choosing where the keys start).</summary>
    public void SetFocus(UIElement? element)
    {
        navigating = element != null;
        Focus(element);
    }

    static readonly MenuCommand[] Directions = { MenuCommand.Up, MenuCommand.Down, MenuCommand.Left, MenuCommand.Right };

    /// <summary>Menus take the keys unless the game is being played: cursor locked, or running with on-screen play controls.</summary>
    public bool MenusTakeKeys()
    {
        if (world.Input.CursorLocked) return false;
        if (world.Time.TimeScale == 0f) return true;
        world.FindComponents(playControls, includeInactive: true);
        bool playing = playControls.Count > 0;
        playControls.Clear();
        return !playing;
    }

    public static bool IsFocusable(UIElement element) => element.IsAlive && element.IsVisible && element switch
    {
        Button button => button.Interactable,
        Toggle toggle => toggle.Interactable,
        Dropdown dropdown => dropdown.Interactable,
        Slider slider => slider.Interactable,
        _ => false,
    };

    void Focus(UIElement? element)
    {
        if (Focused is Dropdown { IsExpanded: true } open && open != element) open.Hide();
        Focused = element;
        HighlightedOption = -1;
    }

    UIElement? FirstFocusable()
    {
        foreach (var element in drawOrder)
            if (IsFocusable(element) && HasArea(element) && InScope(element)) return element;
        return null;
    }

    /// <summary>The modal panel opened last of those on screen, or null.</summary>
    SceneObject? OpenModalPanel()
    {
        world.FindComponents(modalPanels);
        ModalPanel? last = null;
        foreach (var panel in modalPanels)
            if (panel.IsActiveAndEnabled && (last == null || panel.OpenedInFrame >= last.OpenedInFrame)) last = panel;
        modalPanels.Clear();
        return last?.SceneObject;
    }

    bool InScope(UIElement element)
    {
        if (scope == null) return true;
        for (var node = element.Transform; node != null; node = node.Parent)
            if (node.SceneObject == scope) return true;
        return false;
    }

    /// <summary>A list the mouse opened: the keys work it too.</summary>
    Dropdown? OpenDropdown()
    {
        foreach (var element in drawOrder)
            if (element is Dropdown { IsExpanded: true } open && IsFocusable(open)) return open;
        return null;
    }

    bool HasArea(UIElement element)
    {
        var rect = element.ComputeRect(Width, Height);
        return rect.Width > 0 && rect.Height > 0;
    }

    bool Move(MenuCommand direction)
    {
        if (Focused is Dropdown { IsExpanded: true } open)
        {
            if (direction is not (MenuCommand.Up or MenuCommand.Down) || open.Options.Count == 0) return false;
            int current = HighlightedOption < 0 ? open.Value : HighlightedOption;
            HighlightedOption = Math.Clamp(current + (direction == MenuCommand.Down ? 1 : -1), 0, open.Options.Count - 1);
            return true;
        }
        if (Focused is Slider slider && direction is MenuCommand.Left or MenuCommand.Right)
        {
            float range = slider.MaxValue - slider.MinValue;
            float step = slider.WholeNumbers ? MathF.Sign(range) : range * SliderStep;
            slider.Value += direction == MenuCommand.Right ? step : -step;
            return true;
        }
        var next = Nearest(direction);
        if (next == null) return false;
        Focus(next);
        return true;
    }

    /// <summary>
    /// The focusable widget that way, looked for first on the focused widget's own panel
    /// (the canvas's child it sits in), then anywhere: a toolbar beside a panel is reached
    /// only when the panel has nothing more that way.
    /// </summary>
    UIElement? Nearest(MenuCommand direction)
    {
        var panel = PanelOf(Focused!);
        return Nearest(direction, panel) ?? (scope == null ? Nearest(direction, null) : null);
    }

    /// <summary>The top object under the canvas that holds the element (the element's own object when it sits on the canvas).</summary>
    static SceneObject PanelOf(UIElement element)
    {
        var node = element.Transform;
        while (node.Parent is { } parent && parent.SceneObject.GetComponent<Canvas>() == null) node = parent;
        return node.SceneObject;
    }

    /// <summary>
    /// Among those in line with the focused one (their rectangles overlap across the
    /// direction, as in a row or a column) the nearest; when none is in line, the one with
    /// the least distance along plus three times the gap across, leaving out those that
    /// lie more across than along (beyond about 63° from the direction), which a player
    /// would reach by the other key. Only widgets of the panel when one is given.
    /// </summary>
    UIElement? Nearest(MenuCommand direction, SceneObject? panel)
    {
        var from = Focused!.ComputeRect(Width, Height);
        var axis = direction switch
        {
            MenuCommand.Up => new Vector2(0, -1),
            MenuCommand.Down => new Vector2(0, 1),
            MenuCommand.Left => new Vector2(-1, 0),
            _ => new Vector2(1, 0),
        };
        bool horizontal = axis.Y == 0;
        UIElement? best = null;
        bool bestInLine = false;
        float bestScore = float.PositiveInfinity;
        foreach (var element in drawOrder)
        {
            if (element == Focused || !IsFocusable(element) || !InScope(element)) continue;
            if (panel != null && PanelOf(element) != panel) continue;
            var rect = element.ComputeRect(Width, Height);
            if (rect.Width <= 0 || rect.Height <= 0) continue;
            var offset = rect.Center - from.Center;
            float along = Vector2.Dot(offset, axis);
            if (along <= 0.5f) continue;
            float across = horizontal ? Gap(from.Y, from.Height, rect.Y, rect.Height) : Gap(from.X, from.Width, rect.X, rect.Width);
            bool inLine = across == 0;
            if (!inLine && along < 0.5f * MathF.Abs(horizontal ? offset.Y : offset.X)) continue;
            if (bestInLine && !inLine) continue;
            float score = inLine ? along : along + 3f * across;
            if ((inLine && !bestInLine) || score < bestScore) { bestScore = score; best = element; bestInLine = inLine; }
        }
        return best;
    }

    static float Gap(float startA, float lengthA, float startB, float lengthB) =>
        MathF.Max(0, MathF.Max(startA, startB) - MathF.Min(startA + lengthA, startB + lengthB));

    bool Submit()
    {
        switch (Focused)
        {
            case Button button:
                button.Click();
                return true;
            case Toggle toggle:
                toggle.Click();
                return true;
            case Dropdown { IsExpanded: true } open:
                open.Pick(HighlightedOption < 0 ? open.Value : HighlightedOption);
                HighlightedOption = -1;
                return true;
            case Dropdown dropdown:
                dropdown.Show();
                HighlightedOption = dropdown.Value;
                return dropdown.IsExpanded;
            default:
                return false;
        }
    }

    bool Cancel()
    {
        if (Focused is Dropdown { IsExpanded: true } open)
        {
            open.Hide();
            HighlightedOption = -1;
            return true;
        }
        // The topmost back button on screen.
        for (int i = drawOrder.Count - 1; i >= 0; i--)
            if (drawOrder[i] is Button { IsCancel: true } back && IsFocusable(back) && InScope(back))
            {
                back.Click();
                return true;
            }
        return false;
    }
}
