/*
 * Runs the blood picture through three states: a hit sets the opacity and enters FRESHDAMAGE,
 * OnFrame holds it there and then moves on to FADING, and the end of the fade returns to IDLE. A
 * new hit at any point restarts the cycle with its own opacity, replacing the old one. Both phases
 * use game time through their own timers, which ReceivePlayerDamage and ResetTimers put back to
 * zero.
 */
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.UI;
using Hollowhouse.Game.System;

namespace Hollowhouse.Game.Player;

/// <summary>
/// A blood picture over the screen after a hit, as opaque as the share of health already
/// lost: held, then faded out in a straight line.
/// </summary>
public class BloodScreenController : Behaviour, IAuthoringChecks
{
    public enum BLOODSCREENSTATE { IDLE = 0, FRESHDAMAGE = 1, FADING = 2 }

    public static BloodScreenController? Instance;

    public Image? bloodScreenGraphic;
    public int playerMaxHealth;
    /// <summary>
    /// Opacity at the start of the fade, from 0 to 1 once a hit has set it; the fade scales it and
    /// does not change it.
    /// </summary>
    public float increasedDamageValue = 0f;
    public float maxFreshBloodScreenTime = 3f;
    float freshBloodScreenTimer = 0f;
    public float maxFadeAnimationTime = 3f;
    float fadeAnimationTimer = 0f;
    public BLOODSCREENSTATE bloodscreenstate = BLOODSCREENSTATE.IDLE;

    protected override void OnCreate() => SingletonRegistration.RegisterIfNone(ref Instance, this);

    protected override void OnFirstFrame()
    {
        SetOpacity(0f);
        // A live PlayerStatsController overrides the authored maximum; without one the authored
        // value stays in use.
        if (SingletonRegistration.IsLive(PlayerStatsController.Instance)) playerMaxHealth = PlayerStatsController.Instance.MAXHEALTH;
    }

    protected override void OnFrame()
    {
        float deltaTime = GameTime.DeltaTime;
        switch (bloodscreenstate)
        {
            case BLOODSCREENSTATE.FRESHDAMAGE:
                freshBloodScreenTimer += deltaTime;
                if (freshBloodScreenTimer < maxFreshBloodScreenTime) break;
                bloodscreenstate = BLOODSCREENSTATE.FADING;
                freshBloodScreenTimer = 0f;
                // Fading begins in the same frame, so that frame's time also counts as the first
                // step of the fade.
                goto case BLOODSCREENSTATE.FADING;
            case BLOODSCREENSTATE.FADING:
                fadeAnimationTimer += deltaTime;
                if (fadeAnimationTimer >= maxFadeAnimationTime)
                {
                    bloodscreenstate = BLOODSCREENSTATE.IDLE;
                    // Pinned to the full time so that the last opacity written is exactly 0.
                    fadeAnimationTimer = maxFadeAnimationTime;
                }
                // A fade time of 0 counts as finished, which avoids dividing by it. Otherwise,
                // with 0.7 at the start and 1.5 of 3 seconds gone, the opacity is 0.35.
                float fade = maxFadeAnimationTime > 0f ? fadeAnimationTimer / maxFadeAnimationTime : 1f;
                SetOpacity(increasedDamageValue * (1f - fade));
                break;
        }
    }

    public void ReceivePlayerDamage(int addedDamageValue)
    {
        // A maximum of 0 is an authoring fault; show the hit fully rather than divide by it.
        float opacity = playerMaxHealth > 0 ? 1f - (float)addedDamageValue / playerMaxHealth : 1f;
        // The argument works as health left: 30 of 100 gives 0.7, and 100 of 100 gives 0. The
        // clamp holds values below 0 or above the maximum within range.
        increasedDamageValue = Math.Clamp(opacity, 0f, 1f);
        SetOpacity(increasedDamageValue);
        freshBloodScreenTimer = 0f;
        fadeAnimationTimer = 0f;
        bloodscreenstate = BLOODSCREENSTATE.FRESHDAMAGE;
    }

    public void ResetTimers()
    {
        fadeAnimationTimer = 0f;
        bloodscreenstate = BLOODSCREENSTATE.IDLE;
        freshBloodScreenTimer = 0f;
        increasedDamageValue = 0f;
        SetOpacity(0f);
    }

    void SetOpacity(float opacity)
    {
        if (bloodScreenGraphic != null) bloodScreenGraphic.Color = Color.White.WithAlpha(opacity);
    }

    public void CheckAuthoring(AuthoringReport report)
    {
        if (bloodScreenGraphic == null) report.Error(this, nameof(bloodScreenGraphic), "The blood picture is not set.");
    }
}
