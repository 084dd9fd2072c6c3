using System.Numerics;
using Hollowhouse.Engine.Physics;
using Hollowhouse.Game.Level;
using Hollowhouse.Game.System;

namespace Hollowhouse.Game.Enemy;

// The hunter's own perception: one line-of-sight ray a frame, its radii and its view cone.
public partial class DynamicEnemyController
{
    public sealed class DetectionFields
    {
        public bool canDetectPlayer;
        public bool canSeePlayer;
        public bool canHearPlayer;
        public bool canFeelPlayer;
        public bool canKillPlayer;
        public bool canHearGroundEcho;
        public float viewAngle;
        public float viewRadius;
        public float playerAuditionRadius;
        public float echoAuditionRadius;
        public float sensoryRadius;
        public float killingRadius;
        public bool playerDetected;
        public bool playerHeard;
        public bool playerInVisionRange;
        public bool playerInHearingRange;
        public bool playerInKillingRange;
    }

    void DetectPlayer()
    {
        // A level without head or detection point is malformed: perceive nothing.
        if (enemyHead == null || playerDetectionPoint == null) return;
        var head = enemyHead.Transform.Position;
        var toPlayer = playerDetectionPoint.Transform.Position - head;

        if (detectionFields.canDetectPlayer && FirstInLine(head, toPlayer, out var hit))
            detectionFields.playerDetected = hit.Collider.CompareTag(Tags.PlayerRB);

        float distance = toPlayer.Length();
        detectionFields.playerInVisionRange = detectionFields.canSeePlayer && distance <= detectionFields.viewRadius &&
            ViewCone.AngleDegrees(toPlayer, Transform.Forward) < detectionFields.viewAngle * 0.5f;
        detectionFields.playerInHearingRange = detectionFields.canHearPlayer && distance <= detectionFields.playerAuditionRadius;
        float reach = ReachDistance(playerDetectionPoint.Transform.Position);
        detectionFields.playerInKillingRange = detectionFields.canKillPlayer && reach <= detectionFields.killingRadius;

        if (!detectionFields.playerDetected) return;
        if (detectionFields.playerInVisionRange) ReactToPlayer();
        if (detectionFields.canFeelPlayer && distance <= detectionFields.sensoryRadius) ReactToPlayer();
        if (detectionFields.canKillPlayer && reach <= detectionFields.killingRadius && enemyState != ENEMYSTATE.KILLING)
        {
            enemyState = ENEMYSTATE.KILLING;
            KillPlayerStart();
        }
    }

    /// <summary>
    /// The first thing on the line from the head towards the player. Only what lies
    /// between them can block the view, so the ray stops a little past him; when nothing
    /// is that near (a hidden player has no collider) the rest of the line is asked, as
    /// what lies behind him still tells the hunter he is not there.
    /// </summary>
    bool FirstInLine(Vector3 head, Vector3 toPlayer, out RayHit hit)
    {
        int mask = interactionFields.visibilityLayerMask;
        bool found = GamePhysics.Raycast(head, toPlayer, out hit, toPlayer.Length() + SightBeyondPlayer, mask, expectedFirst: lastInLine, startsInside: ownBody)
            || GamePhysics.Raycast(head, toPlayer, out hit, float.PositiveInfinity, mask);
        lastInLine = found ? hit.Collider : null;
        return found;
    }

    /// <summary>What the line of sight met last frame: mostly what it meets this one, so it is tried first.</summary>
    Collider? lastInLine;

    /// <summary>The hunter's own body, which the line of sight starts inside: the search need not go down to it.</summary>
    Collider? ownBody;

    /// <summary>Past the detection point, so the player's own collider around it is always within the ray.</summary>
    const float SightBeyondPlayer = 1f;

    /// <summary>
    /// How far the point is from the hunter's body, the upright line from its feet to its
    /// head. Measured from the head alone, a crouched player's eyes are further down than
    /// the kill reach, and he could stand beside the hunter for good.
    /// </summary>
    float ReachDistance(Vector3 point)
    {
        var feet = Transform.Position;
        float top = enemyHead!.Transform.Position.Y;
        var onBody = new Vector3(feet.X, Math.Clamp(point.Y, MathF.Min(feet.Y, top), MathF.Max(feet.Y, top)), feet.Z);
        return Vector3.Distance(onBody, point);
    }

    /// <summary>
    /// Between a catch and the end of the night fader the player is out of the game, even
    /// once he stands at the start again: the rules would ignore a second catch, and the
    /// hunter that made it would stand in its kill state for good. The hunt holds (and
    /// perceives nothing) until it is over.
    /// </summary>
    static bool DeathSequenceRunning => SingletonRegistration.IsLive(HideAndSeekGameTemplate.Instance) && HideAndSeekGameTemplate.Instance.PlayerIsDead;

    void ReactToPlayer()
    {
        if (enemyState == ENEMYSTATE.CHASING)
        {
            if (chaseState == CHASESTATE.CHASINGSHADOWS || chaseState == CHASESTATE.IDLE || chaseState == CHASESTATE.CHECKINGECHO)
                ChasePlayerAgain();
        }
        else if (enemyState == ENEMYSTATE.PATROLLING) ChaseStart();
    }
}
