using Hollowhouse.Game.Player;

namespace Hollowhouse.Game.Enemy;

public partial class DynamicEnemyController
{
    /// <summary>The last shot that hit this enemy and how many have, so a hit can be seen to have landed.</summary>
    public (int DamageValue, PlayerDamageController.TYPEOFDAMAGE TypeOfDamage) LastDamageReceived { get; private set; }
    public int DamageHitsReceived { get; private set; }

    // The hunter cannot be hurt; variants that can override this.
    public virtual void ReceiveDamage(int damageValue, PlayerDamageController.TYPEOFDAMAGE typeOfDamage)
    {
        LastDamageReceived = (damageValue, typeOfDamage);
        DamageHitsReceived++;
    }
}
