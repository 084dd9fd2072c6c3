/*
 * Turns its own transform towards a stored head on each frame it is active; GetKillerEnemyHead
 * must supply that head first, and until then the camera keeps its pose.
 */
using System.Numerics;
using Hollowhouse.Engine.Core;
using Hollowhouse.Game.System;

namespace Hollowhouse.Game.Player;

/// <summary>The death camera: while it is on it keeps facing the killer's head, frame by frame.</summary>
public class DeathCamController : Behaviour
{
    public static DeathCamController? Instance;

    public SceneObject? enemyHead;
#pragma warning disable CS0414 // kept for the camera's state; the turn runs every active frame
    bool lookAtEnemy;
#pragma warning restore CS0414

    protected override void OnCreate() => SingletonRegistration.RegisterOrDestroySelf(ref Instance, this);

    protected override void OnEnable() => lookAtEnemy = true;

    protected override void OnDisable() => lookAtEnemy = false;

    protected override void OnFrame() => LookAtEnemy();

    public void GetKillerEnemyHead(SceneObject killerEnemyHead) => enemyHead = killerEnemyHead;

    public void LookAtEnemy()
    {
        // The reference can outlast the object it names, so both are tested; once the head is
        // destroyed the camera stays at its last angle.
        if (enemyHead == null || enemyHead.IsDestroyed) return;
        Transform.LookAt(enemyHead.Transform.Position, Vector3.UnitY);
    }
}
