using Hollowhouse.Engine.Audio;
using Hollowhouse.Engine.Core;

namespace Hollowhouse.Game.Player;

/// <summary>
/// Plays the library's sounds by name from its object's sound source, for authored
/// events: the body's footstep, jump and landing events call <see cref="PlaySound"/>.
/// </summary>
public class PlayerSoundPlayer : Behaviour
{
    public AudioSource? soundSource;
    public float volumeScale = 1f;

    readonly HashSet<string> reportedMissing = new(StringComparer.Ordinal);

    protected override void OnCreate() => soundSource ??= GetComponent<AudioSource>();

    public void PlaySound(string soundName)
    {
        var clip = SoundLibrary.Get(soundName ?? "");
        if (clip == null)
        {
            if (reportedMissing.Add(soundName ?? ""))
                World.Log.Warning($"'{Name}' asked for the sound \"{soundName}\", which the sound library does not have.");
            return;
        }
        soundSource?.PlayOneShot(clip, volumeScale);
    }
}
