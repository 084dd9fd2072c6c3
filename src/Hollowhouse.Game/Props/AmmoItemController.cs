/*
 * Hands the pickup's rounds to the live player interaction singleton under a projectile label,
 * then switches its own object off, while the authoring check reports an empty label or a quantity
 * of 0 or less.
 */
using Hollowhouse.Engine.Core;
using Hollowhouse.Game.Player;
using Hollowhouse.Game.System;

namespace Hollowhouse.Game.Props;

/// <summary>Rounds for the gun: taken, they refill one projectile kind and the box is gone.</summary>
public class AmmoItemController : InteractiveItemController
{
    public string ammoLabel = "";
    public int ammoQuantity;

    public override void Interact()
    {
        base.Interact();
        var hands = PlayerInteractionController.Instance;
        if (SingletonRegistration.IsLive(hands)) hands.GetAmmo(ammoLabel, ammoQuantity);
        // Runs even when no live hands took the rounds, so the box goes away either way.
        SceneObject.SetActive(false);
    }

    public override void CheckAuthoring(AuthoringReport report)
    {
        base.CheckAuthoring(report);
        if (string.IsNullOrEmpty(ammoLabel)) report.Error(this, nameof(ammoLabel), "is empty: the rounds would refill no projectile kind");
        if (ammoQuantity <= 0) report.Error(this, nameof(ammoQuantity), $"must be positive (is {ammoQuantity})");
    }
}
