using System.Numerics;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Physics;
using Hollowhouse.Game.System;

namespace Hollowhouse.Game.Player;

/// <summary>
/// The body collider that enemies look for ("PlayerRB"): a capsule a hair larger than the
/// character mover, so a ray meets it first, that crouches and stands with the mover.
/// Sits on a child of the body; the mover does not collide with its own children.
/// </summary>
public class PlayerBodyCollider : Behaviour, IAuthoringChecks
{
    public CharacterMover? mover;
    public CapsuleCollider? bodyCollider;
    /// <summary>How much larger than the mover the capsule is, in world units.</summary>
    public float margin = 0.02f;

    protected override void OnCreate() => bodyCollider ??= GetComponent<CapsuleCollider>();

    protected override void OnFirstFrame() => Follow();

    protected override void OnFrame() => Follow();

    void Follow()
    {
        if (mover == null || bodyCollider == null) return;
        float height = mover.Height + 2f * margin;
        float radius = mover.Radius + margin;
        var center = mover.Center;
        // Only write on a change: a new size rebuilds the physics shape.
        if (bodyCollider.Height != height) bodyCollider.Height = height;
        if (bodyCollider.Radius != radius) bodyCollider.Radius = radius;
        if (bodyCollider.Center != center) bodyCollider.Center = center;
        // The crouch's capsule is made once the mover has made its own, before play needs it.
        if (!crouchPrepared && mover.PreparedSize is { } other)
        {
            crouchPrepared = true;
            bodyCollider.PrepareSize(other.Height + 2f * margin, other.Center);
        }
    }

    bool crouchPrepared;

    public void CheckAuthoring(AuthoringReport report)
    {
        if (mover == null) report.Error(this, nameof(mover), "needs the body's character mover");
        else if (Transform.Parent != mover.Transform || Transform.LocalPosition != Vector3.Zero)
            report.Error(this, nameof(mover), $"must sit on a child of '{mover.Name}' at its origin, so the capsules line up");
        if (bodyCollider == null && GetComponent<CapsuleCollider>() == null) report.Error(this, nameof(bodyCollider), "needs a capsule collider on its object");
        if (!CompareTag(Tags.PlayerRB)) report.Error(this, "", $"sits on '{Name}', which is not tagged \"{Tags.PlayerRB}\": enemies would not recognise the body");
    }
}
