/*
 * Runs a hiding place on two flags, m_IsHidden and m_CanLeave. Interact switches the player object
 * off and the closet camera on; OnFrame then counts the time inside, and once m_Time2AllowLeave
 * has passed, a press of the Interact button runs Leave, which puts player, input, camera and
 * doors back. Input is blocked and returned through the player's singletons, and one that is not
 * live is passed over.
 */
using System.Numerics;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Input;
using Hollowhouse.Engine.Physics;
using Hollowhouse.Engine.Rendering;
using Hollowhouse.Game.GUI;
using Hollowhouse.Game.Player;
using Hollowhouse.Game.System;

namespace Hollowhouse.Game.Props;

/// <summary>
/// A closet to hide in: the player object is switched off (nothing can find it then), the
/// closet's own camera takes over, the doors stand ajar, and only "Interact" works until
/// the player steps out at the exit marker.
/// </summary>
public class ClosetController : Behaviour, IAuthoringChecks
{
    const float DoorAjarYaw = 45f;
    const int DoorPicture = 1;

    public SceneObject? m_HiddenCamera;
    public SceneObject? m_PlayerExitTransform;
    public SceneObject? m_RDoor;
    public SceneObject? m_LDoor;
    SceneObject? m_Player;
    public float m_Time2AllowLeave = 0.5f;
    float m_InsideTimer = 0f;
    bool m_IsHidden = false;
    bool m_CanLeave = false;

    public bool IsHidden => m_IsHidden;
    public bool CanLeave => m_CanLeave;

    /// <summary>
    /// The reference is taken once and held, as Leave needs it to switch the player object on
    /// again.
    /// </summary>
    protected override void OnFirstFrame() => m_Player = World.FindWithTag(Tags.Player);

    void Interact()
    {
        // A second Interact while hidden changes nothing: the way out is the button read in
        // OnFrame.
        if (m_IsHidden) return;
        m_IsHidden = true;
        m_HiddenCamera?.SetActive(true);

        SetMovementInput(false);
        Look?.SetCameraInput(false);
        SetInteractionInput(false);
        m_Player?.SetActive(false);

        // Opposite signs mirror the two leaves, so the left one stands at 45 and the right one at
        // -45.
        SetDoorYaw(m_LDoor, DoorAjarYaw);
        SetDoorYaw(m_RDoor, -DoorAjarYaw);
        Rig?.DisplayInteractButton(DoorPicture);
    }

    protected override void OnFrame()
    {
        if (!m_IsHidden) return;
        // The button is read before the timer runs, so the press that hid the player cannot also
        // let him out, even with a wait of 0. A press made too early is dropped, not stored.
        if (GameInput.GetButtonDown(InputNames.Interact) && m_CanLeave) Leave();
        // Leave may just have cleared m_IsHidden, so it is tested again; otherwise the timer it
        // set to 0 would gain one frame and shorten the next wait.
        if (!m_IsHidden || m_CanLeave) return;
        m_InsideTimer += GameTime.DeltaTime;
        // With a wait of 0.5 and frames of 0.2 seconds, the third frame (0.6) allows leaving and
        // the fourth is the first to accept a press.
        if (m_InsideTimer >= m_Time2AllowLeave)
        {
            m_CanLeave = true;
            m_InsideTimer = 0f;
        }
    }

    void Leave()
    {
        m_IsHidden = false;
        m_CanLeave = false;
        m_InsideTimer = 0f;

        if (m_Player != null)
        {
            // The player is moved while still switched off, so he does not show up at the old
            // place first. Without a marker his position is left as it is.
            if (m_PlayerExitTransform != null)
            {
                m_Player.Transform.Position = m_PlayerExitTransform.Transform.Position;
                m_Player.Transform.Rotation = m_PlayerExitTransform.Transform.Rotation;
            }
            m_Player.SetActive(true);
        }

        SetMovementInput(true);
        if (Look is { } look)
        {
            look.ResetCameraRotation();
            look.SetCameraInput(true);
        }
        SetInteractionInput(true);
        m_HiddenCamera?.SetActive(false);

        SetDoorYaw(m_LDoor, 0f);
        SetDoorYaw(m_RDoor, 0f);
        Rig?.HideInteractButton();
    }

    static void SetMovementInput(bool allowed)
    {
        if (SingletonRegistration.IsLive(PlayerMovementController.Instance)) PlayerMovementController.Instance.SetMovementInput(allowed);
    }

    static void SetInteractionInput(bool allowed)
    {
        if (SingletonRegistration.IsLive(PlayerInteractionController.Instance)) PlayerInteractionController.Instance.canReceiveInput = allowed;
    }

    static PlayerCameraLook? Look => SingletonRegistration.IsLive(PlayerCameraLook.Instance) ? PlayerCameraLook.Instance : null;

    static MobileRigController? Rig => SingletonRegistration.IsLive(MobileRigController.Instance) ? MobileRigController.Instance : null;

    static void SetDoorYaw(SceneObject? door, float yaw)
    {
        // Writes the whole local rotation, so a leaf has to be authored shut at yaw 0 with no
        // pitch or roll; other angles are lost at the first use.
        if (door != null) door.Transform.LocalEulerAngles = new Vector3(0f, yaw, 0f);
    }

    public void CheckAuthoring(AuthoringReport report)
    {
        if (m_HiddenCamera == null) report.Error(this, nameof(m_HiddenCamera), "needs the camera object inside the closet");
        else
        {
            // Inactive objects are searched too, because the camera object has to start switched
            // off.
            if (m_HiddenCamera.GetComponentInChildren<Camera>(includeInactive: true) == null)
                report.Error(this, nameof(m_HiddenCamera), $"'{m_HiddenCamera.Name}' has no Camera: the hidden player would see nothing");
            if (m_HiddenCamera.ActiveSelf)
                report.Error(this, nameof(m_HiddenCamera), $"'{m_HiddenCamera.Name}' starts switched on: it is on only while the player hides");
        }
        if (m_PlayerExitTransform == null) report.Error(this, nameof(m_PlayerExitTransform), "needs the marker where the player steps out");
        if (m_RDoor == null) report.Error(this, nameof(m_RDoor), "needs the right door leaf");
        if (m_LDoor == null) report.Error(this, nameof(m_LDoor), "needs the left door leaf");
        if (!CompareTag(Tags.Door) && !CompareTag(Tags.Interactive))
            report.Error(this, "", $"sits on '{Name}', tagged \"{Tag}\": the player's \"Interact\" reaches only objects tagged \"{Tags.Door}\" or \"{Tags.Interactive}\"");
        // The pattern fails for a missing collider and for a trigger alike, so both are reported.
        if (GetComponent<Collider>() is not { IsTrigger: false })
            report.Error(this, "", $"'{Name}' has no solid collider of its own for the interaction ray to hit");
    }
}
