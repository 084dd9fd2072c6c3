/*
 * Reports what would keep a hunter from working in its level: its own references and tag, then the
 * tagged objects the level must hold, then whether its sight ray can meet the player's body. No
 * check stops the ones after it, so one run lists every problem found. The sight and kill checks
 * run only for hunters with those abilities, and the last one uses AuthoredCallSearch to look for
 * a restart call aimed at this hunter's own object.
 */
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Physics;
using Hollowhouse.Game.System;

namespace Hollowhouse.Game.Enemy;

// What a level must give a hunter for it to work at all.
public partial class DynamicEnemyController : IAuthoringChecks
{
    public void CheckAuthoring(AuthoringReport report)
    {
        if (agent == null) report.Error(this, nameof(agent), "the hunter needs a NavAgent to move.");
        if (anim == null) report.Error(this, nameof(anim), "the hunter needs an Animator.");
        if (enemyHead == null) report.Error(this, nameof(enemyHead), "the hunter needs a head object: every ray starts there.");
        if (!CompareTag(Tags.Enemy)) report.Error(this, "", $"the hunter's object must be tagged \"{Tags.Enemy}\" (it is \"{Tag}\"), or no echo reaches it.");

        var world = report.World;
        // One waypoint is enough and more are fine, unlike the two player tags below, where both
        // none and two are errors.
        if (world.FindWithTag(Tags.Waypoint) == null) report.Error(this, "", $"the level has no object tagged \"{Tags.Waypoint}\" to patrol.");
        CheckExactlyOne(report, world, Tags.Player);
        CheckExactlyOne(report, world, Tags.PlayerDetectionPoint);

        if (detectionFields.canDetectPlayer) CheckPlayerBodyIsVisible(report, world);

        // After a kill the hunter stands still until an authored event restarts the hunt.
        if (detectionFields.canKillPlayer && !AuthoredCallSearch.AnyCall(world, SceneObject, nameof(StartPatrolling)))
            report.Error(this, "", $"no authored event calls StartPatrolling on '{Name}': after its first kill it would stand in its kill state for the rest of the level.");
    }

    void CheckExactlyOne(AuthoringReport report, GameWorld world, string tag)
    {
        int count = world.FindAllWithTag(tag).Count;
        if (count != 1) report.Error(this, "", $"the level needs exactly one object tagged \"{tag}\" (found {count}).");
    }

    void CheckPlayerBodyIsVisible(AuthoringReport report, GameWorld world)
    {
        // Set before the mask is tested, so a body on a left-out layer gives the mask error alone
        // and not also the missing-collider error.
        bool anyBody = false;
        foreach (var body in world.FindAllWithTag(Tags.PlayerRB))
        {
            // A tagged object without a collider can't be hit by a ray, so it doesn't count as a
            // body.
            if (body.GetComponent<Collider>() == null) continue;
            anyBody = true;
            // Each body is judged by itself: with three colliders and one on a left-out layer,
            // that one is still reported.
            if (!Layers.Contains(interactionFields.visibilityLayerMask, body.Layer))
                report.Error(this, "interactionFields.visibilityLayerMask",
                    $"the mask leaves out layer \"{Layers.LayerToName(body.Layer)}\" of the player's body '{body.Name}': the hunter could never see him.");
        }
        if (!anyBody) report.Error(this, "", $"the level has no collider tagged \"{Tags.PlayerRB}\": the hunter's ray can never detect the player.");
    }
}
