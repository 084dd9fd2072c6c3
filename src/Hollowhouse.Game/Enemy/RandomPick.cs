using Hollowhouse.Engine.Core;

namespace Hollowhouse.Game.Enemy;

/// <summary>The enemies' one way of picking the next waypoint or random event.</summary>
public static class RandomPick
{
    /// <summary>
    /// A uniform index in [0, count); a repeat of the previous one moves on to the next,
    /// wrapping, so with two or more nothing is picked twice in a row.
    /// </summary>
    public static int WithoutRepeat(GameRandom random, int count, int previous)
    {
        int roll = random.Range(0, count);
        if (roll != previous) return roll;
        roll++;
        return roll >= count ? 0 : roll;
    }
}
