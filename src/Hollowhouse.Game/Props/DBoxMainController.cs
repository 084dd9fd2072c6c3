/*
 * Takes disks first and a code second, with unlockedDials shared by both steps. ValidateKey
 * accepts one matching disk per call and switches on the next dial until the array is used up.
 * Turned dials call ChangeDialValue, which rebuilds the code and sets isOpening when it equals
 * unlockCode. OnFrame then swings the lid from the angle read on the first frame to m_TargetRot
 * and sets lidOpen.
 */
using System.Numerics;
using Hollowhouse.Engine.Audio;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Physics;
using Hollowhouse.Game.Player;
using Hollowhouse.Game.System;

namespace Hollowhouse.Game.Props;

/// <summary>
/// The dial box: takes its dial disks one by one, then opens its lid when the four dials
/// show the unlock code (dial A × 1000 + B × 100 + C × 10 + D).
/// </summary>
/// <remarks>
/// The lid takes one second unless the level says otherwise, and a time of 0 or less opens
/// it at once instead of dividing by zero. A disk offered when every dial is already on
/// (or to a box with no dials) is not taken.
/// </remarks>
public class DBoxMainController : Behaviour, IAuthoringChecks
{
    public static DBoxMainController? Instance;
    public int unlockCode;
    int currentDialCode = 0;
    /// <summary>
    /// Counts the placed disks and is also the index of the next dial to switch on, so it runs from
    /// 0 to unlockedDials.Length.
    /// </summary>
    int currentKeyIndex = 0;
    public string m_UnlockKeyValue = "";
    public string m_HintValue = "";
    /// <summary>
    /// Set when the last disk is placed, while the lid can still be shut; isOpening and lidOpen
    /// describe the lid.
    /// </summary>
    bool m_IsUnlocked = false;
    int dialAValue, dialBValue, dialCValue, dialDValue;
    public SceneObject?[] unlockedDials = [];
    public AudioClip? dialDiskPlacementSFX;
    public AudioClip? boxOpenSFX;
    AudioSource? m_AudioS;
    public SceneObject? dBoxCap;
    public Vector3 m_TargetRot;
    Vector3 m_StartingRot;
    public float maxAnimationTime = 1f;
    float animationTimer = 0f;
    bool isOpening = false;

    public int CurrentDialCode => currentDialCode;

    /// <summary>The digit dial 0 to 3 (A to D) shows; 0 for any other index.</summary>
    public int DialValue(int index) => index switch { 0 => dialAValue, 1 => dialBValue, 2 => dialCValue, 3 => dialDValue, _ => 0 };
    public int PlacedDisks => currentKeyIndex;
    public bool IsUnlocked => m_IsUnlocked;
    public bool IsOpening => isOpening;
    public bool LidOpen => lidOpen;
    bool lidOpen;

    protected override void OnCreate() => SingletonRegistration.RegisterOrDestroySelf(ref Instance, this);

    protected override void OnFirstFrame()
    {
        if (dBoxCap != null) m_StartingRot = dBoxCap.Transform.LocalEulerAngles;
        m_AudioS = GetComponent<AudioSource>();
    }

    public void ValidateKey(string requestedKeyValue)
    {
        if (m_IsUnlocked) return;
        if (!string.Equals(requestedKeyValue, m_UnlockKeyValue, StringComparison.Ordinal))
        {
            DeviceHint.Show(m_HintValue);
            return;
        }
        // A full box has already returned on m_IsUnlocked, so this stops a box with no dials,
        // where the index below would be out of range.
        if (currentKeyIndex >= unlockedDials.Length) return;
        var hands = PlayerInteractionController.Instance;
        if (SingletonRegistration.IsLive(hands))
        {
            // Read before PlaceItem, so the disk can be switched off whatever the hands hold
            // afterwards.
            var disk = hands.heldObject;
            hands.PlaceItem();
            disk?.SetActive(false);
        }
        unlockedDials[currentKeyIndex]?.SetActive(true);
        currentKeyIndex += 1;
        // With three dials this is reached on the third disk, when the index goes from 2 to 3.
        // Losing the Lock or Dialogue tag means that the player offers the box no more keys.
        if (currentKeyIndex >= unlockedDials.Length)
        {
            Tag = Tags.Untagged;
            m_IsUnlocked = true;
            foreach (var collider in SceneObject.GetComponents<Collider>()) collider.Enabled = false;
        }
        Play(dialDiskPlacementSFX);
    }

    public void ChangeDialValue(int changedDialIndex)
    {
        switch (changedDialIndex)
        {
            case 0: dialAValue = NextDigit(dialAValue); break;
            case 1: dialBValue = NextDigit(dialBValue); break;
            case 2: dialCValue = NextDigit(dialCValue); break;
            case 3: dialDValue = NextDigit(dialDValue); break;
        }
        // Dials at 0, 4, 2 and 7 give 427, so a code with leading zeros is authored without them.
        // An index outside 0 to 3 changes no digit, but the code is still compared.
        currentDialCode = dialAValue * 1000 + dialBValue * 100 + dialCValue * 10 + dialDValue;
        // Compared only on a turn: a code of 0 is not met by untouched dials, and one of them has
        // to go round ten steps, back to 0.
        if (currentDialCode == unlockCode)
        {
            isOpening = true;
            // Frozen dials send no further turns, so the digits stay on the code while the lid
            // opens.
            foreach (var dial in unlockedDials) dial?.SendMessage(MessageNames.DisableDial);
            Play(boxOpenSFX);
            if (maxAnimationTime <= 0) FinishAtOnce();
        }
        Play(dialDiskPlacementSFX);
    }

    static int NextDigit(int digit) => digit >= 9 ? 0 : digit + 1;

    /// <summary>
    /// Sets the code, whatever the name suggests. Nothing is compared here, so dials that already
    /// show the new code open the box only when a later turn reaches it again.
    /// </summary>
    public void GetUnlockCode(int newUnlockCode) => unlockCode = newUnlockCode;

    protected override void OnFrame()
    {
        if (!isOpening || dBoxCap == null) return;
        animationTimer += GameTime.DeltaTime;
        // The timer is held at the maximum so that the last step uses a factor of exactly 1 and
        // the lid stops on m_TargetRot, not past it.
        if (animationTimer > maxAnimationTime)
        {
            animationTimer = maxAnimationTime;
            isOpening = false;
            lidOpen = true;
        }
        // Each axis is blended as a plain number: from 0 to -90 in 1 second, the lid is at -22.5
        // after 0.25. A swing from 350 to 10 would go back through 180, not across 0.
        dBoxCap.Transform.LocalEulerAngles = m_StartingRot + (m_TargetRot - m_StartingRot) * (animationTimer / maxAnimationTime);
    }

    void FinishAtOnce()
    {
        // Cleared before OnFrame can see it, where a timer of 0 over a time of 0 would put NaN
        // into the lid's angles.
        isOpening = false;
        lidOpen = true;
        if (dBoxCap != null) dBoxCap.Transform.LocalEulerAngles = m_TargetRot;
    }

    void Play(AudioClip? clip)
    {
        if (clip != null) m_AudioS?.PlayOneShot(clip);
    }

    public void CheckAuthoring(AuthoringReport report)
    {
        if (string.IsNullOrEmpty(m_UnlockKeyValue))
            report.Error(this, nameof(m_UnlockKeyValue), "is empty: an empty hand offers the empty label and would count as a disk");
        if (unlockedDials.Length == 0) report.Error(this, nameof(unlockedDials), "is empty: the box has no dial to show the code on");
        for (int i = 0; i < unlockedDials.Length; i++)
            if (unlockedDials[i] == null) report.Error(this, nameof(unlockedDials), $"entry {i} is empty");
        if (unlockedDials.Length > 4)
            report.Error(this, nameof(unlockedDials), $"holds {unlockedDials.Length} dials: the code is read from four (A to D)");
        if (unlockCode < 0 || unlockCode > 9999)
            report.Error(this, nameof(unlockCode), $"is {unlockCode}: four dials of 0 to 9 show only 0 to 9999");
        if (maxAnimationTime <= 0) report.Error(this, nameof(maxAnimationTime), $"is {maxAnimationTime}: the lid needs a time above 0 to open");
        if (dBoxCap == null) report.Error(this, nameof(dBoxCap), "needs the lid it opens");
        // A box with no clips needs no source, since Play skips a missing clip.
        if (GetComponent<AudioSource>() == null && (dialDiskPlacementSFX != null || boxOpenSFX != null))
            report.Error(this, "", $"needs an AudioSource on '{Name}' for its sounds");
        DeviceHint.CheckLockTag(this, report);
    }
}
