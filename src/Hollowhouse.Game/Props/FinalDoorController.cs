using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Rendering;
using Hollowhouse.Game.System;

namespace Hollowhouse.Game.Props;

/// <summary>
/// The way out of a level held by several locks: each opened lock counts down, the light
/// plate turns green at 0, and then "Interact" wins the level.
/// </summary>
/// <remarks>
/// Leaving goes through the game manager's win (its win scene), not a fixed scene index,
/// so the door leads where the level's own flow says. The counter stops at 0: a lock
/// reported once too often would otherwise leave it below 0 and the door shut for good.
/// </remarks>
public class FinalDoorController : Behaviour, IAuthoringChecks
{
    public int m_LockCounter = 5;
    public string m_HintValue = "";
    public MeshRenderer? m_LightPlateMRenderer;
    public Material? m_GreenLightPlateMat;

    void Interact()
    {
        if (m_LockCounter != 0)
        {
            DeviceHint.Show(m_HintValue);
            return;
        }
        var gameManager = GameManagerController.Instance;
        if (SingletonRegistration.IsLive(gameManager)) gameManager.WinGame();
        else World.Log.Warning($"FinalDoorController on '{Name}': the level has no game manager to win through.");
    }

    public void LockUnlocked()
    {
        if (m_LockCounter <= 0) return;
        m_LockCounter -= 1;
        if (m_LockCounter == 0) m_LightPlateMRenderer?.SetMaterial(m_GreenLightPlateMat);
    }

    public void CheckAuthoring(AuthoringReport report)
    {
        if (m_LockCounter < 0) report.Error(this, nameof(m_LockCounter), $"is {m_LockCounter}: the door counts locks down to 0");
        int calls = AuthoredCallCount.Count(report.World, SceneObject, nameof(LockUnlocked));
        if (calls < m_LockCounter)
            report.Error(this, nameof(m_LockCounter), $"is {m_LockCounter}, but the scene calls LockUnlocked on '{Name}' only {calls} time(s): the door could never open");
        if (m_LightPlateMRenderer != null && m_GreenLightPlateMat == null)
            report.Error(this, nameof(m_GreenLightPlateMat), "needs the material the light plate shows when every lock is open");
        DeviceHint.CheckInteractTag(this, report);
    }
}
