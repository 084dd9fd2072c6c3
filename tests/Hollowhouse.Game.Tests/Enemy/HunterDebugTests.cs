/*
 * Puts one idle hunter at the origin facing a player 5 ahead, runs a frame so its senses update,
 * then sends its debug drawing to a recorder that stores lines and counts spheres. The checks
 * index the lines by position, so they depend on the drawing order: both cone edges first, then
 * the detection ray.
 */
using System.Numerics;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Rendering;
using Hollowhouse.Game.Enemy;

namespace Hollowhouse.Game.Tests.Enemy;

public class HunterDebugTests
{
    sealed class LineRecorder : IDebugDraw
    {
        public readonly List<(Vector3 From, Vector3 To, Color Color)> Lines = new();
        public int Spheres;
        public void Line(Vector3 from, Vector3 to, Color color) => Lines.Add((from, to, color));
        public void Box(Vector3 center, Vector3 size, Quaternion rotation, Color color) { }
        public void Sphere(Vector3 center, float radius, Color color) => Spheres++;
    }

    [Fact]
    public void The_overlay_gets_each_hunters_state_cone_and_detection_ray()
    {
        using var level = new HunterFixture();
        level.Waypoint(0, 10);
        var hunter = level.Hunter(Vector3.Zero, 0, h => h.startsPatrolling = false);
        level.Player.Transform.Position = new Vector3(0, 0, 5);
        level.Frame();

        var source = Assert.Single(DebugDrawSources.Of(level.World).Sources);
        var recorder = new LineRecorder();
        source.DrawDebug(recorder);

        Assert.Equal("IDLE  door NONE  crouch NONE  sees the player", hunter.DebugStatusLine());
        Assert.Equal(3, recorder.Lines.Count); // two cone edges and the ray (no path while idle)
        var head = hunter.enemyHead!.Transform.Position;
        // Yaw is measured from +z, the way the hunter faces, so the fixture's viewAngle of 90 puts
        // the first edge at -90 / 2 = -45 degrees. Edge length is viewRadius, 12.
        Assert.Equal(-45, MathF.Atan2(recorder.Lines[0].To.X - head.X, recorder.Lines[0].To.Z - head.Z) * 180 / MathF.PI, 3);
        Assert.Equal(12, Vector3.Distance(head, recorder.Lines[1].To), 3);
        Assert.Equal((head, level.DetectionPoint.Transform.Position), (recorder.Lines[2].From, recorder.Lines[2].To));
        Assert.Equal(2, recorder.Spheres);
    }
}
