/*
 * Draws the hunters' senses and paths by reading their current state, changing nothing on them.
 * For is the only way to obtain an instance, since the constructor is private, and it goes through
 * the world's service lookup. DrawDebug gathers the hunters into a list it reuses and passes each
 * to Draw.
 */
using System.Numerics;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Rendering;

namespace Hollowhouse.Game.Enemy;

/// <summary>
/// What the debug overlay draws for every hunter of a world: its view cone and radii, its
/// detection ray (red while it sees the player) and the path it follows.
/// </summary>
public sealed class HunterDebugDrawing : IDebugDrawSource
{
    static readonly Color ViewColor = new(1, 0, 1);
    static readonly Color FeelColor = new(1, 0.55f, 0);
    static readonly Color KillColor = new(1, 0, 0);
    static readonly Color RayColor = new(0.6f, 0.6f, 0.6f);
    static readonly Color PathColor = new(0.2f, 0.9f, 1);

    readonly GameWorld world;
    readonly List<DynamicEnemyController> hunters = new();

    HunterDebugDrawing(GameWorld world) { this.world = world; }

    public static HunterDebugDrawing For(GameWorld world) => world.GetService(static w => new HunterDebugDrawing(w));

    public string DebugName => "hunters: view cone, detection ray, path";

    public void DrawDebug(IDebugDraw draw)
    {
        hunters.Clear();
        world.FindComponents(hunters);
        foreach (var hunter in hunters) Draw(hunter, draw);
    }

    static void Draw(DynamicEnemyController hunter, IDebugDraw draw)
    {
        var detection = hunter.detectionFields;
        // A hunter without a head object is drawn from its own position instead.
        var head = hunter.enemyHead?.Transform.Position ?? hunter.Transform.Position;
        // A view angle of 90 puts the edges at -45 and 45; passing false asks for angles relative
        // to the hunter, not the world.
        float half = detection.viewAngle * 0.5f;
        draw.Line(head, head + hunter.DirFromAngle(-half, false) * detection.viewRadius, ViewColor);
        draw.Line(head, head + hunter.DirFromAngle(half, false) * detection.viewRadius, ViewColor);
        draw.Sphere(head, detection.sensoryRadius, FeelColor);
        draw.Sphere(head, detection.killingRadius, KillColor);
        if (hunter.DetectionPoint is { } point)
            draw.Line(head, point.Transform.Position, hunter.PlayerInSight ? KillColor : RayColor);

        var agent = hunter.agent;
        if (agent == null || !agent.HasPath) return;
        // The first segment starts at the hunter itself, then each corner becomes the start of the
        // next.
        var previous = hunter.Transform.Position;
        foreach (var corner in agent.Path.Corners)
        {
            // Both ends are raised by 0.05 to keep the line just above the path.
            draw.Line(previous + Vector3.UnitY * 0.05f, corner + Vector3.UnitY * 0.05f, PathColor);
            previous = corner;
        }
    }
}
