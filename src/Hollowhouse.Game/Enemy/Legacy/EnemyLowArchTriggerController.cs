/*
 * Raises a flag while a collider whose object carries an EnemyDoorTriggerController is reported
 * inside the volume, and lowers it one second after an exit. Enter and stay share one path, so a
 * relay still inside raises the flag again if an earlier exit's wait lowers it.
 */
using System.Collections;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Physics;

namespace Hollowhouse.Game.Enemy.Legacy;

/// <summary>A trigger volume under a low arch that notes a door relay passing through.</summary>
public class EnemyLowArchTriggerController : Behaviour
{
    EnemyDoorTriggerController? EDTC;
    bool wasTriggered;
    WaitSeconds? resetWait;

    public bool WasTriggered => wasTriggered;

    protected override void OnTriggerEnter(Collider other) => NoteRelay(other);

    protected override void OnTriggerStay(Collider other) => NoteRelay(other);

    void NoteRelay(Collider other)
    {
        EDTC = other.SceneObject.GetComponent<EnemyDoorTriggerController>();
        if (!wasTriggered && EDTC != null) wasTriggered = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (EDTC == null) return;
        EDTC = null;
        StartRoutine(ResetTriggerZone());
    }

    IEnumerator ResetTriggerZone()
    {
        // Created at the first exit, then reused for later waits.
        yield return resetWait ??= new WaitSeconds(1f);
        wasTriggered = false;
    }
}
