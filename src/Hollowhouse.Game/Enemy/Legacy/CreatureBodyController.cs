using Hollowhouse.Engine.Audio;
using Hollowhouse.Engine.Core;

namespace Hollowhouse.Game.Enemy.Legacy;

/// <summary>The sounds an enemy's animations and events call: its steps, and the rattle of a door it works.</summary>
public class CreatureBodyController : Behaviour
{
    public AudioSource? audioS;
    public AudioClip? sfxFootstep;
    public float footstepVolume = 0.5f;
    public AudioClip? sfxRattle;

    /// <summary>Animation event of the walking clips.</summary>
    public void Footstep()
    {
        if (audioS != null && sfxFootstep != null) audioS.PlayOneShot(sfxFootstep, footstepVolume);
    }

    public void Rattle()
    {
        if (audioS != null && sfxRattle != null) audioS.PlayOneShot(sfxRattle);
    }
}
