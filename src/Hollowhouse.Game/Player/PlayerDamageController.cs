using Hollowhouse.Engine.Core;

namespace Hollowhouse.Game.Player;

/// <summary>What one of the player's projectiles deals to a hunter it hits.</summary>
public class PlayerDamageController : Behaviour
{
    public enum TYPEOFDAMAGE { NORMAL = 0, STUN = 1 }

    public int damageValue = 10;
    public TYPEOFDAMAGE typeOfDamage = TYPEOFDAMAGE.NORMAL;
}
