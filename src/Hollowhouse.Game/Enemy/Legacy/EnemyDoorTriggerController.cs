using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Physics;
using Hollowhouse.Game.Props;
using Hollowhouse.Game.System;

namespace Hollowhouse.Game.Enemy.Legacy;

/// <summary>
/// Rides on a patrolling enemy: holds it at a shut door for a while, then opens the door
/// and lets it go. The door zone is the one the enemy's collider stands in.
/// </summary>
public class EnemyDoorTriggerController : Behaviour, IAuthoringChecks
{
    public PatrollingEnemyController? PEC;
    DoorTriggerZoneController? DTZ;
    public float m_Time2UnlockDoor = 2f;
    float m_UnlockTimer;
    bool m_IsUnlockingDoor;
#pragma warning disable CS0414 // set for the level author's inspector; nothing reads them
    bool m_FrostmaneIsOnTrigger;
    bool m_CanSendDoorTriggerStay;
#pragma warning restore CS0414

    public bool IsUnlockingDoor => m_IsUnlockingDoor;
    public DoorTriggerZoneController? DoorZone => DTZ;

    // The zone reaches the relay the way a hunter learns it: by standing in it.
    protected override void OnTriggerEnter(Collider other)
    {
        var zone = other.SceneObject.GetComponent<DoorTriggerZoneController>();
        if (zone != null) DTZ = zone;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (DTZ != null && other.SceneObject == DTZ.SceneObject) DTZ = null;
    }

    public void InteractingWithDoor()
    {
        m_CanSendDoorTriggerStay = true;
        m_UnlockTimer = 0;
        m_IsUnlockingDoor = true;
        m_FrostmaneIsOnTrigger = true;
        PEC?.StandingOnClosedDoor();
    }

    protected override void OnFrame()
    {
        if (!m_IsUnlockingDoor) return;
        m_UnlockTimer += World.Time.DeltaTime;
        if (m_UnlockTimer < m_Time2UnlockDoor) return;
        m_IsUnlockingDoor = false;
        SetTheDoorOpen();
    }

    /// <summary>Opens the zone's door and lets the enemy go; with no zone it is let go all the same, or it would stand there for good.</summary>
    public void SetTheDoorOpen()
    {
        PEC?.DoorIsOpen();
        if (DTZ == null) return;
        DTZ.OpenDoor();
        DTZ = null;
    }

    public void DoorOpenedPrematurely()
    {
        m_IsUnlockingDoor = false;
        PEC?.DoorIsOpen();
        m_UnlockTimer = 0;
    }

    public void SetLowArchWait() => PEC?.SceneObject.SendMessage(MessageNames.LowArchWait);

    public void CheckAuthoring(AuthoringReport report)
    {
        if (PEC == null) report.Error(this, nameof(PEC), "The relay needs the patrolling enemy it holds at doors.");
    }
}
