/*
 * Compares an offered label with the lock's own and, on the first exact match, latches the lock
 * open, fires the authored event and then either deactivates the object or hands its body to
 * physics. ValidateKey drives that sequence, while OnContact reacts when the object strikes
 * something tagged as ground, telling enemies where it landed and playing the hit sound.
 * CheckAuthoring reports setups that would upset the sequence, such as a body that starts dynamic.
 */
using Hollowhouse.Engine.Audio;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Physics;
using Hollowhouse.Game.System;

namespace Hollowhouse.Game.Props;

/// <summary>
/// A padlock: opens once on its key label, runs its event, then is switched off or drops
/// off by physics and clatters where it lands. The key stays in the player's hand.
/// </summary>
public class LockObjectController : Behaviour, IAuthoringChecks
{
    public string m_UnlockKeyValue = "";
    public string m_HintValue = "";
    bool m_IsUnlocked = false;
    public AuthoredEvent m_UnlockedObjects = new();
    public RigidBody? m_LockRB;
    public float m_ForwardForce = 10f;
    public bool m_AddForceWhenUnlocked;
    public bool m_IsObjectDestroyed;
    public AudioSource? m_AudioS;
    public AudioClip? m_HitSFX;

    public bool IsUnlocked => m_IsUnlocked;

    public void ValidateKey(string requestedKeyValue)
    {
        if (m_IsUnlocked) return;
        if (!string.Equals(requestedKeyValue, m_UnlockKeyValue, StringComparison.Ordinal))
        {
            DeviceHint.Show(m_HintValue);
            return;
        }
        // Set before the event runs, so a listener that calls back into ValidateKey returns at the
        // guard instead of firing the event again.
        m_IsUnlocked = true;
        m_UnlockedObjects?.Invoke();
        if (m_IsObjectDestroyed)
        {
            // Switching off comes after the event and ends the method, so the body and impulse
            // settings have no effect when m_IsObjectDestroyed is set.
            SceneObject.SetActive(false);
            return;
        }
        if (m_LockRB == null) return;
        // Physics takes over the body before the impulse is applied; without
        // m_AddForceWhenUnlocked the lock is released with no push.
        m_LockRB.IsKinematic = false;
        if (m_AddForceWhenUnlocked) m_LockRB.AddImpulse(Transform.Forward * m_ForwardForce);
    }

    protected override void OnContact(Contact contact)
    {
        if (!contact.OtherObject.CompareTag(Tags.Ground)) return;
        LandingNoise.TellEnemies(World, Transform.Position);
        if (m_HitSFX != null) m_AudioS?.PlayOneShot(m_HitSFX);
    }

    public void CheckAuthoring(AuthoringReport report)
    {
        if (string.IsNullOrEmpty(m_UnlockKeyValue))
            report.Error(this, nameof(m_UnlockKeyValue), "is empty: an empty hand offers the empty label and would open the lock");
        if (m_LockRB is { IsKinematic: false })
            report.Error(this, nameof(m_LockRB), $"'{m_LockRB.Name}' starts dynamic: the lock would fall off before the key is offered");
        if (m_HitSFX != null && m_AudioS == null) report.Error(this, nameof(m_AudioS), "needs a sound source to play the landing sound");
        DeviceHint.CheckLockTag(this, report);
    }
}
