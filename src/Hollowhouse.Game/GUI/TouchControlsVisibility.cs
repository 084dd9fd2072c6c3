using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Input;
using Hollowhouse.Game.System;

namespace Hollowhouse.Game.GUI;

/// <summary>
/// On a desktop the on-screen controls stay out of the way until a finger touches the
/// screen; a button can switch them on and off by hand. Works through the control
/// graphics switch, so the rig's own buttons still come and go with the game.
/// </summary>
public class TouchControlsVisibility : Behaviour
{
    public const string ToggleButton = "ToggleTouchControls";

    /// <summary>Start with the controls hidden; the first touch brings them back.</summary>
    public bool hideUntilTouch = true;
    /// <summary>Virtual button that switches the controls by hand; empty for none.</summary>
    public string toggleButtonName = ToggleButton;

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
        var graphics = CustomGUIController.Instance;
        if (!SingletonRegistration.IsLive(graphics)) return;
        isHidden = hidden;
        if (hidden) graphics.DisableGraphics();
        else graphics.EnableGraphics();
    }
}
