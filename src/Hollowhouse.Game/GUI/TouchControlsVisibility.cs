using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Input;
using Hollowhouse.Engine.UI;
using Hollowhouse.Game.System;

namespace Hollowhouse.Game.GUI;

/// <summary>
/// On a desktop the on-screen controls stay out of the way until a finger touches the
/// screen; a button switches them on and off by hand, for playing them with the mouse.
/// The mouse and the gamepad also arrive as touches (virtual fingers), so a real finger is
/// told by a virtual button that the device backend holds while one is on the screen.
/// Hides the control graphics through the graphics switch and the sticks, pads and
/// buttons it lists itself, so nothing invisible catches a click. The rig's own buttons
/// still come and go with the game.
/// </summary>
public class TouchControlsVisibility : Behaviour
{
    public const string ToggleButton = "ToggleTouchControls";
    public const string TouchScreenButton = "TouchScreen";

    /// <summary>Start with the controls hidden; the first touch brings them back.</summary>
    public bool hideUntilTouch = true;
    /// <summary>Virtual button held while a real finger is on the screen.</summary>
    public string touchScreenButtonName = TouchScreenButton;
    /// <summary>Virtual button that switches the controls by hand; empty for none.</summary>
    public string toggleButtonName = ToggleButton;
    /// <summary>The input widgets (stick, look pad, buttons) that go with the graphics.</summary>
    public UIElement[] touchControls = [];

    bool isHidden;

    public bool IsHidden => isHidden;

    protected override void OnFirstFrame()
    {
        if (hideUntilTouch && !FingerOnScreen) SetHidden(true);
    }

    protected override void OnFrame()
    {
        if (isHidden && FingerOnScreen) SetHidden(false);
        else if (toggleButtonName.Length > 0 && GameInput.GetButtonDown(toggleButtonName)) SetHidden(!isHidden);
    }

    bool FingerOnScreen => touchScreenButtonName.Length > 0 && GameInput.GetButton(touchScreenButtonName);

    void SetHidden(bool hidden)
    {
        isHidden = hidden;
        foreach (var control in touchControls) if (control != null) control.Enabled = !hidden;
        if (!SingletonRegistration.IsLive(CustomGUIController.Instance)) return;
        if (hidden) CustomGUIController.Instance.DisableGraphics();
        else CustomGUIController.Instance.EnableGraphics();
    }
}
