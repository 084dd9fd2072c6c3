/*
 * Moves a captive through three states: captured, ready to be saved, rescued. AllowRescue opens
 * the rescue, and the next Interact completes it, reporting the objective item to the live level
 * rules and running savedEvents. Before that Interact only shows the objective; afterwards it does
 * nothing.
 */
using Hollowhouse.Engine.Core;
using Hollowhouse.Game.Level;
using Hollowhouse.Game.Props;
using Hollowhouse.Game.System;

namespace Hollowhouse.Game.NPC;

/// <summary>
/// A captive: until the level allows the rescue, talking to it repeats the current
/// objective; freed, it counts as an objective item and runs its events.
/// </summary>
public class HostageNPCTemplate : Behaviour, IAuthoringChecks
{
    public enum NPCSTATE { CAPTURED = 0, READYTOBESAVED = 1, RESCUED = 2 }

    public string objectiveItemValue = "";
    public NPCSTATE npcState = NPCSTATE.CAPTURED;
    public AuthoredEvent savedEvents = new();

    public void Interact()
    {
        switch (npcState)
        {
            case NPCSTATE.CAPTURED:
                DeviceHint.Show(DeviceHint.CurrentObjective());
                break;
            case NPCSTATE.READYTOBESAVED:
                // Set before the calls below, so an event that leads back to Interact finds the
                // captive rescued and cannot count it twice.
                npcState = NPCSTATE.RESCUED;
                var rules = HideAndSeekGameTemplate.Instance;
                // Without an item value or live rules the count is skipped, but the rescue stands
                // and savedEvents still run.
                if (!string.IsNullOrEmpty(objectiveItemValue) && SingletonRegistration.IsLive(rules)) rules.GetObjectiveItem(objectiveItemValue);
                savedEvents?.Invoke();
                break;
            case NPCSTATE.RESCUED:
                break;
        }
    }

    public void AllowRescue() => npcState = NPCSTATE.READYTOBESAVED;

    public void CheckAuthoring(AuthoringReport report)
    {
        // Only a captive that starts CAPTURED depends on AllowRescue; one authored in a later
        // state passes.
        if (npcState == NPCSTATE.CAPTURED && !AuthoredCallCount.Any(report.World, SceneObject, nameof(AllowRescue)))
            report.Error(this, nameof(npcState), "starts CAPTURED and nothing in the scene calls AllowRescue: the hostage could never be freed");
        DeviceHint.CheckInteractTag(this, report);
    }
}
