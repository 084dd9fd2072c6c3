/*
 * Checks that the game runs with or without a sound device. The first test takes whatever backend
 * the machine offers, possibly null, and expects the same playing times either way. The second
 * switches audio off through a process-wide environment variable, which it must clear afterwards
 * for later tests.
 */
using Hollowhouse.Desktop.Audio;
using Hollowhouse.Engine.Audio;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Services;

namespace Hollowhouse.Desktop.Tests;

public class AudioFallbackTests
{
    [Fact]
    public void Without_a_sound_device_the_game_says_so_once_and_plays_on_silently()
    {
        using var host = GameSetup.CreateHost(1, userFiles: false, logToConsole: false);
        // This machine (and CI) has no sound card; elsewhere the device opens and the sound is heard.
        var backend = RaylibAudioBackend.TryOpen(host.Log);
        try
        {
            // A missing device must leave exactly one "Audio:" entry; an opened one is not held to
            // that.
            if (backend == null)
                Assert.Single(host.Log.Entries, e => e.Message.StartsWith("Audio:", StringComparison.Ordinal));
            AudioSystem.Of(host.World).Backend = backend;
            AudioSystem.Of(host.World).GlobalVolume = 0; // where a device exists, the test stays quiet
            var source = new SceneObject("Door").AddComponent<AudioSource>();
            source.Clip = SoundLibrary.Get("door_creak");
            source.Play();
            source.PlayOneShot(SoundLibrary.Get("door_slam")!);
            // The clip must still play after 0.5 s and be over after 2.5 s in total, so its length
            // has to lie between the two.
            host.RunFor(0.5f);
            Assert.True(source.IsPlaying);
            host.RunFor(2f);
            Assert.False(source.IsPlaying);
            Assert.Equal(0, host.Log.ErrorCount);
        }
        finally
        {
            // Detached before it is disposed, so the world is not left holding a closed backend.
            AudioSystem.Of(host.World).Backend = null;
            backend?.Dispose();
        }
    }

    [Fact]
    public void Sound_can_be_switched_off_for_a_server()
    {
        Environment.SetEnvironmentVariable("HOLLOWHOUSE_NO_AUDIO", "1");
        try
        {
            using var log = new Log();
            Assert.Null(RaylibAudioBackend.TryOpen(log));
            // Being switched off is a choice, not a fault: one entry, at Info level.
            Assert.Single(log.Entries);
            Assert.Equal(LogLevel.Info, log.Entries[0].Level);
        }
        finally { Environment.SetEnvironmentVariable("HOLLOWHOUSE_NO_AUDIO", null); }
    }
}
