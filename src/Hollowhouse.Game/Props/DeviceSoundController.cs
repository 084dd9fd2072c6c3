using Hollowhouse.Engine.Audio;
using Hollowhouse.Engine.Core;

namespace Hollowhouse.Game.Props;

/// <summary>
/// A device's own sound for the moments its controller has none: played by authored events
/// (<see cref="Play"/>) and when a lever's "Activate" reaches the object.
/// </summary>
public class DeviceSoundController : Behaviour, IAuthoringChecks
{
    public AudioSource? audioS;
    public AudioClip? sound;

    public void Play()
    {
        if (sound != null) audioS?.PlayOneShot(sound);
    }

    void Activate() => Play();

    public void CheckAuthoring(AuthoringReport report)
    {
        if (sound == null) report.Error(this, nameof(sound), "needs the sound it plays");
        if (audioS == null) report.Error(this, nameof(audioS), "needs the sound source it plays on");
    }
}
