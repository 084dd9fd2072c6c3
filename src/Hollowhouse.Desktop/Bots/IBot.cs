using Hollowhouse.Engine.Core;

namespace Hollowhouse.Desktop.Bots;

/// <summary>A scripted player: each frame it decides what its hands do, from what it sees of the scene.</summary>
public interface IBot
{
    /// <summary>One frame, each frame the game runs (not while it is paused or an advertisement covers it).</summary>
    void Step(ref BotInput input, SceneCache cache, GameWorld world, float deltaTime);
}
