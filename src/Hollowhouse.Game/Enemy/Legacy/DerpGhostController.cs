using Hollowhouse.Engine.Core;
using Hollowhouse.Game.GUI;
using Hollowhouse.Game.System;

namespace Hollowhouse.Game.Enemy.Legacy;

/// <summary>
/// A ghost that patrols its own waypoints; its grab ends in a jumpscare, after which it
/// vanishes to its despawn point and comes back at a random waypoint a while later.
/// </summary>
public class DerpGhostController : PatrollingEnemyController
{
    public const string IsTriggeredParameter = "IsTriggered";

    public Transform? despawnPoint;
    public float time2Respawn;
    float respawnTimer;

    protected override void EnemySetup()
    {
        base.EnemySetup();
        PickRandomWaypointIndex();
    }

    protected override void EnemyUpdate()
    {
        base.EnemyUpdate();
        if (enemystate == ENEMYSTATE.RESPAWNING) RespawnStep();
    }

    public override void GotPlayer()
    {
        base.GotPlayer();
        m_Anim?.SetBool(IsTriggeredParameter, true);
    }

    /// <summary>The grab animation's event: the scare, then the ghost is gone for a while.</summary>
    public void DisplayJumpscareImage()
    {
        var scare = JumpscareGUIController.Instance;
        if (SingletonRegistration.IsLive(scare, this)) scare.TriggerJumpscare();
        respawnTimer = 0;
        enemystate = ENEMYSTATE.RESPAWNING;
        if (despawnPoint != null) WarpAgent(despawnPoint.Position);
    }

    void RespawnStep()
    {
        respawnTimer += FrameTime;
        if (respawnTimer < time2Respawn) return;
        if (m_Waypoints.Count > 0 && m_Waypoints[World.Random.Range(0, m_Waypoints.Count)] is { } waypoint) WarpAgent(waypoint.Transform.Position);
        respawnTimer = 0;
        m_Anim?.SetBool(IsTriggeredParameter, false);
        enemystate = ENEMYSTATE.PATROLLING;
        ResumeAgent();
    }

    public override void CheckAuthoring(AuthoringReport report)
    {
        base.CheckAuthoring(report);
        if (despawnPoint == null) report.Error(this, nameof(despawnPoint), "The ghost needs a despawn point to vanish to.");
        if (m_Anim == null) report.Error(this, nameof(m_Anim), "Needs its animator: the grab animation's event shows the jumpscare.");
        if (report.World.FindComponent<JumpscareGUIController>(includeInactive: true) == null)
            report.Error(this, "", "The level has no JumpscareGUIController: the ghost's grab would end without its scare.");
    }
}
