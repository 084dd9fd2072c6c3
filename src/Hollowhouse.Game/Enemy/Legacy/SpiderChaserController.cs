using Hollowhouse.Engine.Audio;
using Hollowhouse.Engine.Core;

namespace Hollowhouse.Game.Enemy.Legacy;

/// <summary>A spider that sleeps until woken, then switches its senses on and chases.</summary>
public class SpiderChaserController : PatrollingEnemyController
{
    public const string TriggerAwakeParameter = "TriggerAwake";
    public const string AttackParameter = "Attack";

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
        SetSpeedStandingStillBelowATenth();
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

    public void TriggerAttackSFX() => PlayOnce(m_SFXAttack);

    public void ResetPosition()
    {
        if (enemystate != ENEMYSTATE.DORMANT) ReturnTo(m_StartPosition);
    }

    public void GameOver() { }
}
