using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Input;
using Hollowhouse.Engine.UI;
using Hollowhouse.Game.Player;
using Hollowhouse.Game.System;

namespace Hollowhouse.Game.Enemy.Legacy;

/// <summary>
/// The struggle overlay: while a grabbing creature holds the player, taps on "Struggle"
/// fill a bar; enough taps free him and stun the creature.
/// </summary>
public class GrimtartGUIController : Behaviour, IAuthoringChecks
{
    public static GrimtartGUIController? Instance;

    public Image? fillTapIMG;
    public int numberOfTapsRequiered = 10;
    int currentTapNumber;
    public bool isGrabbedByGrimtart;
    bool canTap;
    public SceneObject? grimtartCamera;
    public SceneObject? grimtartGUI;
    SceneObject? mainCamera;

    protected override void OnCreate() => SingletonRegistration.RegisterOrDestroySelf(ref Instance, this);

    protected override void OnFirstFrame() => mainCamera = SceneObject.FindWithTag(Tags.MainCamera);

    protected override void OnFrame()
    {
        if (GameInput.GetButtonDown(InputNames.Struggle)) TapToRelease();
    }

    public void EnableGrimtartCamera()
    {
        isGrabbedByGrimtart = true;
        canTap = true;
        currentTapNumber = 0;
        SetFill(0f);
        SetPlayerInput(false);
        if (grimtartCamera != null)
        {
            if (mainCamera != null) grimtartCamera.Transform.SetPositionAndRotation(mainCamera.Transform.Position, mainCamera.Transform.Rotation);
            grimtartCamera.SetActive(true);
        }
        grimtartGUI?.SetActive(true);
    }

    public void TapToRelease()
    {
        if (!canTap) return;
        currentTapNumber += 1;
        if (currentTapNumber >= numberOfTapsRequiered) ReleasePlayer();
        SetFill(numberOfTapsRequiered > 0 ? (float)currentTapNumber / numberOfTapsRequiered : 1f);
    }

    /// <summary>
    /// Frees the held player and stuns the creature that held him. With no one held it does
    /// nothing: switching input back on then could undo a death or a pause that took it.
    /// </summary>
    public void ReleasePlayer()
    {
        if (!isGrabbedByGrimtart) return;
        canTap = false;
        currentTapNumber = numberOfTapsRequiered;
        SetPlayerInput(true);
        grimtartCamera?.SetActive(false);
        grimtartGUI?.SetActive(false);
        var holder = GrimtartController.ACTIVEGRIMTART;
        if (SingletonRegistration.IsLive(holder, this)) holder.StunGrimtart();
        isGrabbedByGrimtart = false;
    }

    void SetFill(float amount)
    {
        if (fillTapIMG != null) fillTapIMG.FillAmount = amount;
    }

    // Held, the player can neither walk, look nor use his hands; the look is levelled too.
    static void SetPlayerInput(bool inputOn)
    {
        if (SingletonRegistration.IsLive(PlayerMovementController.Instance)) PlayerMovementController.Instance.SetMovementInput(inputOn);
        var look = PlayerCameraLook.Instance;
        if (SingletonRegistration.IsLive(look))
        {
            look.SetCameraInput(inputOn);
            if (!inputOn) look.ResetCameraRotation();
        }
        if (SingletonRegistration.IsLive(PlayerInteractionController.Instance)) PlayerInteractionController.Instance.canReceiveInput = inputOn;
    }

    public void CheckAuthoring(AuthoringReport report)
    {
        if (numberOfTapsRequiered < 1) report.Error(this, nameof(numberOfTapsRequiered), "numberOfTapsRequiered must be at least 1.");
        if (grimtartCamera == null) report.Error(this, nameof(grimtartCamera), "The held camera is not set.");
        if (grimtartGUI == null) report.Error(this, nameof(grimtartGUI), "The struggle overlay is not set.");
    }
}
