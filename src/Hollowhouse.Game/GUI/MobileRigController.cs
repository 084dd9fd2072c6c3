/*
 * Switches groups of on-screen widgets when other code calls its Display, Hide and Set methods; it
 * does not poll the game itself. Creation hides the drop and shoot buttons, and the first frame
 * settles the jump button. The interact button carries state, its picture index and whether it is
 * showing, so repeated calls with the same index do no work. The setters go through null checks,
 * so a rig with widgets left out still runs.
 */
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.UI;
using Hollowhouse.Game.Player;
using Hollowhouse.Game.System;

namespace Hollowhouse.Game.GUI;

/// <summary>
/// Keeps the on-screen controls in step with the game: the interact button only while
/// something can be used (hand or door picture), the drop button while something is
/// carried, the shoot button while a gun is, and the crouch button's picture. The
/// crosshair's prompt (the same picture and the name of the key that presses "Interact")
/// comes and goes with the interact button, so a player with a keyboard sees it too.
/// </summary>
public class MobileRigController : Behaviour, IAuthoringChecks
{
    const int HandIndex = 0;
    const int DoorIndex = 1;

    public static MobileRigController? Instance;

    public Image? m_InteractFrameGraphic;
    public Image? m_InteractImage;
    public string? m_HandSprite;
    public string? m_DoorSprite;
    public Image? m_DropItemFrame;
    public Text? m_DropItemText;
    public TouchButton? m_DropItemButton;
    /// <summary>
    /// Starts at HandIndex, so the images must already hold the hand picture: a first call with 0
    /// sees no change and assigns no sprite.
    /// </summary>
    int m_CurrentInteractIndex = 0;
    bool m_IsShowingInteractButton = false;
    public Image? m_CrouchImage;
    public string? m_StandingSprite;
    public string? m_CrouchingSprite;
    public Image? shootButtonGraphic;
    public Text? shootButtonText;
    /// <summary>Picture beside the crosshair while something can be used; optional.</summary>
    public Image? crosshairPromptImage;
    /// <summary>Name of the interact key beside it; optional.</summary>
    public Text? crosshairPromptKeyText;
    public string promptButtonName = "Interact";
    /// <summary>The jump button: shown only while the player's movement allows jumping. Optional.</summary>
    public SceneObject? jumpButton;
    public PlayerMovementController? playerMovement;

    public bool IsShowingInteractButton => m_IsShowingInteractButton;
    public int CurrentInteractIndex => m_CurrentInteractIndex;

    protected override void OnCreate()
    {
        SingletonRegistration.RegisterOrDestroySelf(ref Instance, this);
        // A level starts with nothing carried.
        HideDropButton();
        HideShootButton();
    }

    protected override void OnFirstFrame()
    {
        // Read once, on the first frame; a later change to m_CanJump does not move the button.
        // With either reference unset, the button stays as the scene has it.
        if (jumpButton != null && playerMovement != null) jumpButton.SetActive(playerMovement.m_CanJump);
    }

    public void DisplayInteractButton(int newInteractIndex)
    {
        // The picture is settled before the check for an already visible button, so going from an
        // item (0) straight to a door (1) swaps the sprite without hiding the button first.
        if (newInteractIndex != m_CurrentInteractIndex)
        {
            m_CurrentInteractIndex = newInteractIndex;
            // An index other than hand or door gives null, which keeps the previous picture
            // although the new index is remembered.
            string? sprite = newInteractIndex == DoorIndex ? m_DoorSprite : newInteractIndex == HandIndex ? m_HandSprite : null;
            if (sprite != null)
            {
                if (m_InteractImage != null) m_InteractImage.Sprite = sprite;
                if (crosshairPromptImage != null) crosshairPromptImage.Sprite = sprite;
            }
        }
        // Callers may repeat this call while the target stays usable; from here on the work is
        // done only when the button goes from hidden to shown.
        if (m_IsShowingInteractButton) return;
        m_IsShowingInteractButton = true;
        SetEnabled(m_InteractImage, true);
        SetEnabled(m_InteractFrameGraphic, true);
        SetCrosshairPrompt(true);
    }

    public void HideInteractButton()
    {
        // The index is kept, and so is the picture, so the two still agree when the button next
        // appears.
        m_IsShowingInteractButton = false;
        SetEnabled(m_InteractImage, false);
        SetEnabled(m_InteractFrameGraphic, false);
        SetCrosshairPrompt(false);
    }

    void SetCrosshairPrompt(bool shown)
    {
        SetEnabled(crosshairPromptImage, shown);
        if (crosshairPromptKeyText == null) return;
        // The key's name is looked up each time the prompt appears, so a key rebound while it was
        // hidden shows correctly.
        if (shown) crosshairPromptKeyText.Content = InputPrompts.Of(World).NameOf(promptButtonName);
        // An empty name leaves the text off, and the picture then stands alone.
        crosshairPromptKeyText.Enabled = shown && crosshairPromptKeyText.Content.Length > 0;
    }

    public void DisplayDropButton() => SetDropButton(true);

    public void HideDropButton() => SetDropButton(false);

    public void DisplayShootButton() => SetShootButton(true);

    public void HideShootButton() => SetShootButton(false);

    public void SetCrouchButton(bool isCrouching)
    {
        if (m_CrouchImage != null) m_CrouchImage.Sprite = isCrouching ? m_CrouchingSprite : m_StandingSprite;
    }

    void SetInitialStateButtons()
    {
        HideDropButton();
        HideShootButton();
    }

    /// <summary>
    /// The touch button is disabled along with its frame and label, not just its graphics.
    /// </summary>
    void SetDropButton(bool shown)
    {
        SetEnabled(m_DropItemFrame, shown);
        SetEnabled(m_DropItemText, shown);
        SetEnabled(m_DropItemButton, shown);
    }

    void SetShootButton(bool shown)
    {
        SetEnabled(shootButtonGraphic, shown);
        SetEnabled(shootButtonText, shown);
    }

    /// <summary>
    /// Takes the base type so that images, texts and touch buttons can share one null check.
    /// </summary>
    static void SetEnabled(Behaviour? widget, bool enabled)
    {
        if (widget != null) widget.Enabled = enabled;
    }

    public void CheckAuthoring(AuthoringReport report)
    {
        if (m_InteractImage == null) report.Error(this, nameof(m_InteractImage), "needs the interact button's picture");
        else if (m_InteractImage.Sprite != m_HandSprite)
            report.Error(this, nameof(m_InteractImage), $"must start with the hand picture \"{m_HandSprite}\" (has \"{m_InteractImage.Sprite}\"): the picture only changes when the index does");
        if (m_InteractFrameGraphic == null) report.Error(this, nameof(m_InteractFrameGraphic), "needs the interact button's frame");
        if (string.IsNullOrEmpty(m_HandSprite)) report.Error(this, nameof(m_HandSprite), "needs a picture");
        if (string.IsNullOrEmpty(m_DoorSprite)) report.Error(this, nameof(m_DoorSprite), "needs a picture");
        if (m_DropItemButton == null) report.Error(this, nameof(m_DropItemButton), "needs the button that presses \"DropItem\"");
        if (m_CrouchImage == null) report.Error(this, nameof(m_CrouchImage), "needs the crouch button's picture");
        if (string.IsNullOrEmpty(m_StandingSprite)) report.Error(this, nameof(m_StandingSprite), "needs a picture");
        if (string.IsNullOrEmpty(m_CrouchingSprite)) report.Error(this, nameof(m_CrouchingSprite), "needs a picture");
        // The crosshair picture is optional, so it is checked only when set, but it then has to
        // meet the same starting rule as the interact image.
        if (crosshairPromptImage != null && crosshairPromptImage.Sprite != m_HandSprite)
            report.Error(this, nameof(crosshairPromptImage), $"must start with the hand picture \"{m_HandSprite}\" (has \"{crosshairPromptImage.Sprite}\"): the picture only changes when the index does");
    }
}
