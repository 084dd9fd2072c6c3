using System.Numerics;
using Hollowhouse.Engine.Audio;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Navigation;
using Hollowhouse.Game.System;

namespace Hollowhouse.Game.Enemy.Legacy;

/// <summary>
/// The grabbing creature: hides until triggered, springs out to its goal while growing to
/// full size, chases, and holds the player it reaches until he struggles free; then it is
/// stunned, wakes after a while and patrols again. Serves as the loot enemy of the hardest
/// difficulty, placed and sprung by a loot spawn point.
/// </summary>
public class GrimtartController : PatrollingEnemyController
{
    public const string TriggeredParameter = "Triggered";
    public const string StunnedParameter = "Stunned";
    public const string ResetParameter = "Reset";

    public static GrimtartController? ACTIVEGRIMTART;

    public SceneObject? grimtartMR;
    public float time2Respawn;
    float respawnTimer;
    bool canRespawn;
    public float maxSpawnAnimationTime = 0.4f;
    float spawnAnimationTime;
    public SceneObject? goalPositioner;
    Vector3 StartingPos;
    Vector3 goalPos;
    Vector3 startingScl = new(0.5f, 0.5f, 0.5f);
    public bool spawnsInCabinet;
    public AudioClip? grimtartDefaultSFX;
    public AudioClip? grimtartStunnedSFX;
    public AudioClip? grimtartAwakeSFX;
    /// <summary>Played as it seizes the player; the held player hears nothing else from it.</summary>
    public AudioClip? grimtartGrabSFX;

    public Vector3 StartingPosition => StartingPos;
    public Vector3 GoalPosition => goalPos;

    protected override bool UsesTaggedWaypoints => true;

    protected override void EnemySetup()
    {
        base.EnemySetup();
        CollectTaggedWaypoints();
        Schedule(nameof(DisableAgent), 0.01f);
        // A cabinet creature learns its start and goal from its spawn point; until then (or
        // if none ever comes) it springs out where it stands instead of flying to the origin.
        if (!gotSpawnPoint)
        {
            StartingPos = Transform.Position;
            goalPos = !spawnsInCabinet && goalPositioner != null ? goalPositioner.Transform.Position : Transform.Position;
        }
        Transform.LocalScale = startingScl;
    }

    // A spawn point may reach a creature that was switched on late, before its first frame.
    bool gotSpawnPoint;

    void DisableAgent()
    {
        // Only while it hides: a creature already sprung keeps walking.
        if (m_Agent != null && enemystate is ENEMYSTATE.DORMANT or ENEMYSTATE.TRIGGERED) m_Agent.Enabled = false;
    }

    protected override void EnemyUpdate()
    {
        base.EnemyUpdate();
        if (enemystate == ENEMYSTATE.RESPAWNING) RespawnStep();
        if (enemystate == ENEMYSTATE.TRIGGERED) SpawnStep();
        m_Anim?.SetFloat(SpeedParameter, AgentSpeed);
    }

    public override void TriggerEnemy()
    {
        base.TriggerEnemy();
        GrimtartTriggered();
    }

    public void GrimtartTriggered()
    {
        enemystate = ENEMYSTATE.TRIGGERED;
        m_Anim?.SetTrigger(TriggeredParameter);
    }

    void SpawnStep()
    {
        spawnAnimationTime += FrameTime;
        bool done = spawnAnimationTime > maxSpawnAnimationTime;
        if (done) spawnAnimationTime = maxSpawnAnimationTime;
        // A spawn time of 0 or less jumps out at once instead of dividing by zero.
        float t = maxSpawnAnimationTime > 0 ? spawnAnimationTime / maxSpawnAnimationTime : 1f;
        Transform.Position = StartingPos + (goalPos - StartingPos) * t;
        Transform.LocalScale = startingScl + (Vector3.One - startingScl) * t;
        if (!done) return;
        Transform.LocalScale = Vector3.One;
        CancelScheduled(nameof(DisableAgent));
        if (m_Agent != null)
        {
            m_Agent.Enabled = true;
            m_Agent.Warp(goalPos);
        }
        enemystate = ENEMYSTATE.IDLE;
        ChaseIfPlayerVisible();
    }

    public override void GotPlayer()
    {
        // Someone already holds the player.
        if (SingletonRegistration.IsLive(ACTIVEGRIMTART, this)) return;
        base.GotPlayer();
        grimtartMR?.SetActive(false);
        var struggle = GrimtartGUIController.Instance;
        if (SingletonRegistration.IsLive(struggle, this)) struggle.EnableGrimtartCamera();
        ACTIVEGRIMTART = this;
        m_AudioS?.Stop();
        PlayOnce(grimtartGrabSFX);
    }

    public void StunGrimtart()
    {
        canRespawn = true;
        enemystate = ENEMYSTATE.RESPAWNING;
        grimtartMR?.SetActive(true);
        m_Anim?.SetTrigger(StunnedParameter);
        if (ACTIVEGRIMTART == this) ACTIVEGRIMTART = null;
        PlayOnce(grimtartStunnedSFX);
    }

    void RespawnStep()
    {
        if (!canRespawn) return;
        respawnTimer += FrameTime;
        if (respawnTimer < time2Respawn) return;
        canRespawn = false;
        m_Anim?.SetTrigger(ResetParameter);
        PlayOnce(grimtartAwakeSFX);
    }

    /// <summary>The end of the reset animation: the creature patrols again.</summary>
    public void GrimtartReset()
    {
        if (enemystate == ENEMYSTATE.TRIGGERED) return;
        respawnTimer = 0;
        enemystate = ENEMYSTATE.PATROLLING;
        ResumeAgent();
        ChaseIfPlayerVisible();
        if (m_AudioS == null) return;
        m_AudioS.Clip = grimtartDefaultSFX;
        if (grimtartDefaultSFX != null) m_AudioS.Play();
    }

    public void GetSpawnPoint(SceneObject spawnGoal)
    {
        goalPos = spawnGoal.Transform.Position;
        StartingPos = Transform.Position;
        gotSpawnPoint = true;
    }

    protected override void OnDestroy()
    {
        if (ACTIVEGRIMTART == this) ACTIVEGRIMTART = null;
    }

    public override void CheckAuthoring(AuthoringReport report)
    {
        base.CheckAuthoring(report);
        if (!spawnsInCabinet && goalPositioner == null) report.Error(this, nameof(goalPositioner), "A creature that does not wait in a cabinet needs the goal it jumps to.");
        if (grimtartMR == null) report.Error(this, nameof(grimtartMR), "The body to hide while the player is held is not set.");
        if (time2Respawn <= 0) report.Error(this, nameof(time2Respawn), "time2Respawn must be above 0, or the stunned creature grabs the freed player again at once.");
        if (report.World.FindComponent<GrimtartGUIController>(includeInactive: true) == null)
            report.Error(this, "", "The level has no GrimtartGUIController (struggle overlay): a held player could never break free.");
        if (m_Anim == null) report.Error(this, nameof(m_Anim), "Needs its animator: the end of the reset animation sends it back on patrol.");
    }
}
