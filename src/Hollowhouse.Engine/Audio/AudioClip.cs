using Hollowhouse.Engine.Core;

namespace Hollowhouse.Engine.Audio;

/// <summary>A sound: mono samples in [-1, 1] at a sample rate. Shared, never copied with objects.</summary>
public sealed class AudioClip : ISharedAsset
{
    public AudioClip(string name, float[] samples, int sampleRate)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    /// <summary>What the captions show while it plays ("[door creaks]"); null for a sound not worth reading.</summary>
    public string? Caption { get; set; }

    /// <summary>Length in seconds.</summary>
    public float Length => Samples.Length / (float)SampleRate;

    public override string ToString() => $"{Name} ({Length:0.00} s)";
}
