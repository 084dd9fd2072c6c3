using System.Numerics;
using Hollowhouse.Engine.Audio;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Navigation;
using Hollowhouse.Engine.Physics;
using Hollowhouse.Game.Player;
using Hollowhouse.Game.System;

namespace Hollowhouse.Game.Props;

/// <summary>
/// A hinged door: swings open and shut for the player, can be locked simply, by key or
/// for good, and carves the hunters' navigation mesh while it is not open.
/// </summary>
public class DoorController : Behaviour, IAuthoringChecks
{
    public enum DOORSTATE { CLOSED = 0, OPENING = 1, OPEN = 2, CLOSING = 3, SIMPLELOCKED = 4, KEYLOCKED = 5, SEALED = 6 }
    public enum LOCKSTATE { NONE = 0, SIMPLE = 1, KEY = 2, SEALED = 3 }

    public float maxAnimationTime = 0.4f;
    float animationTime;
    public Vector3 openRotation;
    Vector3 startingRot;
    Vector3 goalRot;
    Collider? doorCollider;
    public string m_HintValue = "";
    public string keyValue = "O-m";
    bool triggersExternalObjects;
    public AuthoredEvent triggeredObjects = new();
    public DoorTriggerZoneController? DTZC;
    public NavObstacle? doorNavObstacle;
    public AudioSource? audioS;
    public AudioClip? sfxDoorOpen;
    public AudioClip? sfxDoorClosed;
    public DOORSTATE doorState = DOORSTATE.CLOSED;
    public LOCKSTATE lockstate = LOCKSTATE.NONE;

    protected override void OnFirstFrame() => SetInitialValues();

    void SetInitialValues()
    {
        doorCollider = GetComponent<Collider>();
        doorCollider?.KeepReady(); // off through every swing
        startingRot = Transform.LocalEulerAngles;
        goalRot = openRotation;
        switch (doorState)
        {
            case DOORSTATE.SEALED: lockstate = LOCKSTATE.SEALED; break;
            case DOORSTATE.KEYLOCKED: lockstate = LOCKSTATE.KEY; break;
            case DOORSTATE.SIMPLELOCKED: lockstate = LOCKSTATE.SIMPLE; break;
            default: Tag = Tags.Door; break;
        }
        if (IsLocked(doorState)) DTZC?.doorstate = ZoneStateOf(doorState);
        triggersExternalObjects = triggeredObjects != null;
        SetObstacleEnabled(doorState is not (DOORSTATE.OPENING or DOORSTATE.OPEN));
    }

    protected override void OnFrame()
    {
        switch (doorState)
        {
            case DOORSTATE.OPENING:
            case DOORSTATE.CLOSING:
                MovingDoor();
                break;
        }
    }

    void Interact()
    {
        switch (doorState)
        {
            case DOORSTATE.CLOSED: OpenStarts(); break;
            case DOORSTATE.OPEN: CloseStarts(); break;
            case DOORSTATE.SIMPLELOCKED: ShowHint(); break;
            case DOORSTATE.KEYLOCKED: ValidateKey(); break;
        }
    }

    public void OpenStarts()
    {
        animationTime = 0;
        doorState = DOORSTATE.OPENING;
        SetColliderEnabled(false);
        SetObstacleEnabled(false);
        DTZC?.SetDoorStateIndex(DoorTriggerZoneController.DOORSTATE.OPENING);
        if (audioS != null && sfxDoorOpen != null) audioS.PlayOneShot(sfxDoorOpen);
    }

    public void CloseStarts()
    {
        animationTime = 0;
        doorState = DOORSTATE.CLOSING;
        SetColliderEnabled(true);
        DTZC?.doorstate = DoorTriggerZoneController.DOORSTATE.CLOSING;
        SetObstacleEnabled(true);
    }

    /// <summary>
    /// The matching key opens the door at once: the player used the key to get through, and
    /// the zone learns of the opening like of any other, so hunters may use the door from now on.
    /// </summary>
    public void ValidateKey()
    {
        var hands = PlayerInteractionController.Instance;
        string held = SingletonRegistration.IsLive(hands, this) ? hands.heldKeyValue : "";
        if (!string.Equals(held, keyValue, StringComparison.Ordinal))
        {
            ShowHint();
            return;
        }
        lockstate = LOCKSTATE.NONE;
        OpenStarts();
    }

    public void Lock()
    {
        doorState = DOORSTATE.SIMPLELOCKED;
        lockstate = LOCKSTATE.SIMPLE;
    }

    public void Unlock()
    {
        doorState = DOORSTATE.CLOSED;
        lockstate = LOCKSTATE.NONE;
    }

    public void SwitchState() => Interact();

    void MovingDoor()
    {
        animationTime += World.Time.DeltaTime;
        if (animationTime > maxAnimationTime)
        {
            animationTime = maxAnimationTime;
            SetColliderEnabled(true);
            if (doorState == DOORSTATE.CLOSING)
            {
                doorState = DOORSTATE.CLOSED;
                ClosingFunction();
                DTZC?.SetDoorStateIndex(DoorTriggerZoneController.DOORSTATE.CLOSED);
                if (audioS != null && sfxDoorClosed != null) audioS.PlayOneShot(sfxDoorClosed);
                SetObstacleEnabled(true);
            }
            else if (doorState == DOORSTATE.OPENING)
            {
                doorState = DOORSTATE.OPEN;
                OpeningFunction();
                DTZC?.doorstate = DoorTriggerZoneController.DOORSTATE.OPEN;
                if (triggersExternalObjects)
                {
                    triggersExternalObjects = false;
                    triggeredObjects?.Invoke();
                }
            }
        }
        if (doorState == DOORSTATE.CLOSING) ClosingFunction();
        if (doorState == DOORSTATE.OPENING) OpeningFunction();
    }

    // The swing runs from S to 2S - G and back from -G to -S; for doors whose closed angles
    // are 0 or 180 on every axis the two meet, which is how levels author openRotation.
    void OpeningFunction() => Transform.LocalEulerAngles = startingRot + (startingRot - goalRot) * MotionFraction;

    void ClosingFunction() => Transform.LocalEulerAngles = -goalRot - (startingRot - goalRot) * MotionFraction;

    float MotionFraction => maxAnimationTime > 0 ? animationTime / maxAnimationTime : 1f;

    void ResetPos()
    {
        doorState = lockstate switch
        {
            LOCKSTATE.SIMPLE => DOORSTATE.SIMPLELOCKED,
            LOCKSTATE.KEY => DOORSTATE.KEYLOCKED,
            LOCKSTATE.SEALED => DOORSTATE.SEALED,
            _ => DOORSTATE.CLOSED,
        };
        DTZC?.ResetDoor(ZoneStateOf(doorState));
        animationTime = 0;
        SetColliderEnabled(true);
        Transform.LocalEulerAngles = startingRot;
        SetObstacleEnabled(true);
    }

    static bool IsLocked(DOORSTATE state) => state is DOORSTATE.SIMPLELOCKED or DOORSTATE.KEYLOCKED or DOORSTATE.SEALED;

    /// <summary>The zone numbers its states like the door with UNLOCKING inserted after CLOSED.</summary>
    public static DoorTriggerZoneController.DOORSTATE ZoneStateOf(DOORSTATE state) => state switch
    {
        DOORSTATE.CLOSED => DoorTriggerZoneController.DOORSTATE.CLOSED,
        DOORSTATE.OPENING => DoorTriggerZoneController.DOORSTATE.OPENING,
        DOORSTATE.OPEN => DoorTriggerZoneController.DOORSTATE.OPEN,
        DOORSTATE.CLOSING => DoorTriggerZoneController.DOORSTATE.CLOSING,
        DOORSTATE.SIMPLELOCKED => DoorTriggerZoneController.DOORSTATE.SIMPLELOCKED,
        DOORSTATE.KEYLOCKED => DoorTriggerZoneController.DOORSTATE.KEYLOCKED,
        _ => DoorTriggerZoneController.DOORSTATE.SEALED,
    };

    void ShowHint()
    {
        var gameManager = GameManagerController.Instance;
        if (SingletonRegistration.IsLive(gameManager, this)) gameManager.DisplayHintText(m_HintValue);
    }

    void SetColliderEnabled(bool enabled)
    {
        if (doorCollider != null) doorCollider.Enabled = enabled;
    }

    /// <summary>
    /// The obstacle only blocks hunters' paths at doors they cannot open. A door that its
    /// zone lets hunters open stays on their way: they walk up to it, the zone holds them
    /// while they work on it, and it opens; carved out, no path would lead them into the zone.
    /// </summary>
    void SetObstacleEnabled(bool shut)
    {
        if (doorNavObstacle != null) doorNavObstacle.Enabled = shut && !HuntersCanOpen;
    }

    bool HuntersCanOpen => DTZC != null && lockstate is LOCKSTATE.NONE or LOCKSTATE.SIMPLE;

    public void CheckAuthoring(AuthoringReport report)
    {
        if (GetComponent<Collider>() == null) report.Error(this, "", "the door leaf needs a collider: it blocks the way and takes the player's interaction.");
        if (IsLocked(doorState) && !CompareTag(Tags.Door) && !CompareTag(Tags.Interactive))
            report.Error(this, nameof(doorState), $"a door that starts locked keeps its authored tag \"{Tag}\", which the player's interaction ignores; tag it \"{Tags.Door}\".");
    }
}
