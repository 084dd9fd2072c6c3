using System.Numerics;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Rendering;

namespace Hollowhouse.Engine.Audio;

/// <summary>One playing sound: a clip on a source (or none), its play position and its mix.</summary>
public sealed class AudioVoice
{
    public AudioSource? Source { get; internal set; }
    public AudioClip Clip { get; internal set; } = null!;
    public bool Loop { get; internal set; }
    public float VolumeScale { get; internal set; } = 1f;
    /// <summary>Seconds played so far.</summary>
    public double Position { get; internal set; }
    /// <summary>Volume after the global volume and distance, 0..1.</summary>
    public float Gain { get; internal set; }
    /// <summary>-1 left .. 1 right.</summary>
    public float Pan { get; internal set; }
    public bool Playing { get; internal set; }
    /// <summary>Free for the backend to keep its own handle in.</summary>
    public int BackendSlot = -1;
}

/// <summary>Plays voices on a device. The model keeps time; a backend only mirrors starts, stops and mix changes.</summary>
public interface IAudioBackend
{
    void Start(AudioVoice voice);
    void Stop(AudioVoice voice);
    /// <summary>Called every frame for each playing voice with its current gain and pan.</summary>
    void Update(AudioVoice voice);
    /// <summary>Makes ready what the clip's first play needs (the level is loading).</summary>
    void Prepare(AudioClip clip) { }
}

/// <summary>
/// A world's sounds: the voices that play, the listener (the drawing camera) and the
/// global volume. Runs in real time after the frame's components. Voices are pooled:
/// playing a sound in steady play allocates nothing.
/// </summary>
public sealed class AudioSystem : IWorldSystem
{
    /// <summary>Voices made up front: a level's usual overlap of sounds never makes one in play.</summary>
    const int PooledVoices = 32;

    readonly List<AudioVoice> playing = new(PooledVoices);
    readonly Stack<AudioVoice> free = new(PooledVoices);
    readonly GameWorld world;
    float globalVolume = 1f;

    AudioSystem(GameWorld world)
    {
        this.world = world;
        for (int i = 0; i < PooledVoices; i++) free.Push(new AudioVoice());
    }

    public static AudioSystem Of(GameWorld world) => world.GetService(static w =>
    {
        var system = new AudioSystem(w);
        w.AddLateSystem(system);
        return system;
    });

    public int Order => 1000;

    /// <summary>The device, if any. Without one sounds still keep time, silently.</summary>
    public IAudioBackend? Backend { get; set; }

    public float GlobalVolume
    {
        get => globalVolume;
        set => globalVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    public Vector3 ListenerPosition { get; private set; }
    public Vector3 ListenerRight { get; private set; } = Vector3.UnitX;
    public Vector3 ListenerForward { get; private set; } = Vector3.UnitZ;
    /// <summary>What the playing sounds say on screen, when switched on.</summary>
    public Captions Captions { get; } = new();
    public IReadOnlyList<AudioVoice> Voices => playing;

    internal bool IsPlaying(AudioSource source)
    {
        foreach (var voice in playing) if (voice.Source == source) return true;
        return false;
    }

    internal void StartMain(AudioSource source, AudioClip clip)
    {
        if (source.mainVoice != null) StopVoice(source.mainVoice);
        source.mainVoice = Start(source, clip, source.Loop, 1f);
    }

    internal void StartOneShot(AudioSource source, AudioClip clip, float volumeScale) => Start(source, clip, false, volumeScale);

    /// <summary>A sound heard the same everywhere (interface clicks).</summary>
    public void PlayGlobal(AudioClip clip, float volume = 1f) => Start(null, clip, false, volume);

    internal void StopAll(AudioSource source)
    {
        for (int i = playing.Count - 1; i >= 0; i--)
            if (playing[i].Source == source) StopVoice(playing[i]);
    }

    AudioVoice Start(AudioSource? source, AudioClip clip, bool loop, float volumeScale)
    {
        var voice = free.Count > 0 ? free.Pop() : new AudioVoice();
        voice.Source = source;
        voice.Clip = clip;
        voice.Loop = loop;
        voice.VolumeScale = volumeScale;
        voice.Position = 0;
        voice.Playing = true;
        Mix(voice);
        playing.Add(voice);
        Backend?.Start(voice);
        Captions.Heard(voice, ListenerPosition, ListenerForward, ListenerRight);
        return voice;
    }

    void StopVoice(AudioVoice voice)
    {
        if (!voice.Playing) return;
        voice.Playing = false;
        Backend?.Stop(voice);
        if (voice.Source != null && voice.Source.mainVoice == voice) voice.Source.mainVoice = null;
        voice.Source = null;
        playing.RemoveSame(voice);
        free.Push(voice);
    }

    public void Step(GameWorld stepped, float scaledDeltaTime)
    {
        var camera = RenderRegistry.Of(world).ActiveCamera;
        if (camera != null)
        {
            ListenerPosition = camera.Transform.Position;
            ListenerRight = camera.Transform.Right;
            ListenerForward = camera.Transform.Forward;
        }
        float dt = world.Time.UnscaledDeltaTime;
        Captions.Step(dt, ListenerPosition, ListenerForward, ListenerRight);
        for (int i = playing.Count - 1; i >= 0; i--)
        {
            var voice = playing[i];
            voice.Position += dt;
            if (voice.Position >= voice.Clip.Length)
            {
                if (!voice.Loop) { StopVoice(voice); continue; }
                voice.Position %= Math.Max(voice.Clip.Length, 1e-3f);
                // A looping sound goes on saying what it is.
                Captions.Heard(voice, ListenerPosition, ListenerForward, ListenerRight);
            }
            Mix(voice);
            Backend?.Update(voice);
        }
    }

    void Mix(AudioVoice voice)
    {
        float gain = voice.VolumeScale * globalVolume;
        float pan = 0f;
        var source = voice.Source;
        if (source != null)
        {
            gain *= Math.Clamp(source.Volume, 0f, 1f);
            float blend = Math.Clamp(source.SpatialBlend, 0f, 1f);
            if (blend > 0)
            {
                var offset = source.Transform.Position - ListenerPosition;
                float distance = offset.Length();
                gain *= 1f - blend + blend * DistanceFalloff(distance, source.MinDistance, source.MaxDistance);
                if (distance > 1e-3f) pan = blend * 0.8f * Vector3.Dot(offset / distance, ListenerRight);
            }
        }
        voice.Gain = Math.Clamp(gain, 0f, 1f);
        voice.Pan = Math.Clamp(pan, -1f, 1f);
    }

    /// <summary>Full volume within min, then falling as min/distance, and faded to silence at max.</summary>
    public static float DistanceFalloff(float distance, float minDistance, float maxDistance)
    {
        minDistance = MathF.Max(minDistance, 0.01f);
        if (distance >= maxDistance) return 0f;
        if (distance <= minDistance) return 1f;
        float inverse = minDistance / distance;
        float fadeStart = minDistance + (maxDistance - minDistance) * 0.7f;
        float fade = distance <= fadeStart ? 1f : 1f - (distance - fadeStart) / (maxDistance - fadeStart);
        return inverse * fade;
    }
}

/// <summary>The current world's audio, for game code.</summary>
public static class GameAudio
{
    /// <summary>Master volume 0..1, kept for the whole run (across scenes), not saved.</summary>
    public static float GlobalVolume
    {
        get => AudioSystem.Of(GameWorld.Current).GlobalVolume;
        set => AudioSystem.Of(GameWorld.Current).GlobalVolume = value;
    }

    public static void PlayGlobal(AudioClip clip, float volume = 1f) => AudioSystem.Of(GameWorld.Current).PlayGlobal(clip, volume);
}
