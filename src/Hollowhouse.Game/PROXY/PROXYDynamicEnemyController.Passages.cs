/*
 * Turns what the hunter's head can see, feel and reach into chases and kills, and runs its door
 * work and its crouching as small state machines. Trigger volumes feed both machines: entering one
 * either stores a door zone in DTZC or counts a crouch zone and begins the crouch. Steps timed by
 * FrameTime then act on that state: CheckForClosedDoor hands over to DoInteractWithDoor through
 * doorInteractionState, and CrouchStep moves crouchState along. The crouch steps share
 * actionTimer, currentEventIndex and isStillCrouching, so a change to how one step uses them
 * reaches the others.
 */
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Physics;
using Hollowhouse.Game.Enemy;
using Hollowhouse.Game.Props;
using Hollowhouse.Game.System;

namespace Hollowhouse.Game.PROXY;

// Perception, crouch zones, and the doors this hunter opens by itself.
public partial class PROXYDynamicEnemyController : IAuthoringChecks
{
    const float CrouchReentryWindow = 2f;
    const float DoorRayLength = 1.5f;

    public sealed class DetectionFields
    {
        public bool canDetectPlayer;
        public bool canSeePlayer;
        public bool canHearPlayer;
        public bool canFeelPlayer;
        public bool canKillPlayer;
        public bool canHearGroundEcho;
        public float viewAngle;
        public float viewRadius;
        public float playerAuditionRadius;
        public float echoAuditionRadius;
        public float sensoryRadius;
        public float killingRadius;
        public bool playerDetected;
        public bool playerHeard;
        public bool playerInVisionRange;
        public bool playerInHearingRange;
        public bool playerInKillingRange;
    }

    public sealed class InteractionFields
    {
        public AuthoredEvent startInteractionWithDoorTriggeredEvents = new();
        public AuthoredEvent endInteractionWithDoorTriggeredEvents = new();
        public AuthoredEvent unlockedDoorTriggeredEvents = new();
        /// <summary>
        /// Serves both the sight ray and the door ray, so a layer left out neither blocks the view
        /// nor can be found as a door.
        /// </summary>
        public int visibilityLayerMask;
    }

    public sealed class CrouchFields
    {
        public bool canCrouch;
        /// <summary>
        /// While this is empty no volume counts as a crouch zone.
        /// </summary>
        public string crouchTriggerZoneLabel = "";
        public float time2ExitCrouch;
        public OnEnterTriggeredEvents[] enterCrouchingEvents = [];
        public OnExitTriggeredEvents[] exitCrouchingEvents = [];

        public sealed class OnEnterTriggeredEvents : TimedEventGroup { }
        public sealed class OnExitTriggeredEvents : TimedEventGroup { }
    }

    /// <summary>Crouch-zone volumes touched now: the re-entry window only marks it inside again while one is.</summary>
    int crouchZonesTouched;

    // ---- perception --------------------------------------------------------------------

    void DetectPlayer()
    {
        if (enemyHead == null || playerDetectionPoint == null) return;
        var head = enemyHead.Transform.Position;
        var toPlayer = playerDetectionPoint.Transform.Position - head;

        // The first collider hit decides, so a wall in front of the player gives false. A ray that
        // hits nothing, or canDetectPlayer being off, leaves the previous answer standing.
        if (detectionFields.canDetectPlayer &&
            GamePhysics.Raycast(head, toPlayer, out var hit, float.PositiveInfinity, interactionFields.visibilityLayerMask))
            detectionFields.playerDetected = hit.Collider.CompareTag(Tags.PlayerRB);

        float distance = toPlayer.Length();
        // viewAngle is the whole cone, half of it on each side of forward: with 90, a player 44
        // degrees off is in view and one at 45 is not.
        detectionFields.playerInVisionRange = detectionFields.canSeePlayer && distance <= detectionFields.viewRadius &&
            ViewCone.AngleDegrees(toPlayer, Transform.Forward) < detectionFields.viewAngle * 0.5f;
        detectionFields.playerInHearingRange = detectionFields.canHearPlayer && distance <= detectionFields.playerAuditionRadius;
        detectionFields.playerInKillingRange = detectionFields.canKillPlayer && distance <= detectionFields.killingRadius;

        // Being in range is not enough: the reactions below also need the ray's answer that the
        // player was reached.
        if (!detectionFields.playerDetected) return;
        if (detectionFields.playerInVisionRange) ReactToPlayer();
        if (detectionFields.canFeelPlayer && distance <= detectionFields.sensoryRadius) ReactToPlayer();
        // Tested last so that a kill overrides a chase begun just above. Setting the state before
        // the call, and testing it here, keeps KillPlayerStart from running again on later frames
        // of the same kill.
        if (detectionFields.canKillPlayer && distance <= detectionFields.killingRadius && enemyState != ENEMYSTATE.KILLING)
        {
            enemyState = ENEMYSTATE.KILLING;
            KillPlayerStart();
        }
    }

    /// <summary>
    /// A patrol becomes a chase. A chase is taken up again only from the three sub-states listed;
    /// in the others it is left to run, and a hunter that is KILLING is not disturbed.
    /// </summary>
    void ReactToPlayer()
    {
        if (enemyState == ENEMYSTATE.CHASING)
        {
            if (chaseState == CHASESTATE.CHASINGSHADOWS || chaseState == CHASESTATE.IDLE || chaseState == CHASESTATE.CHECKINGECHO)
                ChasePlayerAgain();
        }
        else if (enemyState == ENEMYSTATE.PATROLLING) ChaseStart();
    }

    // ---- trigger volumes: door zones first, then crouch zones --------------------------

    protected override void OnTriggerEnter(Collider other)
    {
        // Any volume entered replaces the zone held, as the door rules have it.
        DTZC = other.SceneObject.GetComponent<DoorTriggerZoneController>();
        if (DTZC != null)
        {
            EnterDoorTriggerZone();
            return;
        }
        if (!IsCrouchZone(other)) return;
        // Overlapping volumes count one by one: with two touched, leaving one gives 1, and the
        // re-entry check can still put the hunter back into its crouch.
        crouchZonesTouched++;
        DoInteractWithNarrowZone();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (DTZC != null)
        {
            ExitDoorTriggerZone();
            return;
        }
        if (!IsCrouchZone(other)) return;
        // Disabling zeroes the count even inside a volume, so an exit can come with nothing left
        // to take off; the test keeps the count from going below 0.
        if (crouchZonesTouched > 0) crouchZonesTouched--;
        if (crouchFields.canCrouch) ExitNarrowZone();
    }

    protected override void OnDisable() => crouchZonesTouched = 0;

    bool IsCrouchZone(Collider other) =>
        !string.IsNullOrEmpty(crouchFields.crouchTriggerZoneLabel) && other.CompareTag(crouchFields.crouchTriggerZoneLabel);

    // ---- doors -------------------------------------------------------------------------

    public void EnterDoorTriggerZone()
    {
        // Entering again while already waiting in a zone changes nothing; from any other state the
        // work starts over with a zero timer.
        if (doorInteractionState == DOORINTERACTIONSTATE.WITHINDOORZONE) return;
        doorInteractionState = DOORINTERACTIONSTATE.WITHINDOORZONE;
        interactingWithDoorTimer = 0;
    }

    public void ExitDoorTriggerZone()
    {
        DTZC = null;
        doorInteractionState = DOORINTERACTIONSTATE.NONE;
        interactingWithDoorTimer = 0;
    }

    /// <summary>A leaf tagged "Door" close ahead of the head, in a zone whose door is shut: stop and work it.</summary>
    void CheckForClosedDoor()
    {
        // Another volume entered since made it forget the zone: nothing to look for.
        if (DTZC == null) return;
        if (!DoorAhead(out bool isDoor) || !isDoor) return;
        // Only a shut door is worth stopping for; one that is OPENING or OPEN is left to the
        // normal walk.
        if (DTZC.doorstate != DoorTriggerZoneController.DOORSTATE.CLOSED && DTZC.doorstate != DoorTriggerZoneController.DOORSTATE.SIMPLELOCKED) return;
        doorInteractionState = DOORINTERACTIONSTATE.INTERACTINGWITHDOOR;
        // The agent stays stopped until EndInteractionWithDoor resumes it, so each way out of the
        // work has to pass through there.
        StopAgent();
        interactionFields.startInteractionWithDoorTriggeredEvents?.Invoke();
    }

    /// <summary>
    /// Adds up working time while the ray rests on the door, and opens it once that reaches the
    /// zone's m_Time2UnlockDoor. A door found opening or open ends the work early, without OpenDoor
    /// or the unlocked events.
    /// </summary>
    void DoInteractWithDoor()
    {
        // The zone was forgotten mid-work (another volume entered): let the door go rather than stand there for good.
        if (DTZC == null)
        {
            EndInteractionWithDoor();
            return;
        }
        switch (DTZC.doorstate)
        {
            case DoorTriggerZoneController.DOORSTATE.OPENING:
            case DoorTriggerZoneController.DOORSTATE.OPEN:
                EndInteractionWithDoor();
                break;
            case DoorTriggerZoneController.DOORSTATE.CLOSED:
            case DoorTriggerZoneController.DOORSTATE.SIMPLELOCKED:
                // Nothing within reach ends the work. Something other than a door in the way, the
                // next test, only pauses it and keeps the time already worked.
                if (!DoorAhead(out bool isDoor))
                {
                    EndInteractionWithDoor();
                    break;
                }
                if (!isDoor) break;
                interactingWithDoorTimer += FrameTime;
                // With m_Time2UnlockDoor at 2 and frames of 0.5, the fourth call brings the timer
                // to 2 and goes on to open the door.
                if (interactingWithDoorTimer < DTZC.m_Time2UnlockDoor) break;
                // Held in a local because ending the work fires authored events, and one that led
                // to ExitDoorTriggerZone would set DTZC to null before OpenDoor is called.
                var zone = DTZC;
                EndInteractionWithDoor();
                interactingWithDoorTimer = 0;
                zone.OpenDoor();
                interactionFields.unlockedDoorTriggeredEvents?.Invoke();
                break;
        }
    }

    public void EndInteractionWithDoor()
    {
        doorInteractionState = DOORINTERACTIONSTATE.OPENINGDOOR;
        interactingWithDoorTimer = 0;
        // A hunter in its kill must stay where it stands, so letting go of the door does not set
        // it walking.
        if (enemyState != ENEMYSTATE.KILLING) ResumeAgent();
        interactionFields.endInteractionWithDoorTriggeredEvents?.Invoke();
    }

    /// <summary>The door ray: straight ahead from the head; false when it hits nothing, else whether it hit a "Door".</summary>
    bool DoorAhead(out bool isDoor)
    {
        // Set before the early returns, so a missing head or an empty ray gives false for both
        // answers. The ray starts at the head but follows the body's forward, so turning the head
        // alone does not aim it.
        isDoor = false;
        if (enemyHead == null) return false;
        if (!GamePhysics.Raycast(enemyHead.Transform.Position, Transform.Forward, out var hit, DoorRayLength, interactionFields.visibilityLayerMask))
            return false;
        isDoor = hit.Collider.CompareTag(Tags.Door);
        return true;
    }

    // ---- crouch zones ------------------------------------------------------------------

    public void DoInteractWithNarrowZone()
    {
        // Already marked as inside: go straight back to CROUCHING without playing the enter events
        // again.
        if (isStillCrouching)
        {
            actionTimer = 0;
            crouchExitTimer = 0;
            crouchState = CROUCHSTATE.CROUCHING;
            enteredCrouchZone = true;
        }
        else if (crouchFields.canCrouch && crouchState == CROUCHSTATE.NONE)
        {
            crouchState = CROUCHSTATE.STARTCROUCHING;
            actionTimer = 0;
            currentTimeToLandFinalHit = attackFields.time2LandFinalHitCrouching;
        }
        // Set even when neither branch ran. During STARTRETURNINGFROMCROUCHING this mark alone
        // halts the standing up, and the next call then takes the first branch back to CROUCHING.
        isStillCrouching = true;
    }

    void ExitNarrowZone()
    {
        actionTimer = 0;
        crouchState = CROUCHSTATE.STARTRETURNINGFROMCROUCHING;
        isStillCrouching = false;
    }

    /// <summary>
    /// Full path: STARTCROUCHING, CROUCHING, STARTRETURNINGFROMCROUCHING,
    /// FINISHEDRETURNINGFROMCROUCHING, NONE. CROUCHING and NONE have no case because they wait for
    /// a zone to be left or entered.
    /// </summary>
    void CrouchStep()
    {
        switch (crouchState)
        {
            case CROUCHSTATE.STARTCROUCHING:
                if (crouchFields.enterCrouchingEvents.Length == 0 || AdvanceCrouchSequence(crouchFields.enterCrouchingEvents)) crouchState = CROUCHSTATE.CROUCHING;
                break;
            case CROUCHSTATE.STARTRETURNINGFROMCROUCHING:
                ReturnFromCrouch();
                break;
            case CROUCHSTATE.FINISHEDRETURNINGFROMCROUCHING:
                if (crouchFields.exitCrouchingEvents.Length > 0 && !AdvanceCrouchSequence(crouchFields.exitCrouchingEvents)) break;
                // A fresh crouch with its enter events can start only from NONE, so this comes
                // after the last exit event.
                crouchState = CROUCHSTATE.NONE;
                crouchExitTimer = 0;
                currentEventIndex = 0;
                break;
        }
    }

    void ReturnFromCrouch()
    {
        if (isStillCrouching)
        {
            crouchExitTimer = 0;
            return;
        }
        // Standing up takes time2ExitCrouch seconds, counted from the zero set in ExitNarrowZone;
        // with 0 it passes on the first call.
        actionTimer += FrameTime;
        if (actionTimer < crouchFields.time2ExitCrouch) return;
        crouchState = CROUCHSTATE.FINISHEDRETURNINGFROMCROUCHING;
        // Cleared so that the first exit event's delay counts from here and not from the start of
        // standing up.
        actionTimer = 0;
        crouchExitTimer = 0;
        currentTimeToLandFinalHit = attackFields.time2LandFinalHitStanding;
    }

    /// <summary>One entry a frame at most, each its own delay after the one before; true when the sequence is done.</summary>
    bool AdvanceCrouchSequence(TimedEventGroup[] sequence)
    {
        // The index is shared by the enter and exit sequences, so it may lie past the end of a
        // shorter one; that counts as done and rewinds it.
        if (currentEventIndex >= sequence.Length)
        {
            currentEventIndex = 0;
            return true;
        }
        actionTimer += FrameTime;
        var entry = sequence[currentEventIndex];
        if (actionTimer < entry.timeToTrigger) return false;
        // Time beyond the delay is dropped, not carried over. Delays of 0.5 and 0.2 fire at about
        // 0.5 and 0.7 seconds, and the call that fires the last entry returns true.
        actionTimer = 0;
        entry.triggeredEvents?.Invoke();
        currentEventIndex++;
        if (currentEventIndex < sequence.Length) return false;
        currentEventIndex = 0;
        return true;
    }

    /// <summary>
    /// Keeps a two-second window open in which a hunter that is standing or getting up, yet still
    /// touches a crouch zone, is marked inside again. When the window runs out enteredCrouchZone is
    /// cleared.
    /// </summary>
    void RegisterInteractionWithCrouchZone()
    {
        crouchExitTimer += FrameTime;
        if (crouchExitTimer >= CrouchReentryWindow)
        {
            enteredCrouchZone = false;
            crouchExitTimer = 0;
            return;
        }
        if (crouchZonesTouched > 0 && crouchState is CROUCHSTATE.NONE or CROUCHSTATE.STARTRETURNINGFROMCROUCHING or CROUCHSTATE.FINISHEDRETURNINGFROMCROUCHING)
            DoInteractWithNarrowZone();
    }

    // ---- what a level must give it -----------------------------------------------------

    public void CheckAuthoring(AuthoringReport report)
    {
        if (agent == null) report.Error(this, nameof(agent), "the hunter needs a NavAgent to move.");
        if (anim == null) report.Error(this, nameof(anim), "the hunter needs an Animator.");
        if (enemyHead == null) report.Error(this, nameof(enemyHead), "the hunter needs a head object: every ray starts there.");
        if (!CompareTag(Tags.Enemy)) report.Error(this, "", $"the hunter's object must be tagged \"{Tags.Enemy}\" (it is \"{Tag}\"), or no echo reaches it.");
        // One waypoint anywhere in the level satisfies this check.
        if (report.World.FindWithTag(Tags.Waypoint) == null) report.Error(this, "", $"the level has no object tagged \"{Tags.Waypoint}\" to patrol.");
        if (!Layers.Contains(interactionFields.visibilityLayerMask, Layers.NameToLayer("Doors")))
            report.Error(this, "interactionFields.visibilityLayerMask", "the mask leaves out the \"Doors\" layer: the door ray would never find a door.");
        // Asked only of a hunter that can kill, since DetectPlayer puts no other into KILLING.
        if (detectionFields.canKillPlayer && !AuthoredCallSearch.AnyCall(report.World, SceneObject, nameof(StartPatrolling)))
            report.Error(this, "", $"no authored event calls StartPatrolling on '{Name}': after its first kill it would stand in its kill state for the rest of the level.");
    }
}
