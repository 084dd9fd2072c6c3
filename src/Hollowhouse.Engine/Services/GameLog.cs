namespace Hollowhouse.Engine.Services;

/// <summary>The current world's log and random source, for game code.</summary>
public static class GameLog
{
    public static void Info(string message) => Core.GameWorld.Current.Log.Info(message);
    public static void Warning(string message) => Core.GameWorld.Current.Log.Warning(message);
    public static void Error(string message) => Core.GameWorld.Current.Log.Error(message);
}
