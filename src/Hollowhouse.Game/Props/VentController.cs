/*
 * Holds a physics body still until ValidateKey receives the matching label, then frees it and
 * pushes it forward. ValidateKey and Interact both fall back to the hint while the vent is locked.
 * After the push, OnContact takes over: touching an object tagged as ground alerts the listeners
 * collected in m_EchoListeners and plays the landing sound.
 */
using Hollowhouse.Engine.Audio;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Physics;
using Hollowhouse.Game.Enemy.Legacy;
using Hollowhouse.Game.System;

namespace Hollowhouse.Game.Props;

/// <summary>
/// A vent cover held shut until the right key is offered: then it is pushed out along the
/// component's forward direction and clatters where it lands. Sits on the cover itself.
/// </summary>
/// <remarks>
/// A landing cover is heard by the older patrolling enemies only; the hunters do not
/// listen for covers.
/// </remarks>
public class VentController : Behaviour, IAuthoringChecks
{
    public string m_UnlockKeyValue = "";
    public string m_HintValue = "";
    public RigidBody? m_ObjectRB;
    public float m_ForwardForce = 10f;
    public AudioSource? m_AudioS;
    public AudioClip? m_HitSFX;
    bool m_IsUnlocked = false;
    readonly List<SceneObject> m_EchoListeners = new();

    public bool IsUnlocked => m_IsUnlocked;

    /// <summary>
    /// The list is prepared once here and handed to TellEveryEcho at each landing, so one list
    /// serves them all.
    /// </summary>
    protected override void OnFirstFrame() => CreackingFloorController.SizeEchoListeners(World, m_EchoListeners);

    public void ValidateKey(string requestedKeyValue)
    {
        // An ordinal comparison needs an exact match, including case: "Key" does not open a vent
        // that expects "key".
        if (string.Equals(requestedKeyValue, m_UnlockKeyValue, StringComparison.Ordinal))
        {
            // Set before the body check, so a vent with no rigid body still counts as unlocked and
            // stops giving its hint.
            m_IsUnlocked = true;
            if (m_ObjectRB == null) return;
            // Has to come before the impulse, because a kinematic body does not respond to forces.
            m_ObjectRB.IsKinematic = false;
            m_ObjectRB.AddImpulse(Transform.Forward * m_ForwardForce);
            return;
        }
        // A wrong key offered after the vent is open gets no answer, since the hint would no
        // longer help.
        if (!m_IsUnlocked) DisplayHint();
    }

    public void Interact()
    {
        if (!m_IsUnlocked) DisplayHint();
    }

    void DisplayHint()
    {
        var gameManager = GameManagerController.Instance;
        if (SingletonRegistration.IsLive(gameManager)) gameManager.DisplayHintText(m_HintValue);
    }

    protected override void OnContact(Contact contact)
    {
        // Contacts with walls, props or characters are silent; each reported contact with ground
        // makes the noise, so a bouncing cover can be heard more than once.
        if (!contact.OtherObject.CompareTag(Tags.Ground)) return;
        PatrollingEnemyController.TellEveryEcho(World, Transform.Position, m_EchoListeners);
        if (m_HitSFX != null) m_AudioS?.PlayOneShot(m_HitSFX);
    }

    public void CheckAuthoring(AuthoringReport report)
    {
        if (string.IsNullOrEmpty(m_UnlockKeyValue))
            report.Error(this, nameof(m_UnlockKeyValue), "is empty: an empty hand offers the empty label and would open the vent");
        if (m_ObjectRB == null) report.Error(this, nameof(m_ObjectRB), "needs the cover's rigid body");
        else if (m_ObjectRB.SceneObject != SceneObject)
            report.Error(this, nameof(m_ObjectRB), $"is on '{m_ObjectRB.Name}': the vent sits on the cover itself, or it never hears the cover land");
        if (m_ObjectRB is { IsKinematic: false })
            report.Error(this, nameof(m_ObjectRB), $"'{m_ObjectRB.Name}' starts dynamic: the cover would fall out before the key is offered");
        if (m_HitSFX != null && m_AudioS == null) report.Error(this, nameof(m_AudioS), "needs a sound source to play the landing sound");
        if (!CompareTag(Tags.Lock) && !CompareTag(Tags.Dialogue))
            report.Error(this, "", $"sits on '{Name}', tagged \"{Tag}\": the player offers keys only to objects tagged \"{Tags.Lock}\" or \"{Tags.Dialogue}\"");
    }
}
