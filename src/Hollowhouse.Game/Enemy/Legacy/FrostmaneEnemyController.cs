using System.Numerics;
using Hollowhouse.Engine.Audio;
using Hollowhouse.Engine.Core;
using Hollowhouse.Game.System;

namespace Hollowhouse.Game.Enemy.Legacy;

/// <summary>
/// The hoofed beast of the older levels: once it loses the player it runs to where he was
/// until it gets there or finds no way, and it snorts when it notices him. Creaking boards
/// tell it where they creaked.
/// </summary>
public class FrostmaneEnemyController : StandalonePatrollerController
{
    public int enemyIndex;
    public SceneObject? m_FrostmaneStartPoint;
    public AudioClip? m_SFXPlayerDetected;
    public bool m_CanPlayAudio = true;

    protected override bool BreaksShadowChase => false;

    protected override void PlayerDetected()
    {
        if (m_SFXPlayerDetected != null) m_AudioS?.PlayOneShot(m_SFXPlayerDetected);
    }

    /// <summary>A creak heard by every beast of the level (objects tagged "Enemy"), not only the first;
    /// listeners is a list the caller keeps (sized at its first frame), left empty.</summary>
    public static void TellEveryEcho(GameWorld world, Vector3 position, List<SceneObject> listeners)
    {
        world.FindAllWithTag(Tags.Enemy, listeners);
        foreach (var listener in listeners) listener.GetComponent<FrostmaneEnemyController>()?.CheckEcho(position);
        listeners.Clear();
    }

    public void TriggerKillPlayer() => m_Anim?.SetTrigger(AttackParameter);

    public void ResetPosition()
    {
        enemystate = ENEMYSTATE.IDLE;
        if (m_FrostmaneStartPoint != null) WarpAgent(m_FrostmaneStartPoint.Transform.Position);
        m_IsChasingShadows = false;
    }
}
