using Hollowhouse.Engine.Audio;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Physics;
using Hollowhouse.Game.System;

namespace Hollowhouse.Game.Props;

/// <summary>
/// An object held by bolts (a crate lid, a board): each freed bolt counts down, and the
/// last one drops it by physics or removes it for good.
/// </summary>
/// <remarks>
/// The count stops at 0: bolts freed after the last one change nothing, and a count that
/// went negative would only hide how many bolts the level really wired.
/// </remarks>
public class BoltedLockObjectController : Behaviour, IAuthoringChecks
{
    public AuthoredEvent m_UnlockedObjects = new();
    public RigidBody? m_ObjectRB;
    public int m_BoltsQuantity = 2;
    public float m_ForwardForce = 10f;
    public bool m_AddForceWhenUnlocked;
    public bool m_IsObjectDestroyed;
    public string m_HintValue = "";
    bool m_IsUnlocked = false;
    public AudioSource? m_AudioS;
    public AudioClip? m_HitSFX;

    public bool IsUnlocked => m_IsUnlocked;

    public void FreeBolt()
    {
        if (m_BoltsQuantity <= 0) return;
        m_BoltsQuantity -= 1;
        if (m_BoltsQuantity != 0) return;
        m_UnlockedObjects?.Invoke();
        if (m_IsObjectDestroyed)
        {
            SceneObject.Destroy();
            return;
        }
        m_IsUnlocked = true;
        if (m_ObjectRB == null) return;
        m_ObjectRB.IsKinematic = false;
        if (m_AddForceWhenUnlocked) m_ObjectRB.AddImpulse(Transform.Forward * m_ForwardForce);
    }

    public void Interact()
    {
        if (!m_IsUnlocked) DeviceHint.Show(m_HintValue);
    }

    protected override void OnContact(Contact contact)
    {
        if (!contact.OtherObject.CompareTag(Tags.Ground)) return;
        LandingNoise.TellEnemies(World, Transform.Position);
        if (m_HitSFX != null) m_AudioS?.PlayOneShot(m_HitSFX);
    }

    public void CheckAuthoring(AuthoringReport report)
    {
        if (m_BoltsQuantity < 1)
            report.Error(this, nameof(m_BoltsQuantity), $"is {m_BoltsQuantity}: no bolt would ever free the object");
        else
        {
            int calls = AuthoredCallCount.Count(report.World, SceneObject, nameof(FreeBolt));
            if (calls < m_BoltsQuantity)
                report.Error(this, nameof(m_BoltsQuantity), $"is {m_BoltsQuantity}, but the scene calls FreeBolt on '{Name}' only {calls} time(s): the object could never come free");
        }
        if (!m_IsObjectDestroyed && m_ObjectRB == null)
            report.Error(this, nameof(m_ObjectRB), "needs the bolted object's rigid body (or m_IsObjectDestroyed set): freed, it would stay where it is");
        if (m_ObjectRB is { IsKinematic: false })
            report.Error(this, nameof(m_ObjectRB), $"'{m_ObjectRB.Name}' starts dynamic: the object would fall before its bolts are freed");
        if (m_HitSFX != null && m_AudioS == null) report.Error(this, nameof(m_AudioS), "needs a sound source to play the landing sound");
        DeviceHint.CheckInteractTag(this, report);
    }
}
