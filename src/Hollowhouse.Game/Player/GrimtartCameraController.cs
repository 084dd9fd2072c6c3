/*
 * Adds a sine wave per axis, each with its own amplitude and frequency, to the angles stored when
 * the camera was enabled.
 */
using System.Numerics;
using Hollowhouse.Engine.Core;

namespace Hollowhouse.Game.Player;

/// <summary>Sways a camera slowly around the pose it had when switched on, while the player is held.</summary>
public class GrimtartCameraController : Behaviour
{
    public float xAmp;
    public float xFreq;
    public float yAmp;
    public float yFreq;
    public float zAmp;
    public float zFreq;
    Vector3 startingRotation;
    bool canRotate;

    protected override void OnEnable()
    {
        // The sway is added to this stored pose, not to the current one, so it cannot build up:
        // with xAmp 2, X stays within 2 of its start.
        startingRotation = Transform.EulerAngles;
        canRotate = true;
    }

    protected override void OnDisable() => canRotate = false;

    protected override void OnFrame()
    {
        if (!canRotate) return;
        float clock = (float)GameTime.Clock;
        Transform.EulerAngles = new Vector3(
            startingRotation.X + xAmp * MathF.Sin(clock * xFreq),
            startingRotation.Y + yAmp * MathF.Sin(clock * yFreq),
            startingRotation.Z + zAmp * MathF.Sin(clock * zFreq));
    }
}
