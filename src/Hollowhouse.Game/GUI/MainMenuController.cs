using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Scenes;

namespace Hollowhouse.Game.GUI;

/// <summary>The start button of an older menu: straight to scene index 1.</summary>
public sealed class MainMenuController : Behaviour
{
    public void StartGame() => GameScenes.LoadScene(1);
}
