using Hollowhouse.Engine.Core;

namespace Hollowhouse.Game.Player;

/// <summary>The muzzle flash: each time it is switched on it hides itself a moment later.</summary>
public class GunFireSpriteController : Behaviour
{
    public float time2Hide = 1f;

    protected override void OnEnable() => Schedule(nameof(HideGunFire), time2Hide);

    public void HideGunFire() => SceneObject.SetActive(false);
}
