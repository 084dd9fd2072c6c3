using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Scenes;

namespace Hollowhouse.Game.System;

/// <summary>Shown when the level is won; back to the title after 3 s.</summary>
public sealed class WinScreenController : Behaviour
{
    protected override void OnFirstFrame() => Schedule(nameof(ReturnToMenu), 3f);

    public void ReturnToMenu() => GameScenes.LoadScene(0);
}
