/*
 * Turns the horizontal offset to the player, looked up once on the first frame, into a yaw angle
 * each frame.
 */
using System.Numerics;
using Hollowhouse.Engine.Core;
using Hollowhouse.Game.System;

namespace Hollowhouse.Game.Props;

/// <summary>Keeps its object facing the player, turning only about the vertical.</summary>
public class LookAtPlayerController : Behaviour
{
    SceneObject? m_Player;

    protected override void OnFirstFrame() => m_Player = SceneObject.FindWithTag(Tags.Player);

    protected override void OnFrame()
    {
        if (m_Player == null) return;
        var target = m_Player.Transform.Position;
        var position = Transform.Position;
        var flat = new Vector3(target.X - position.X, 0, target.Z - position.Z);
        // Within 0.0001 units horizontally there is no usable heading, so the last rotation stays.
        if (flat.LengthSquared() < 1e-8f) return;
        // X comes first, so yaw 0 faces +Z and an offset of (1, 0, 0) gives 90 degrees.
        float yaw = MathF.Atan2(flat.X, flat.Z) * 180f / MathF.PI;
        Transform.EulerAngles = new Vector3(0, yaw, 0);
    }
}
