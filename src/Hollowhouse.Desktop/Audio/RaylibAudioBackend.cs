/*
 * Maps each playing voice to one of six raylib aliases of its clip's sound. TryOpen must succeed
 * first, as the constructor is private and the device has to be open before sounds are loaded.
 * Start claims an alias and writes its number into the voice's BackendSlot; Update and Stop find
 * the alias again through that number and do nothing if the voice no longer owns it. Clips are
 * converted on first use, or earlier through Prepare, and stay loaded until Dispose.
 */
using System.Runtime.InteropServices;
using Hollowhouse.Engine.Audio;
using Hollowhouse.Engine.Services;
using Raylib_cs;

namespace Hollowhouse.Desktop.Audio;

/// <summary>
/// Plays the audio model's voices through raylib: each clip becomes a sound once, with a
/// few aliases so it can overlap itself. Without a sound device the game runs silent:
/// <see cref="TryOpen"/> says so in one log line and returns no backend.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend, IDisposable
{
    const int VoicesPerClip = 6;

    sealed class ClipSounds
    {
        public Sound Main;
        public readonly Sound[] Aliases = new Sound[VoicesPerClip];
        /// <summary>
        /// Runs parallel to Aliases: entry i is the voice that last claimed alias i, or null once
        /// stopped. A voice that simply plays out stays here until its slot is reused.
        /// </summary>
        public readonly AudioVoice?[] Owners = new AudioVoice?[VoicesPerClip];
    }

    readonly Dictionary<AudioClip, ClipSounds> sounds = new();
    /// <summary>
    /// Holds the same objects as the dictionary, in order of loading. BackendSlot encodes a
    /// position in this list, so entries must not be removed or reordered while voices are live.
    /// </summary>
    readonly List<ClipSounds> byIndex = new();
    readonly Log log;

    RaylibAudioBackend(Log log) { this.log = log; }

    public static RaylibAudioBackend? TryOpen(Log log)
    {
        if (Environment.GetEnvironmentVariable("HOLLOWHOUSE_NO_AUDIO") is { Length: > 0 })
        {
            log.Info("Audio: switched off by HOLLOWHOUSE_NO_AUDIO; the game plays silently.");
            return null;
        }
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            log.Info("Audio: no sound device found; the game plays silently.");
            return null;
        }
        return new RaylibAudioBackend(log);
    }

    /// <summary>
    /// Converts the clip ahead of time, so its first Start doesn't pay for the loading.
    /// </summary>
    public void Prepare(AudioClip clip) => SoundsFor(clip);

    public void Start(AudioVoice voice)
    {
        var clipSounds = SoundsFor(voice.Clip);
        int slot = FreeSlot(clipSounds);
        var sound = clipSounds.Aliases[slot];
        // The slot may still belong to an earlier voice. Clearing that voice's number makes its
        // later Update and Stop calls do nothing, instead of acting on the new voice's sound.
        if (clipSounds.Owners[slot] is { } previous) previous.BackendSlot = -1;
        clipSounds.Owners[slot] = voice;
        // Packs clip and alias into one number: clip 2 with alias 3 gives 2 * 6 + 3 = 15, which
        // TryFind splits back with 15 / 6 and 15 % 6.
        voice.BackendSlot = byIndex.IndexOf(clipSounds) * VoicesPerClip + slot;
        // A taken-over alias may still be sounding, so it is stopped first; volume and pan are
        // then set before playing, so the sound doesn't begin with the previous voice's mix.
        Raylib.StopSound(sound);
        Mix(sound, voice);
        Raylib.PlaySound(sound);
    }

    public void Stop(AudioVoice voice)
    {
        if (!TryFind(voice, out var clipSounds, out int slot)) return;
        Raylib.StopSound(clipSounds.Aliases[slot]);
        clipSounds.Owners[slot] = null;
        voice.BackendSlot = -1;
    }

    public void Update(AudioVoice voice)
    {
        if (!TryFind(voice, out var clipSounds, out int slot)) return;
        var sound = clipSounds.Aliases[slot];
        Mix(sound, voice);
        // A looping voice starts again when the device reaches the end of the clip.
        if (voice.Loop && !Raylib.IsSoundPlaying(sound)) Raylib.PlaySound(sound);
    }

    static void Mix(Sound sound, AudioVoice voice)
    {
        Raylib.SetSoundVolume(sound, voice.Gain);
        // raylib's pan: 0.5 centre, 1 left, 0 right.
        Raylib.SetSoundPan(sound, 0.5f - 0.5f * voice.Pan);
    }

    /// <summary>
    /// Fails for a voice without a slot (-1), one whose index is past the list, or one whose slot
    /// now has another owner. The out values are only usable when it returns true.
    /// </summary>
    bool TryFind(AudioVoice voice, out ClipSounds clipSounds, out int slot)
    {
        clipSounds = null!;
        slot = -1;
        if (voice.BackendSlot < 0) return false;
        int index = voice.BackendSlot / VoicesPerClip;
        slot = voice.BackendSlot % VoicesPerClip;
        if (index >= byIndex.Count || byIndex[index].Owners[slot] != voice) return false;
        clipSounds = byIndex[index];
        return true;
    }

    /// <summary>
    /// Prefers a slot nobody owns, then an owned one whose sound has ended, and cuts off a playing
    /// sound only when all six are busy.
    /// </summary>
    static int FreeSlot(ClipSounds clipSounds)
    {
        for (int i = 0; i < VoicesPerClip; i++) if (clipSounds.Owners[i] == null) return i;
        for (int i = 0; i < VoicesPerClip; i++) if (!Raylib.IsSoundPlaying(clipSounds.Aliases[i])) return i;
        return 0; // all busy: the oldest-started slot is taken over
    }

    ClipSounds SoundsFor(AudioClip clip)
    {
        if (sounds.TryGetValue(clip, out var found)) return found;
        // Unmanaged memory gives raylib a stable pointer. LoadSoundFromWave makes its own copy of
        // the samples, so the buffer can be freed in the finally block, which also runs if loading
        // throws.
        var samples = (short*)NativeMemory.Alloc((nuint)(clip.Samples.Length * sizeof(short)));
        try
        {
            // Clamping comes before scaling because a value beyond 1 would not fit a short: 1.5 is
            // held to 1 and becomes 32767.
            for (int i = 0; i < clip.Samples.Length; i++) samples[i] = (short)(Math.Clamp(clip.Samples[i], -1f, 1f) * short.MaxValue);
            var wave = new Wave { SampleCount = (uint)clip.Samples.Length, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = 1, Data = samples };
            var made = new ClipSounds { Main = Raylib.LoadSoundFromWave(wave) };
            for (int i = 0; i < VoicesPerClip; i++) made.Aliases[i] = Raylib.LoadSoundAlias(made.Main);
            sounds[clip] = made;
            byIndex.Add(made);
            return made;
        }
        finally { NativeMemory.Free(samples); }
    }

    public void Dispose()
    {
        foreach (var clipSounds in byIndex)
        {
            // Aliases share the main sound's sample data, so they are unloaded before it, and the
            // device is closed only after all sounds are gone.
            foreach (var alias in clipSounds.Aliases) Raylib.UnloadSoundAlias(alias);
            Raylib.UnloadSound(clipSounds.Main);
        }
        byIndex.Clear();
        sounds.Clear();
        Raylib.CloseAudioDevice();
        log.Debug("Audio: device closed.");
    }
}
