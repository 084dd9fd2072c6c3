/*
 * Draws a wireframe view of the world's trigger colliders, walkable regions and agent paths
 * through the IDebugDraw it is handed. DrawDebug queries the world afresh on each call and makes
 * three independent passes, one for each kind, so nothing drawn depends on an earlier call. The
 * walkable pass is skipped when the world has no NavMesh service.
 */
using System.Numerics;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Navigation;
using Hollowhouse.Engine.Physics;
using Hollowhouse.Engine.Rendering;

namespace Hollowhouse.Desktop.Rendering;

/// <summary>
/// What the debug overlay shows of the scene itself: trigger volumes (amber) and each
/// navigation agent's path and destination (green). The navigation mesh and other
/// systems add their own drawing sources.
/// </summary>
public sealed class SceneDebugSource : IDebugDrawSource
{
    static readonly Color TriggerColor = new(1f, 0.7f, 0.2f);
    static readonly Color PathColor = new(0.3f, 1f, 0.4f);
    static readonly Color WalkableColor = new(0.2f, 0.55f, 1f, 0.6f);
    readonly GameWorld world;
    /// <summary>
    /// Scratch lists, kept so that repeated draws reuse their storage; each is cleared and refilled
    /// before it is read.
    /// </summary>
    readonly List<Collider> colliders = new();
    readonly List<NavAgent> agents = new();
    readonly List<NavDebugRegion> walkable = new();

    public SceneDebugSource(GameWorld world) { this.world = world; }

    public string DebugName => "trigger volumes, walkable area, agent paths";

    public void DrawDebug(IDebugDraw draw)
    {
        colliders.Clear();
        world.FindComponents(colliders);
        foreach (var collider in colliders)
        {
            if (!collider.IsTrigger || !collider.IsActiveAndEnabled) continue;
            var transform = collider.Transform;
            var scale = transform.LossyScale;
            // A trigger of another collider type matches no case and draws nothing.
            switch (collider)
            {
                case BoxCollider box:
                    draw.Box(transform.TransformPoint(box.Center), box.Size * scale, transform.Rotation, TriggerColor);
                    break;
                case SphereCollider sphere:
                    draw.Sphere(transform.TransformPoint(sphere.Center), sphere.Radius * MaxOf(scale), TriggerColor);
                    break;
                case CapsuleCollider capsule:
                    // Direction 0 is X and 2 is Z; every other value falls to Y.
                    var axis = capsule.Direction switch { 0 => Vector3.UnitX, 2 => Vector3.UnitZ, _ => Vector3.UnitY };
                    float radius = capsule.Radius * MaxOf(scale);
                    // Distance from the centre to each end sphere's centre. Multiplying by the
                    // unit axis leaves only the scale along it: height 2, radius 0.5 and scale (1,
                    // 2, 1) give radius 1 and half 2 - 1 = 1. A capsule shorter than its caps
                    // clamps to 0, so both spheres coincide.
                    float half = MathF.Max(0, capsule.Height / 2 * MaxOf(scale * axis) - radius);
                    var center = transform.TransformPoint(capsule.Center);
                    var along = transform.TransformDirection(axis) * half;
                    draw.Sphere(center + along, radius, TriggerColor);
                    draw.Sphere(center - along, radius, TriggerColor);
                    draw.Line(center - along, center + along, TriggerColor);
                    break;
            }
        }
        // The walkable area as the rectangles paths run through, a little above the floor.
        if (world.FindService<NavMesh>() is { } mesh)
        {
            walkable.Clear();
            mesh.CollectRegions(walkable);
            foreach (var region in walkable)
            {
                var lift = new Vector3(0, 0.03f, 0);
                var a = region.Min + lift;
                var c = region.Max + lift;
                // The other two corners take their height from Min, so the outline is level only
                // where Min and Max share a Y.
                var b = new Vector3(c.X, a.Y, a.Z);
                var d = new Vector3(a.X, a.Y, c.Z);
                draw.Line(a, b, WalkableColor);
                draw.Line(b, c, WalkableColor);
                draw.Line(c, d, WalkableColor);
                draw.Line(d, a, WalkableColor);
            }
        }
        agents.Clear();
        world.FindComponents(agents);
        foreach (var agent in agents)
        {
            if (!agent.IsActiveAndEnabled || !agent.HasPath) continue;
            // The first segment starts at the agent itself; with no corners, only the destination
            // sphere is drawn.
            var previous = agent.Transform.Position;
            foreach (var corner in agent.Path.Corners)
            {
                draw.Line(previous, corner, PathColor);
                previous = corner;
            }
            draw.Sphere(agent.Destination, 0.15f, PathColor);
        }
    }

    /// <summary>
    /// Largest component by size, ignoring sign, so a mirrored scale still gives a positive radius:
    /// (-3, 1, 2) gives 3.
    /// </summary>
    static float MaxOf(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));
}
