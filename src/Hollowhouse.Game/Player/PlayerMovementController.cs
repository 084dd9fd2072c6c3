/*
 * Turns each frame's input into two moves of the character mover: first the walk across the
 * ground, then the vertical velocity built from gravity and jumping. OnFrame runs MoveFunction
 * before it looks at the crouch button, so crouching is judged on the ground state found in that
 * same frame. MoveFunction ends by handing the stick's length to PaceFootsteps, which measures how
 * far the body really got. CrouchFunction resizes the capsule and passes the new state to the
 * interaction component, the camera and the on-screen button. OnFirstFrame has to read the
 * standing height before the first crouch, because standing up restores that value.
 */
using System.Numerics;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Input;
using Hollowhouse.Engine.Physics;
using Hollowhouse.Game.GUI;
using Hollowhouse.Game.System;

namespace Hollowhouse.Game.Player;

/// <summary>
/// Walks the player's body from the stick, relative to where the body faces; gravity, an
/// optional held jump, a crouch toggle that needs head room to stand up again, and the
/// pacing of footstep, jump and landing events. Sits on the body next to its mover.
/// </summary>
public class PlayerMovementController : Behaviour, IAuthoringChecks
{
    public static PlayerMovementController? Instance;

    public CharacterMover? m_CharaCtrl;
    public PlayerInteractionController? PIC;
    public float m_Speed = 12f;
    public float m_CrouchSpeed = 3f;
    /// <summary>
    /// Has to be below zero: it pulls m_Velocity.Y down, and TakeOffSpeed takes a square root that
    /// is NaN when gravity is positive and the jump height is too.
    /// </summary>
    public float m_Gravity = -9.81f;
    public float m_JumpHeight = 3f;
    public int ceilingLayerMask;
    bool canReceiveMovementInput = true;
    public bool m_CanJump = false;
    public Transform? m_GroundCheck;
    public float m_GroundDistance = 0.4f;
    public int m_GroundMask;
    /// <summary>
    /// Only Y is ever written here; walking goes through its own Move call, so X and Z stay zero.
    /// </summary>
    Vector3 m_Velocity;
    bool m_IsGrounded = false;
    /// <summary>
    /// Seconds a held jump button keeps renewing the take-off speed. At 0 the jump is a single
    /// push.
    /// </summary>
    public float m_JumpTime = 0f;
    public float m_JumpTimeCounter = 0f;
    /// <summary>
    /// True while a held button may still renew the jump. Not to be confused with isJumping, which
    /// follows being off the ground.
    /// </summary>
    bool m_isJumping = false;
    public float m_CrouchHeight = 0f;
    public float m_CeilingDistance = 1f;
    float m_StandingHeight = 1f;
    bool m_IsCrouching = false;
    public float time2TriggerFootstepEvents = 0f;
    public AuthoredEvent[] footstepTriggeredEvents = [];
    public AuthoredEvent jumpTriggeredEvents = new();
    public AuthoredEvent landingTriggeredEvents = new();
    int currentFootstepEventIndex = 0;
    float footstepEventTimer;
    /// <summary>
    /// Set by any frame off the ground, not just by a jump, so stepping off a ledge also ends in
    /// the landing events.
    /// </summary>
    bool isJumping = false;
    Vector3 currentPos;
    Vector3 LastPos;

    public bool IsCrouching => m_IsCrouching;
    public bool IsGrounded => m_IsGrounded;
    public bool CanReceiveMovementInput => canReceiveMovementInput;
    public Vector3 Velocity => m_Velocity;

    /// <summary>Take-off speed for a jump of <see cref="m_JumpHeight"/> under <see cref="m_Gravity"/>.</summary>
    public float TakeOffSpeed => MathF.Sqrt(m_JumpHeight * -2f * m_Gravity);

    protected override void OnCreate()
    {
        SingletonRegistration.RegisterOrDestroySelf(ref Instance, this);
        // The very first step of the level plays at once.
        footstepEventTimer = time2TriggerFootstepEvents;
    }

    protected override void OnFirstFrame()
    {
        if (m_CharaCtrl != null)
        {
            m_StandingHeight = m_CharaCtrl.Height;
            m_CharaCtrl.KeepReady(); // hiding switches the body off
            if (m_CrouchHeight > 0f) m_CharaCtrl.PrepareSize(m_CrouchHeight, CapsuleCenter(m_CrouchHeight));
        }
        // Both positions start where the body stands; otherwise the first speed would be measured
        // from the world origin.
        currentPos = Transform.Position;
        LastPos = currentPos;
    }

    protected override void OnFrame()
    {
        if (!canReceiveMovementInput) return;
        MoveFunction();
        if (GameInput.GetButtonDown(InputNames.Crouch) && m_IsGrounded) CrouchFunction();
    }

    /// <summary>
    /// While this is off, OnFrame returns before MoveFunction, so gravity, the ground test and
    /// footsteps stop as well. m_Velocity keeps its value and carries on when input returns.
    /// </summary>
    public void SetMovementInput(bool newMovementInputValue) => canReceiveMovementInput = newMovementInputValue;

    void MoveFunction()
    {
        float deltaTime = GameTime.DeltaTime;

        // Tested before this frame's moves, so it tells where the last frame left the body.
        // Without a check point the body counts as airborne, which rules out jumping, crouching
        // and footsteps.
        m_IsGrounded = m_GroundCheck != null && GamePhysics.CheckSphere(m_GroundCheck.Position, m_GroundDistance, m_GroundMask);
        if (m_IsGrounded)
        {
            // Keeps the body pressed to the ground; a rising body keeps its speed.
            if (m_Velocity.Y < 0f) m_Velocity.Y = -2f;
            if (isJumping)
            {
                isJumping = false;
                landingTriggeredEvents.Invoke();
            }
        }
        else
        {
            isJumping = true;
        }

        float horizontal = GameInput.GetAxis(InputNames.Horizontal);
        float vertical = GameInput.GetAxis(InputNames.Vertical);
        // Not normalised: a diagonal full stick is faster, as on the phone.
        var direction = horizontal * Transform.Right + vertical * Transform.Forward;
        float speed = m_IsCrouching ? m_CrouchSpeed : m_Speed;
        m_CharaCtrl?.Move(direction * speed * deltaTime);

        if (m_CanJump && GameInput.GetButtonDown(InputNames.Jump) && m_IsGrounded)
        {
            m_JumpTimeCounter = m_JumpTime;
            m_isJumping = true;
            // With the default height 3 and gravity -9.81 this is the square root of 58.86, about
            // 7.67 units a second.
            m_Velocity.Y = TakeOffSpeed;
            jumpTriggeredEvents.Invoke();
        }

        if (GameInput.GetButton(InputNames.Jump) && m_isJumping)
        {
            if (m_JumpTimeCounter > 0f)
            {
                // Set again rather than added to, so the body rises at a steady speed while the
                // button is held and climbs beyond m_JumpHeight. With m_JumpTime 0.2 and frames of
                // 0.1 s, two frames renew it and the third ends the hold.
                m_Velocity.Y = TakeOffSpeed;
                m_JumpTimeCounter -= deltaTime;
            }
            else
            {
                m_isJumping = false;
            }
        }

        // Letting go ends the hold for good: a second press in the air cannot revive it, since
        // only a grounded press sets the flag.
        if (GameInput.GetButtonUp(InputNames.Jump)) m_isJumping = false;

        m_Velocity.Y += m_Gravity * deltaTime;
        m_CharaCtrl?.Move(m_Velocity * deltaTime);

        PaceFootsteps(direction.Length(), deltaTime);
    }

    void PaceFootsteps(float inputMagnitude, float deltaTime)
    {
        currentPos = Transform.Position;
        // A paused frame has no speed (and must not divide by zero).
        float speed = deltaTime > 0f ? Vector3.Distance(currentPos, LastPos) / deltaTime : 0f;
        LastPos = currentPos;

        // The measured speed keeps a body pushing against a wall silent, and the stick test does
        // the same for one moved by something else.
        if (speed > 0.1f && inputMagnitude != 0f && m_IsGrounded)
        {
            if (footstepEventTimer >= time2TriggerFootstepEvents)
            {
                footstepEventTimer = 0f;
                // An empty list simply means a silent body.
                if (footstepTriggeredEvents.Length > 0)
                {
                    if (currentFootstepEventIndex >= footstepTriggeredEvents.Length) currentFootstepEventIndex = 0;
                    footstepTriggeredEvents[currentFootstepEventIndex].Invoke();
                    currentFootstepEventIndex = (currentFootstepEventIndex + 1) % footstepTriggeredEvents.Length;
                }
            }
            // The stick's length scales the clock: with an interval of 0.5, a full stick steps
            // about every 0.5 s and a half stick about every second.
            footstepEventTimer += inputMagnitude * deltaTime;
        }
        else
        {
            // The next step plays as soon as walking resumes.
            footstepEventTimer = time2TriggerFootstepEvents;
        }
    }

    void CrouchFunction()
    {
        m_IsCrouching = !m_IsCrouching;
        // The interaction component picks its upper or lower release point for dropped objects by
        // this value.
        PIC?.GetCrouchValue(m_IsCrouching);

        if (m_IsCrouching)
        {
            SetCapsuleHeight(m_CrouchHeight);
            CrouchCamera(true);
            SetCrouchButton(true);
            return;
        }

        // The ray starts at the feet, so it spans the whole standing height. Capsule and camera
        // are still in the crouched state here, which is why a refusal only has to restore the
        // flags and the button.
        if (GamePhysics.Raycast(Transform.Position, Vector3.UnitY, out _, m_StandingHeight, ceilingLayerMask))
        {
            // No head room: stay down, and say so everywhere.
            m_IsCrouching = true;
            PIC?.GetCrouchValue(true);
            SetCrouchButton(true);
            return;
        }

        SetCapsuleHeight(m_StandingHeight);
        CrouchCamera(false);
        SetCrouchButton(false);
    }

    void SetCapsuleHeight(float height)
    {
        if (m_CharaCtrl == null) return;
        // The origin stays at the feet while the capsule grows or shrinks.
        m_CharaCtrl.Center = CapsuleCenter(height);
        m_CharaCtrl.Height = height;
    }

    /// <summary>
    /// Half the height puts the capsule's bottom at the origin: a height of 1 gives a centre at 0.5
    /// and a span from 0 to 1.
    /// </summary>
    static Vector3 CapsuleCenter(float height) => new(0f, height / 2f, 0f);

    static void CrouchCamera(bool isCrouching)
    {
        if (SingletonRegistration.IsLive(PlayerCameraLook.Instance)) PlayerCameraLook.Instance.CrouchCameraPosition(isCrouching);
    }

    static void SetCrouchButton(bool isCrouching)
    {
        if (SingletonRegistration.IsLive(MobileRigController.Instance)) MobileRigController.Instance.SetCrouchButton(isCrouching);
    }

    public void CheckAuthoring(AuthoringReport report)
    {
        if (m_CharaCtrl == null) report.Error(this, nameof(m_CharaCtrl), "needs the body's character mover");
        if (PIC == null) report.Error(this, nameof(PIC), "needs the player's interaction component");
        if (m_GroundCheck == null) report.Error(this, nameof(m_GroundCheck), "needs a ground check point at the feet");
        // Written as a negated comparison so that NaN is reported too; the crouch height and
        // footstep interval checks below do the same.
        if (!(m_Gravity < 0f)) report.Error(this, nameof(m_Gravity), $"must be negative (is {m_Gravity})");
        if (m_GroundMask == 0) report.Error(this, nameof(m_GroundMask), "names no layer: the body would never stand on anything");
        if (Layers.Contains(m_GroundMask, SceneObject.Layer))
            report.Error(this, nameof(m_GroundMask), $"includes the body's own layer '{Layers.LayerToName(SceneObject.Layer)}': the body would always stand on itself");
        if (Layers.Contains(ceilingLayerMask, SceneObject.Layer))
            report.Error(this, nameof(ceilingLayerMask), $"includes the body's own layer '{Layers.LayerToName(SceneObject.Layer)}': standing up would always be refused");
        if (m_CharaCtrl != null && !(m_CrouchHeight > 0f && m_CrouchHeight < m_CharaCtrl.Height))
            report.Error(this, nameof(m_CrouchHeight), $"must be above 0 and below the standing height {m_CharaCtrl.Height} (is {m_CrouchHeight})");
        if (footstepTriggeredEvents.Length > 0 && !(time2TriggerFootstepEvents > 0f))
            report.Error(this, nameof(time2TriggerFootstepEvents), "must be positive when footstep events are set (a step every frame otherwise)");
        if (!CompareTag(Tags.Player)) report.Error(this, "", $"sits on '{Name}', which is not tagged \"{Tags.Player}\"");
    }
}
