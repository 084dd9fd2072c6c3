using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Services;
using Hollowhouse.Game.System;

namespace Hollowhouse.Game.GUI;

/// <summary>Relays a look sensitivity to the player by message; an older title drove it.</summary>
public sealed class LevelController : Behaviour
{
    public SceneObject? m_Player;
    public bool m_CanSetSensitivity;

    void GetSensitivity(float currentSensitivity)
    {
        if (!m_CanSetSensitivity) return;
        m_Player?.SendMessage(MessageNames.SetFirstPersonSensitivity, currentSensitivity);
        GameLog.Info(m_CanSetSensitivity.ToString());
    }
}
