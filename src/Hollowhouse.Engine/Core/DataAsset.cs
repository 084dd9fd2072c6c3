namespace Hollowhouse.Engine.Core;

/// <summary>
/// A shared, persistent data object (content/data/NAME.json). One instance per name per
/// run: every scene that references "data:NAME" sees the same values, and copying an
/// object tree never copies it.
/// </summary>
public abstract class DataAsset : ISharedAsset
{
    /// <summary>The asset's name, the file name without extension.</summary>
    public string AssetName { get; internal set; } = "";
}
