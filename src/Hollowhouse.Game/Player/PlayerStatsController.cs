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

    public void ResetHealthValue() => currentHealth = MAXHEALTH;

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
        if (currentHealth <= 0)
        {
            currentHealth = 0;
            if (SingletonRegistration.IsLive(HideAndSeekGameTemplate.Instance)) HideAndSeekGameTemplate.Instance.PlayerIsDown();
        }
        if (SingletonRegistration.IsLive(BloodScreenController.Instance)) BloodScreenController.Instance.ReceivePlayerDamage(currentHealth);
        if (SingletonRegistration.IsLive(GameManagerController.Instance)) GameManagerController.Instance.ChangeHealthValue(currentHealth);
        damagedTriggeredEvents?.Invoke();
    }

    public void AddInventoryItem(SceneObject item) => InventoryItems.Add(item);

    public void CheckAuthoring(AuthoringReport report)
    {
        // The blood overlay divides by it.
        if (MAXHEALTH <= 0) report.Error(this, nameof(MAXHEALTH), "MAXHEALTH must be above 0.");
    }
}
