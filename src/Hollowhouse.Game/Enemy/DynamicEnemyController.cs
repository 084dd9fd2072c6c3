using System.Numerics;
using System.Text;
using Hollowhouse.Engine.Animation;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Navigation;
using Hollowhouse.Engine.Physics;
using Hollowhouse.Engine.Rendering;
using Hollowhouse.Game.Level;
using Hollowhouse.Game.Props;
using Hollowhouse.Game.System;
using Hollowhouse.Game.Utility;

namespace Hollowhouse.Game.Enemy;

/// <summary>
/// The hunter of the hide-and-seek levels: patrols waypoints, investigates echoes, chases
/// the player on sight or touch, chases his shadow for a while after losing him, and
/// starts the kill through the level rules. Its senses, crouch zones and doors live in
/// the other parts of this class.
/// </summary>
public partial class DynamicEnemyController : Behaviour, IDebugStatus
{
    public enum ENEMYSTATE { IDLE = 0, PATROLLING = 1, NARROWZONEWAITING = 2, CHASING = 3, ATTACKING = 4, GRABBING = 5, KILLING = 6, TRANSITIONING = 7, STUNNED = 8, DEAD = 9, DORMANT = 10 }
    public enum PATROLSTATE { NONE = 0, IDLE = 1, MOVING = 2, CHOOSINGACTION = 3, CHECKINGECHO = 4 }
    public enum CHASESTATE { NONE = 0, CHASESTART = 1, EXCITING = 2, CHASINGPLAYER = 3, CHASINGSHADOWS = 4, IDLE = 5, CHECKINGECHO = 6 }
    public enum DOORINTERACTIONSTATE { NONE = 0, WITHINDOORZONE = 1, INTERACTINGWITHDOOR = 2, OPENINGDOOR = 3 }
    public enum CROUCHSTATE { NONE = 0, STARTCROUCHING = 1, CROUCHING = 2, STARTRETURNINGFROMCROUCHING = 3, FINISHEDRETURNINGFROMCROUCHING = 4 }

    public const string SpeedParameter = "Speed";
    const float StandingStillSpeed = 0.1f;
    const float RandomActionLockout = 1f;

    public NavAgent? agent;
    public Animator? anim;
    public SceneObject? enemyHead;
    SceneObject? player;
    SceneObject? playerDetectionPoint;
    DoorTriggerZoneController? DTZC;
    readonly List<SceneObject> waypoints = new();
    public int MAXHEALTH = 100;
    public float speedIncrements;
    public float time2BreakStaticMovement = 3f;
    public SceneObject? startingPos;
    /// <summary>How long the hunter keeps still at its restart point once the player is up again, perceiving nothing.</summary>
    public float time2WaitAfterRespawn;
    bool canDoRandomAction = true;
    bool enteredCrouchZone;
    bool isStillCrouching;
    float actionTimer;
    float crouchExitTimer;
    float playerPositionTimer;
    float chaseTimer;
    float randomActionTimer;
    float staticBreakingTimer;
    float currentNeutralSpeed;
    float currentChaseSpeed;
    float currentTimeToLandFinalHit;
    int diceRoll;
    int previousRoll;
    int randomActionDiceRoll;
    int previousRandomActionRoll;
    int currentEventIndex;
    Vector3 goalPosition;
    Vector3 lastPlayerPosition;
    public float time2Attack = 1f;
    public string objectiveLabel = "";
    public bool startsPatrolling;
    public DetectionFields detectionFields = new();
    public PatrolFields patrolFields = new();
    public ChaseFields chaseFields = new();
    public AttackFields attackFields = new();
    public CrouchFields crouchFields = new();
    public InteractionFields interactionFields = new();
    bool agentStopped;
    readonly RespawnHold respawnHold = new();
    public ENEMYSTATE enemyState = ENEMYSTATE.IDLE;
    public PATROLSTATE patrolState = PATROLSTATE.NONE;
    public CHASESTATE chaseState = CHASESTATE.NONE;
    public DOORINTERACTIONSTATE doorInteractionState = DOORINTERACTIONSTATE.NONE;
    public CROUCHSTATE crouchState = CROUCHSTATE.NONE;

    public sealed class PatrolFields
    {
        public float agentSpeed;
        public float waypointStoppingDistance = 0.2f;
        public float time2WaitPatrolling = 3f;
        public float time2TriggerRandomAction = 3f;
        public SearchEventsGroup[] searchRandomEvents = [];

        public sealed class SearchEventsGroup : RandomEventGroup { }
    }

    public sealed class ChaseFields
    {
        public float chaseSpeed;
        public float playerStoppingDistance = 0.3f;
        public float time2Excite;
        public float time2LosePlayerPosition;
        public float time2StartChasingShadows;
        public float time2EndChasingShadows;
        public float time2LoseInterest;
        public bool excitedOnPlayerSight;
        public float time2TriggerRandomAction = 3f;
        public ChaseStartTriggeredEvents chaseStartEvents = new();
        public ChasingShadowsTriggeredEvents chasingShadowsEvents = new();
        public PlayerFoundAgainTriggeredEvents playerFoundAgainEvents = new();
        public EndChasingShadowsTriggeredEvetns endChasingShadowsEvents = new();
        public InterestLostTriggeredEvents interestLostEvents = new();
        public RandomEventsGroup[] randomEvents = [];

        public sealed class ChaseStartTriggeredEvents : TimedEventGroup { }
        public sealed class ChasingShadowsTriggeredEvents : TimedEventGroup { }
        public sealed class PlayerFoundAgainTriggeredEvents : TimedEventGroup { }
        public sealed class EndChasingShadowsTriggeredEvetns : TimedEventGroup { }
        public sealed class InterestLostTriggeredEvents : TimedEventGroup { }
        public sealed class RandomEventsGroup : RandomEventGroup { }
    }

    public sealed class AttackFields
    {
        public float time2LandFinalHitStanding;
        public float time2LandFinalHitCrouching;
        public float lookAtPlayerTurnSpeed = 2f;
        public StartAttackTriggeredEvents[] startAttackEvents = [];
        public EndFinalAttackTriggeredEvents finalAttackEvents = new();

        public sealed class StartAttackTriggeredEvents : TimedEventGroup { }
        public sealed class EndFinalAttackTriggeredEvents : EventGroup { }
    }

    // ---- setup and the frame -------------------------------------------------------------

    protected override void OnEnable() => DebugDrawSources.Of(World).Add(HunterDebugDrawing.For(World));

    protected override void OnFirstFrame() => EnemySetup();

    void EnemySetup()
    {
        currentNeutralSpeed = patrolFields.agentSpeed;
        currentChaseSpeed = chaseFields.chaseSpeed;
        if (agent != null) agent.Speed = patrolFields.agentSpeed;
        currentTimeToLandFinalHit = attackFields.time2LandFinalHitStanding;
        World.FindAllWithTag(Tags.Waypoint, waypoints);
        player = World.FindWithTag(Tags.Player);
        playerDetectionPoint = World.FindWithTag(Tags.PlayerDetectionPoint);
        ownBody = GetComponent<Collider>();
        if (startsPatrolling)
        {
            enemyState = ENEMYSTATE.PATROLLING;
            patrolState = PATROLSTATE.CHOOSINGACTION;
            ChooseNextDestination();
        }
    }

    protected override void OnFrame()
    {
        switch (respawnHold.Step(DeathSequenceRunning, FrameTime, time2WaitAfterRespawn))
        {
            case RespawnHoldStep.Holding:
                HoldDuringDeathSequence();
                return;
            case RespawnHoldStep.Ended:
                EndHold();
                break;
        }
        switch (enemyState)
        {
            case ENEMYSTATE.KILLING:
                KillPlayer();
                break;
            case ENEMYSTATE.CHASING:
                ChaseStep();
                break;
            case ENEMYSTATE.PATROLLING:
                PatrolStep();
                break;
        }
        CrouchStep();
        if (doorInteractionState == DOORINTERACTIONSTATE.WITHINDOORZONE) LookingFoorDoor();
        if (enteredCrouchZone) RegisterInteractionWithCrouchZone();
        DetectPlayer();
        if (anim != null && agent != null) anim.SetFloat(SpeedParameter, agent.Velocity.Length());
    }

    void PatrolStep()
    {
        if (patrolState == PATROLSTATE.IDLE) PatrolIdle();
        if (patrolState == PATROLSTATE.MOVING) PatrolMove();
        if (patrolState == PATROLSTATE.CHECKINGECHO) PatrolMove();
        if (canDoRandomAction && patrolFields.searchRandomEvents.Length > 0) DoTriggerRandomEvents();
    }

    void ChaseStep()
    {
        if (chaseState == CHASESTATE.CHASINGPLAYER) ChasePlayer();
        if (chaseState == CHASESTATE.CHASINGSHADOWS) ChaseShadows();
        if (chaseState == CHASESTATE.CHECKINGECHO) ChaseIdleMove();
        if (chaseState == CHASESTATE.IDLE) ChaseIdle();
        if (chaseState != CHASESTATE.EXCITING && chaseState != CHASESTATE.IDLE && canDoRandomAction && chaseFields.randomEvents.Length > 0)
            DoTriggerRandomEvents();
        GetPlayerPosition();
    }

    float FrameTime => World.Time.DeltaTime;

    internal bool PlayerInSight => detectionFields.playerDetected && detectionFields.playerInVisionRange;

    internal SceneObject? DetectionPoint => playerDetectionPoint;

    // ---- patrol ------------------------------------------------------------------------

    public void StartPatrolling()
    {
        // Called by the strike: the hunt restarts once the player has control again.
        if (respawnHold.DeferPatrol(DeathSequenceRunning)) return;
        enemyState = ENEMYSTATE.PATROLLING;
        patrolState = PATROLSTATE.CHOOSINGACTION;
        ChooseNextDestination();
    }

    void ChooseNextDestination()
    {
        PickNextWaypoint();
        patrolState = PATROLSTATE.MOVING;
    }

    void PickNextWaypoint()
    {
        previousRoll = diceRoll;
        if (waypoints.Count == 0)
        {
            // A level without waypoints: stay where we are.
            goalPosition = Transform.Position;
            return;
        }
        diceRoll = RandomPick.WithoutRepeat(World.Random, waypoints.Count, previousRoll);
        goalPosition = waypoints[diceRoll].Transform.Position;
        agent?.SetDestination(goalPosition);
        ResumeAgent();
    }

    void PatrolMove()
    {
        if (MoveStepArrived()) EndOfPatrolMove();
    }

    void EndOfPatrolMove()
    {
        patrolState = PATROLSTATE.IDLE;
        StopAgent();
        actionTimer = 0;
        staticBreakingTimer = 0;
    }

    /// <summary>The arrival test of every move: close enough, or standing still short of the goal for too long.</summary>
    bool MoveStepArrived()
    {
        if (doorInteractionState == DOORINTERACTIONSTATE.INTERACTINGWITHDOOR) return false;
        if (Vector3.Distance(Transform.Position, goalPosition) <= patrolFields.waypointStoppingDistance || AtEndOfPathToGoal) return true;
        if (AgentSpeed < StandingStillSpeed && (crouchState == CROUCHSTATE.NONE || crouchState == CROUCHSTATE.CROUCHING))
        {
            staticBreakingTimer += FrameTime;
            return staticBreakingTimer >= time2BreakStaticMovement;
        }
        staticBreakingTimer = 0;
        return false;
    }

    /// <summary>
    /// At the end of a complete path to the goal: as near as the hunter can stand to it. An
    /// echo from an item on a table or against a wall is never within the stopping distance,
    /// and the hunter would stand there for the stuck time first.
    /// </summary>
    bool AtEndOfPathToGoal => agent != null && agent.HasPath && agent.PathStatus == NavPathStatus.Complete &&
        Vector3.DistanceSquared(agent.Destination, goalPosition) < 1e-4f && agent.RemainingDistance <= patrolFields.waypointStoppingDistance;

    void PatrolIdle()
    {
        actionTimer += FrameTime;
        if (actionTimer < patrolFields.time2WaitPatrolling) return;
        patrolState = PATROLSTATE.CHOOSINGACTION;
        actionTimer = 0;
        ChooseNextDestination();
    }

    void DoTriggerRandomEvents()
    {
        if (crouchState != CROUCHSTATE.STARTCROUCHING && crouchState != CROUCHSTATE.STARTRETURNINGFROMCROUCHING &&
            doorInteractionState != DOORINTERACTIONSTATE.INTERACTINGWITHDOOR)
            randomActionTimer += FrameTime;

        RandomEventGroup[] events;
        float interval;
        switch (enemyState)
        {
            case ENEMYSTATE.CHASING:
                events = chaseFields.randomEvents;
                interval = chaseFields.time2TriggerRandomAction;
                break;
            case ENEMYSTATE.PATROLLING:
                events = patrolFields.searchRandomEvents;
                interval = patrolFields.time2TriggerRandomAction;
                break;
            default:
                return;
        }
        if (randomActionTimer < interval || events.Length == 0) return;

        canDoRandomAction = false;
        randomActionTimer = 0;
        previousRandomActionRoll = randomActionDiceRoll;
        randomActionDiceRoll = RandomPick.WithoutRepeat(World.Random, events.Length, previousRandomActionRoll);
        events[randomActionDiceRoll]?.TriggeredEvents?.Invoke();
        Schedule(nameof(ResetRandomActionTrigger), RandomActionLockout);
    }


    public void ResetRandomActionTrigger() => canDoRandomAction = true;

    // ---- chase -------------------------------------------------------------------------

    public void ChaseStart()
    {
        if (enemyState != ENEMYSTATE.CHASING) chaseFields.chaseStartEvents.triggeredEvents?.Invoke();
        actionTimer = 0;
        randomActionTimer = 0;
        chaseState = CHASESTATE.CHASESTART;
        enemyState = ENEMYSTATE.CHASING;
        patrolState = PATROLSTATE.NONE;
        playerPositionTimer = 0;
        chaseTimer = 0;
        chaseState = chaseFields.excitedOnPlayerSight ? CHASESTATE.EXCITING : CHASESTATE.CHASINGPLAYER;
        currentChaseSpeed = chaseFields.chaseSpeed;
        if (agent != null) agent.Speed = chaseFields.chaseSpeed;
        // Only work on a door holds the agent; a hunter that merely paused in a door zone
        // would otherwise chase the player it sees without taking a step.
        if (doorInteractionState != DOORINTERACTIONSTATE.INTERACTINGWITHDOOR) ResumeAgent();
    }

    void ChasePlayer()
    {
        if (!PlayerInSight)
        {
            chaseTimer += FrameTime;
            if (chaseTimer >= chaseFields.time2StartChasingShadows)
            {
                chaseState = CHASESTATE.CHASINGSHADOWS;
                chaseTimer = 0;
                detectionFields.playerHeard = false;
                chaseFields.chasingShadowsEvents.triggeredEvents?.Invoke();
            }
        }
        agent?.SetDestination(lastPlayerPosition);
    }

    void ChaseShadows()
    {
        agent?.SetDestination(lastPlayerPosition);
        chaseTimer += FrameTime;
        if (chaseTimer >= chaseFields.time2EndChasingShadows) EndOfChasingShadows();
    }

    void ChaseIdleMove()
    {
        if (MoveStepArrived()) EndOfChasingShadows();
    }

    void EndOfChasingShadows()
    {
        chaseState = CHASESTATE.IDLE;
        StopAgent();
        chaseTimer = 0;
        chaseFields.endChasingShadowsEvents.triggeredEvents?.Invoke();
    }

    void ChaseIdle()
    {
        chaseTimer += FrameTime;
        if (chaseTimer < chaseFields.time2LoseInterest) return;
        ReturnToPatrol();
        chaseFields.interestLostEvents.triggeredEvents?.Invoke();
    }

    void ReturnToPatrol()
    {
        chaseState = CHASESTATE.NONE;
        playerPositionTimer = 0;
        chaseTimer = 0;
        actionTimer = 0;
        randomActionTimer = 0;
        staticBreakingTimer = 0;
        PickNextWaypoint();
        enemyState = ENEMYSTATE.PATROLLING;
        patrolState = PATROLSTATE.MOVING;
    }

    public void ChasePlayerAgain()
    {
        chaseState = CHASESTATE.CHASINGPLAYER;
        chaseTimer = 0;
        chaseFields.playerFoundAgainEvents.triggeredEvents?.Invoke();
        if (doorInteractionState != DOORINTERACTIONSTATE.INTERACTINGWITHDOOR) ResumeAgent();
    }

    /// <summary>For a while after losing sight the hunter still knows where the player is; then the position freezes.</summary>
    void GetPlayerPosition()
    {
        if (player == null) return;
        if (PlayerInSight)
        {
            lastPlayerPosition = player.Transform.Position;
            playerPositionTimer = 0;
            return;
        }
        if (doorInteractionState != DOORINTERACTIONSTATE.NONE) return;
        playerPositionTimer += FrameTime;
        if (playerPositionTimer < chaseFields.time2LosePlayerPosition) lastPlayerPosition = player.Transform.Position;
    }

    // ---- echoes ------------------------------------------------------------------------

    public void InvestigateEchoSound(Vector3 echoSoundPosition)
    {
        if (!detectionFields.canHearGroundEcho) return;
        if (enemyState == ENEMYSTATE.CHASING)
        {
            if (chaseState != CHASESTATE.CHASINGSHADOWS && chaseState != CHASESTATE.IDLE && chaseState != CHASESTATE.CHECKINGECHO) return;
            chaseState = CHASESTATE.CHECKINGECHO;
        }
        else if (enemyState == ENEMYSTATE.PATROLLING) patrolState = PATROLSTATE.CHECKINGECHO;
        else return;

        goalPosition = echoSoundPosition;
        agent?.SetDestination(echoSoundPosition);
        if (doorInteractionState != DOORINTERACTIONSTATE.INTERACTINGWITHDOOR) ResumeAgent();
    }

    // ---- the kill ----------------------------------------------------------------------

    public virtual void KillPlayerStart()
    {
        actionTimer = 0;
        StopAgent();
        var rules = HideAndSeekGameTemplate.Instance;
        if (!SingletonRegistration.IsLive(rules, this))
        {
            World.Log.Error($"Hunter '{Name}' caught the player but the level has no HideAndSeekGameTemplate.");
            return;
        }
        rules.GotPlayer(true, SceneObject, enemyHead ?? SceneObject, currentTimeToLandFinalHit);
    }

    public void KillPlayer()
    {
        if (player == null) return;
        Transform.Rotation = QuillmoorCoreFunctions.DelayedLookAtObject(SceneObject, player, attackFields.lookAtPlayerTurnSpeed);
    }

    public virtual void TriggerKillPlayer()
    {
        if (attackFields.startAttackEvents.Length == 0) return;
        attackFields.startAttackEvents[0]?.triggeredEvents?.Invoke();
    }

    public void TriggerAttackSFX() => attackFields.finalAttackEvents.triggeredEvents?.Invoke();

    // ---- the death sequence ------------------------------------------------------------

    /// <summary>
    /// From the catch until the player has control again, and <see cref="time2WaitAfterRespawn"/>
    /// longer, the hunt stands still, and a StartPatrolling meanwhile waits for its end: the
    /// death camera sees the hunter land its final hit rather than walk off, the hunter does
    /// not walk back towards the start while the screen is dark, and the player who gets up
    /// has a moment before it is after him again. Only the kill's turn runs.
    /// </summary>
    void HoldDuringDeathSequence()
    {
        if (respawnHold.RestartDue(DeathSequenceRunning, player is { ActiveSelf: true })) ResetEnemy();
        detectionFields.playerDetected = false;
        ApplyAgentStop();
        if (enemyState == ENEMYSTATE.KILLING) KillPlayer();
        if (anim != null && agent != null) anim.SetFloat(SpeedParameter, agent.Velocity.Length());
    }

    void EndHold()
    {
        ApplyAgentStop();
        if (!respawnHold.TakeDeferredPatrol()) return;
        // It starts as if it had just reached a waypoint: the pause gives the player who
        // got up a moment before the hunt is on again.
        enemyState = ENEMYSTATE.PATROLLING;
        EndOfPatrolMove();
    }

    /// <summary>
    /// At the respawn the hunter goes back to its restart point, where one is set, so the
    /// hunt starts again out of sight of the start: left where it caught him, it would be
    /// waiting beside the player when he gets up. Its states are left to StartPatrolling.
    /// </summary>
    public virtual void ResetEnemy()
    {
        if (startingPos == null || agent == null) return;
        agent.Warp(startingPos.Transform.Position);
        Transform.Rotation = startingPos.Transform.Rotation;
    }

    public virtual void ResumeEnemyBehaviour() { }
    public virtual void ResetPos() { }

    // The hunter cannot be grabbed, stunned or killed (nor hurt: DynamicEnemyController.Damage.cs).
    public virtual void GrabPlayer() { }
    public virtual void AttackPlayer() { }
    public virtual void StartStunned() { }
    public virtual void Death() { }
    public void PowerUp() { }
    public void Excite() { }
    public void TransitionIntoExcite() { }

    /// <summary>The horizontal unit vector at an angle, relative to the hunter's yaw unless global.</summary>
    public Vector3 DirFromAngle(float angleInDegrees, bool angleIsGlobal) => ViewCone.DirFromAngle(Transform, angleInDegrees, angleIsGlobal);

    /// <summary>One line for the debug overlay.</summary>
    public void AppendDebugStatus(StringBuilder line)
    {
        switch (enemyState)
        {
            case ENEMYSTATE.PATROLLING: line.Append($"PATROLLING/{patrolState}"); break;
            case ENEMYSTATE.CHASING: line.Append($"CHASING/{chaseState}"); break;
            default: line.Append($"{enemyState}"); break;
        }
        line.Append($"  door {doorInteractionState}  crouch {crouchState}  {(PlayerInSight ? "sees the player" : detectionFields.playerDetected ? "player in line" : "no player")}");
    }

    // ---- the agent ---------------------------------------------------------------------

    float AgentSpeed => agent == null ? 0f : agent.Velocity.Length();

    void StopAgent()
    {
        agentStopped = true;
        ApplyAgentStop();
    }

    void ResumeAgent()
    {
        agentStopped = false;
        ApplyAgentStop();
    }

    // Whatever resumes the agent during the death sequence, it walks only once that is over.
    void ApplyAgentStop()
    {
        if (agent != null) agent.IsStopped = agentStopped || respawnHold.Held;
    }
}
