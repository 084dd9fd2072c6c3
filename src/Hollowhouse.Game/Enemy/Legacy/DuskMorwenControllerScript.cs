using Hollowhouse.Engine.Audio;
using Hollowhouse.Engine.Navigation;

namespace Hollowhouse.Game.Enemy.Legacy;

/// <summary>The earlier walker: its shadow chase breaks off after a while, and it swings as it reaches the player.</summary>
public class DuskMorwenControllerScript : StandalonePatrollerController
{
    public float m_Time2BreakChasingShadows = 1f;
    float m_ChasingShadowsBreakTimer;
    public AudioClip? m_SFXAttack;
    // Each trophy the player takes makes it quicker on its feet.
    public float m_PowerUpSpeedGain = 0.3f;

    protected override bool BreaksShadowChase => true;

    protected override void ShadowChaseStarted() => m_ChasingShadowsBreakTimer = 0;

    protected override void ChasingShadowsBreakStep()
    {
        m_ChasingShadowsBreakTimer += FrameTime;
        if (m_ChasingShadowsBreakTimer < m_Time2BreakChasingShadows) return;
        m_IsChasingShadows = false;
        m_WaitingTimer = 0;
        m_ChasingShadowsBreakTimer = 0;
        DiceRoll();
    }

    protected override void KillStarted() => m_Anim?.SetTrigger(AttackParameter);

    public void TriggerAttackSFX()
    {
        if (m_SFXAttack != null) m_AudioS?.PlayOneShot(m_SFXAttack);
    }

    public void PowerUp()
    {
        m_Agent ??= GetComponent<NavAgent>();
        if (m_Agent != null) m_Agent.Speed += m_PowerUpSpeedGain;
    }

    public void GameOver() { }

    public void ResetPosition()
    {
        enemystate = ENEMYSTATE.IDLE;
        m_IsChasingShadows = false;
    }
}
