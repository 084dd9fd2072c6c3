using Hollowhouse.Engine.Audio;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Physics;
using Hollowhouse.Game.Enemy.Legacy;
using Hollowhouse.Game.System;

namespace Hollowhouse.Game.Props.Legacy;

/// <summary>
/// A key object of the older levels: it names its label, falls when let go and is heard
/// landing by the level's patrolling enemy.
/// </summary>
/// <remarks>In a level without a patrolling enemy the landing only plays its sound.</remarks>
public class KeyObjectController : Behaviour
{
    public string m_ObjectKeyValue = "";
    RigidBody? m_KeyRB;
    PatrollingEnemyController? PEC;
    AudioSource? m_AudioS;
    public AudioClip? m_HitSFX;

    protected override void OnFirstFrame()
    {
        PEC = SceneObject.FindWithTag(Tags.Enemy)?.GetComponent<PatrollingEnemyController>();
        m_KeyRB = GetComponent<RigidBody>();
        m_AudioS = GetComponent<AudioSource>();
    }

    public string ReturnKeyValue()
    {
        if (m_KeyRB != null) m_KeyRB.IsKinematic = true;
        return m_ObjectKeyValue;
    }

    public void ItemReleased()
    {
        if (m_KeyRB != null) m_KeyRB.IsKinematic = false;
    }

    protected override void OnContact(Contact contact)
    {
        if (!contact.OtherObject.CompareTag(Tags.Ground)) return;
        PEC?.CheckEcho(Transform.Position);
        if (m_HitSFX != null) m_AudioS?.PlayOneShot(m_HitSFX);
    }
}
