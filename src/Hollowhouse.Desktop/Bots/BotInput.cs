using System.Numerics;
using Hollowhouse.Desktop.Input;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Services;
using Hollowhouse.Engine.UI;
using Hollowhouse.Game.Player;
using Hollowhouse.Game.System;

namespace Hollowhouse.Desktop.Bots;

/// <summary>
/// What a bot's hands do this frame: a walking direction in the world, degrees to turn and
/// the buttons held. Written into the input frame with the axes and buttons a player's
/// devices write, so everything after it is the game's own doing (and --record keeps it).
/// </summary>
public struct BotInput
{
    public Vector3 Move;
    public float TurnDegrees, PitchDegrees;
    public bool Interact, Crouch, Drop;

    public void Clear() => this = default;

    public readonly void WriteTo(InputFrame frame, Bindings bindings, float deltaTime)
    {
        frame.Clear();
        frame.DeltaTime = deltaTime;
        float horizontal = 0, vertical = 0;
        if (Move != Vector3.Zero && BotBody.Transform is { } body)
        {
            horizontal = Math.Clamp(Vector3.Dot(Move, body.Right), -1f, 1f);
            vertical = Math.Clamp(Vector3.Dot(Move, body.Forward), -1f, 1f);
        }
        frame.Axes.Add(new AxisWrite(InputNames.Horizontal, horizontal));
        frame.Axes.Add(new AxisWrite(InputNames.Vertical, vertical));
        frame.Axes.Add(new AxisWrite(bindings.Look.HorizontalAxis, TurnDegrees));
        frame.Axes.Add(new AxisWrite(bindings.Look.VerticalAxis, PitchDegrees));
        frame.Buttons.Add(new ButtonWrite(InputNames.Interact, 0, Interact));
        frame.Buttons.Add(new ButtonWrite(InputNames.Crouch, 0, Crouch));
        frame.Buttons.Add(new ButtonWrite(InputNames.DropItem, 0, Drop));
        frame.Buttons.Add(new ButtonWrite(InputNames.Jump, 0, false));
    }
}

/// <summary>The player's body and eyes, as the bots steer them.</summary>
public static class BotBody
{
    public const float MaxTurnPerFrame = 8f;

    public static Transform? Transform =>
        SingletonRegistration.IsLive(PlayerMovementController.Instance) && PlayerMovementController.Instance.SceneObject.ActiveInHierarchy
            ? PlayerMovementController.Instance.Transform : null;

    public static Transform? Eyes => SingletonRegistration.IsLive(PlayerCameraLook.Instance) ? PlayerCameraLook.Instance.Transform : null;

    public static bool IsCrouching => SingletonRegistration.IsLive(PlayerMovementController.Instance) && PlayerMovementController.Instance.IsCrouching;

    public static string Held => SingletonRegistration.IsLive(PlayerInteractionController.Instance) ? PlayerInteractionController.Instance.heldKeyValue : "";

    /// <summary>Turns the view toward a point; true once it looks at it within the tolerance.</summary>
    public static bool Aim(ref BotInput input, Vector3 point, float toleranceDegrees = 2f, bool level = false)
    {
        var body = Transform;
        var eyes = Eyes;
        if (body == null || eyes == null) return false;
        var to = point - eyes.Position;
        float flat = MathF.Sqrt(to.X * to.X + to.Z * to.Z);
        // The yaw from the facing, not from Euler angles: those may come out as (180, 180 - yaw, 180).
        var facing = body.Forward;
        float yawError = WrapDegrees((MathF.Atan2(to.X, to.Z) - MathF.Atan2(facing.X, facing.Z)) * 180f / MathF.PI);
        // Positive pitch looks down.
        float wantedPitch = level ? 0f : -MathF.Atan2(to.Y, flat) * 180f / MathF.PI;
        float pitchError = wantedPitch - PlayerCameraLook.Instance!.CameraPitch;
        input.TurnDegrees = Math.Clamp(yawError, -MaxTurnPerFrame, MaxTurnPerFrame);
        input.PitchDegrees = -Math.Clamp(pitchError, -MaxTurnPerFrame, MaxTurnPerFrame);
        return MathF.Abs(yawError) < toleranceDegrees && MathF.Abs(pitchError) < toleranceDegrees;
    }

    /// <summary>Whether an advertisement covers the game (a person closes it).</summary>
    public static bool AdShowing(GameWorld world) => world.FindService<IAdsService>() is LocalAdsService { IsShowing: true };

    public static float WrapDegrees(float degrees)
    {
        degrees %= 360f;
        if (degrees > 180f) degrees -= 360f;
        if (degrees < -180f) degrees += 360f;
        return degrees;
    }
}
