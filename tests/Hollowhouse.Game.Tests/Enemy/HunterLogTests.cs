/*
 * Holds a hunter part-way through standing up by sending it back into the narrow zone, then counts
 * its repeated log line. The count must follow the log level, and the line must not appear at Info
 * or above in either case.
 */
using System.Numerics;
using Hollowhouse.Engine.Services;
using Hollowhouse.Game.Enemy;
using static Hollowhouse.Game.Enemy.DynamicEnemyController;

namespace Hollowhouse.Game.Tests.Enemy;

public class HunterLogTests
{
    // Back in a zone while it stands up, the hunter says so every frame it stays there.
    [Theory]
    [InlineData(LogLevel.Info, false)]
    [InlineData(LogLevel.Debug, true)]
    public void The_hunter_held_crouching_writes_its_line_only_when_debug_lines_are_kept(LogLevel level, bool written)
    {
        using var fixture = new HunterFixture();
        fixture.Waypoint(0, 20);
        var hunter = fixture.Hunter(new Vector3(0, 0, 0), 0, h => h.startsPatrolling = false);
        fixture.World.Log.Level = level;
        hunter.DoInteractWithNarrowZone();
        fixture.Frame();
        // Ending and re-entering happen with no frame between them, so the next 30 frames all find
        // the hunter held, each adding one debug line.
        hunter.EndInteractionWithNarrowZone();
        hunter.DoInteractWithNarrowZone();
        fixture.Frames(30);

        Assert.Equal(CROUCHSTATE.STARTRETURNINGFROMCROUCHING, hunter.crouchState);
        int lines = fixture.World.Log.Count(LogLevel.Debug, NotExitingLogLine);
        Assert.Equal(written ? 30 : 0, lines);
        Assert.DoesNotContain(fixture.World.Log.Entries, entry => entry.Level >= LogLevel.Info && entry.Message.Contains(NotExitingLogLine));
    }
}
