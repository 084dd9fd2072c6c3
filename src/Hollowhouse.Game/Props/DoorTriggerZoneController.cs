using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Physics;
using Hollowhouse.Game.Enemy;

namespace Hollowhouse.Game.Props;

/// <summary>
/// The floor volume in front of a door. It holds the hunters that walk in, and once one of
/// them faces the door it works on it for a while and then opens it, simple lock or not.
/// </summary>
public class DoorTriggerZoneController : Behaviour, IAuthoringChecks
{
    public enum DOORSTATE { CLOSED = 0, UNLOCKING = 1, OPENING = 2, OPEN = 3, CLOSING = 4, SIMPLELOCKED = 5, KEYLOCKED = 6, SEALED = 7 }

    public float m_Time2UnlockDoor = 2f;
    float unlockTimer;
    public DoorController? DC;
    public SceneObject? targetDoor;
    public List<DynamicEnemyController> affectedPawnDECS = new(4);
    public DOORSTATE doorstate = DOORSTATE.CLOSED;

    protected override void OnTriggerEnter(Collider other)
    {
        var hunter = other.SceneObject.GetComponent<DynamicEnemyController>();
        if (hunter == null) return;
        affectedPawnDECS.Add(hunter);
        switch (doorstate)
        {
            case DOORSTATE.CLOSED:
            case DOORSTATE.SIMPLELOCKED:
                hunter.EnteredDoorTriggerZone(this);
                break;
            case DOORSTATE.UNLOCKING:
                hunter.InteractingWithDoor();
                break;
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        var hunter = other.SceneObject.GetComponent<DynamicEnemyController>();
        if (hunter == null) return;
        hunter.FinishedInteractingWithDoor();
        affectedPawnDECS.RemoveSame(hunter);
    }

    protected override void OnFrame()
    {
        switch (doorstate)
        {
            case DOORSTATE.UNLOCKING:
                UnlockingDoor();
                break;
        }
    }

    public void DoorFound() => StartUnlocking();

    public void StartUnlockingDoor() => StartUnlocking();

    void StartUnlocking()
    {
        doorstate = DOORSTATE.UNLOCKING;
        for (int i = 0; i < affectedPawnDECS.Count; i++) affectedPawnDECS[i].InteractingWithDoor();
    }

    void UnlockingDoor()
    {
        unlockTimer += World.Time.DeltaTime;
        if (unlockTimer < m_Time2UnlockDoor) return;
        doorstate = DOORSTATE.OPENING;
        unlockTimer = 0;
        OpenDoor();
    }

    public void OpenDoor()
    {
        doorstate = DOORSTATE.OPENING;
        ReleaseHunters();
        DC?.OpenStarts();
    }

    public void SetDoorStateIndex(DOORSTATE newDoorState)
    {
        doorstate = newDoorState;
        if (newDoorState == DOORSTATE.OPENING) DoorOpenedPrematurely();
        if (doorstate == DOORSTATE.CLOSED && affectedPawnDECS.Count > 0) StartUnlockingDoor();
    }

    public void DoorOpenedPrematurely()
    {
        doorstate = DOORSTATE.OPENING;
        unlockTimer = 0;
        ReleaseHunters();
    }

    /// <summary>
    /// Back to the door's starting lock. Hunters that were working on the door are let go,
    /// and the ones still standing in the zone stay listed and look for the shut door again:
    /// forgotten, they would stand stopped for good, or walk on into the door.
    /// </summary>
    public void ResetDoor(DOORSTATE newDoorState)
    {
        doorstate = newDoorState;
        unlockTimer = 0;
        for (int i = 0; i < affectedPawnDECS.Count; i++)
        {
            var hunter = affectedPawnDECS[i];
            hunter.FinishedInteractingWithDoor();
            if (doorstate is DOORSTATE.CLOSED or DOORSTATE.SIMPLELOCKED) hunter.EnteredDoorTriggerZone(this);
        }
    }

    void ReleaseHunters()
    {
        for (int i = 0; i < affectedPawnDECS.Count; i++) affectedPawnDECS[i].FinishedOpeningDoor();
    }

    public void CheckAuthoring(AuthoringReport report)
    {
        if (DC == null) report.Error(this, nameof(DC), "the door zone needs the door it opens.");
        else if (!ReferenceEquals(DC.DTZC, this))
            report.Error(this, nameof(DC), $"door '{DC.Name}' does not refer back to this zone: hunters would not hear when the player opens or shuts it.");
        if (targetDoor == null) report.Error(this, nameof(targetDoor), "the door zone needs the door leaf that the hunter's ray must hit.");
        else if (targetDoor.GetComponent<Collider>() == null) report.Error(this, nameof(targetDoor), $"'{targetDoor.Name}' has no collider for the hunter's ray to hit.");
        var volume = GetComponent<Collider>();
        if (volume == null || !volume.IsTrigger) report.Error(this, "", "the door zone needs a trigger collider on its own object to notice hunters.");
    }
}
