/*
 * Catches a falling player in a trigger volume and moves him back to the starting point. Colliders
 * without the player tag are ignored, and with no starting point set nothing happens.
 */
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Physics;
using Hollowhouse.Game.System;

namespace Hollowhouse.Game.Level.Legacy;

/// <summary>A volume under the level that puts a player who fell out back at the start, facing the way he faced.</summary>
public class GroundResetterController : Behaviour, IAuthoringChecks
{
    public SceneObject? m_PlayerStartingPos;

    protected override void OnTriggerEnter(Collider other)
    {
        if (m_PlayerStartingPos == null || !other.CompareTag(Tags.Player)) return;
        var player = other.SceneObject;
        var mover = player.GetComponent<CharacterMover>();
        // The character mover keeps its own idea of where it stands, so it is off while the
        // position is written; left on, it could undo the move.
        if (mover != null) mover.Enabled = false;
        // Only the position is written, so the rotation stays as it was.
        player.Transform.Position = m_PlayerStartingPos.Transform.Position;
        if (mover != null) mover.Enabled = true;
    }

    public void CheckAuthoring(AuthoringReport report)
    {
        if (m_PlayerStartingPos == null) report.Error(this, nameof(m_PlayerStartingPos), "needs the point the player is put back at");
        if (GetComponent<Collider>() is not { IsTrigger: true })
            report.Error(this, "", $"'{Name}' has no trigger collider of its own: a falling player would never enter it");
    }
}
