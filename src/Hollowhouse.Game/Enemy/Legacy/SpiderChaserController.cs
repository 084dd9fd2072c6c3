using Hollowhouse.Engine.Audio;
using Hollowhouse.Engine.Core;

namespace Hollowhouse.Game.Enemy.Legacy;

/// <summary>A spider that sleeps until woken, then switches its senses on and chases.</summary>
public class SpiderChaserController : PatrollingEnemyController
{
    public const string TriggerAwakeParameter = "TriggerAwake";
    public const string AttackParameter = "Attack";
    const float StandingStillSpeed = 0.1f;

    public AudioClip? m_SFXAttack;
    public SceneObject? m_StartPosition;
    public EnemyHearingZoneController? EHZC;
    public EnemyKillZoneController? EKZC;

    protected override bool UsesTaggedWaypoints => true;

    protected override void EnemySetup()
    {
        base.EnemySetup();
        CollectTaggedWaypoints();
    }

    protected override void EnemyUpdate()
    {
        base.EnemyUpdate();
        float speed = AgentSpeed;
        m_Anim?.SetFloat(SpeedParameter, speed < StandingStillSpeed ? 0f : speed);
    }

    public void TriggerSpider() => m_Anim?.SetTrigger(TriggerAwakeParameter);

    /// <summary>The end of the wake-up animation.</summary>
    public void EndSpiderAwake()
    {
        if (m_Agent != null) m_Agent.Enabled = true;
        if (EHZC != null) EHZC.Enabled = true;
        if (EKZC != null) EKZC.Enabled = true;
        enemystate = ENEMYSTATE.CHASING;
        ResumeAgent();
    }

    public void TriggerKillPlayer() => m_Anim?.SetTrigger(AttackParameter);

    public void TriggerAttackSFX()
    {
        if (m_SFXAttack != null) m_AudioS?.PlayOneShot(m_SFXAttack);
    }

    public void ResetPosition()
    {
        if (enemystate == ENEMYSTATE.DORMANT) return;
        enemystate = ENEMYSTATE.IDLE;
        if (m_StartPosition != null) WarpAgent(m_StartPosition.Transform.Position);
        m_IsChasingShadows = false;
    }

    public void GameOver() { }
}
