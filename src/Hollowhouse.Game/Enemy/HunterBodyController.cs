using Hollowhouse.Engine.Animation;
using Hollowhouse.Engine.Audio;
using Hollowhouse.Engine.Core;

namespace Hollowhouse.Game.Enemy;

/// <summary>
/// The hunter's body: its footsteps (animation events of the walk and run clips of
/// content/data/animators/hunter.animator.json), its growl, and the crouch and attack poses. The hunter's authored event groups call these
/// (chase start growls, the crouch enter and exit events crouch and stand, the start-attack
/// group attacks), so levels can change what the hunter does without code.
/// </summary>
public class HunterBodyController : Behaviour
{
    public const string CrouchParameter = "Crouch";
    public const string AttackParameter = "Attack";

    public Animator? anim;
    public AudioSource? audioS;
    public AudioClip? sfxFootstep;
    public AudioClip? sfxGrowl;
    public float footstepVolume = 0.6f;

    /// <summary>Animation event of the walk, run and crouch-walk clips.</summary>
    public void Footstep()
    {
        if (audioS != null && sfxFootstep != null) audioS.PlayOneShot(sfxFootstep, footstepVolume);
    }

    public void Growl()
    {
        if (audioS != null && sfxGrowl != null) audioS.PlayOneShot(sfxGrowl);
    }

    public void Crouch() => anim?.SetBool(CrouchParameter, true);

    public void StandUp() => anim?.SetBool(CrouchParameter, false);

    public void Attack() => anim?.SetTrigger(AttackParameter);
}
