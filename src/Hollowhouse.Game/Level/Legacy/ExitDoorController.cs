/*
 * Guards the way out of a level with a single flag. Interact loads nextLevelLabel once UnlockDoor
 * has been called and until then shows the current objective as a hint. UnlockDoor is meant to be
 * called by something authored in the scene, and CheckAuthoring reports a door that nothing there
 * unlocks.
 */
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Scenes;
using Hollowhouse.Game.Props;
using Hollowhouse.Game.System;

namespace Hollowhouse.Game.Level.Legacy;

/// <summary>The way out of a level: once unlocked it loads the next scene, before that it repeats the current objective.</summary>
public class ExitDoorController : Behaviour, IAuthoringChecks
{
    public static ExitDoorController? Instance;
    public string nextLevelLabel = "";
    bool canEscape = false;

    public bool CanEscape => canEscape;

    protected override void OnCreate() => SingletonRegistration.RegisterOrDestroySelf(ref Instance, this);

    /// <summary>
    /// One way: nothing in this class locks the door again, and calling it twice changes nothing.
    /// </summary>
    public void UnlockDoor() => canEscape = true;

    public void Interact()
    {
        if (canEscape) GameScenes.LoadScene(nextLevelLabel);
        else DeviceHint.Show(DeviceHint.CurrentObjective());
    }

    public void ShowItemDescription() { }

    public void CheckAuthoring(AuthoringReport report)
    {
        // The name is compared with the scene list only when that list has entries; an empty list
        // would make each name look wrong.
        if (string.IsNullOrEmpty(nextLevelLabel)) report.Error(this, nameof(nextLevelLabel), "is empty: the open door would lead nowhere");
        else if (report.World.Scenes.SceneList.Count > 0 && !report.World.Scenes.SceneList.Contains(nextLevelLabel))
            report.Error(this, nameof(nextLevelLabel), $"is \"{nextLevelLabel}\", which is not in the scene list");
        if (!AuthoredCallCount.Any(report.World, SceneObject, nameof(UnlockDoor)))
            report.Error(this, "", $"nothing in the scene calls UnlockDoor on '{Name}': the player could never leave by it");
        DeviceHint.CheckInteractTag(this, report);
    }
}
