/*
 * Swings a door between two local Euler rotations by interpolating over maxAnimationTime. Activate
 * starts the motion from CLOSED alone; OnFrame then calls Advance each frame until the time has
 * run out and the finished state is set. Interact moves nothing and shows the hint only until the
 * first successful Activate. The starting rotation is read on the first frame, so the pose the
 * door has then is the one it swings from.
 */
using System.Numerics;
using Hollowhouse.Engine.Core;

namespace Hollowhouse.Game.Props;

/// <summary>A door that "Interact" never opens: only an "Activate" (a lever, an event) swings it open.</summary>
/// <remarks>A time of 0 or less ends a motion at once instead of dividing by zero.</remarks>
public class PuzzleDoorController : Behaviour, IAuthoringChecks
{
    public enum DOORSTATE { CLOSED = 0, OPENING = 1, OPEN = 2, CLOSING = 3, LOCKED = 4 }

    public float maxAnimationTime = 0.4f;
    float animationTime;
    public Vector3 m_TargetRot;
    Vector3 m_StartingRot;
    public string m_Hint = "";
    bool m_IsUnlocked;
    public DOORSTATE doorState = DOORSTATE.CLOSED;

    public bool IsUnlocked => m_IsUnlocked;

    protected override void OnFirstFrame() => m_StartingRot = Transform.LocalEulerAngles;

    public void Interact()
    {
        if (!m_IsUnlocked) DeviceHint.Show(m_Hint);
    }

    public void Activate()
    {
        // A repeated activation cannot restart a swing, and a door authored as LOCKED stays shut
        // and keeps showing its hint.
        if (doorState != DOORSTATE.CLOSED) return;
        m_IsUnlocked = true;
        doorState = DOORSTATE.OPENING;
    }

    protected override void OnFrame()
    {
        if (doorState == DOORSTATE.OPENING) Advance(m_StartingRot, m_TargetRot, DOORSTATE.OPEN);
        if (doorState == DOORSTATE.CLOSING) Advance(m_TargetRot, m_StartingRot, DOORSTATE.CLOSED);
    }

    void Advance(Vector3 from, Vector3 to, DOORSTATE finished)
    {
        animationTime += GameTime.DeltaTime;
        if (animationTime > maxAnimationTime || maxAnimationTime <= 0)
        {
            animationTime = Math.Max(maxAnimationTime, 0f);
            doorState = finished;
            // Writing the exact target drops any overshoot: with 0.4 s, a step from 0.39 to 0.42
            // still ends on the target rotation.
            Transform.LocalEulerAngles = to;
            return;
        }
        // At the default 0.4 s, 0.1 s of accumulated time puts the door a quarter of the way
        // round.
        Transform.LocalEulerAngles = from + (to - from) * (animationTime / maxAnimationTime);
    }

    public void CheckAuthoring(AuthoringReport report)
    {
        if (maxAnimationTime <= 0) report.Error(this, nameof(maxAnimationTime), $"is {maxAnimationTime}: the door needs a time above 0 to swing");
        if (doorState == DOORSTATE.OPENING)
            report.Error(this, nameof(doorState), "starts OPENING: only Activate opens the door");
        DeviceHint.CheckInteractTag(this, report);
    }
}
