/*
 * Builds on the base patroller: setup adds the tagged waypoints and picks a random first one, and
 * each update runs the base state step before passing the resulting speed to the animator.
 */
using Hollowhouse.Engine.Audio;
using Hollowhouse.Engine.Core;

namespace Hollowhouse.Game.Enemy.Legacy;

/// <summary>A walker of the older levels that can be told to wait under a low arch.</summary>
public class MorwenController : PatrollingEnemyController
{
    public const string AttackParameter = "Attack";

    public AudioClip? m_SFXAttack;
    public SceneObject? m_StartPosition;

    protected override bool UsesTaggedWaypoints => true;

    protected override void EnemySetup()
    {
        base.EnemySetup();
        CollectTaggedWaypoints();
    }

    protected override void EnemyUpdate()
    {
        base.EnemyUpdate();
        SetSpeedStandingStillBelowATenth();
    }

    public void TriggerKillPlayer() => m_Anim?.SetTrigger(AttackParameter);

    public void TriggerAttackSFX() => PlayOnce(m_SFXAttack);

    public void ResetPosition() => ReturnTo(m_StartPosition);

    public void GameOver() { }

    /// <summary>
    /// Zeroing the timer grants the full m_Time2LowArchWait, 5 seconds by default, after which the
    /// base update rolls a new waypoint and resumes the agent. Echoes are ignored meanwhile, but
    /// newly seeing the player starts a chase at once.
    /// </summary>
    public void LowArchWait()
    {
        StopAgent();
        m_LowArchWaitingTimer = 0;
        m_ChasingShadowsBreakTimer = 0;
        m_InspectBreakTimer = 0;
        m_WaitingTimer = 0;
        enemystate = ENEMYSTATE.LOWARCHWAITING;
    }
}
