using Hollowhouse.Engine.Core;
using Hollowhouse.Game.Level;
using Hollowhouse.Game.System;

namespace Hollowhouse.Game.Player;

/// <summary>
/// The player's health. Reports every change to the HUD and the blood overlay, and hands
/// a death by damage straight to the level rules.
/// </summary>
public class PlayerStatsController : Behaviour, IAuthoringChecks
{
    public static PlayerStatsController? Instance;

    public int MAXHEALTH = 100;
    int currentHealth = 100;
    public AuthoredEvent healedTriggeredEvents = new();
    public AuthoredEvent damagedTriggeredEvents = new();
    public List<SceneObject> InventoryItems = new();

    protected override void OnCreate() => SingletonRegistration.RegisterOrDestroySelf(ref Instance, this);

    protected override void OnFirstFrame() => currentHealth = MAXHEALTH;

    // The counter is told too: a respawned player reading his old health would be misled.
    public void ResetHealthValue()
    {
        currentHealth = MAXHEALTH;
        if (SingletonRegistration.IsLive(GameManagerController.Instance)) GameManagerController.Instance.ChangeHealthValue(currentHealth);
    }

    public int ValidateHealthValue() => currentHealth;

    public void IncreaseHealth(int increasedHealthValue)
    {
        currentHealth = Math.Min(currentHealth + increasedHealthValue, MAXHEALTH);
        if (SingletonRegistration.IsLive(GameManagerController.Instance)) GameManagerController.Instance.ChangeHealthValue(currentHealth);
        healedTriggeredEvents?.Invoke();
    }

    public void DecreaseHealth(int decreasedHealthValue)
    {
        currentHealth -= decreasedHealthValue;
        bool died = currentHealth <= 0;
        if (died)
        {
            currentHealth = 0;
            if (SingletonRegistration.IsLive(HideAndSeekGameTemplate.Instance)) HideAndSeekGameTemplate.Instance.PlayerIsDown();
        }
        if (SingletonRegistration.IsLive(BloodScreenController.Instance)) BloodScreenController.Instance.ReceivePlayerDamage(currentHealth);
        if (SingletonRegistration.IsLive(GameManagerController.Instance)) GameManagerController.Instance.ChangeHealthValue(currentHealth);
        damagedTriggeredEvents?.Invoke();
        // The blood shows the death at full strength, but the player who gets up at the start
        // has his health back: left at 0, every later scratch would kill him again.
        if (died) ResetHealthValue();
    }

    public void AddInventoryItem(SceneObject item) => InventoryItems.Add(item);

    public void CheckAuthoring(AuthoringReport report)
    {
        // The blood overlay divides by it.
        if (MAXHEALTH <= 0) report.Error(this, nameof(MAXHEALTH), "MAXHEALTH must be above 0.");
    }
}
