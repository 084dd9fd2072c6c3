using Hollowhouse.Engine.Core;
using Hollowhouse.Game.Level;
using Hollowhouse.Game.System;

namespace Hollowhouse.Game.Props;

/// <summary>A collectible key: taken once, it lights its slot on the HUD and is gone.</summary>
public class CollectibleKeyItemController : InteractiveItemController
{
    bool itemCollected = false;

    public bool ItemCollected => itemCollected;

    public override void Interact()
    {
        if (itemCollected) return;
        itemCollected = true;
        var rules = HideAndSeekGameTemplate.Instance;
        if (SingletonRegistration.IsLive(rules)) rules.GetCollectibleKeyItem();
        SceneObject.SetActive(false);
        base.Interact();
    }
}
