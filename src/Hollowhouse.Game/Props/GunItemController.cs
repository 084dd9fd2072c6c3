/*
 * Picks up a gun through the inherited carrying steps, then hands its ammo label, muzzle point and
 * flash to the player's hands and brings up the bullet counter. The base Interact comes last and
 * reports the gun if it is an objective item.
 */
using Hollowhouse.Engine.Core;
using Hollowhouse.Game.Player;
using Hollowhouse.Game.System;

namespace Hollowhouse.Game.Props;

/// <summary>A gun lying in the level: picked up, it arms the player's hands.</summary>
public class GunItemController : InteractiveItemController
{
    public string ammoLabel = "";
    public SceneObject? projectileSpawner;
    public SceneObject? gunShotSprite;

    public override void Interact()
    {
        ItemGrabbed();
        var hands = PlayerInteractionController.Instance;
        // The null-forgiving marks check nothing at run time; CheckAuthoring is what reports a
        // missing spawner or sprite.
        if (SingletonRegistration.IsLive(hands)) hands.GetGun(ammoLabel, projectileSpawner!, gunShotSprite!);
        if (SingletonRegistration.IsLive(GameManagerController.Instance)) GameManagerController.Instance.ShowBulletCounter();
        base.Interact();
    }

    /// <summary>
    /// Makes the base check demand that each solid collider on the gun and its children is listed
    /// in itemColliders.
    /// </summary>
    protected override bool IsCarried => true;

    public override void CheckAuthoring(AuthoringReport report)
    {
        base.CheckAuthoring(report);
        if (string.IsNullOrEmpty(ammoLabel)) report.Error(this, nameof(ammoLabel), "is empty: the gun would fire no projectile kind");
        if (projectileSpawner == null) report.Error(this, nameof(projectileSpawner), "needs the muzzle point the projectiles leave from");
        if (gunShotSprite == null) report.Error(this, nameof(gunShotSprite), "needs the muzzle flash shown at each shot");
    }
}
