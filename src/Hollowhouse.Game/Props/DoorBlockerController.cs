using Hollowhouse.Engine.Core;
using Hollowhouse.Game.System;

namespace Hollowhouse.Game.Props;

/// <summary>Something in the way of a door: it only tells the player why.</summary>
public class DoorBlockerController : Behaviour
{
    public string m_HintValue = "";

    public void Interact()
    {
        var gameManager = GameManagerController.Instance;
        if (SingletonRegistration.IsLive(gameManager, this)) gameManager.DisplayHintText(m_HintValue);
    }
}
