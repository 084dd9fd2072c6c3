using System.Numerics;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Input;
using Hollowhouse.Engine.Services;

namespace Hollowhouse.Game.Player;

/// <summary>
/// The finger tracking shared by the camera look and the look pad: one finger that began
/// on the right half of the screen is followed until it lifts, and its movement becomes a
/// look amount of this frame.
/// </summary>
public static class RightHalfTouchScan
{
    /// <summary>Visits the touches in order; <paramref name="log"/> (may be null) gets the tracking lines.</summary>
    public static void Run(ref int rightFingerId, ref Vector2 amount, float halfScreenWidth, float sensitivity, Log? log,
        string trackingText, string stoppedText)
    {
        float deltaTime = GameTime.DeltaTime;
        int touchCount = GameInput.TouchCount;
        for (int i = 0; i < touchCount; i++)
        {
            var touch = GameInput.GetTouch(i);
            switch (touch.Phase)
            {
                case TouchPhase.Began:
                    if (touch.Position.X > halfScreenWidth && rightFingerId == -1)
                    {
                        rightFingerId = touch.FingerId;
                        log?.Info(trackingText);
                    }
                    break;
                case TouchPhase.Moved:
                    if (touch.FingerId == rightFingerId) amount = touch.DeltaPosition * sensitivity * deltaTime;
                    break;
                case TouchPhase.Stationary:
                    // Any resting finger stops the look for this frame, the tracked one or not.
                    amount = Vector2.Zero;
                    break;
                case TouchPhase.Ended:
                case TouchPhase.Canceled:
                    if (touch.FingerId == rightFingerId)
                    {
                        rightFingerId = -1;
                        log?.Info(stoppedText);
                    }
                    break;
            }
        }
    }

    /// <summary>Half the screen width in whole pixels (an odd width rounds down).</summary>
    public static float HalfScreenWidth() => GameInput.ScreenWidth / 2;
}
