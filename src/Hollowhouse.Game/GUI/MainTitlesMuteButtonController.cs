using Hollowhouse.Engine.Audio;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.UI;

namespace Hollowhouse.Game.GUI;

/// <summary>
/// The title's mute button: the global volume, shared with the levels' pause panel. Its
/// label says the state in words as well as by colour.
/// </summary>
public sealed class MainTitlesMuteButtonController : Behaviour
{
    bool m_IsAudioMuted;
    public Image? m_MuteButtonImage;
    public Color m_MuteButtonOnColor = new(0.55f, 0.12f, 0.1f);
    public Color m_MuteButtonOffColor = new(0.85f, 0.8f, 0.72f);
    /// <summary>The button whose label names the state; optional.</summary>
    public Button? m_MuteButtonLabel;
    public string mutedLabel = "Sound: off";
    public string playingLabel = "Sound: on";

    public bool IsAudioMuted => m_IsAudioMuted;

    protected override void OnFirstFrame()
    {
        float volume = GameAudio.GlobalVolume;
        if (volume == 0f) ShowMuted(true);
        else if (volume == 1f) ShowMuted(false);
    }

    public void ToggleMute()
    {
        if (m_IsAudioMuted)
        {
            GameAudio.GlobalVolume = 1f;
            ShowMuted(false);
        }
        else
        {
            GameAudio.GlobalVolume = 0f;
            ShowMuted(true);
        }
    }

    /// <summary>Shows the volume another control set (the options' mute and volume).</summary>
    public void ShowVolume() => ShowMuted(GameAudio.GlobalVolume == 0f);

    void ShowMuted(bool muted)
    {
        m_IsAudioMuted = muted;
        if (m_MuteButtonImage != null) m_MuteButtonImage.Color = muted ? m_MuteButtonOnColor : m_MuteButtonOffColor;
        if (m_MuteButtonLabel != null) m_MuteButtonLabel.Label = muted ? mutedLabel : playingLabel;
    }
}
