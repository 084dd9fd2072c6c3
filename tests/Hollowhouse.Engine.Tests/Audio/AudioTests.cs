/*
 * Checks the audio system through a headless game host: how long a voice lasts, how voices layer,
 * how gain and pan are mixed, and what the built-in sound library holds. The timing tests start a
 * source and then advance the host by fixed steps, because a voice ends or is remixed as the host
 * runs. The audio system belongs to the host's world, so each of those tests makes its own host
 * and reads the voices back from that world. The library test needs no host: it asks for clips by
 * name and inspects their samples.
 */
using System.Numerics;
using Hollowhouse.Engine.Audio;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Hosting;
using Hollowhouse.Engine.Rendering;

namespace Hollowhouse.Engine.Tests.Audio;

public class AudioTests
{
    /// <summary>
    /// Keeps the order of starts and stops as text, so a test can compare the whole history at
    /// once. Updates are left out, since they would fill the list with entries from steps in
    /// between.
    /// </summary>
    sealed class RecordingBackend : IAudioBackend
    {
        public readonly List<string> Events = new();
        public void Start(AudioVoice voice) => Events.Add($"start {voice.Clip.Name}");
        public void Stop(AudioVoice voice) => Events.Add($"stop {voice.Clip.Name}");
        public void Update(AudioVoice voice) { }
    }

    /// <summary>
    /// Silent samples at 100 per second, so the length comes from the count: 0.5 s gives 50
    /// samples. Silence is enough here, because only timing and gain are checked.
    /// </summary>
    static AudioClip Tone(string name, float seconds) => new(name, new float[(int)(seconds * 100)], 100);

    [Fact]
    public void A_clip_plays_for_its_length_in_real_time_loops_when_asked_and_stops()
    {
        using var host = new GameHost();
        var backend = new RecordingBackend();
        AudioSystem.Of(host.World).Backend = backend;
        var source = new SceneObject("Radio").AddComponent<AudioSource>();
        source.Clip = Tone("hum", 0.5f);

        source.Play();
        Assert.True(source.IsPlaying);
        host.World.Time.TimeScale = 0; // a paused game still finishes its sounds
        // Runs 0.4 s of the 0.5 s clip; the 0.2 s after that take it past its end.
        host.RunFor(0.4f, 0.1f);
        Assert.True(source.IsPlaying);
        host.RunFor(0.2f, 0.1f);
        Assert.False(source.IsPlaying);

        source.Loop = true;
        source.Play();
        // Four lengths of the clip, so without looping it would have ended long before.
        host.RunFor(2f, 0.1f);
        Assert.True(source.IsPlaying);
        source.Stop();
        Assert.False(source.IsPlaying);
        // The first stop comes from the clip running out and the second from Stop, so the backend
        // hears of both. Looping adds no further starts.
        Assert.Equal(new[] { "start hum", "stop hum", "start hum", "stop hum" }, backend.Events);
    }

    [Fact]
    public void One_shots_layer_over_the_clip_and_die_with_the_source()
    {
        using var host = new GameHost();
        var sourceObject = new SceneObject("Door");
        var source = sourceObject.AddComponent<AudioSource>();
        source.Clip = Tone("creak", 1f);
        source.Play();
        source.PlayOneShot(Tone("slam", 0.3f));
        source.PlayOneShot(Tone("slam", 0.3f));
        // The source's own clip and two one-shots; equal sounds are not merged into one voice.
        Assert.Equal(3, AudioSystem.Of(host.World).Voices.Count);

        source.Play(); // restarts its own clip, keeps the one-shots
        Assert.Equal(3, AudioSystem.Of(host.World).Voices.Count);

        sourceObject.SetActive(false);
        // The voices are gone at once, with no step of the host in between.
        Assert.Empty(AudioSystem.Of(host.World).Voices);
        source.Play(); // an inactive source stays silent
        Assert.False(source.IsPlaying);
    }

    /// <summary>
    /// Full volume up to the near distance of 1, then one over the distance: 2 gives 0.5 and 10
    /// gives 0.1. At 25 that rule would still leave 0.04, so the zero there shows the cut at the
    /// maximum.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f)]
    [InlineData(1f, 1f)]
    [InlineData(2f, 0.5f)]
    [InlineData(10f, 0.1f)]
    [InlineData(25f, 0f)]
    [InlineData(40f, 0f)]
    public void Volume_falls_with_distance_to_silence_at_the_maximum(float distance, float expected)
    {
        Assert.Equal(expected, AudioSystem.DistanceFalloff(distance, 1f, 25f), 3);
    }

    [Fact]
    public void The_mix_follows_the_camera_the_source_volume_and_the_global_volume()
    {
        using var host = new GameHost();
        var camera = new SceneObject("Eye").AddComponent<Camera>();
        camera.Transform.Position = Vector3.Zero;
        var right = new SceneObject("Right");
        right.Transform.Position = new Vector3(2, 0, 0);
        var source = right.AddComponent<AudioSource>();
        source.Volume = 0.8f;
        source.PlayOneShot(Tone("drip", 5f));
        GameAudio.GlobalVolume = 0.5f;
        host.Step(0.1f);

        var voice = AudioSystem.Of(host.World).Voices[0];
        // Source volume 0.8, global volume 0.5, and 0.5 for being 2 m from the camera, which makes
        // 0.2.
        Assert.Equal(0.8f * 0.5f * 0.5f, voice.Gain, 4);
        Assert.True(voice.Pan > 0.5f);

        // Without spatial blend neither distance nor direction counts, and 7 is clamped to 1, so
        // the gain is the source's own 0.8 and the pan is 0.
        source.SpatialBlend = 0;
        GameAudio.GlobalVolume = 7f; // clamped
        host.Step(0.1f);
        Assert.Equal((0.8f, 0f), (voice.Gain, voice.Pan));
    }

    [Fact]
    public void The_library_makes_every_named_sound_audible_short_and_the_same_each_time()
    {
        string[] expected = { "footstep", "jump", "land", "door_open", "door_close", "door_creak", "floor_creak", "door_slam", "item_hit", "pickup",
            "heartbeat", "jumpscare", "growl", "hunter_step", "ui_click", "closet", "vent", "gunshot",
            "padlock_hit", "lock_fall", "bolt", "dial_click", "lever", "puzzle_door", "cauldron_bubble", "cauldron_transmute",
            "toilet_flush", "toilet_burp", "locked_door", "lock_down", "creature_grab", "creature_footstep", "creature_stunned",
            "ghost", "spider", "empty_click", "bullet_hit", "damage_grunt", "death_hit", "stab", "jumpscare_sting" };
        // Sorted on both sides, so order is free but a missing, extra or repeated name fails. A
        // sound added to the library must be added here too.
        Assert.Equal(expected.OrderBy(n => n), SoundLibrary.Names.OrderBy(n => n));
        foreach (string name in expected)
        {
            var clip = SoundLibrary.Get(name)!;
            Assert.Same(clip, SoundLibrary.Get(name));
            Assert.InRange(clip.Length, 0.03f, 3f);
            // The largest swing either way: at least 0.3 to be heard, at most 1 to stay within
            // full scale.
            float peak = clip.Samples.Max(MathF.Abs);
            Assert.InRange(peak, 0.3f, 1f);
            Assert.True(clip.Samples.All(float.IsFinite), name);
        }
        // A name wired to another name's recipe would give the same samples twice.
        var sameSamples = expected.GroupBy(n => SoundLibrary.Get(n)!.Samples, new SamplesComparer()).Where(g => g.Count() > 1).Select(g => string.Join("=", g));
        // Each entry joins the names that share samples, such as "jump=land", so a failure tells
        // which ones to look at.
        Assert.Empty(sameSamples);
        Assert.Null(SoundLibrary.Get("no_such_sound"));
    }

    /// <summary>
    /// Compares arrays by content, where the default would compare references and find no two clips
    /// alike. The length serves as hash: equal arrays have equal lengths, and different arrays of
    /// one length are told apart by Equals.
    /// </summary>
    sealed class SamplesComparer : IEqualityComparer<float[]>
    {
        public bool Equals(float[]? a, float[]? b) => a!.AsSpan().SequenceEqual(b);
        public int GetHashCode(float[] samples) => samples.Length;
    }
}
