/*
 * Drives a small test scene with three components that hold no references to each other.
 * SandboxWalker turns input into movement, view and footsteps each frame, SandboxSettings ties its
 * panel's controls to the global render and audio settings, and SwingingLamp animates from the
 * clock. They meet only in GameTime: opening the settings panel sets TimeScale to 0, and the
 * walker skips a frame whose DeltaTime is 0.
 */
using System.Numerics;
using System.Text;
using Hollowhouse.Engine.Audio;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Input;
using Hollowhouse.Engine.Rendering;

namespace Hollowhouse.Game.Sandbox;

/// <summary>
/// The sandbox's stand-in for the player: walks on the movement axes, turns on the look
/// axes, crouches, and steps audibly. It keeps inside the house's outer walls.
/// </summary>
public sealed class SandboxWalker : Behaviour, IDebugStatus
{
    public Transform? Eye;
    public float Speed = 2.4f;
    public float EyeHeight = 1.6f;
    public float CrouchEyeHeight = 0.95f;
    public float StepLength = 0.7f;
    public float Bounds = 11.5f;

    float pitch;
    bool crouching;
    float walked;
    AudioSource? steps;
    AudioClip? footstep;

    public void AppendDebugStatus(StringBuilder line) => line.Append($"at {Transform.Position.X:0.0}, {Transform.Position.Z:0.0}, pitch {pitch:0}°{(crouching ? ", crouching" : "")}");

    protected override void OnCreate()
    {
        steps = SceneObject.AddComponent<AudioSource>();
        steps.SpatialBlend = 0f;
        steps.Volume = 0.5f;
        footstep = SoundLibrary.Get("footstep");
    }

    protected override void OnFrame()
    {
        float dt = GameTime.DeltaTime;
        if (dt <= 0) return;
        Transform.Rotate(Vector3.UnitY, GameInput.GetAxis("LookX"), inWorldSpace: true);
        // Subtracting makes positive LookY lower the pitch value. The limit of 85 degrees stops
        // the view short of straight up or down, where it would tip over.
        pitch = Math.Clamp(pitch - GameInput.GetAxis("LookY"), -85f, 85f);
        if (GameInput.GetButtonDown("Crouch")) crouching = !crouching;
        if (Eye != null)
        {
            float target = crouching ? CrouchEyeHeight : EyeHeight;
            var local = Eye.LocalPosition;
            // Closes a share of the remaining gap each frame. At dt 0.02 the share is 0.2, so
            // crouching from 1.6 towards 0.95 first moves the eye to 1.47. The cap of 1 stops a
            // frame longer than 0.1 s from overshooting.
            local.Y += (target - local.Y) * MathF.Min(1f, dt * 10f);
            Eye.LocalPosition = local;
            Eye.LocalEulerAngles = new Vector3(pitch, 0, 0);
        }
        var move = new Vector2(GameInput.GetAxis("Horizontal"), GameInput.GetAxis("Vertical"));
        // Full input on both axes has length 1.41 and would make diagonal walking faster. Shorter
        // input is left alone, so a half-pushed stick still walks slowly.
        if (move.LengthSquared() > 1) move = Vector2.Normalize(move);
        float speed = Speed * (crouching ? 0.5f : 1f);
        var forward = Transform.Forward with { Y = 0 };
        var right = Transform.Right with { Y = 0 };
        var delta = (Vector3.Normalize(forward) * move.Y + Vector3.Normalize(right) * move.X) * speed * dt;
        var position = Transform.Position + delta;
        position.X = Math.Clamp(position.X, -Bounds, Bounds);
        position.Z = Math.Clamp(position.Z, -Bounds, Bounds);
        Transform.Position = position;
        walked += delta.Length();
        // At the default speed a step sounds about every 0.29 s (0.7 / 2.4); crouching halves the
        // speed, so the gap doubles.
        if (walked >= StepLength && footstep != null)
        {
            walked = 0;
            steps?.PlayOneShot(footstep, crouching ? 0.4f : 1f);
        }
    }
}

/// <summary>The sandbox's pause panel: render scale, volume, mute and fog.</summary>
public sealed class SandboxSettings : Behaviour
{
    public SceneObject? Panel;
    public Engine.UI.Slider? RenderScale;
    public Engine.UI.Slider? Volume;
    public Engine.UI.Toggle? Mute;
    public Engine.UI.Dropdown? Fog;

    /// <summary>
    /// Indexed directly by the Fog dropdown's value, so its options must match these entries in
    /// number and order.
    /// </summary>
    static readonly float[] FogDensities = { 0.05f, 0.085f, 0.14f };

    protected override void OnCreate()
    {
        // The panel opens on what is in force now, which an earlier scene may have changed.
        RenderScale?.SetValueWithoutNotify(RenderSettings.Of(World).RenderScale);
        Volume?.SetValueWithoutNotify(GameAudio.GlobalVolume);
        Fog?.SetValueWithoutNotify(ClosestFog(RenderSettings.Of(World).FogDensity));
        RenderScale?.OnValueChanged.AddListener(() => RenderSettings.Of(World).RenderScale = RenderScale.Value);
        // While muted, a new volume stays only in the slider. With the slider at 0.6, muting gives
        // 0, moving it to 0.3 keeps 0, and unmuting then applies 0.3.
        Volume?.OnValueChanged.AddListener(() => { if (Mute is not { IsOn: true }) GameAudio.GlobalVolume = Volume.Value; });
        Mute?.OnValueChanged.AddListener(() => GameAudio.GlobalVolume = Mute.IsOn ? 0f : Volume?.Value ?? 1f);
        Fog?.OnValueChanged.AddListener(() => RenderSettings.Of(World).FogDensity = FogDensities[Fog.Value]);
    }

    /// <summary>
    /// Finds the nearest preset by distance: 0.1 is 0.05, 0.015 and 0.04 away from the three, so
    /// index 1 wins. A tie keeps the earlier entry.
    /// </summary>
    static int ClosestFog(float density)
    {
        int best = 0;
        for (int i = 1; i < FogDensities.Length; i++)
            if (MathF.Abs(FogDensities[i] - density) < MathF.Abs(FogDensities[best] - density)) best = i;
        return best;
    }

    public bool IsOpen => Panel is { ActiveSelf: true };

    public void ToggleSettingsMenu()
    {
        if (Panel == null) return;
        bool open = !Panel.ActiveSelf;
        Panel.SetActive(open);
        GameTime.TimeScale = open ? 0f : 1f;
    }
}

/// <summary>A bulb on a cord that sways: the sandbox's one moving lamp.</summary>
public sealed class SwingingLamp : Behaviour
{
    public Light? Bulb;
    public float Amplitude = 22f;
    public float Period = 3.1f;

    protected override void OnFrame()
    {
        float angle = Amplitude * MathF.Sin((float)(GameTime.Clock * MathF.Tau / Period));
        Transform.LocalEulerAngles = new Vector3(0, 0, angle);
        // The product of the two sines stays between -1 and 1, which keeps the flicker between
        // 0.95 and 1.25.
        if (Bulb != null) Bulb.Intensity = 1.1f + 0.15f * MathF.Sin((float)GameTime.Clock * 23f) * MathF.Sin((float)GameTime.Clock * 3.7f);
    }
}
