using System.Numerics;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Physics;
using Hollowhouse.Game.System;

namespace Hollowhouse.Game.Enemy.Legacy;

/// <summary>
/// The stalker's eyes: a cone volume and a ray. A player who walks into the cone while
/// the ray sees him is found; losing him for a while sends the stalker back to idling.
/// </summary>
public class VelmoraSightController : Behaviour, IAuthoringChecks
{
    public enum SIGHTSTATE { SEARCHING = 0, FOUND = 1, LOST = 2 }

    // Aim at the player's body above his own feet: a fixed world height sinks into any raised floor.
    public const float AimHeightAboveFeet = 0.5f;
    const float ZeroDirection = 1e-5f;
    const int EnemyLayer = 9;

    public SceneObject? m_VelParent;
    SceneObject? m_Player;
    public bool m_PlayerVisible;
    public float m_InteractionRange = 10f;
    public float m_Time2LoseInterest;
    public float m_InterestTimer;
    public SIGHTSTATE sightstate;

    public SIGHTSTATE State => sightstate;

    protected override void OnFirstFrame() => m_Player = World.FindWithTag(Tags.Player);

    protected override void OnFrame()
    {
        VisibilityRay();
        if (sightstate != SIGHTSTATE.LOST) return;
        m_InterestTimer += World.Time.DeltaTime;
        if (m_InterestTimer < m_Time2LoseInterest) return;
        m_InterestTimer = 0;
        sightstate = SIGHTSTATE.SEARCHING;
        m_VelParent?.SendMessage(MessageNames.PlayerLost);
    }

    void VisibilityRay()
    {
        if (m_Player == null) return;
        var origin = Transform.Position;
        var feet = m_Player.Transform.Position;
        var offset = new Vector3(feet.X, feet.Y + AimHeightAboveFeet, feet.Z) - origin;
        float distance = offset.Length();
        // A zero direction finds nothing, so what the sight last knew stands.
        if (distance <= ZeroDirection) return;
        if (!PhysicsWorld.For(World).Raycast(origin, offset / distance, out var hit, m_InteractionRange, ~(1 << EnemyLayer))) return;
        if (IsPlayer(hit.SceneObject))
        {
            m_PlayerVisible = true;
            return;
        }
        m_PlayerVisible = false;
        if (sightstate == SIGHTSTATE.FOUND) sightstate = SIGHTSTATE.LOST;
    }

    /// <summary>The player's body or any part of it (his capsule under the body is tagged otherwise).</summary>
    static bool IsPlayer(SceneObject hit)
    {
        for (var node = hit.Transform; node != null; node = node.Parent)
            if (node.SceneObject.CompareTag(Tags.Player)) return true;
        return false;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(Tags.Player)) PlayerInRange();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag(Tags.Player)) sightstate = SIGHTSTATE.LOST;
    }

    // Only a body that is not the player blinds the cone; the cone hears no floors or walls.
    protected override void OnTriggerStay(Collider other)
    {
        if (!IsPlayer(other.SceneObject)) sightstate = SIGHTSTATE.LOST;
    }

    public void PlayerInRange()
    {
        if (!m_PlayerVisible) return;
        sightstate = SIGHTSTATE.FOUND;
        m_VelParent?.SendMessage(MessageNames.PlayerFound);
        m_InterestTimer = 0;
    }

    void PlayerOutOfRange() => sightstate = SIGHTSTATE.LOST;

    public void CheckAuthoring(AuthoringReport report)
    {
        if (m_VelParent?.GetComponent<VelmoraMainController>() == null)
            report.Error(this, nameof(m_VelParent), "The sight needs the stalker's object (with its VelmoraMainController) to report to.");
        if (GetComponent<Collider>() is not { IsTrigger: true } cone)
            report.Error(this, "", $"'{Name}' has no trigger volume of its own: the player could never walk into its view.");
        else if (!cone.IgnoreStaticColliders)
            report.Error(this, "", $"'{Name}': its cone must ignore static colliders, or the floor and walls in it would lose the player every step.");
    }
}
