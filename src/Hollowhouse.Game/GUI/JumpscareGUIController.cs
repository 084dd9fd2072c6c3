/*
 * Runs a three-state timer over one image's opacity. TriggerJumpscare starts it from any state,
 * and OnFrame then calls ShowFunction during the hold and FadeFunction during the fade. Both
 * phases share fadingTimer, so it goes back to zero at each phase's start.
 */
using Hollowhouse.Engine.Audio;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.UI;
using Hollowhouse.Game.System;

namespace Hollowhouse.Game.GUI;

/// <summary>
/// The scare overlay: a full-screen picture thrown up with a sound, held a moment and then
/// faded out. Counts scaled time, so a paused game keeps the picture up.
/// </summary>
public class JumpscareGUIController : Behaviour, IAuthoringChecks
{
    public enum JUMPSCARESTATE { FADED = 0, TRIGGERED = 1, FADING = 2 }

    public static JumpscareGUIController? Instance;

    public Image? jumpscareImage;
    public AudioSource? audioS;
    public AudioClip? jumpscareSFX;
    public float jumpscareImageDuration = 1f;
    public float maxFadeTime = 2f;
    float fadingTimer = 0f;
    public JUMPSCARESTATE jumpscarestate = JUMPSCARESTATE.FADED;

    protected override void OnCreate() => SingletonRegistration.RegisterOrDestroySelf(ref Instance, this);

    protected override void OnFrame()
    {
        switch (jumpscarestate)
        {
            case JUMPSCARESTATE.TRIGGERED:
                ShowFunction();
                break;
            case JUMPSCARESTATE.FADING:
                FadeFunction();
                break;
        }
    }

    public void TriggerJumpscare()
    {
        // A trigger during a hold or fade starts over at full opacity with a full hold.
        SetOpacity(1f);
        if (audioS != null && jumpscareSFX != null) audioS.PlayOneShot(jumpscareSFX);
        fadingTimer = 0f;
        jumpscarestate = JUMPSCARESTATE.TRIGGERED;
    }

    void ShowFunction()
    {
        fadingTimer += GameTime.DeltaTime;
        if (fadingTimer < jumpscareImageDuration) return;
        fadingTimer = 0f;
        jumpscarestate = JUMPSCARESTATE.FADING;
        // The fade begins in the frame that ends the hold, and that frame's time counts towards
        // it.
        FadeFunction();
    }

    void FadeFunction()
    {
        fadingTimer += GameTime.DeltaTime;
        if (fadingTimer >= maxFadeTime)
        {
            // Capping the timer makes the last opacity exactly 0. With a fade of 2 s, a timer of
            // 0.5 gives 0.75, and 2.1 is capped to 2 and gives 0.
            fadingTimer = maxFadeTime;
            jumpscarestate = JUMPSCARESTATE.FADED;
        }
        // A fade of no length ends at once rather than dividing by it.
        SetOpacity(maxFadeTime > 0f ? 1f - fadingTimer / maxFadeTime : 0f);
    }

    void SetOpacity(float opacity)
    {
        if (jumpscareImage != null) jumpscareImage.Color = Color.White.WithAlpha(opacity);
    }

    public void CheckAuthoring(AuthoringReport report)
    {
        if (jumpscareImage == null) report.Error(this, nameof(jumpscareImage), "The scare picture is not set.");
        // The negated comparison also reports NaN, which a plain "less than zero" would let
        // through.
        if (!(jumpscareImageDuration >= 0f)) report.Error(this, nameof(jumpscareImageDuration), $"must not be negative (is {jumpscareImageDuration})");
        if (!(maxFadeTime >= 0f)) report.Error(this, nameof(maxFadeTime), $"must not be negative (is {maxFadeTime})");
    }
}
