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
/// The earlier patroller of the older levels, on its own: waypoints at random, a chase on
/// sight or sound, a run to the last place the player was seen, walks to noises, and a
/// kill by coming close to a player it can see. The walker and the hoofed beast derive
/// from it and differ in a few steps.
/// </summary>
public abstract class StandalonePatrollerController : Behaviour, IDebugStatus, IAuthoringChecks
{
    public enum ENEMYSTATE { IDLE = 0, WAITING = 1, PATROLLING = 2, CHASING = 3, INSPECTING = 4, DECEIVED = 5, KILLING = 6 }

    public const string SpeedParameter = "Speed";
    public const string AttackParameter = "Attack";
    const float InspectArrivalDistance = 1f;

    public Animator? m_Anim;
    protected NavAgent? m_Agent;
    public float m_Time2Wait = 3f;
    protected float m_WaitingTimer;
    public float m_StoppingDistance = 0.5f;
    public List<SceneObject> m_Waypoints = new();
    protected int m_CurrentWaypointIndex;
    public float m_Time2LoseInterest;
    public float m_PlayerGrabDistance = 1f;
    protected float m_PlayerDistance;
    protected Vector3 m_PlayersLastPosition;
    protected SceneObject? m_Player;
    protected bool m_IsChasingShadows;
    protected bool m_CanHearPlayer;
    protected bool m_PlayerVisible;
    public float m_Time2EndDeception;
    public float m_TurnSpeed = 10f;
    protected Vector3 m_EchoPosition;
    public AudioSource? m_AudioS;
    public AudioClip? m_SFXFrostmaneDeceived;
    public ENEMYSTATE enemystate;

    // Reaching a visible player only stops the walker; the level's catch (its screens,
    // its reset or a death scene) hangs here, or the player would stand caught for good.
    public AuthoredEvent m_PlayerCaughtEvents = new();

    readonly NavPath echoPath = new();

    public ENEMYSTATE State => enemystate;
    public bool IsChasingShadows => m_IsChasingShadows;
    public int CurrentWaypointIndex => m_CurrentWaypointIndex;
    public Vector3 PlayersLastPosition => m_PlayersLastPosition;
    public Vector3 EchoPosition => m_EchoPosition;
    public NavAgent? Agent => m_Agent;

    /// <summary>Whether a shadow chase ends on its own after a while; the beast runs on until deceived.</summary>
    protected abstract bool BreaksShadowChase { get; }

    protected override void OnFirstFrame()
    {
        m_Player = World.FindWithTag(Tags.Player);
        m_Agent = GetComponent<NavAgent>();
        foreach (var waypoint in World.FindAllWithTag(Tags.Waypoint)) m_Waypoints.Add(waypoint);
        m_CurrentWaypointIndex = m_Waypoints.Count == 0 ? 0 : World.Random.Range(0, m_Waypoints.Count);
        enemystate = ENEMYSTATE.PATROLLING;
    }

    protected override void OnFrame()
    {
        if (!m_PlayerVisible) LoseInterestStep();
        if (BreaksShadowChase && m_IsChasingShadows) ChasingShadowsBreakStep();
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
                SetDestination(m_EchoPosition);
                if (Vector3.Distance(Transform.Position, m_EchoPosition) > InspectArrivalDistance) break;
                enemystate = ENEMYSTATE.DECEIVED;
                m_WaitingTimer = 0;
                break;
            case ENEMYSTATE.DECEIVED:
                m_WaitingTimer += FrameTime;
                if (m_WaitingTimer < m_Time2EndDeception) break;
                DiceRoll();
                m_IsChasingShadows = false;
                if (m_SFXFrostmaneDeceived != null) m_AudioS?.PlayOneShot(m_SFXFrostmaneDeceived);
                break;
            case ENEMYSTATE.KILLING:
                if (m_Player != null) Transform.Rotation = QuillmoorCoreFunctions.DelayedLookAtObject(SceneObject, m_Player, m_TurnSpeed);
                break;
        }
        m_Anim?.SetFloat(SpeedParameter, m_Agent is { IsActiveAndEnabled: true } ? m_Agent.Velocity.Length() : 0f);
    }

    protected float FrameTime => World.Time.DeltaTime;

    void LoseInterestStep()
    {
        if (m_IsChasingShadows) return;
        if (enemystate == ENEMYSTATE.CHASING)
        {
            m_WaitingTimer += FrameTime;
            if (m_WaitingTimer >= m_Time2LoseInterest)
            {
                m_IsChasingShadows = true;
                ShadowChaseStarted();
                m_WaitingTimer = m_Time2LoseInterest;
            }
        }
        if (m_Player != null) m_PlayersLastPosition = m_Player.Transform.Position;
    }

    protected virtual void ShadowChaseStarted() { }

    protected virtual void ChasingShadowsBreakStep() { }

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
        if (m_PlayerDistance > m_StoppingDistance || !m_PlayerVisible) return;
        enemystate = ENEMYSTATE.KILLING;
        StopAgent();
        m_WaitingTimer = 0;
        KillStarted();
        m_PlayerCaughtEvents.Invoke();
    }

    protected virtual void KillStarted() { }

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

    /// <summary>A random waypoint other than the current one when there is another; none: wait where it stands.</summary>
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
        if (playerVisible) StartChasing();
        else if (enemystate == ENEMYSTATE.CHASING) m_WaitingTimer = 0;
    }

    public void GetPlayerSoundRange(bool playerInRange)
    {
        if (playerInRange == m_CanHearPlayer) return;
        m_CanHearPlayer = playerInRange;
        if (playerInRange && !m_PlayerVisible) StartChasing();
    }

    void StartChasing()
    {
        if (enemystate != ENEMYSTATE.CHASING) PlayerDetected();
        enemystate = ENEMYSTATE.CHASING;
        m_WaitingTimer = 0;
        m_IsChasingShadows = false;
        ResumeAgent();
    }

    protected virtual void PlayerDetected() { }

    public void CheckEcho(Vector3 newEchoPosition)
    {
        if (enemystate == ENEMYSTATE.CHASING) return;
        m_EchoPosition = newEchoPosition;
        if (!IsReachable(newEchoPosition)) return;
        enemystate = ENEMYSTATE.INSPECTING;
        m_WaitingTimer = 0;
        m_IsChasingShadows = false;
        ResumeAgent();
    }

    public void StandingOnClosedDoor()
    {
        if (m_Agent == null) return;
        m_Agent.IsStopped = true;
        m_Agent.Velocity = Vector3.Zero;
    }

    public void DoorIsOpen() => ResumeAgent();

    // ---- the agent ---------------------------------------------------------------------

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

    public void AppendDebugStatus(StringBuilder line) => line.Append($"{enemystate}{(m_IsChasingShadows ? " (shadows)" : "")}  {(m_PlayerVisible ? "sees the player" : "no player")}");

    public virtual void CheckAuthoring(AuthoringReport report)
    {
        if (GetComponent<NavAgent>() == null) report.Error(this, nameof(m_Agent), $"'{Name}' needs a NavAgent on its own object.");
        if (report.World.FindWithTag(Tags.Player) == null) report.Error(this, "", "No active object is tagged \"Player\".");
        if (report.World.FindWithTag(Tags.Waypoint) == null && m_Waypoints.Count == 0)
            report.Error(this, nameof(m_Waypoints), "There are no waypoints to patrol: the enemy would wait where it stands.");
        if (m_PlayerCaughtEvents.Count == 0)
            report.Error(this, nameof(m_PlayerCaughtEvents), $"'{Name}' would catch the player and nothing would follow: give it the level's catch.");
    }
}
