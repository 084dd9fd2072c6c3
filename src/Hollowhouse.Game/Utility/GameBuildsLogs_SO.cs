using Hollowhouse.Engine.Core;

namespace Hollowhouse.Game.Utility;

/// <summary>An authoring record of released builds; nothing reads it at run time.</summary>
public sealed class GameBuildsLogs_SO : DataAsset
{
    public GameLogs[]? gameLogs;

    public sealed class GameLogs
    {
        public string gameName = "";
        public string packageName = "";
        public string gameVersion = "";
        public int bundleVersionCode;
    }
}
