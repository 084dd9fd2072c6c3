using Hollowhouse.Engine.Core;

namespace Hollowhouse.Engine.Audio;

/// <summary>
/// Plays clips from its object's position. <see cref="Play"/> starts the source's own clip
/// (restarting it); <see cref="PlayOneShot"/> layers a clip over whatever plays. Sounds
/// run in real time, so a paused game (time scale 0) still finishes its sounds.
/// </summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip? Clip;
    public float Volume = 1f;
    public bool Loop;
    public bool PlayOnEnable;
    /// <summary>0: heard the same everywhere (music, UI); 1: fades with distance and pans.</summary>
    public float SpatialBlend = 1f;
    /// <summary>Within this distance the sound is at full volume.</summary>
    public float MinDistance = 1f;
    /// <summary>Beyond this distance the sound is silent.</summary>
    public float MaxDistance = 25f;

    internal AudioVoice? mainVoice;

    AudioSystem System => AudioSystem.Of(World);

    public bool IsPlaying => IsAlive && System.IsPlaying(this);

    public void Play()
    {
        if (Clip == null || !IsActiveAndEnabled) return;
        System.StartMain(this, Clip);
    }

    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        if (clip == null || !IsActiveAndEnabled) return;
        System.StartOneShot(this, clip, volumeScale);
    }

    public void Stop()
    {
        if (IsAlive) System.StopAll(this);
    }

    protected internal override void OnEnable()
    {
        if (PlayOnEnable) Play();
    }

    protected internal override void OnDisable() => Stop();
}
