/*
 * Turns a key about the vertical axis to face the player each frame, and on the player's touch
 * passes its index to the dungeon level manager and disappears.
 */
using System.Numerics;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Physics;
using Hollowhouse.Game.Level.Legacy;
using Hollowhouse.Game.System;

namespace Hollowhouse.Game.Props.Legacy;

/// <summary>A dungeon key: hangs in the air turned towards the player, and is taken by walking into it.</summary>
public class KeyController : Behaviour, IAuthoringChecks
{
    SceneObject? m_Player;
    public int m_KeyIndex;

    /// <summary>
    /// Looked up once; if no player is found here, the key keeps its rotation but can still be
    /// taken.
    /// </summary>
    protected override void OnFirstFrame() => m_Player = World.FindWithTag(Tags.Player);

    protected override void OnFrame()
    {
        if (m_Player == null) return;
        var here = Transform.Position;
        var toPlayer = m_Player.Transform.Position - here;
        toPlayer.Y = 0;
        // Straight above or below the player there is no horizontal direction to face, so the last
        // rotation stays.
        if (toPlayer.LengthSquared() < 1e-8f) return;
        // Atan2 takes X before Z to measure the angle from +Z: a player 3 units along +X gives 90
        // degrees.
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(toPlayer.X, toPlayer.Z));
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(Tags.Player)) Action();
    }

    void Action()
    {
        if (SingletonRegistration.IsLive(DungeonLevelManager.Instance)) DungeonLevelManager.Instance.GetKey(m_KeyIndex);
        else World.Log.Error($"{this}: there is no dungeon level manager to take the key.");
        // The key vanishes even when no manager took it; only the log tells.
        SceneObject.SetActive(false);
    }

    public void CheckAuthoring(AuthoringReport report)
    {
        if (m_KeyIndex is < 0 or > 2) report.Error(this, nameof(m_KeyIndex), $"{m_KeyIndex} is no key colour (0 red, 1 blue, 2 green).");
        if (GetComponent<Collider>() is not { IsTrigger: true }) report.Error(this, "", $"'{Name}' has no trigger collider of its own: the player could not take it.");
    }
}
