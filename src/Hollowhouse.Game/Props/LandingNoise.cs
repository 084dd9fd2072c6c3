using System.Numerics;
using Hollowhouse.Engine.Core;
using Hollowhouse.Game.Enemy;
using Hollowhouse.Game.Enemy.Legacy;
using Hollowhouse.Game.PROXY;
using Hollowhouse.Game.System;

namespace Hollowhouse.Game.Props;

/// <summary>
/// What a prop that lands on the ground tells the enemies: hunters investigate the spot,
/// older patrolling enemies check the echo, anything else tagged "Enemy" hears nothing.
/// </summary>
public static class LandingNoise
{
    // One list for every landing: the frame is single-threaded and a landing never lands another.
    [ThreadStatic] static List<SceneObject>? enemies;

    public static void TellEnemies(GameWorld world, Vector3 landingPosition)
    {
        var listeners = enemies ??= new List<SceneObject>();
        world.FindAllWithTag(Tags.Enemy, listeners);
        foreach (var enemy in listeners)
        {
            var hunter = enemy.GetComponent<DynamicEnemyController>();
            if (hunter != null) hunter.InvestigateEchoSound(landingPosition);
            else if (enemy.GetComponent<PROXYDynamicEnemyController>() is { } doorOpener) doorOpener.InvestigateEchoSound(landingPosition);
            else enemy.GetComponent<PatrollingEnemyController>()?.CheckEcho(landingPosition);
        }
        listeners.Clear();
    }
}
