/*
 * Runs a lever as a small state machine driven by Interact. A lever that starts with its handle is
 * ENABLED, and the next Interact pulls it. One without starts DISABLED with the handle hidden, and
 * Interact does nothing until Unlock sets gotLever. The first Interact after that only fits the
 * handle; half a second later SetLever makes the lever ready, and another Interact pulls it.
 */
using Hollowhouse.Engine.Animation;
using Hollowhouse.Engine.Audio;
using Hollowhouse.Engine.Core;
using Hollowhouse.Game.System;

namespace Hollowhouse.Game.Props;

/// <summary>
/// A wall lever: once it has its handle, one pull plays its animation and sound and sends
/// "Activate" to its receivers (grates, puzzle doors). It works once.
/// </summary>
public class UberSwitchController : Behaviour, IAuthoringChecks
{
    public enum STATE { ENABLED = 0, TRIGGERED = 1, DISABLED = 2 }

    public SceneObject?[] activatedObjects = [];
    public SceneObject? thisLever;
    Animator? leverAnim;
    AudioSource? audioS;
    public AudioClip? switchSFX;
    public bool gotLever;
    public STATE state = STATE.ENABLED;

    protected override void OnFirstFrame()
    {
        leverAnim = GetComponent<Animator>();
        audioS = GetComponent<AudioSource>();
        if (gotLever)
        {
            thisLever?.SetActive(true);
            return;
        }
        state = STATE.DISABLED;
        thisLever?.SetActive(false);
    }

    void Interact()
    {
        if (!gotLever) return;
        switch (state)
        {
            case STATE.DISABLED:
                thisLever?.SetActive(true);
                // Parks the lever while the handle is fitted: an Interact during the next 0.5 s
                // lands in the empty TRIGGERED case and cannot pull it early.
                state = STATE.TRIGGERED;
                Schedule(nameof(SetLever), 0.5f);
                break;
            case STATE.ENABLED:
                leverAnim?.SetTrigger(MessageNames.Activate);
                if (switchSFX != null) audioS?.PlayOneShot(switchSFX);
                foreach (var receiver in activatedObjects) receiver?.SendMessage(MessageNames.Activate);
                // No SetLever is scheduled on this path, so the lever stays TRIGGERED and later
                // pulls do nothing.
                state = STATE.TRIGGERED;
                break;
            case STATE.TRIGGERED:
                break;
        }
    }

    /// <summary>
    /// Called by name through Schedule. The name also stands as text in MessageNames.DelayedCalls,
    /// so a rename has to change both.
    /// </summary>
    void SetLever() => state = STATE.ENABLED;

    /// <summary>Hands the lever its handle; levels call it from the handle's pick-up.</summary>
    public void Unlock() => gotLever = true;

    public void CheckAuthoring(AuthoringReport report)
    {
        if (activatedObjects.Length == 0) report.Error(this, nameof(activatedObjects), "is empty: the pull would open nothing");
        for (int i = 0; i < activatedObjects.Length; i++)
        {
            var receiver = activatedObjects[i];
            if (receiver == null) { report.Error(this, nameof(activatedObjects), $"entry {i} is empty"); continue; }
            // One answering component is enough for an entry to pass; the others on the same
            // object may ignore the message.
            bool answers = false;
            foreach (var component in receiver.Components)
                answers |= report.World.Messages.Answers(component.GetType(), MessageNames.Activate);
            if (!answers) report.Error(this, nameof(activatedObjects), $"entry {i}: '{receiver.Name}' has nothing that answers \"{MessageNames.Activate}\"");
        }
        if (thisLever == null) report.Error(this, nameof(thisLever), "needs the handle it shows once it has it");
        if (!gotLever && !AuthoredCallCount.Any(report.World, SceneObject, nameof(Unlock)))
            report.Error(this, nameof(gotLever), "is off and nothing in the scene calls Unlock: the lever could never get its handle");
        if (switchSFX != null && GetComponent<AudioSource>() == null) report.Error(this, nameof(switchSFX), $"needs an AudioSource on '{Name}' to be heard");
        DeviceHint.CheckInteractTag(this, report);
    }
}
