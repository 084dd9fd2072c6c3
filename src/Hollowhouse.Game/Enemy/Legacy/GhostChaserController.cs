/*
 * Finds the player and its own agent once at the first frame, then steers towards the player's
 * current position every frame.
 */
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Navigation;
using Hollowhouse.Game.System;

namespace Hollowhouse.Game.Enemy.Legacy;

/// <summary>A ghost that runs straight at the player, and may vanish after a set time.</summary>
public class GhostChaserController : Behaviour
{
    NavAgent? navAgent;
    SceneObject? player;
    public bool disableOverTime;
    public float time2Disable = 4f;

    protected override void OnFirstFrame()
    {
        player = World.FindWithTag(Tags.Player);
        navAgent = GetComponent<NavAgent>();
        // Both fields are read only here, so changing them after the first frame neither starts
        // nor moves the vanishing; by default it comes after 4 seconds.
        if (disableOverTime) Schedule(nameof(DisableGhost), time2Disable);
    }

    protected override void OnFrame()
    {
        if (player != null && navAgent is { IsActiveAndEnabled: true }) navAgent.SetDestination(player.Transform.Position);
    }

    public void DisableGhost() => SceneObject.SetActive(false);
}
