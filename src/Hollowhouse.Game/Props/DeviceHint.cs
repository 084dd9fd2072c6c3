using Hollowhouse.Engine.Core;
using Hollowhouse.Game.Level;
using Hollowhouse.Game.System;

namespace Hollowhouse.Game.Props;

/// <summary>Hints of locks and devices, shown through the level's game manager when it has one.</summary>
public static class DeviceHint
{
    public static void Show(string? text)
    {
        var gameManager = GameManagerController.Instance;
        if (SingletonRegistration.IsLive(gameManager)) gameManager.DisplayHintText(text ?? "");
    }

    /// <summary>The level rules' current objective, or the empty string when there are none.</summary>
    public static string CurrentObjective()
    {
        var rules = HideAndSeekGameTemplate.Instance;
        return SingletonRegistration.IsLive(rules) ? rules.currentObjectiveDescription ?? "" : "";
    }

    /// <summary>
    /// At a respawn the level rules send "ResetPos" to every object tagged "Door": one that
    /// has no receiver for it logs an error at each lost night.
    /// </summary>
    public static void CheckDoorTag(Component component, AuthoringReport report)
    {
        if (!component.CompareTag(Tags.Door)) return;
        foreach (var other in component.SceneObject.Components)
            if (component.World.Messages.Answers(other.GetType(), MessageNames.ResetPos)) return;
        report.Error(component, "", $"'{component.Name}' is tagged \"{Tags.Door}\", but nothing on it answers the \"{MessageNames.ResetPos}\" the level sends every door at a respawn: tag it \"{Tags.Interactive}\"");
    }

    /// <summary>Devices that take keys are reached by "ValidateKey", which the hands send only to these tags.</summary>
    public static void CheckLockTag(Component component, AuthoringReport report)
    {
        if (component.CompareTag(Tags.Lock) || component.CompareTag(Tags.Dialogue)) return;
        report.Error(component, "", $"sits on '{component.Name}', tagged \"{component.Tag}\": the player offers keys only to objects tagged \"{Tags.Lock}\" or \"{Tags.Dialogue}\"");
    }

    /// <summary>Devices reached by "Interact" from the player.</summary>
    public static void CheckInteractTag(Component component, AuthoringReport report)
    {
        if (component.CompareTag(Tags.Interactive) || component.CompareTag(Tags.Door)) { CheckDoorTag(component, report); return; }
        report.Error(component, "", $"sits on '{component.Name}', tagged \"{component.Tag}\": the player's \"Interact\" reaches only objects tagged \"{Tags.Interactive}\" or \"{Tags.Door}\"");
    }
}
