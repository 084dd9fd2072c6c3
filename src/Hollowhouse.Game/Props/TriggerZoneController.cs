/*
 * Keeps its whole state in m_IsDisabled: OnTriggerEnter sets it and fires the first event,
 * ResetTrigger clears it and fires the second, and IsDisabled shows it to other code.
 */
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Physics;
using Hollowhouse.Engine.Scenes;
using Hollowhouse.Game.System;

namespace Hollowhouse.Game.Props;

/// <summary>A trigger volume that runs its event when a collider of the given tag walks in, once until re-armed.</summary>
public class TriggerZoneController : Behaviour, IAuthoringChecks
{
    public string triggererObjectLabel = Tags.Player;
    bool m_IsDisabled;
    [Authored] AuthoredEvent m_ReceiverTriggeredEvent = new();
    [Authored] AuthoredEvent m_ReceiverResetEvent = new();

    public bool IsDisabled => m_IsDisabled;

    protected override void OnTriggerEnter(Collider other)
    {
        if (m_IsDisabled || !other.CompareTag(triggererObjectLabel)) return;
        // Set before the event runs, so a handler that calls ResetTrigger leaves the zone armed;
        // set afterwards, it would undo that reset.
        m_IsDisabled = true;
        m_ReceiverTriggeredEvent?.Invoke();
    }

    public void ResetTrigger()
    {
        m_IsDisabled = false;
        m_ReceiverResetEvent?.Invoke();
    }

    public void CheckAuthoring(AuthoringReport report)
    {
        if (GetComponent<Collider>() is not { IsTrigger: true })
            report.Error(this, "", $"'{Name}' has no trigger collider of its own: nothing would walk into it.");
    }
}
