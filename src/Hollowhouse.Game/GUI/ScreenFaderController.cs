/*
 * Steps the night message through a small state machine, once per frame. DisplayDay starts it from
 * any state; OnFrame then carries it from DISPLAYING through DISPLAYED to FADING and ends in
 * FADED, where no further work is done. One timer drives both colour blends, so each blend has to
 * start with it at zero, while a second timer measures the hold. The last step of the fade calls
 * EndFader on the game manager.
 */
using System.Globalization;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.UI;
using Hollowhouse.Game.System;

namespace Hollowhouse.Game.GUI;

/// <summary>
/// Covers the screen after a death and fades the nights message in, holds it, then fades
/// image and text out together. The end of the fade-out gives the player back.
/// </summary>
public class ScreenFaderController : Behaviour, IAuthoringChecks
{
    public enum DISPLAYSTATE { FADED = 0, DISPLAYING = 1, DISPLAYED = 2, WAITINGTOFADE = 3, FADING = 4 }

    public static ScreenFaderController? Instance;

    public Image? m_Fader;
    public Text? m_DisplayText;
    public Color m_FadedColor;
    public Color m_FaderColor;
    /// <summary>
    /// The text's full-strength colour, read in OnFirstFrame before the text itself is overwritten
    /// with m_FadedColor.
    /// </summary>
    Color m_DisplayTextColor;
    float m_AnimationTimer;
    public float m_MaxAnimationTime;
    float m_DisplayedIdleTimer;
    public float m_MaxDisplayTime;
    public DISPLAYSTATE displayState = DISPLAYSTATE.FADED;

    protected override void OnCreate() => SingletonRegistration.RegisterOrDestroySelf(ref Instance, this);

    protected override void OnFirstFrame()
    {
        if (m_DisplayText == null) return;
        m_DisplayTextColor = m_DisplayText.Color;
        m_DisplayText.Color = m_FadedColor;
    }

    protected override void OnFrame()
    {
        // A state entered in a frame is served in that same frame.
        switch (displayState)
        {
            case DISPLAYSTATE.DISPLAYING:
                Displaying();
                if (displayState == DISPLAYSTATE.DISPLAYED) goto case DISPLAYSTATE.DISPLAYED;
                break;
            case DISPLAYSTATE.DISPLAYED:
                Displayed();
                if (displayState == DISPLAYSTATE.FADING) goto case DISPLAYSTATE.FADING;
                break;
            case DISPLAYSTATE.FADING:
                Fade();
                break;
        }
    }

    public void DisplayDay(int daysLeft)
    {
        // The image takes its full colour at once; only the text is blended in.
        if (m_Fader != null) m_Fader.Color = m_FaderColor;
        if (m_DisplayText != null) m_DisplayText.Content = NightsText(daysLeft);
        m_AnimationTimer = 0f;
        m_DisplayedIdleTimer = 0f;
        displayState = DISPLAYSTATE.DISPLAYING;
    }

    /// <summary>The nights message for a count of nights left.</summary>
    public static string NightsText(int daysLeft) => daysLeft switch
    {
        0 => "",
        1 => "Last Night",
        _ => string.Format(CultureInfo.InvariantCulture, "{0} Nights Left", daysLeft),
    };

    void Displaying()
    {
        m_AnimationTimer += GameTime.DeltaTime;
        // The comparison is strict, so reaching the limit exactly costs one more frame. With a
        // limit of 1 and frames of 0.25 the timer stands at 1.0 after four frames; the fifth makes
        // it 1.25, which is cut back to 1 and ends the blend.
        if (m_AnimationTimer > m_MaxAnimationTime)
        {
            m_AnimationTimer = m_MaxAnimationTime;
            displayState = DISPLAYSTATE.DISPLAYED;
            m_DisplayedIdleTimer = 0f;
        }
        SetTextColor(Color.Lerp(m_FadedColor, m_DisplayTextColor, AnimationProgress()));
    }

    void Displayed()
    {
        m_DisplayedIdleTimer += GameTime.DeltaTime;
        if (m_DisplayedIdleTimer > m_MaxDisplayTime)
        {
            m_DisplayedIdleTimer = 0f;
            displayState = DISPLAYSTATE.FADING;
            // Fade uses the same timer, which still stands at its maximum from the blend-in.
            // Without this reset the message would vanish on the first frame of the fade.
            m_AnimationTimer = 0f;
        }
    }

    void Fade()
    {
        m_AnimationTimer += GameTime.DeltaTime;
        if (m_AnimationTimer > m_MaxAnimationTime)
        {
            // The state changes before EndFader is called, and the final faded colours are written
            // after that call, still in this frame.
            displayState = DISPLAYSTATE.FADED;
            m_AnimationTimer = m_MaxAnimationTime;
            // Without a game manager the level is malformed: end faded, tell no one.
            if (SingletonRegistration.IsLive(GameManagerController.Instance)) GameManagerController.Instance.EndFader();
        }
        float progress = AnimationProgress();
        if (m_Fader != null) m_Fader.Color = Color.Lerp(m_FaderColor, m_FadedColor, progress);
        SetTextColor(Color.Lerp(m_DisplayTextColor, m_FadedColor, progress));
    }

    /// <summary>
    /// Share of the blend that is done: 0.5 seconds of a 2 second limit gives 0.25. A limit of zero
    /// or less counts as finished, which also avoids a division by zero.
    /// </summary>
    float AnimationProgress() => m_MaxAnimationTime > 0f ? Math.Clamp(m_AnimationTimer / m_MaxAnimationTime, 0f, 1f) : 1f;

    void SetTextColor(Color color)
    {
        if (m_DisplayText != null) m_DisplayText.Color = color;
    }

    public void CheckAuthoring(AuthoringReport report)
    {
        if (m_Fader == null) report.Error(this, nameof(m_Fader), "The covering image is not set.");
        if (m_DisplayText == null) report.Error(this, nameof(m_DisplayText), "The nights text is not set.");
        // The negated comparison also reports NaN, which a plain test for zero or less would let
        // through.
        if (!(m_MaxAnimationTime > 0f)) report.Error(this, nameof(m_MaxAnimationTime), "m_MaxAnimationTime must be above 0.");
        if (!(m_MaxDisplayTime >= 0f)) report.Error(this, nameof(m_MaxDisplayTime), "m_MaxDisplayTime must not be negative.");
        if (report.World.FindComponent<GameManagerController>(includeInactive: true) == null)
            report.Error(this, "", "The level has no GameManagerController to tell when the fade-out ends.");
    }
}
