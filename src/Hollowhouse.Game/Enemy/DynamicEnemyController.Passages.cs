/*
 * Runs the hunter's crouching and door handling as two small state machines. Tagged trigger
 * volumes or public calls start and end a crouch; CrouchStep, run from OnFrame, then carries
 * crouchState from STARTCROUCHING to CROUCHING and, after an exit, through the two returning
 * states back to NONE. For doors, LookingFoorDoor searches while the state is WITHINDOORZONE, and
 * the interaction methods stop and release the agent. Crouch waits run on actionTimer, which the
 * patrol, chase and kill code also reset.
 */
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Physics;
using Hollowhouse.Game.Props;

namespace Hollowhouse.Game.Enemy;

// Tight spots: crouch zones with their timed event sequences, and the door zones that
// hold the hunter at a shut door until it opens.
public partial class DynamicEnemyController
{
    const float CrouchReentryWindow = 2f;
    public const string NotExitingLogLine = "Im not exiting";

    public sealed class CrouchFields
    {
        public bool canCrouch;
        public string crouchTriggerZoneLabel = "";
        public float time2ExitCrouch;
        public OnEnterTriggeredEvents[] enterCrouchingEvents = [];
        public OnExitTriggeredEvents[] exitCrouchingEvents = [];

        public sealed class OnEnterTriggeredEvents : TimedEventGroup { }
        public sealed class OnExitTriggeredEvents : TimedEventGroup { }
    }

    public sealed class InteractionFields
    {
        public bool canOpenDoors;
        public float doorRaycastDistance = 1.5f;
        public AuthoredEvent startInteractionWithDoorTriggeredEvents = new();
        public AuthoredEvent endInteractionWithDoorTriggeredEvents = new();
        /// <summary>
        /// Also the mask of the line-of-sight rays in FirstInLine, so a change here alters what
        /// hides the player as well as which doors are found.
        /// </summary>
        public int visibilityLayerMask;
    }

    /// <summary>
    /// Crouch-zone volumes the hunter's collider touches now. The re-entry window only marks
    /// the hunter inside again while this is above 0, so leaving the last of two
    /// overlapping zones stands it up instead of leaving it crouched outside every zone.
    /// </summary>
    int crouchZonesTouched;

    // ---- crouch zones ------------------------------------------------------------------

    protected override void OnTriggerEnter(Collider other)
    {
        if (!IsCrouchZone(other)) return;
        crouchZonesTouched++;
        DoInteractWithNarrowZone();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!IsCrouchZone(other)) return;
        // OnDisable clears the count, so an exit may come with no counted entry; from -1 the next
        // entry would give 0, as if no zone were touched.
        if (crouchZonesTouched > 0) crouchZonesTouched--;
        if (crouchFields.canCrouch) ExitNarrowZone();
    }

    protected override void OnDisable() => crouchZonesTouched = 0;

    bool IsCrouchZone(Collider other) =>
        !string.IsNullOrEmpty(crouchFields.crouchTriggerZoneLabel) && other.CompareTag(crouchFields.crouchTriggerZoneLabel);

    public void DoInteractWithNarrowZone()
    {
        // A call while the flag is up, from an overlapping zone or the re-entry window, goes
        // straight to CROUCHING without further enter events and restarts the window.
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
            // KillPlayerStart hands this value to the level rules, so a catch uses the crouching
            // hit time until ReturnFromCrouch restores the standing one.
            currentTimeToLandFinalHit = attackFields.time2LandFinalHitCrouching;
        }
        // Set even when neither branch ran: an entry while the hunter is standing up only raises
        // this flag, which holds ReturnFromCrouch, and a further call puts it back into CROUCHING.
        isStillCrouching = true;
    }

    public void EndInteractionWithNarrowZone()
    {
        if (crouchFields.canCrouch) ExitNarrowZone();
    }

    void ExitNarrowZone()
    {
        actionTimer = 0;
        crouchState = CROUCHSTATE.STARTRETURNINGFROMCROUCHING;
        isStillCrouching = false;
    }

    void CrouchStep()
    {
        if (crouchState == CROUCHSTATE.FINISHEDRETURNINGFROMCROUCHING) TriggerCrouchExitEvents();
        else if (crouchState == CROUCHSTATE.STARTRETURNINGFROMCROUCHING) ReturnFromCrouch();
        else if (crouchState == CROUCHSTATE.STARTCROUCHING) TriggerCrouchEnterEvents();
    }

    public void TriggerCrouchEnterEvents()
    {
        if (crouchFields.enterCrouchingEvents.Length == 0)
        {
            crouchState = CROUCHSTATE.CROUCHING;
            return;
        }
        if (AdvanceCrouchSequence(crouchFields.enterCrouchingEvents)) crouchState = CROUCHSTATE.CROUCHING;
    }

    public void ReturnFromCrouch()
    {
        if (isStillCrouching)
        {
            crouchExitTimer = 0;
            World.Log.Debug(NotExitingLogLine);
            return;
        }
        actionTimer += FrameTime;
        if (actionTimer < crouchFields.time2ExitCrouch) return;
        crouchState = CROUCHSTATE.FINISHEDRETURNINGFROMCROUCHING;
        isStillCrouching = false;
        actionTimer = 0;
        crouchExitTimer = 0;
        currentTimeToLandFinalHit = attackFields.time2LandFinalHitStanding;
    }

    public void TriggerCrouchExitEvents()
    {
        if (crouchFields.exitCrouchingEvents.Length == 0 || AdvanceCrouchSequence(crouchFields.exitCrouchingEvents))
        {
            crouchState = CROUCHSTATE.NONE;
            crouchExitTimer = 0;
            // With no exit events AdvanceCrouchSequence is not called, so the shared index has to
            // be cleared here.
            currentEventIndex = 0;
        }
    }

    /// <summary>
    /// Fires at most one entry a frame, each its own delay after the one before. The index is
    /// shared by both sequences and goes back to 0 only when a sequence completes. True when done.
    /// </summary>
    bool AdvanceCrouchSequence(TimedEventGroup[] sequence)
    {
        // An index left by the other sequence can lie past this one's end: at 2, with two entries
        // here, the sequence counts as done instead of reading out of range.
        if (currentEventIndex >= sequence.Length)
        {
            currentEventIndex = 0;
            return true;
        }
        actionTimer += FrameTime;
        var entry = sequence[currentEventIndex];
        if (actionTimer < entry.timeToTrigger) return false;
        // Each delay starts afresh: entries of 0.5 and 0.3 seconds fire about 0.5 and 0.8 seconds
        // after the start. An entry without an event still uses up its delay.
        actionTimer = 0;
        entry.triggeredEvents?.Invoke();
        currentEventIndex++;
        if (currentEventIndex < sequence.Length) return false;
        currentEventIndex = 0;
        return true;
    }

    public void RegisterInteractionWithCrouchZone()
    {
        crouchExitTimer += FrameTime;
        if (crouchExitTimer >= CrouchReentryWindow)
        {
            enteredCrouchZone = false;
            crouchExitTimer = 0;
            return;
        }
        // After one of two overlapping zones is left, recovery takes two frames: the first call
        // raises isStillCrouching, the second sets CROUCHING.
        if (crouchZonesTouched > 0 && (crouchState == CROUCHSTATE.NONE || crouchState == CROUCHSTATE.STARTRETURNINGFROMCROUCHING ||
            crouchState == CROUCHSTATE.FINISHEDRETURNINGFROMCROUCHING))
            DoInteractWithNarrowZone();
    }

    // ---- doors -------------------------------------------------------------------------

    public void EnteredDoorTriggerZone(DoorTriggerZoneController dtzc)
    {
        DTZC = dtzc;
        // In any state but NONE, GetPlayerPosition stops following a player who is out of sight.
        doorInteractionState = DOORINTERACTIONSTATE.WITHINDOORZONE;
    }

    /// <summary>A short ray straight ahead from the head; only the zone's own door leaf counts.</summary>
    public void LookingFoorDoor()
    {
        if (!interactionFields.canOpenDoors || DTZC == null || enemyHead == null) return;
        if (!GamePhysics.Raycast(enemyHead.Transform.Position, Transform.Forward, out var hit, interactionFields.doorRaycastDistance,
                interactionFields.visibilityLayerMask))
            return;
        if (DTZC.targetDoor != null && ReferenceEquals(hit.Collider.SceneObject, DTZC.targetDoor)) DTZC.DoorFound();
    }

    /// <summary>
    /// This state keeps ChaseStart, ChasePlayerAgain and InvestigateEchoSound from resuming the
    /// agent, and MoveStepArrived from taking the halt for being stuck.
    /// </summary>
    public void InteractingWithDoor()
    {
        doorInteractionState = DOORINTERACTIONSTATE.INTERACTINGWITHDOOR;
        StopAgent();
        interactionFields.startInteractionWithDoorTriggeredEvents?.Invoke();
    }

    public void FinishedOpeningDoor()
    {
        doorInteractionState = DOORINTERACTIONSTATE.NONE;
        ResumeAgent();
        interactionFields.endInteractionWithDoorTriggeredEvents?.Invoke();
    }

    /// <summary>
    /// Releases the hunter as FinishedOpeningDoor does, but without invoking the end events.
    /// </summary>
    public void FinishedInteractingWithDoor()
    {
        doorInteractionState = DOORINTERACTIONSTATE.NONE;
        ResumeAgent();
    }
}
