/*
 * Gathers tag text in compile-time constants, so a misspelt constant name fails the build, while a
 * changed value still compiles and no longer matches levels carrying the old text. Other
 * assemblies hold copies of these values until they are rebuilt.
 */
namespace Hollowhouse.Game.System;

/// <summary>The tags the components look up or compare, exactly as levels carry them.</summary>
public static class Tags
{
    public const string Player = "Player";
    public const string MainCamera = "MainCamera";
    public const string PlayerDetectionPoint = "PlayerDetectionPoint";
    public const string PlayerRB = "PlayerRB";
    public const string Waypoint = "Waypoint";
    public const string Enemy = "Enemy";
    public const string Door = "Door";
    public const string Ground = "Ground";
    public const string Interactive = "Interactive";
    public const string Lock = "Lock";
    public const string Dialogue = "Dialogue";
    public const string Untagged = "Untagged";
    public const string ObjectSpawner = "ObjectSpawner";
    public const string LootEnemySpawner = "LootEnemySpawner";
    public const string KeySpawner = "KeySpawner";
}
