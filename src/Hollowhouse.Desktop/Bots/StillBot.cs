using System.Numerics;
using Hollowhouse.Engine.Core;

namespace Hollowhouse.Desktop.Bots;

/// <summary>
/// Stands, or crouches, on one spot and does nothing else. The spot is where the player
/// starts (placed there on the level's first frame, as a level's start point would); after
/// a catch it stays wherever the respawn put it.
/// </summary>
public sealed class StillBot : IBot
{
    readonly Vector3 spot;
    readonly bool crouch;
    bool placed;
    double lastCrouchPress = double.NegativeInfinity;

    public StillBot(Vector3 spot, bool crouch)
    {
        this.spot = spot;
        this.crouch = crouch;
    }

    public void Step(ref BotInput input, SceneCache cache, GameWorld world, float deltaTime)
    {
        if (!cache.PlayerActive) return;
        if (!placed)
        {
            placed = true;
            cache.Player!.Transform.Position = spot;
        }
        // Crouch is a toggle: press until the body is as wanted, giving it time to take.
        double clock = world.Time.Clock;
        if (BotBody.IsCrouching != crouch && clock - lastCrouchPress > 0.5)
        {
            lastCrouchPress = clock;
            input.Crouch = true;
        }
    }
}
