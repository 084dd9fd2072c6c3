/*
 * Animation events call the public methods, which all go through one helper that plays the clip
 * over whatever the source is already playing.
 */
using Hollowhouse.Engine.Audio;
using Hollowhouse.Engine.Core;

namespace Hollowhouse.Game.Enemy.Legacy;

/// <summary>The beast's hoof falls and its blow, played from its animation's events.</summary>
public class FrostmaneAnimationEventsController : Behaviour
{
    public AudioSource? m_FrostmaneAudioS;
    public AudioClip? m_SFXLHoofClip;
    public AudioClip? m_SFXRHoofClip;
    public AudioClip? m_SFXPlayerHit;

    public void RHoofContact() => Play(m_SFXRHoofClip);

    public void LHoofContact() => Play(m_SFXLHoofClip);

    public void PlayerHit() => Play(m_SFXPlayerHit);

    void Play(AudioClip? clip)
    {
        // An unset clip or source just leaves that event silent.
        if (clip != null) m_FrostmaneAudioS?.PlayOneShot(clip);
    }
}
