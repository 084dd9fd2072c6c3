using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Input;
using Hollowhouse.Engine.UI;
using Hollowhouse.Game.System;

namespace Hollowhouse.Game.GUI;

/// <summary>
/// On a desktop the on-screen controls stay out of the way until a finger touches the
/// screen; a button switches them on and off by hand, for playing them with the mouse.
/// Hides the control graphics through the graphics switch and the sticks, pads and
/// buttons it lists itself, so nothing invisible catches a click. The rig's own buttons
/// still come and go with the game.
/// </summary>
public class TouchControlsVisibility : Behaviour
{
    public const string ToggleButton = "ToggleTouchControls";

    /// <summary>Start with the controls hidden; the first touch brings them back.</summary>
    public bool hideUntilTouch = true;
    /// <summary>Virtual button that switches the controls by hand; empty for none.</summary>
    public string toggleButtonName = ToggleButton;
    /// <summary>The input widgets (stick, look pad, buttons) that go with the graphics.</summary>
    public UIElement[] touchControls = [];

    bool isHidden;

    public bool IsHidden => isHidden;

    protected override void OnFirstFrame()
    {
        if (hideUntilTouch && GameInput.TouchCount == 0) SetHidden(true);
    }

    protected override void OnFrame()
    {
        if (isHidden && GameInput.TouchCount > 0) SetHidden(false);
        else if (toggleButtonName.Length > 0 && GameInput.GetButtonDown(toggleButtonName)) SetHidden(!isHidden);
    }

    void SetHidden(bool hidden)
    {
        isHidden = hidden;
        foreach (var control in touchControls) if (control != null) control.Enabled = !hidden;
        if (!SingletonRegistration.IsLive(CustomGUIController.Instance)) return;
        if (hidden) CustomGUIController.Instance.DisableGraphics();
        else CustomGUIController.Instance.EnableGraphics();
    }
}
