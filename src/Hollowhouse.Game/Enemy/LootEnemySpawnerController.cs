using Hollowhouse.Engine.Core;
using Hollowhouse.Game.Enemy.Legacy;
using Hollowhouse.Game.System;

namespace Hollowhouse.Game.Enemy;

/// <summary>
/// A loot spawn point (tagged "LootEnemySpawner"): the level rules put a grabbing creature
/// on it at the hardest difficulty; the spot's goal marker is where the creature jumps to
/// when the trap is sprung, once per level.
/// </summary>
public class LootEnemySpawnerController : Behaviour, IAuthoringChecks
{
    public SceneObject? lootEnemyGoalPositioner;
    public SceneObject? lootEnemyTrap;
    GrimtartController? activeLootEnemyController;
    bool eventWasTriggered;

    public bool EventWasTriggered => eventWasTriggered;

    public void SetLootEnemy(SceneObject newLootEnemy)
    {
        lootEnemyTrap = newLootEnemy;
        activeLootEnemyController = newLootEnemy.GetComponent<GrimtartController>();
        if (activeLootEnemyController == null)
        {
            World.Log.Error($"Loot spawn point '{Name}' was given '{newLootEnemy.Name}', which has no GrimtartController: the trap cannot spring.");
            return;
        }
        activeLootEnemyController.GetSpawnPoint(lootEnemyGoalPositioner ?? SceneObject);
    }

    /// <summary>Springs the creature once; a spot without one (or only an authored one it was never given) springs nothing.</summary>
    public void TriggerLootEnemyTrap()
    {
        if (lootEnemyTrap == null || eventWasTriggered) return;
        if (activeLootEnemyController == null) return;
        eventWasTriggered = true;
        activeLootEnemyController.GrimtartTriggered();
    }

    public void CheckAuthoring(AuthoringReport report)
    {
        if (!CompareTag(Tags.LootEnemySpawner))
            report.Error(this, "", $"'{Name}' is tagged \"{Tag}\": the level rules find loot spawn points by the tag \"{Tags.LootEnemySpawner}\".");
        if (lootEnemyGoalPositioner == null)
            report.Error(this, nameof(lootEnemyGoalPositioner), "The goal marker the creature jumps to is not set.");
        if (lootEnemyTrap != null)
            report.Error(this, nameof(lootEnemyTrap), "An authored loot enemy is never sprung: the level rules give the spot its creature at the hardest difficulty.");
    }
}
