using Hollowhouse.Engine.Core;
using Hollowhouse.Game.Props.Legacy;

namespace Hollowhouse.Game.Level.Legacy;

/// <summary>
/// The dungeon's way out, held by the three coloured locks: each lock sends "RemoveLock"
/// with its colour here as it comes off, and when the last one is gone the gate's event runs.
/// </summary>
public class DungeonGateController : Behaviour, IAuthoringChecks
{
    public const int LockCount = 3;

    public AuthoredEvent m_AllLocksRemovedEvents = new();
    readonly bool[] removed = new bool[LockCount];
    int m_LocksLeft = LockCount;

    public int LocksLeft => m_LocksLeft;

    /// <summary>One colour off; the same colour again, or one that is no colour, counts nothing.</summary>
    public void RemoveLock(int keyIndex)
    {
        if (keyIndex < 0 || keyIndex >= LockCount || removed[keyIndex]) return;
        removed[keyIndex] = true;
        m_LocksLeft--;
        if (m_LocksLeft == 0) m_AllLocksRemovedEvents.Invoke();
    }

    public void CheckAuthoring(AuthoringReport report)
    {
        var locks = new List<FinalLockController>();
        report.World.FindComponents(locks, includeInactive: true);
        for (int colour = 0; colour < LockCount; colour++)
            if (!locks.Any(l => l.m_FinalDoor == SceneObject && l.m_KeyIndex == colour))
                report.Error(this, "", $"No final lock of colour {colour} names '{Name}' as its door: the gate would never open.");
    }
}
