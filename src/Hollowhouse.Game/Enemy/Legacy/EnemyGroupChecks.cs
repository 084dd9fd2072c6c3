using Hollowhouse.Engine.Core;
using Hollowhouse.Game.Level;
using Hollowhouse.Game.System;

namespace Hollowhouse.Game.Enemy.Legacy;

/// <summary>
/// What the level rules' enemy lists ask of their entries: the patrolling group hears
/// "ResetEnemy" and "ResumeEnemyBehaviour" at every respawn (an object that cannot answer
/// logs an error each time), and every loot enemy must be a grabbing creature, or its
/// spawn point has nothing to spring.
/// </summary>
public static class EnemyGroupChecks
{
    static readonly string[] RespawnMessages = [MessageNames.ResetEnemy, MessageNames.ResumeEnemyBehaviour];

    public static void Check(AuthoringReport report, HideAndSeekGameTemplate rules)
    {
        for (int i = 0; i < rules.patrollingEnemies.Length; i++)
        {
            var enemy = rules.patrollingEnemies[i];
            if (enemy == null) continue;
            foreach (var message in RespawnMessages)
                if (!Answers(report.World, enemy, message))
                    report.Error(rules, $"{nameof(HideAndSeekGameTemplate.patrollingEnemies)}[{i}]",
                        $"'{enemy.Name}' cannot answer \"{message}\", which the rules send at every respawn: list it under extraEnemies or ghostTraps instead.");
        }
        for (int i = 0; i < rules.lootEnemies.Length; i++)
        {
            var enemy = rules.lootEnemies[i];
            if (enemy != null && enemy.GetComponent<GrimtartController>() == null)
                report.Error(rules, $"{nameof(HideAndSeekGameTemplate.lootEnemies)}[{i}]", $"'{enemy.Name}' has no GrimtartController: a loot spawn point could not spring it.");
        }
    }

    static bool Answers(GameWorld world, SceneObject enemy, string message)
    {
        foreach (var component in enemy.Components)
            if (world.Messages.Answers(component.GetType(), message)) return true;
        return false;
    }
}
