/*
 * Reports the item as an objective if it is one, then raises the player's health and switches the
 * object off.
 */
using Hollowhouse.Engine.Core;
using Hollowhouse.Game.Player;
using Hollowhouse.Game.System;

namespace Hollowhouse.Game.Props;

/// <summary>A healing item: taken, it gives health back (up to the maximum) and is gone.</summary>
public class HealingItemController : InteractiveItemController
{
    public int healthValue = 1;

    public override void Interact()
    {
        base.Interact();
        HealPlayer();
    }

    public void HealPlayer()
    {
        var stats = PlayerStatsController.Instance;
        if (SingletonRegistration.IsLive(stats)) stats.IncreaseHealth(healthValue);
        // Runs even when no live player stats exist, so the item is used up without healing
        // anyone.
        SceneObject.SetActive(false);
    }

    public override void CheckAuthoring(AuthoringReport report)
    {
        base.CheckAuthoring(report);
        if (healthValue <= 0) report.Error(this, nameof(healthValue), $"must be positive (is {healthValue}): a healing item that hurts");
    }
}
