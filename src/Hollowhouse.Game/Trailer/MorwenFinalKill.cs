using System.Collections;
using Hollowhouse.Engine.Animation;
using Hollowhouse.Engine.Audio;
using Hollowhouse.Engine.Core;

namespace Hollowhouse.Game.Trailer;

/// <summary>For staged shots: strikes a fixed time after its body is switched on.</summary>
public class MorwenFinalKill : Behaviour, IAuthoringChecks
{
    public const string AttackParameter = "Attack";

    Animator? animator;
    AudioSource? audioS;
    public AudioClip? m_SFXAttack;
    public float waitingTime = 2f;

    public int AttacksTriggered { get; private set; }

    protected override void OnFirstFrame() => FetchParts();

    protected override void OnEnable()
    {
        // The first enabling comes before the first frame: fetch the animator now, or a short wait would strike with none.
        FetchParts();
        StartRoutine(SetKill());
    }

    protected override void OnDisable() => StopRoutines();

    void FetchParts()
    {
        animator ??= GetComponent<Animator>();
        audioS ??= GetComponent<AudioSource>();
    }

    IEnumerator SetKill()
    {
        yield return new WaitSeconds(waitingTime);
        animator?.SetTrigger(AttackParameter);
        AttacksTriggered++;
    }

    void TriggerAttackSFX()
    {
        if (audioS == null || m_SFXAttack == null) return;
        audioS.Stop();
        audioS.PlayOneShot(m_SFXAttack);
    }

    public void CheckAuthoring(AuthoringReport report)
    {
        if (GetComponent<Animator>() == null) report.Error(this, nameof(animator), $"'{Name}' needs an Animator on its own object to strike.");
        if (GetComponent<AudioSource>() == null) report.Error(this, nameof(audioS), $"'{Name}' needs an AudioSource on its own object.");
    }
}
