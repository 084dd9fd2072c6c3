using Hollowhouse.Engine.Audio;
using Hollowhouse.Engine.Core;

namespace Hollowhouse.Game.Enemy.Legacy;

/// <summary>The sounds an older enemy's animations call by event: its steps and its strike.</summary>
public class CreatureBodyController : Behaviour
{
    public AudioSource? audioS;
    public AudioClip? sfxFootstep;
    public float footstepVolume = 0.5f;

    /// <summary>Animation event of the walking clips.</summary>
    public void Footstep()
    {
        if (audioS != null && sfxFootstep != null) audioS.PlayOneShot(sfxFootstep, footstepVolume);
    }
}
