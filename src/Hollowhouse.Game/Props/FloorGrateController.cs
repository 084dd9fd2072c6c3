/*
 * Drops a grate and pins it where it lands, with m_GrateGhosting and m_AirTimer carrying the state
 * between calls. TriggerGrateDown frees the body, OnFrame times the ghosting, and once that ends a
 * contact with the ground makes OnContact freeze the grate. ResetGratePosition undoes all of this
 * and is what readies the grate for another drop.
 */
using System.Numerics;
using Hollowhouse.Engine.Audio;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Physics;
using Hollowhouse.Game.System;

namespace Hollowhouse.Game.Props;

/// <summary>
/// A floor grate that an authored event drops: it falls, ignores the ground for a moment
/// (so it clears the hole it sat in), and freezes where it next lands. Sits on the grate.
/// </summary>
public class FloorGrateController : Behaviour, IAuthoringChecks
{
    public RigidBody? m_FloorGrateRB;
    public AudioSource? m_AudioS;
    public AudioClip? m_HitSFX;
    bool m_GrateGhosting = false;
    public float m_Time2Collide = 0.8f;
    /// <summary>
    /// Seconds spent ghosting; only ResetGratePosition puts it back to zero, so a full delay on a
    /// later drop depends on that reset.
    /// </summary>
    float m_AirTimer = 0f;

    public bool IsGhosting => m_GrateGhosting;

    BoxCollider? GrateCollider => m_FloorGrateRB?.GetComponent<BoxCollider>();

    public void TriggerGrateDown()
    {
        m_GrateGhosting = true;
        if (m_FloorGrateRB != null) m_FloorGrateRB.IsKinematic = false;
    }

    protected override void OnFrame()
    {
        if (!m_GrateGhosting) return;
        m_AirTimer += GameTime.DeltaTime;
        // With the default 0.8 and frames of 0.25 s, the sums 0.25, 0.5 and 0.75 keep ghosting on
        // and 1.0 ends it.
        if (m_AirTimer >= m_Time2Collide) m_GrateGhosting = false;
    }

    protected override void OnContact(Contact contact)
    {
        // Ghosting only makes this handler ignore the contact; the collider itself stays enabled
        // during the fall.
        if (m_GrateGhosting || !contact.OtherObject.CompareTag(Tags.Ground)) return;
        if (m_FloorGrateRB != null) m_FloorGrateRB.IsKinematic = true;
        if (GrateCollider is { } collider) collider.Enabled = false;
        if (m_HitSFX != null) m_AudioS?.PlayOneShot(m_HitSFX);
    }

    public void ResetGratePosition()
    {
        if (GrateCollider is { } collider) collider.Enabled = true;
        if (m_FloorGrateRB != null) m_FloorGrateRB.IsKinematic = true;
        m_GrateGhosting = false;
        // Zero is local, so the grate returns to its parent's origin, which must therefore be its
        // resting place.
        Transform.LocalPosition = Vector3.Zero;
        m_AirTimer = 0f;
    }

    public void CheckAuthoring(AuthoringReport report)
    {
        if (m_FloorGrateRB == null) report.Error(this, nameof(m_FloorGrateRB), "needs the grate's rigid body");
        else
        {
            if (m_FloorGrateRB.SceneObject != SceneObject)
                report.Error(this, nameof(m_FloorGrateRB), $"is on '{m_FloorGrateRB.Name}': the grate's body sits on the grate's own object, or its landing is never heard and its reset moves the wrong object");
            if (!m_FloorGrateRB.IsKinematic)
                report.Error(this, nameof(m_FloorGrateRB), $"'{m_FloorGrateRB.Name}' starts dynamic: the grate would fall before it is dropped");
            if (GrateCollider == null)
                report.Error(this, nameof(m_FloorGrateRB), $"'{m_FloorGrateRB.Name}' has no BoxCollider for the landed grate to switch off");
        }
        if (m_HitSFX != null && m_AudioS == null) report.Error(this, nameof(m_AudioS), "needs a sound source to play the landing sound");
        if (m_Time2Collide < 0f) report.Error(this, nameof(m_Time2Collide), $"must not be negative (is {m_Time2Collide})");
    }
}
