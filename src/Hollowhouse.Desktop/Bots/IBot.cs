using Hollowhouse.Engine.Core;

namespace Hollowhouse.Desktop.Bots;

/// <summary>A scripted player: each frame it decides what its hands do, from what it sees of the scene.</summary>
public interface IBot
{
    /// <summary>The bot as named on the command line.</summary>
    string Name { get; }

    /// <summary>One frame; only called while the player has a body to steer or a hiding place to leave.</summary>
    void Step(ref BotInput input, SceneCache cache, GameWorld world, float deltaTime);
}
