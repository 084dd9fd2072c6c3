using System.Numerics;
using Hollowhouse.Engine.Core;

namespace Hollowhouse.Game.GUI;

/// <summary>
/// Keeps the title's backdrop alive: the camera sways slowly from side to side and a lamp
/// flickers now and then, so the front of the game never looks frozen.
/// </summary>
public sealed class TitleBackdropMotion : Behaviour
{
    public float swayDegrees = 9f;
    public float swaySeconds = 24f;
    public Engine.Rendering.Light? flickeringLamp;

    Quaternion startRotation;
    float lampIntensity;
    double flickerUntil;
    double nextFlicker;

    protected override void OnFirstFrame()
    {
        startRotation = Transform.LocalRotation;
        if (flickeringLamp != null) lampIntensity = flickeringLamp.Intensity;
        nextFlicker = World.Time.UnscaledClock + 3;
    }

    protected override void OnFrame()
    {
        double clock = World.Time.UnscaledClock;
        float phase = (float)(clock * 2 * Math.PI / Math.Max(1f, swaySeconds));
        var sway = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Sin(phase) * swayDegrees * MathF.PI / 180f);
        Transform.LocalRotation = sway * startRotation;

        if (flickeringLamp == null) return;
        if (clock >= nextFlicker)
        {
            flickerUntil = clock + World.Random.Range(0.08f, 0.35f);
            nextFlicker = clock + World.Random.Range(2.5f, 7f);
        }
        flickeringLamp.Intensity = clock < flickerUntil ? lampIntensity * World.Random.Range(0.1f, 0.5f) : lampIntensity;
    }
}
