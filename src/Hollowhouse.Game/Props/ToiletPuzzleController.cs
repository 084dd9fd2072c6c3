/*
 * Takes the puzzle through two latched steps: ValidateKey accepts the handle once and seats it,
 * then SetInteractive, after a short delay, tags the object for Interact, which starts the
 * creature and removes the tag again. SplotchExit, Burp, SetLootObject and SpawnLoot are separate
 * entry points for the creature's later moments and do not check the two latches. For the loot,
 * SetLootObject parks it on the holder, and SpawnLoot moves it to the spawner and throws it.
 */
using Hollowhouse.Engine.Animation;
using Hollowhouse.Engine.Audio;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Physics;
using Hollowhouse.Game.Player;
using Hollowhouse.Game.System;

namespace Hollowhouse.Game.Props;

/// <summary>
/// A toilet missing its handle: fitted with it, it can be flushed once, which wakes the
/// creature inside; the creature's animation hides, burps and throws out the loot.
/// </summary>
/// <remarks>The loot is the level's to name (<see cref="m_LootObject"/>); the creature's timing is its animator's.</remarks>
public class ToiletPuzzleController : Behaviour, IAuthoringChecks
{
    public static ToiletPuzzleController? Instance;
    public Animator? m_ToiletSplotchAnim;
    public Transform? m_ToiletHandlePositioner;
    public SceneObject? m_SplotchTriggerSphere;
    public SceneObject? m_LootHolder;
    public SceneObject? m_LootSpawner;
    public SceneObject? m_LootObject;
    public string m_UnlockKeyValue = "";
    public string m_HintValue = "";
    bool m_IsUnlocked;
    bool m_Wastriggered;
    public AudioSource? m_AudioS;
    public AudioClip? m_SplotchAppearsSFX;
    public AudioClip? m_SplotchHidesSFX;
    public AudioClip? m_SplotchBurpsSFX;

    const float LootThrowForce = 3f;

    public bool IsUnlocked => m_IsUnlocked;
    public bool WasTriggered => m_Wastriggered;

    protected override void OnCreate() => SingletonRegistration.RegisterOrDestroySelf(ref Instance, this);

    public void ValidateKey(string requestedKeyValue)
    {
        if (m_IsUnlocked) return;
        if (!string.Equals(requestedKeyValue, m_UnlockKeyValue, StringComparison.Ordinal))
        {
            DeviceHint.Show(m_HintValue);
            return;
        }
        // Latched before the hands are looked at, so the toilet counts as unlocked even when there
        // is no live hand, held object or positioner to seat the handle with.
        m_IsUnlocked = true;
        var hands = PlayerInteractionController.Instance;
        if (SingletonRegistration.IsLive(hands))
        {
            // Remembered before PlaceItem, since the handle is still to be posed after the hand
            // has released it.
            var handle = hands.heldObject;
            hands.PlaceItem();
            if (handle != null && m_ToiletHandlePositioner != null)
            {
                handle.Transform.LocalScale = m_ToiletHandlePositioner.LocalScale;
                handle.Transform.Position = m_ToiletHandlePositioner.Position;
                handle.Transform.Rotation = m_ToiletHandlePositioner.Rotation;
                // The handle already has its fitted pose here; keepWorldPose preserves it while
                // the parent changes.
                handle.Transform.SetParent(m_ToiletHandlePositioner, keepWorldPose: true);
            }
        }
        // The method is scheduled by its name, and nameof keeps that name in step with a rename.
        // Until it runs the object keeps its earlier tag, which separates fitting the handle from
        // flushing.
        Schedule(nameof(SetInteractive), 0.3f);
    }

    public void SetInteractive() => Tag = Tags.Interactive;

    public void Interact()
    {
        if (m_Wastriggered) return;
        m_Wastriggered = true;
        m_SplotchTriggerSphere?.SetActive(true);
        // The trigger names used here and in SplotchExit have to match the parameters of the
        // assigned animator, or the creature's animation will not follow.
        m_ToiletSplotchAnim?.SetTrigger("IsUnlocked");
        Play(m_SplotchAppearsSFX);
        // Takes back the tag that SetInteractive gave. The m_Wastriggered latch still stops a
        // second flush if Interact is called by another route.
        Tag = Tags.Untagged;
    }

    public void SplotchExit()
    {
        m_ToiletSplotchAnim?.SetTrigger("Exit");
        Play(m_SplotchHidesSFX);
    }

    public void Burp() => Play(m_SplotchBurpsSFX);

    public void SetLootObject()
    {
        if (m_LootObject == null || m_LootHolder == null) return;
        // Kinematic while it waits, so that physics does not carry the loot away from the holder
        // it is about to be parented to. Loot without a body is simply placed.
        if (m_LootObject.GetComponent<RigidBody>() is { } body) body.IsKinematic = true;
        var holder = m_LootHolder.Transform;
        m_LootObject.Transform.SetPositionAndRotation(holder.Position, holder.Rotation);
        m_LootObject.Transform.SetParent(holder, keepWorldPose: true);
    }

    public void SpawnLoot()
    {
        if (m_LootObject == null || m_LootSpawner == null) return;
        var spawner = m_LootSpawner.Transform;
        m_LootObject.Transform.SetPositionAndRotation(spawner.Position, spawner.Rotation);
        m_LootObject.Transform.SetParent(spawner, keepWorldPose: true);
        if (m_LootObject.GetComponent<RigidBody>() is { } body)
        {
            // Ends the kinematic state that SetLootObject set, before the impulse is given, so
            // that physics can carry the throw.
            body.IsKinematic = false;
            // The loot has just taken the spawner's rotation, so its forward is the spawner's:
            // turning the spawner in the level aims the throw.
            body.AddImpulse(m_LootObject.Transform.Forward * LootThrowForce);
        }
        // Detached last, so the loot flies on its own instead of following the spawner; keeping
        // the world pose avoids a jump at that moment.
        m_LootObject.Transform.SetParent(null, keepWorldPose: true);
    }

    /// <summary>
    /// A missing clip or sound source makes the sound optional: the creature's steps go on in
    /// silence.
    /// </summary>
    void Play(AudioClip? clip)
    {
        if (clip != null) m_AudioS?.PlayOneShot(clip);
    }

    public void CheckAuthoring(AuthoringReport report)
    {
        if (string.IsNullOrEmpty(m_UnlockKeyValue))
            report.Error(this, nameof(m_UnlockKeyValue), "is empty: an empty hand would fit the handle");
        if (m_ToiletHandlePositioner == null) report.Error(this, nameof(m_ToiletHandlePositioner), "needs the place where the handle is fitted");
        // Both places are required only when loot is named. If both are missing, the holder is the
        // one reported, and the spawner shows up once the holder is set.
        if (m_LootObject != null && (m_LootHolder == null || m_LootSpawner == null))
            report.Error(this, m_LootHolder == null ? nameof(m_LootHolder) : nameof(m_LootSpawner), "needs a place for the loot to wait and to be thrown from");
        if (m_AudioS == null && (m_SplotchAppearsSFX != null || m_SplotchHidesSFX != null || m_SplotchBurpsSFX != null))
            report.Error(this, nameof(m_AudioS), "needs a sound source for the creature's sounds");
        DeviceHint.CheckLockTag(this, report);
    }
}
