using Hollowhouse.Engine.Audio;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Scenes;

namespace Hollowhouse.Game.NPC;

/// <summary>
/// The hooks a character's animations call at their frames: footstep and grab sounds in
/// rotation, a reset event, and named groups of events.
/// </summary>
/// <remarks>An empty sound list plays nothing instead of indexing past it.</remarks>
public class AnimatedEntityController : Behaviour, IAuthoringChecks
{
    public sealed class LabeledEventGroup
    {
        public string label = "";
        public AuthoredEvent triggeredEvents = new();
    }

    public AudioSource? audioS;
    public AudioClip?[] footstepSFX = [];
    int currentFootstepSFXIndex = 0;
    public AudioClip?[] grabbySFX = [];
    int currentgrabbySFXIndex = 0;
    [Authored] AuthoredEvent enemyReset = new();
    public LabeledEventGroup[] animLabeledEvents = [];

    public void PlayFootstepSFX() => PlayNext(footstepSFX, ref currentFootstepSFXIndex);

    public void PlayGrabSFX() => PlayNext(grabbySFX, ref currentgrabbySFXIndex);

    void PlayNext(AudioClip?[] clips, ref int index)
    {
        if (clips.Length == 0) return;
        if (index >= clips.Length) index = 0;
        var clip = clips[index];
        if (clip != null) audioS?.PlayOneShot(clip);
        index = (index + 1) % clips.Length;
    }

    public void EnemyReset() => enemyReset?.Invoke();

    public void TriggerLabeledEvent(string animEventLabel)
    {
        foreach (var group in animLabeledEvents)
        {
            if (group == null || !string.Equals(group.label, animEventLabel, StringComparison.Ordinal)) continue;
            group.triggeredEvents?.Invoke();
            return;
        }
    }

    public void CheckAuthoring(AuthoringReport report)
    {
        if (audioS == null && (footstepSFX.Length > 0 || grabbySFX.Length > 0))
            report.Error(this, nameof(audioS), "needs the sound source its footstep and grab sounds play on");
    }
}
