using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Physics;

namespace Hollowhouse.Game.Level.Legacy;

/// <summary>What the older levels share: their numbered screens and putting the player somewhere.</summary>
public static class LevelScreens
{
    public const int CaughtScreen = 0;
    public const int EscapedScreen = 1;
    public const int GameOverScreen = 2;

    /// <summary>Shows or hides screen <paramref name="index"/>; a list too short for it is reported, not fatal.</summary>
    public static void Set(Component level, SceneObject?[] screens, int index, bool active)
    {
        if (index < screens.Length && screens[index] is { } screen)
        {
            screen.SetActive(active);
            return;
        }
        level.World.Log.Error($"{level}: gameScreens has no screen {index}; the level goes on without it.");
    }

    public static void SetActive(SceneObject?[] objects, bool active)
    {
        foreach (var sceneObject in objects) sceneObject?.SetActive(active);
    }

    /// <summary>Moves an object (the player's body among them) to a point's position and rotation.</summary>
    public static void PlaceAt(SceneObject target, Transform point)
    {
        // A character mover keeps its own idea of where it stands: off while it is moved.
        var mover = target.GetComponent<CharacterMover>();
        bool moverWasOn = mover is { Enabled: true };
        if (moverWasOn) mover!.Enabled = false;
        target.Transform.Position = point.Position;
        target.Transform.Rotation = point.Rotation;
        if (moverWasOn) mover!.Enabled = true;
    }

    public static void CheckScreens(AuthoringReport report, Component level, SceneObject?[] screens, params int[] used)
    {
        foreach (int index in used)
            if (index >= screens.Length || screens[index] == null)
                report.Error(level, $"gameScreens[{index}]", $"The level shows screen {index} ({Describe(index)}) and the list has no such screen.");
    }

    static string Describe(int index) => index switch
    {
        CaughtScreen => "caught",
        EscapedScreen => "escaped",
        _ => "game over",
    };
}
