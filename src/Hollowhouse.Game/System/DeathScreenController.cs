using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Scenes;

namespace Hollowhouse.Game.System;

/// <summary>Shown when the last night is lost; restarts through scene index 1 after 3 s.</summary>
public sealed class DeathScreenController : Behaviour
{
    protected override void OnFirstFrame() => Schedule(nameof(RestartGame), 3f);

    public void RestartGame() => GameScenes.LoadScene(1);
}
