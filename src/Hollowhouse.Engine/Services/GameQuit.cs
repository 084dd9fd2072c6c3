using Hollowhouse.Engine.Core;

namespace Hollowhouse.Engine.Services;

/// <summary>
/// The player asked to leave the game (the title's Quit button). The window ends its loop
/// after the frame; a headless run has nothing to close and only records the request.
/// </summary>
public sealed class GameQuit
{
    public bool Requested { get; private set; }

    public void Request() => Requested = true;

    public static GameQuit Of(GameWorld world) => world.GetService(static _ => new GameQuit());
}
