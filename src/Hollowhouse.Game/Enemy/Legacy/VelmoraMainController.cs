using System.Text;
using Hollowhouse.Engine.Animation;
using Hollowhouse.Engine.Audio;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Navigation;
using Hollowhouse.Engine.Rendering;
using Hollowhouse.Engine.Scenes;
using Hollowhouse.Game.System;

namespace Hollowhouse.Game.Enemy.Legacy;

/// <summary>
/// The stalker: idles, wanders to random waypoints, runs at the player its sight has found,
/// stops when the sight gives up, and stabs the player its kill volume reports; the end of
/// the stab loads the death scene.
/// </summary>
public class VelmoraMainController : Behaviour, IDebugStatus, IAuthoringChecks
{
    public enum ENEMYSTATE { IDLE = 0, PATROLLING = 1, CHASING = 2, INVESTIGATING = 3, ROLLING = 4, ENDGAME = 5 }

    public const string SpeedParameter = "Speed";
    public const string AttackParameter = "Attack";
    // Without an attack clip that ends in "GameOver" the stab would end nowhere; this long after it, the death scene comes anyway.
    public const float Time2GameOverWithoutAnimation = 2f;
    const int DiceSides = 8;

    SceneObject? m_Player;
    public float m_Time2Wait;
    float m_WaitingTimer;
    public SceneObject[] m_Waypoints = [];
    int m_OldWaypoint;
    int m_CurrentWaypoint;
    public int m_DeathScreenIndex;
    NavAgent? m_VelAgent;
    Animator? m_VelAnim;
    AudioSource? m_VelAudio;
    public AudioClip? m_StabSFX;
    public ENEMYSTATE enemystate;

    public ENEMYSTATE State => enemystate;
    public int CurrentWaypoint => m_CurrentWaypoint;

    protected override void OnFirstFrame()
    {
        m_Player = World.FindWithTag(Tags.Player);
        m_Waypoints = World.FindAllWithTag(Tags.Waypoint).ToArray();
        m_VelAgent = GetComponent<NavAgent>();
        m_VelAnim = GetComponent<Animator>();
        m_VelAudio = GetComponent<AudioSource>();
    }

    protected override void OnFrame()
    {
        if (enemystate == ENEMYSTATE.IDLE)
        {
            m_WaitingTimer += World.Time.DeltaTime;
            if (m_WaitingTimer >= m_Time2Wait)
            {
                enemystate = ENEMYSTATE.ROLLING;
                DiceRoll();
            }
        }
        switch (enemystate)
        {
            case ENEMYSTATE.PATROLLING:
                if (m_VelAgent is { IsActiveAndEnabled: true } agent && agent.RemainingDistance <= agent.StoppingDistance)
                {
                    agent.IsStopped = true;
                    enemystate = ENEMYSTATE.IDLE;
                }
                break;
            case ENEMYSTATE.CHASING:
                if (m_Player != null && m_VelAgent is { IsActiveAndEnabled: true }) m_VelAgent.SetDestination(m_Player.Transform.Position);
                break;
        }
        m_VelAnim?.SetFloat(SpeedParameter, m_VelAgent is { IsActiveAndEnabled: true } ? m_VelAgent.Velocity.Length() : 0f);
    }

    /// <summary>Seven chances in eight to walk to a random waypoint; otherwise wait once more. No waypoints: it only waits.</summary>
    void DiceRoll()
    {
        m_WaitingTimer = 0;
        if (World.Random.Range(0, DiceSides) == 0 || m_Waypoints.Length == 0)
        {
            enemystate = ENEMYSTATE.IDLE;
            return;
        }
        enemystate = ENEMYSTATE.PATROLLING;
        m_CurrentWaypoint = World.Random.Range(0, m_Waypoints.Length);
        if (m_VelAgent is { IsActiveAndEnabled: true } agent)
        {
            agent.IsStopped = false;
            agent.SetDestination(m_Waypoints[m_CurrentWaypoint].Transform.Position);
        }
        m_OldWaypoint = m_CurrentWaypoint;
    }

    public void PlayerFound()
    {
        if (enemystate == ENEMYSTATE.ENDGAME) return;
        enemystate = ENEMYSTATE.CHASING;
        if (m_VelAgent != null) m_VelAgent.IsStopped = false;
        m_WaitingTimer = 0;
    }

    public void PlayerLost()
    {
        if (enemystate is ENEMYSTATE.IDLE or ENEMYSTATE.ENDGAME) return;
        if (m_VelAgent != null) m_VelAgent.IsStopped = true;
        enemystate = ENEMYSTATE.IDLE;
    }

    public void PlayerKilled()
    {
        if (enemystate == ENEMYSTATE.ENDGAME) return;
        enemystate = ENEMYSTATE.ENDGAME;
        if (m_VelAgent != null) m_VelAgent.IsStopped = true;
        m_VelAnim?.SetTrigger(AttackParameter);
        if (m_StabSFX != null) m_VelAudio?.PlayOneShot(m_StabSFX);
        if (!StalkerAnimation.SendsEvent(m_VelAnim, nameof(GameOver))) Schedule(nameof(GameOver), Time2GameOverWithoutAnimation);
    }

    public void GameOver() => World.Scenes.LoadScene(m_DeathScreenIndex);

    void DoInvestigate() => enemystate = ENEMYSTATE.IDLE;

    public void AppendDebugStatus(StringBuilder line) => line.Append($"{enemystate}");

    public void CheckAuthoring(AuthoringReport report)
    {
        if (GetComponent<NavAgent>() == null) report.Error(this, "m_VelAgent", $"'{Name}' needs a NavAgent on its own object.");
        if (report.World.FindWithTag(Tags.Waypoint) == null) report.Error(this, nameof(m_Waypoints), "No object is tagged \"Waypoint\": the stalker would only stand and wait.");
        var scenes = report.World.Scenes.SceneList;
        if (scenes.Count > 0 && (m_DeathScreenIndex < 0 || m_DeathScreenIndex >= scenes.Count))
            report.Error(this, nameof(m_DeathScreenIndex), $"{m_DeathScreenIndex} is not an index of the scene list (0 to {scenes.Count - 1}).");
        if (!StalkerAnimation.SendsEvent(GetComponent<Animator>(), nameof(GameOver)))
            report.Error(this, "m_VelAnim", $"'{Name}' has no animation that ends in \"GameOver\": the death scene would come only {Time2GameOverWithoutAnimation} s after the stab.");
    }
}
