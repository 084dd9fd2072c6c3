using Hollowhouse.Engine.Core;

namespace Hollowhouse.Game.System;

/// <summary>One playable level as the level-select screen shows it.</summary>
public sealed class LevelSelectDisplayValues_SO : DataAsset
{
    public string LEVELNAME = "";
    /// <summary>Name of the level's picture in content/textures.</summary>
    public string? THUMBNAIL;
    public string[]? DESCRIPTIONLINES;
    public string SCENELABEL = "";
}
