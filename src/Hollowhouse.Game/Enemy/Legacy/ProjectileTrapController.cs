using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Physics;
using Hollowhouse.Game.System;

namespace Hollowhouse.Game.Enemy.Legacy;

/// <summary>
/// A trap: the player stepping into its trigger launches a projectile placed in the level
/// from the launch point, along the point's forward direction. It fires again on a later
/// entry once the projectile is back (switched off).
/// </summary>
public class ProjectileTrapController : Behaviour, IAuthoringChecks
{
    public SceneObject? projectile;
    public SceneObject? launchPoint;
    public float launchSpeed = 8f;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(Tags.Player)) Launch();
    }

    public void Launch()
    {
        if (projectile == null || launchPoint == null || projectile.ActiveSelf) return;
        var from = launchPoint.Transform;
        projectile.Transform.SetPositionAndRotation(from.Position, from.Rotation);
        var body = projectile.GetComponent<RigidBody>();
        if (body != null) body.Velocity = from.Forward * launchSpeed;
        projectile.SetActive(true);
    }

    public void CheckAuthoring(AuthoringReport report)
    {
        if (projectile == null) report.Error(this, nameof(projectile), "needs the projectile it launches");
        else if (projectile.GetComponent<RigidBody>() == null) report.Error(this, nameof(projectile), $"'{projectile.Name}' has no RigidBody: it cannot be launched");
        if (launchPoint == null) report.Error(this, nameof(launchPoint), "needs the point the projectile leaves from");
        if (!(launchSpeed > 0f)) report.Error(this, nameof(launchSpeed), $"must be positive (is {launchSpeed})");
    }
}
