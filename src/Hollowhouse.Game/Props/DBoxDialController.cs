/*
 * Turns one dial by a fixed step on each Interact and passes its index to the dial box, which
 * keeps the digit. Angle and digit are counted apart, so they agree only when ten steps make a
 * full turn, as with an increment of 36 from a start at 0. The box sends DisableDial once its code
 * is met.
 */
using System.Numerics;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Physics;
using Hollowhouse.Game.System;

namespace Hollowhouse.Game.Props;

/// <summary>One dial of the dial box: each "Interact" turns it a notch and tells the box.</summary>
public class DBoxDialController : Behaviour, IAuthoringChecks
{
    Vector3 newRotation;
    public float rotationIncrement;
    public DBoxMainController? DBMC;
    public int dialIndex;

    protected override void OnFirstFrame() => newRotation = Transform.EulerAngles;

    public void Interact()
    {
        // Works on the stored angle, so a rotation set from elsewhere after the first frame is
        // overwritten here.
        newRotation.X += rotationIncrement;
        if (newRotation.X >= 360f) newRotation.X = 0f;
        Transform.EulerAngles = newRotation;
        DBMC?.ChangeDialValue(dialIndex);
    }

    public void DisableDial()
    {
        Tag = Tags.Untagged;
        foreach (var collider in SceneObject.GetComponents<Collider>()) collider.Enabled = false;
    }

    public void CheckAuthoring(AuthoringReport report)
    {
        if (DBMC == null) report.Error(this, nameof(DBMC), "needs the dial box it turns");
        if (dialIndex < 0 || dialIndex > 3) report.Error(this, nameof(dialIndex), $"is {dialIndex}: dials are 0 to 3 (A to D); this one would change no digit");
        DeviceHint.CheckInteractTag(this, report);
    }
}
