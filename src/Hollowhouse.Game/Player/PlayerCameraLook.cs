using System.Numerics;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Input;
using Hollowhouse.Engine.Rendering;
using Hollowhouse.Engine.Services;
using Hollowhouse.Game.System;

namespace Hollowhouse.Game.Player;

/// <summary>
/// Turns the view from one finger on the right half of the screen: sideways swipes turn
/// the body, vertical ones tilt the camera within ±90°. Mouse and gamepad reach the same
/// look step through two look axes in degrees.
/// Also moves the camera between standing and crouching height and lets others block the
/// look. Sits on the main camera, a child of the body.
/// </summary>
public class PlayerCameraLook : Behaviour, IAuthoringChecks
{
    public const string TrackingLogText = "Tracking Right Finger";
    public const string StoppedTrackingLogText = "Stopped Tracking Right Finger";

    public static PlayerCameraLook? Instance;

    public Transform? m_PlayerBody;
    public Vector3 m_StandingCameraPosition;
    public Vector3 m_CrouchingCameraPosition;
    public float m_TopCameraRotation = -90f;
    public float m_BotCameraRotation = 90f;
    bool m_CanReceiveInput = true;
    public float m_TouchCameraSensitivity = 500f;
    public float m_MouseCameraSensitivity = 100f;
    int m_RightFingerId = -1;
    float m_HalfScreenWidth;
    Vector2 m_LookInput;
    float m_CameraPitch = 0f;
    public bool m_CursorFree = true;

    /// <summary>Look axes in degrees this frame, right and up positive (mouse, right stick, look pad); empty for none.</summary>
    public string lookHorizontalAxisName = "LookX";
    public string lookVerticalAxisName = "LookY";

    public bool CanReceiveInput => m_CanReceiveInput;
    public float CameraPitch => m_CameraPitch;
    public int RightFingerId => m_RightFingerId;

    protected override void OnCreate() => SingletonRegistration.RegisterIfNone(ref Instance, this);

    protected override void OnFirstFrame()
    {
        m_StandingCameraPosition = Transform.LocalPosition;
        World.Input.CursorLocked = false;
        m_RightFingerId = -1;
        m_HalfScreenWidth = RightHalfTouchScan.HalfScreenWidth();
    }

    protected override void OnFrame()
    {
        // The player's chosen field of view, changed from the options at any time.
        if (PlayerOptions.Of(World).FieldOfView is { } degrees && GetComponent<Camera>() is { } camera) camera.FieldOfView = degrees;
        if (!m_CanReceiveInput) return;
        GetTouchInput();
        if (m_RightFingerId != -1) LookAround();
        else GetLookAxesInput();
    }

    public void CrouchCameraPosition(bool m_IsCroucing) =>
        Transform.LocalPosition = m_IsCroucing ? m_CrouchingCameraPosition : m_StandingCameraPosition;

    public void ResetCameraRotation()
    {
        m_CanReceiveInput = false;
        m_CameraPitch = 0f;
        Transform.LocalRotation = Quaternion.Identity;
    }

    public void AllowInputReception() => m_CanReceiveInput = true;

    /// <summary>Looks up or down by that pitch at once (a reloaded level keeps the view).</summary>
    public void RestorePitch(float degrees)
    {
        m_CameraPitch = Math.Clamp(degrees, -90f, 90f);
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, m_CameraPitch * MathF.PI / 180f);
    }

    public void SetCameraInput(bool newInputValue)
    {
        m_CanReceiveInput = newInputValue;
        if (!newInputValue) m_CameraPitch = 0f;
    }

    public void SetCameraSensitivity(float newCamSensitivity) => m_TouchCameraSensitivity = newCamSensitivity;

    void GetTouchInput() =>
        RightHalfTouchScan.Run(ref m_RightFingerId, ref m_LookInput, m_HalfScreenWidth, m_TouchCameraSensitivity, World.Log,
            TrackingLogText, StoppedTrackingLogText);

    /// <summary>
    /// The mouse, the right stick and the on-screen look pad, while no finger looks: their
    /// degrees go through the same look step, stand still while the game is paused, and
    /// leave no amount behind for the next touch.
    /// </summary>
    void GetLookAxesInput()
    {
        if (GameTime.DeltaTime == 0f) return;
        var degrees = new Vector2(ReadAxis(lookHorizontalAxisName), ReadAxis(lookVerticalAxisName));
        if (degrees == Vector2.Zero) return;
        m_LookInput = degrees;
        LookAround();
        m_LookInput = Vector2.Zero;
    }

    static float ReadAxis(string name) => name.Length == 0 ? 0f : GameInput.GetAxis(name);

    void LookAround()
    {
        float up = PlayerOptions.Of(World).InvertY ? -m_LookInput.Y : m_LookInput.Y;
        m_CameraPitch = Math.Clamp(m_CameraPitch - up, -90f, 90f);
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, m_CameraPitch * MathF.PI / 180f);
        m_PlayerBody?.Rotate(Vector3.UnitY, m_LookInput.X);
    }

    static bool IsBelow(Transform child, Transform ancestor)
    {
        for (var current = child.Parent; current != null; current = current.Parent)
            if (current == ancestor) return true;
        return false;
    }

    public void CheckAuthoring(AuthoringReport report)
    {
        if (m_PlayerBody == null) report.Error(this, nameof(m_PlayerBody), "needs the player's body to turn");
        else if (!IsBelow(Transform, m_PlayerBody)) report.Error(this, nameof(m_PlayerBody), $"'{m_PlayerBody.SceneObject.Name}' is not a parent of the camera '{Name}'");
        if (!CompareTag(Tags.MainCamera)) report.Error(this, "", $"sits on '{Name}', which is not tagged \"{Tags.MainCamera}\"");
        if (lookHorizontalAxisName.Length > 0 && lookHorizontalAxisName == lookVerticalAxisName)
            report.Error(this, nameof(lookVerticalAxisName), $"is the same axis as {nameof(lookHorizontalAxisName)} (\"{lookVerticalAxisName}\")");
    }
}
