using Hollowhouse.Engine.Audio;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.UI;
using Hollowhouse.Game.System;

namespace Hollowhouse.Game.GUI;

/// <summary>
/// The pause panel of a level: opening it stops scaled time (movement, enemies, delayed
/// calls, the fader), closing it resumes exactly where things stood; its toggle mutes
/// every sound through the global volume, which the title's mute button shares.
/// </summary>
public sealed class SettingsUIController : Behaviour
{
    public static SettingsUIController? Instance;

    public bool m_SettingsOn;
    public float m_CurrentCameraSensitivity;
    public SceneObject? m_SettingsPanel;
    public SceneObject? m_DisableMenu;
    public Slider? m_SensitivitySlider;
    public Toggle? m_MuteToggle;
    public string m_MainMenuName = "";

    protected override void OnCreate()
    {
        SingletonRegistration.RegisterIfNone(ref Instance, this);
        m_SettingsPanel?.SetActive(m_SettingsOn);
        m_DisableMenu?.SetActive(!m_SettingsOn);
    }

    protected override void OnFirstFrame()
    {
        float volume = GameAudio.GlobalVolume;
        if (volume == 0f)
        {
            m_MuteToggle?.SetIsOnWithoutNotify(true);
            GameAudio.GlobalVolume = 0f;
        }
        else if (volume == 1f)
        {
            m_MuteToggle?.SetIsOnWithoutNotify(false);
            GameAudio.GlobalVolume = 1f;
        }
    }

    public void ToggleSettingsMenu()
    {
        m_SettingsOn = !m_SettingsOn;
        if (m_SettingsOn)
        {
            m_DisableMenu?.SetActive(false);
            m_SettingsPanel?.SetActive(true);
            GameTime.TimeScale = 0f;
        }
        else
        {
            m_SettingsPanel?.SetActive(false);
            m_DisableMenu?.SetActive(true);
            GameTime.TimeScale = 1f;
        }
    }

    public void ToggleAudioOff()
    {
        if (m_MuteToggle == null) return;
        GameAudio.GlobalVolume = m_MuteToggle.IsOn ? 0f : 1f;
    }

    public void ChangeSensitivityValue() { }

    public void QuitToMainMenu() => GameTime.TimeScale = 1f;
}
