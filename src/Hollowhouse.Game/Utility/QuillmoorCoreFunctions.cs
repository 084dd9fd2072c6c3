using System.Numerics;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Scenes;

namespace Hollowhouse.Game.Utility;

/// <summary>Free functions shared by game scripts: eased horizontal look-at turns and a one-line level load.</summary>
public static class QuillmoorCoreFunctions
{
    /// <summary>
    /// The receiver's rotation turned part of the way towards facing the goal object on the
    /// ground plane. The caller assigns it, once per frame.
    /// </summary>
    public static Quaternion DelayedLookAtObject(SceneObject receivingObject, SceneObject goalObject, float turnSpeed) =>
        DelayedLookAtPoint(receivingObject, goalObject.Transform.Position, turnSpeed);

    /// <summary>The same turn towards a world position.</summary>
    public static Quaternion DelayedLookAtPoint(SceneObject receivingObject, Vector3 goalPoint, float turnSpeed)
    {
        var transform = receivingObject.Transform;
        var offset = goalPoint - transform.Position;
        // Yaw only: height differences and any tilt of the receiver are eased away.
        float yawRadians = MathF.Atan2(offset.X, offset.Z);
        var target = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawRadians);
        float t = Math.Clamp(GameTime.DeltaTime * turnSpeed, 0f, 1f);
        // A paused game or a zero speed leaves the rotation exactly as it is.
        if (t <= 0f) return transform.Rotation;
        return Quaternion.Slerp(transform.Rotation, target, t);
    }

    public static void LoadNewLevelSimple(string newLevelLabel) => GameScenes.LoadScene(newLevelLabel);
}
