using Hollowhouse.Engine.Audio;
using Hollowhouse.Engine.Core;

namespace Hollowhouse.Game.Tests.Items;

/// <summary>An audio backend that writes down every sound started, by the object it plays on and the clip.</summary>
public sealed class SoundRecorder : IAudioBackend
{
    public readonly List<(string Source, string Clip)> Started = new();

    public static SoundRecorder On(GameWorld world)
    {
        var recorder = new SoundRecorder();
        AudioSystem.Of(world).Backend = recorder;
        return recorder;
    }

    public int Count(string source, string clip) => Started.Count(s => s.Source == source && s.Clip == clip);

    public void Start(AudioVoice voice) => Started.Add((voice.Source?.Name ?? "", voice.Clip.Name));
    public void Stop(AudioVoice voice) { }
    public void Update(AudioVoice voice) { }
}
