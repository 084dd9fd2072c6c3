using Hollowhouse.Engine.Core;

namespace Hollowhouse.Game.System;

/// <summary>Marks a spawn point with the label of the item group it may take (older levels read it).</summary>
public sealed class SpawnerLabel : Component
{
    public string label = "";
}
