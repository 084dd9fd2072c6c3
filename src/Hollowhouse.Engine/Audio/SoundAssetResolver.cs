using Hollowhouse.Engine.Scenes;

namespace Hollowhouse.Engine.Audio;

/// <summary>"sound:NAME" in a content file: the synthesized clip of that name from the sound library.</summary>
public sealed class SoundAssetResolver : ISceneAssetResolver
{
    public string Kind => "sound";
    public Type AssetType => typeof(AudioClip);
    public object? Resolve(string name) => SoundLibrary.Get(name);
}
