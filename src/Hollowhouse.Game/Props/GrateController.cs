using System.Numerics;
using Hollowhouse.Engine.Core;

namespace Hollowhouse.Game.Props;

/// <summary>
/// A grate (or any moving part) that slides and/or swings between its closed pose and an
/// open one. Activated in mid-motion it turns back, taking only the share of the time that
/// matches the way it has to go back. Sits still at the grate's closed position.
/// </summary>
public class GrateController : Behaviour, IAuthoringChecks
{
    public enum STATE { CLOSED = 0, OPENING = 1, OPEN = 2, CLOSING = 3, WAITING = 4 }

    public SceneObject? grate;
    public SceneObject? goalPos;
    public bool isMovable;
    public bool isRotator;
    public Vector3 targetPos;
    public Vector3 openRot;
    Vector3 startingPos;
    Vector3 startingRot;
    Vector3 targetRot;
    Vector3 baseRot;
    public float maxAnimationTime = 0.4f;
    float animationTimer = 0f;
    float goalAnimationTime;
    float maxDistance;
    public STATE grateState = STATE.CLOSED;
    public AuthoredEvent openingTriggeredEvents = new();
    public AuthoredEvent closingTriggeredEvents = new();

    // The angles last written to the part. Read back from its rotation they could come out
    // as an equal turn written another way (-90 as 270), and a reversal would spin the long way.
    Vector3 currentRot;

    public GrateController() => goalAnimationTime = maxAnimationTime;

    public float GoalAnimationTime => goalAnimationTime;

    Vector3 ClosedPosition => Transform.Position;
    Vector3 OpenPosition => goalPos != null ? goalPos.Transform.Position : Transform.Position;

    protected override void OnFirstFrame()
    {
        baseRot = grate != null ? grate.Transform.LocalEulerAngles : Vector3.Zero;
        currentRot = baseRot;
        animationTimer = 0f;
        goalAnimationTime = maxAnimationTime;
        startingPos = ClosedPosition;
        targetPos = OpenPosition;
        startingRot = baseRot;
        targetRot = openRot;
        maxDistance = Vector3.Distance(ClosedPosition, OpenPosition);
    }

    public void Activate()
    {
        switch (grateState)
        {
            case STATE.CLOSED:
                grateState = STATE.WAITING;
                openingTriggeredEvents?.Invoke();
                StartMotion(ClosedPosition, baseRot, OpenPosition, openRot, maxAnimationTime, STATE.OPENING);
                break;
            case STATE.OPEN:
                grateState = STATE.WAITING;
                closingTriggeredEvents?.Invoke();
                StartMotion(OpenPosition, openRot, ClosedPosition, baseRot, maxAnimationTime, STATE.CLOSING);
                break;
            case STATE.OPENING:
                StartMotion(PartPosition, currentRot, ClosedPosition, baseRot, ReversalTime(ClosedPosition), STATE.CLOSING);
                break;
            case STATE.CLOSING:
                StartMotion(PartPosition, currentRot, OpenPosition, openRot, ReversalTime(OpenPosition), STATE.OPENING);
                break;
            case STATE.WAITING:
                break;
        }
    }

    Vector3 PartPosition => grate != null ? grate.Transform.Position : Transform.Position;

    /// <summary>The share of a full motion's time that the way left to the target takes.</summary>
    float ReversalTime(Vector3 target) =>
        maxDistance > 0f ? Vector3.Distance(PartPosition, target) / maxDistance * maxAnimationTime : 0f;

    void StartMotion(Vector3 fromPosition, Vector3 fromRotation, Vector3 toPosition, Vector3 toRotation, float duration, STATE motion)
    {
        startingPos = fromPosition;
        startingRot = fromRotation;
        targetPos = toPosition;
        targetRot = toRotation;
        goalAnimationTime = duration;
        animationTimer = 0f;
        grateState = motion;
        // No way to go (or no time for it): the motion is over as soon as it starts.
        if (!(duration > 0f)) FinishAtTarget();
    }

    protected override void OnFrame()
    {
        switch (grateState)
        {
            case STATE.OPENING:
            case STATE.CLOSING:
                animationTimer += GameTime.DeltaTime;
                if (animationTimer > goalAnimationTime)
                {
                    FinishAtTarget();
                    return;
                }
                ApplyPose(animationTimer / goalAnimationTime);
                break;
        }
    }

    void FinishAtTarget()
    {
        animationTimer = goalAnimationTime;
        grateState = grateState == STATE.CLOSING ? STATE.CLOSED : STATE.OPEN;
        ApplyPose(1f);
    }

    void ApplyPose(float fraction)
    {
        if (grate == null) return;
        if (isMovable) grate.Transform.Position = startingPos + (targetPos - startingPos) * fraction;
        if (isRotator) SetPartAngles(startingRot + (targetRot - startingRot) * fraction);
    }

    void SetPartAngles(Vector3 angles)
    {
        currentRot = angles;
        if (grate != null) grate.Transform.LocalEulerAngles = angles;
    }

    public void ResetPos(int resetStateIndex)
    {
        animationTimer = 0f;
        bool open = resetStateIndex == 1;
        grateState = open ? STATE.OPEN : STATE.CLOSED;
        if (grate == null) return;
        grate.Transform.Position = open ? OpenPosition : ClosedPosition;
        SetPartAngles(open ? openRot : baseRot);
    }

    public void CheckAuthoring(AuthoringReport report)
    {
        if (grate == null) report.Error(this, nameof(grate), "needs the moving part");
        if (isMovable && goalPos == null) report.Error(this, nameof(goalPos), "needs the marker of the open position of a grate that moves");
        if (!isMovable && !isRotator) report.Error(this, nameof(isMovable), "and isRotator are both clear: the grate would never move");
        if (!(maxAnimationTime > 0f)) report.Error(this, nameof(maxAnimationTime), $"must be positive (is {maxAnimationTime})");
        if (grateState is not (STATE.CLOSED or STATE.OPEN or STATE.OPENING or STATE.CLOSING))
            report.Error(this, nameof(grateState), $"starts {grateState}: a grate waits only while it is being activated and would never move again");
    }
}
