using System.Numerics;
using System.Text;
using Hollowhouse.Engine.Animation;
using Hollowhouse.Engine.Audio;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Navigation;
using Hollowhouse.Engine.Rendering;
using Hollowhouse.Game.System;
using Hollowhouse.Game.Utility;

namespace Hollowhouse.Game.Enemy.Legacy;

/// <summary>
/// The older enemies' common body: walks between random waypoints, chases what its
/// sensors report, runs to where the player was last seen for a while, walks to noises,
/// waits under low arches and at shut doors, and turns towards the player while it kills.
/// The grabbing creature, the ghost, the spider and the walker derive from it.
/// </summary>
public class PatrollingEnemyController : Behaviour, IDebugStatus, IAuthoringChecks
{
    public enum ENEMYSTATE { DORMANT = 0, IDLE = 1, WAITING = 2, PATROLLING = 3, CHASING = 4, INSPECTING = 5, DECEIVED = 6, LOWARCHWAITING = 7, DOORWAITING = 8, KILLING = 9, RESPAWNING = 10, TRIGGERED = 11 }

    public const string SpeedParameter = "Speed";
    public const string TriggeredLogLine = "EnemyTriggered";
    const float InspectArrivalDistance = 1f;

    public bool canDoDiceRoll;
    public int enemyIndex;
    public Animator? m_Anim;
    protected NavAgent? m_Agent;
    public bool startsPatrolling;
    public float m_Time2Wait = 3f;
    protected float m_WaitingTimer;
    public float m_StoppingDistance = 0.5f;
    public List<SceneObject> m_Waypoints = new();
    protected int m_CurrentWaypointIndex;
    public float m_Time2LoseInterest;
    public float m_PlayerGrabDistance = 1f;
    protected float m_PlayerDistance;
    Vector3 m_PlayersLastPosition;
    protected SceneObject? m_Player;
    protected bool m_IsChasingShadows;
    bool m_CanHearPlayer;
    bool m_PlayerVisible;
    public float m_Time2BreakChasingShadows = 1f;
    protected float m_ChasingShadowsBreakTimer;
    public bool m_CanHearEcho;
    public float m_Time2EndDeception;
    public float m_TurnSpeed = 10f;
    Vector3 m_EchoPosition;
    public float m_Time2BreakInspect;
    protected float m_InspectBreakTimer;
    public float m_Time2LowArchWait = 5f;
    protected float m_LowArchWaitingTimer;
    public AudioSource? m_AudioS;
    public ENEMYSTATE enemystate = ENEMYSTATE.DORMANT;

    readonly NavPath echoPath = new();

    // Read by tests and the debug overlay.
    public ENEMYSTATE State => enemystate;
    public bool IsChasingShadows => m_IsChasingShadows;
    public int CurrentWaypointIndex => m_CurrentWaypointIndex;
    public Vector3 EchoPosition => m_EchoPosition;
    public Vector3 PlayersLastPosition => m_PlayersLastPosition;
    public NavAgent? Agent => m_Agent;

    protected override void OnFirstFrame() => EnemySetup();

    protected override void OnFrame() => EnemyUpdate();

    protected virtual void EnemySetup()
    {
        m_Player = World.FindWithTag(Tags.Player);
        m_Agent = GetComponent<NavAgent>();
        if (startsPatrolling) enemystate = ENEMYSTATE.PATROLLING;
    }

    /// <summary>Appends every object tagged "Waypoint" and starts from a random one of the list.</summary>
    protected void CollectTaggedWaypoints()
    {
        foreach (var waypoint in World.FindAllWithTag(Tags.Waypoint))
            m_Waypoints.Add(waypoint);
        PickRandomWaypointIndex();
    }

    protected void PickRandomWaypointIndex() =>
        m_CurrentWaypointIndex = m_Waypoints.Count == 0 ? 0 : World.Random.Range(0, m_Waypoints.Count);

    protected virtual void EnemyUpdate()
    {
        if (!m_PlayerVisible) LoseInterestStep();
        if (m_IsChasingShadows) ChasingShadowsBreakStep();
        switch (enemystate)
        {
            case ENEMYSTATE.WAITING:
                m_WaitingTimer += FrameTime;
                if (m_WaitingTimer < m_Time2Wait) break;
                m_IsChasingShadows = false;
                m_WaitingTimer = m_Time2Wait;
                DiceRoll();
                break;
            case ENEMYSTATE.PATROLLING:
                PatrolStep();
                break;
            case ENEMYSTATE.CHASING:
                if (m_IsChasingShadows) ChaseShadowsStep();
                else ChasePlayerStep();
                break;
            case ENEMYSTATE.INSPECTING:
                InspectStep();
                break;
            case ENEMYSTATE.DECEIVED:
                m_WaitingTimer += FrameTime;
                if (m_WaitingTimer < m_Time2EndDeception) break;
                DiceRoll();
                m_IsChasingShadows = false;
                break;
            case ENEMYSTATE.LOWARCHWAITING:
                m_LowArchWaitingTimer += FrameTime;
                if (m_LowArchWaitingTimer < m_Time2LowArchWait) break;
                DiceRoll();
                m_LowArchWaitingTimer = 0;
                break;
            case ENEMYSTATE.KILLING:
                if (m_Player != null) Transform.Rotation = QuillmoorCoreFunctions.DelayedLookAtObject(SceneObject, m_Player, m_TurnSpeed);
                break;
        }
    }

    protected float FrameTime => World.Time.DeltaTime;

    /// <summary>The spider's and the walker's "Speed": the agent's, or 0 below a tenth, so they stand still when they barely move.</summary>
    protected void SetSpeedStandingStillBelowATenth()
    {
        float speed = AgentSpeed;
        m_Anim?.SetFloat(SpeedParameter, speed < 0.1f ? 0f : speed);
    }

    protected void PlayOnce(AudioClip? clip)
    {
        if (clip != null) m_AudioS?.PlayOneShot(clip);
    }

    /// <summary>Back to a start point, standing and no longer chasing shadows.</summary>
    protected void ReturnTo(SceneObject? start)
    {
        enemystate = ENEMYSTATE.IDLE;
        if (start != null) WarpAgent(start.Transform.Position);
        m_IsChasingShadows = false;
    }

    /// <summary>The agent's speed for the animator: the length of its velocity, 0 when it is off.</summary>
    protected float AgentSpeed => m_Agent is { IsActiveAndEnabled: true } ? m_Agent.Velocity.Length() : 0f;

    /// <summary>While the player is unseen: he is tracked until interest runs out, then his last position freezes.</summary>
    void LoseInterestStep()
    {
        if (m_IsChasingShadows) return;
        if (enemystate == ENEMYSTATE.CHASING)
        {
            m_WaitingTimer += FrameTime;
            if (m_WaitingTimer >= m_Time2LoseInterest)
            {
                m_IsChasingShadows = true;
                m_ChasingShadowsBreakTimer = 0;
                m_WaitingTimer = m_Time2LoseInterest;
            }
        }
        if (m_Player != null) m_PlayersLastPosition = m_Player.Transform.Position;
    }

    void ChasingShadowsBreakStep()
    {
        m_ChasingShadowsBreakTimer += FrameTime;
        if (m_ChasingShadowsBreakTimer < m_Time2BreakChasingShadows) return;
        m_IsChasingShadows = false;
        m_WaitingTimer = 0;
        m_ChasingShadowsBreakTimer = 0;
        DiceRoll();
    }

    void PatrolStep()
    {
        if (m_Waypoints.Count == 0 || m_Waypoints[m_CurrentWaypointIndex] is not { } target) return;
        var waypoint = target.Transform.Position;
        SetDestination(waypoint);
        if (Vector3.Distance(Transform.Position, waypoint) > m_StoppingDistance) return;
        StopAgent();
        m_WaitingTimer = 0;
        enemystate = ENEMYSTATE.WAITING;
    }

    void ChasePlayerStep()
    {
        if (m_Player == null) return;
        var playerPosition = m_Player.Transform.Position;
        SetDestination(playerPosition);
        m_PlayerDistance = Vector3.Distance(Transform.Position, playerPosition);
    }

    void ChaseShadowsStep()
    {
        float distance = Vector3.Distance(Transform.Position, m_PlayersLastPosition);
        SetDestination(m_PlayersLastPosition);
        if (!IsReachable(m_PlayersLastPosition) || distance <= m_PlayerGrabDistance) BecomeDeceived();
    }

    void BecomeDeceived()
    {
        enemystate = ENEMYSTATE.DECEIVED;
        m_IsChasingShadows = false;
        StopAgent();
        m_WaitingTimer = 0;
    }

    void InspectStep()
    {
        SetDestination(m_EchoPosition);
        if (Vector3.Distance(Transform.Position, m_EchoPosition) <= InspectArrivalDistance)
        {
            enemystate = ENEMYSTATE.DECEIVED;
            m_WaitingTimer = 0;
        }
        m_InspectBreakTimer += FrameTime;
        if (m_InspectBreakTimer < m_Time2BreakInspect) return;
        enemystate = ENEMYSTATE.WAITING;
        m_InspectBreakTimer = 0;
    }

    /// <summary>
    /// The next waypoint: a random one, never the current one again when there are two or
    /// more. Without waypoints the enemy waits where it stands.
    /// </summary>
    protected void DiceRoll()
    {
        if (m_Waypoints.Count == 0)
        {
            StopAgent();
            m_WaitingTimer = 0;
            enemystate = ENEMYSTATE.WAITING;
            return;
        }
        m_CurrentWaypointIndex = RandomPick.WithoutRepeat(World.Random, m_Waypoints.Count, m_CurrentWaypointIndex);
        enemystate = ENEMYSTATE.PATROLLING;
        ResumeAgent();
    }

    // ---- reports of the sensors and the props ------------------------------------------

    public void GetPlayerVisibility(bool playerVisible)
    {
        if (playerVisible == m_PlayerVisible) return;
        m_PlayerVisible = playerVisible;
        if (playerVisible)
        {
            switch (enemystate)
            {
                case ENEMYSTATE.KILLING:
                case ENEMYSTATE.RESPAWNING:
                case ENEMYSTATE.TRIGGERED:
                    return;
                case ENEMYSTATE.DORMANT:
                    TriggerEnemy();
                    return;
                default:
                    StartChasing();
                    return;
            }
        }
        if (enemystate == ENEMYSTATE.CHASING) m_WaitingTimer = 0;
    }

    public void GetPlayerSoundRange(bool playerInRange)
    {
        if (playerInRange == m_CanHearPlayer) return;
        m_CanHearPlayer = playerInRange;
        if (playerInRange && !m_PlayerVisible && IsAwake) StartChasing();
    }

    public void GetPlayerKillingRange(bool playerInKillingZone)
    {
        if (playerInKillingZone && IsAwake) GotPlayer();
    }

    /// <summary>Awake and free: not dormant, not holding or killing, not stunned, not springing out.</summary>
    bool IsAwake => enemystate is not (ENEMYSTATE.DORMANT or ENEMYSTATE.KILLING or ENEMYSTATE.RESPAWNING or ENEMYSTATE.TRIGGERED);

    /// <summary>
    /// Sight is reported only when it changes, so an enemy coming out of a state that
    /// ignored it would never chase a player who stood in view all along: it does now.
    /// </summary>
    protected void ChaseIfPlayerVisible()
    {
        if (m_PlayerVisible && IsAwake) StartChasing();
    }

    void StartChasing()
    {
        enemystate = ENEMYSTATE.CHASING;
        m_WaitingTimer = 0;
        m_IsChasingShadows = false;
        ResumeAgent();
    }

    public void CheckEcho(Vector3 newEchoPosition)
    {
        if (!m_CanHearEcho || enemystate == ENEMYSTATE.CHASING || enemystate == ENEMYSTATE.LOWARCHWAITING) return;
        m_EchoPosition = newEchoPosition;
        if (!IsReachable(newEchoPosition)) return;
        enemystate = ENEMYSTATE.INSPECTING;
        m_InspectBreakTimer = 0;
        m_WaitingTimer = 0;
        m_IsChasingShadows = false;
        ResumeAgent();
    }

    /// <summary>
    /// A noise heard by every patrolling enemy of the level (objects tagged "Enemy"), for
    /// props that only those hear. Not only the first: that one may be a hunter. listeners is a list the caller keeps
    /// (sized at its first frame), left empty.
    /// </summary>
    public static void TellEveryEcho(GameWorld world, Vector3 position, List<SceneObject> listeners)
    {
        world.FindAllWithTag(Tags.Enemy, listeners);
        foreach (var listener in listeners) listener.GetComponent<PatrollingEnemyController>()?.CheckEcho(position);
        listeners.Clear();
    }

    public void StandingOnClosedDoor()
    {
        if (m_Agent == null) return;
        m_Agent.IsStopped = true;
        m_Agent.Velocity = Vector3.Zero;
    }

    public void DoorIsOpen() => ResumeAgent();

    void ResumeEnemyRoutine()
    {
        if (enemystate == ENEMYSTATE.IDLE) DiceRoll();
    }

    public virtual void TriggerEnemy() => World.Log.Info(TriggeredLogLine);

    public virtual void GotPlayer()
    {
        enemystate = ENEMYSTATE.KILLING;
        StopAgent();
        m_WaitingTimer = 0;
    }

    // ---- the agent ---------------------------------------------------------------------

    /// <summary>A complete path from where the enemy stands; partial or off the walkable area counts as unreachable.</summary>
    bool IsReachable(Vector3 point) =>
        NavMesh.For(World).CalculatePath(Transform.Position, point, echoPath) && echoPath.Status == NavPathStatus.Complete;

    protected void SetDestination(Vector3 point)
    {
        if (m_Agent is { IsActiveAndEnabled: true }) m_Agent.SetDestination(point);
    }

    protected void StopAgent()
    {
        if (m_Agent != null) m_Agent.IsStopped = true;
    }

    protected void ResumeAgent()
    {
        if (m_Agent != null) m_Agent.IsStopped = false;
    }

    protected void WarpAgent(Vector3 position)
    {
        if (m_Agent is { IsActiveAndEnabled: true } && m_Agent.Warp(position)) return;
        Transform.Position = position;
    }

    public virtual void AppendDebugStatus(StringBuilder line) => line.Append($"{enemystate}{(m_IsChasingShadows ? " (shadows)" : "")}  {(m_PlayerVisible ? "sees the player" : "no player")}");

    public virtual void CheckAuthoring(AuthoringReport report)
    {
        if (GetComponent<NavAgent>() == null) report.Error(this, nameof(m_Agent), $"'{Name}' needs a NavAgent on its own object.");
        if (!CompareTag(Tags.Enemy)) report.Error(this, "", $"'{Name}' is tagged \"{Tag}\": only objects tagged \"{Tags.Enemy}\" hear landing props.");
        if (report.World.FindWithTag(Tags.Player) == null) report.Error(this, "", "No active object is tagged \"Player\".");
        if (UsesTaggedWaypoints ? report.World.FindWithTag(Tags.Waypoint) == null && m_Waypoints.Count == 0 : m_Waypoints.Count == 0)
            report.Error(this, nameof(m_Waypoints), "There are no waypoints to patrol: the enemy would wait where it stands.");
        for (int i = 0; i < m_Waypoints.Count; i++)
            if (m_Waypoints[i] == null) report.Error(this, $"{nameof(m_Waypoints)}[{i}]", "An empty waypoint entry.");
    }

    /// <summary>Variants that add every object tagged "Waypoint" at their first frame.</summary>
    protected virtual bool UsesTaggedWaypoints => false;
}
