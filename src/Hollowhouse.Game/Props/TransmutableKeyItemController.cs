using Hollowhouse.Engine.Core;
using Hollowhouse.Game.Level;
using Hollowhouse.Game.Player;
using Hollowhouse.Game.System;

namespace Hollowhouse.Game.Props;

/// <summary>
/// A carried key that a device can turn into another: it takes a new label, in the
/// player's hand, and opens what the new label opens.
/// </summary>
public class TransmutableKeyItemController : KeyItemController
{
    public AuthoredEvent baseSetupEvents = new();
    public AuthoredEvent transmutationTriggeredEvents = new();
    public string transmutedKeyValue = "";

    protected override void OnCreate() => baseSetupEvents?.Invoke();

    public void Transmute()
    {
        itemKeyValue = transmutedKeyValue;
        var hands = PlayerInteractionController.Instance;
        if (SingletonRegistration.IsLive(hands)) hands.TransmuteHeldObject(transmutedKeyValue);
        transmutationTriggeredEvents?.Invoke();
        if (!isObjectiveItem) return;
        var rules = HideAndSeekGameTemplate.Instance;
        if (SingletonRegistration.IsLive(rules)) rules.GetObjectiveItem(itemKeyValue);
    }

    public override void CheckAuthoring(AuthoringReport report)
    {
        base.CheckAuthoring(report);
        if (string.IsNullOrEmpty(transmutedKeyValue))
            report.Error(this, nameof(transmutedKeyValue), "is empty: the transmuted key would open nothing");
    }
}
