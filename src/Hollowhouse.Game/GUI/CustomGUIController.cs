/*
 * Walks two arrays, images and texts, and sets Enabled on their entries; the two public methods
 * differ only in the flag they pass to SetGraphics.
 */
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.UI;
using Hollowhouse.Game.System;

namespace Hollowhouse.Game.GUI;

/// <summary>Hides or shows every graphic and label of the on-screen controls at once.</summary>
public class CustomGUIController : Behaviour
{
    public static CustomGUIController? Instance;

    public Image[] mobileControllerGraphics = [];
    public Text[] mobileControllerTexts = [];

    protected override void OnCreate() => SingletonRegistration.RegisterOrDestroySelf(ref Instance, this);

    public void DisableGraphics() => SetGraphics(false);

    public void EnableGraphics() => SetGraphics(true);

    void SetGraphics(bool enabled)
    {
        // Empty slots are skipped, so one unset entry does not keep the rest from switching.
        foreach (var graphic in mobileControllerGraphics) if (graphic != null) graphic.Enabled = enabled;
        foreach (var text in mobileControllerTexts) if (text != null) text.Enabled = enabled;
    }
}
