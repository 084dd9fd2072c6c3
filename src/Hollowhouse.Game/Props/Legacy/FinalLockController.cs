using Hollowhouse.Engine.Core;
using Hollowhouse.Game.Level.Legacy;
using Hollowhouse.Game.System;

namespace Hollowhouse.Game.Props.Legacy;

/// <summary>
/// One coloured lock on the dungeon's way out. Used with that colour's key held, it comes
/// off and tells its door ("RemoveLock", answered by the door's DungeonGateController).
/// </summary>
/// <remarks>Tagged "Lock", the player's hands reach it with "ValidateKey"; the dungeon's keys are flags, so the label is not read.</remarks>
public class FinalLockController : Behaviour, IAuthoringChecks
{
    public int m_KeyIndex;
    public SceneObject? m_FinalDoor;

    public void ValidateKey(string requestedKeyValue) => Action();

    public void Interact() => Action();

    void Action()
    {
        if (!SingletonRegistration.IsLive(DungeonLevelManager.Instance))
        {
            World.Log.Error($"{this}: there is no dungeon level manager to ask for the key.");
            return;
        }
        var manager = DungeonLevelManager.Instance;
        bool held;
        switch (m_KeyIndex)
        {
            case DungeonLevelManager.RedKey: held = manager.SetRedKey(); break;
            case DungeonLevelManager.BlueKey: held = manager.SetBlueKey(); break;
            case DungeonLevelManager.GreenKey: held = manager.SetGreenKey(); break;
            default: return;
        }
        if (!held) return;
        m_FinalDoor?.SendMessage(MessageNames.RemoveLock, m_KeyIndex);
        manager.PlayLockDownSFX();
        SceneObject.SetActive(false);
    }

    public void CheckAuthoring(AuthoringReport report)
    {
        if (m_KeyIndex is < 0 or > 2) report.Error(this, nameof(m_KeyIndex), $"{m_KeyIndex} is no key colour (0 red, 1 blue, 2 green).");
        if (m_FinalDoor?.GetComponent<DungeonGateController>() == null)
            report.Error(this, nameof(m_FinalDoor), "The lock needs the door it holds, with a DungeonGateController to count it off.");
    }
}
