/*
 * Compares what the render queue draws through rooms and doorways with what simple ray casting
 * says is visible. Each case loads a level into its own host, adds a test camera and calls
 * CheckSpots, which turns the camera at every spot, builds the queue and demands that each
 * renderer from RayHits is in it. This is done once with the doors as loaded and once after
 * OpenEveryDoor. The first pass also requires rooms to draw clearly less than the frustum alone,
 * because a queue that drew everything would pass the ray test.
 */
using System.Numerics;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Hosting;
using Hollowhouse.Engine.Rendering;
using Hollowhouse.Engine.Scenes;

namespace Hollowhouse.Game.Tests.Level;

/// <summary>
/// The shipped levels drawn through their rooms lose nothing the camera can actually see: for
/// cameras all over each building, with the doors as the level starts and all swung open, every
/// renderer that a grid of eye rays hits first (boxes standing in for each shape) is drawn.
/// </summary>
public sealed class HouseVisibilityTests : IDisposable
{
    /// <summary>
    /// The queue, the frustum and the ray grid must all use this same ratio, or the rays would
    /// cover another view than the one drawn.
    /// </summary>
    const float Aspect = 16f / 9f;
    readonly GameHost host;
    /// <summary>
    /// This and the camera are set by the test once the level is loaded; the helpers below rely on
    /// them.
    /// </summary>
    RenderRegistry registry = null!;
    Camera camera = null!;

    public HouseVisibilityTests()
    {
        // Reset here and again in Dispose, so that assets loaded by one case don't carry over into
        // another.
        DataAssets.Reset();
        host = new GameHost(new GameHostOptions { Seed = 3 });
        host.World.MakeCurrent();
        SceneFileSource.Install(host.World);
    }

    public void Dispose()
    {
        host.Dispose();
        DataAssets.Reset();
    }

    /// <summary>
    /// Eye positions in world units, 19 for the first level and 15 for the second, on several
    /// floors and heights. Each must lie in a room, since CheckSpots fails when the queue finds
    /// none for the camera.
    /// </summary>
    public static TheoryData<string, Vector3[]> Levels => new()
    {
        { "House", [
            new(0, 1.6f, -6), new(0, 1.6f, 3), new(-0.5f, 1.6f, 7), new(-6, 1.6f, -4), new(-6, 1.6f, 4), new(6, 1.6f, -4),
            new(6, 1.6f, 4), new(-2, 1.6f, -4), new(2, 1.6f, 6.5f), new(1.1f, 2.6f, 3.2f), new(-1, 4.8f, -2), new(0.5f, 4.8f, 6.5f),
            new(-6, 4.8f, -4), new(-6, 4.8f, 4), new(6, 4.8f, -4), new(6, 4.8f, 4), new(6, 3.7f, 0), new(0, 1.6f, -12), new(-6, 0.7f, 0)] },
        { "Cellar", [
            new(-4, 1.6f, 0), new(-4, 1.6f, -5), new(-1, 1.6f, -3), new(4, 1.6f, -2.5f), new(4, 1.6f, 3.5f), new(4, 1.6f, 0.5f),
            new(-6.8f, 2.6f, 1.5f), new(-3, 0.7f, 5.3f), new(-4, 4.8f, 0), new(-1, 4.8f, -3.2f), new(2.5f, 4.8f, -2.5f),
            new(6.5f, 4.8f, -1), new(6.5f, 4.8f, -4.8f), new(4, 4.8f, 3.5f), new(-3, 4.8f, -5.5f)] },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_renderer_an_eye_ray_reaches_is_drawn_with_the_doors_shut_and_open(string level, Vector3[] spots)
    {
        Assert.True(host.Scenes.LoadNow(level));
        // Lets the level run briefly so its start-up steps are done before the doors and renderers
        // are looked at.
        host.RunFor(0.2f);
        registry = RenderRegistry.Of(host.World);
        var eye = new SceneObject(host.World, "TestEye");
        camera = eye.AddComponent<Camera>();
        (camera.FieldOfView, camera.Near, camera.Far, camera.Depth) = (65f, 0.05f, 60f, 100f);

        int frustumTotal = CheckSpots(spots, "as the level starts", out int roomTotal);
        // For example, if the frustum lets 1000 renderers through in total, rooms must draw fewer
        // than 700. It is only asked of the first pass, as open doors let more be seen.
        Assert.True(roomTotal < frustumTotal * 0.7f, $"rooms drew {roomTotal} of {frustumTotal} renderers the frustum let through");

        OpenEveryDoor();
        CheckSpots(spots, "with every door open", out _);
    }

    /// <summary>
    /// Checks eight headings at each spot and returns the frustum's renderer count summed over all
    /// views; roomTotal is the matching sum of renderers drawn. A renderer counts once for each
    /// view it is in.
    /// </summary>
    int CheckSpots(Vector3[] spots, string doors, out int roomTotal)
    {
        var queue = new RenderQueue();
        int frustumTotal = 0;
        roomTotal = 0;
        var drawn = new HashSet<MeshRenderer>();
        foreach (var spot in spots)
            for (int turn = 0; turn < 8; turn++)
            {
                float yaw = turn * MathF.PI / 4;
                camera.Transform.Position = spot;
                // Headings are 45° apart from +Z. Even turns look level and odd ones about 19°
                // down (atan 0.35), so floors and low objects are covered too.
                camera.Transform.LookAt(spot + new Vector3(MathF.Sin(yaw), turn % 2 == 0 ? 0f : -0.35f, MathF.Cos(yaw)));
                queue.Build(registry, camera, Aspect);
                Assert.True(queue.Rooms.Active, $"the camera at {spot} is in no room");
                drawn.Clear();
                // Going through a set counts a renderer once even if it has several queue items.
                foreach (var item in queue.Items) drawn.Add(item.Renderer);
                var frustum = camera.ComputeFrustum(Aspect);
                foreach (var renderer in registry.Renderers)
                    if (frustum.Intersects(renderer.WorldBounds())) frustumTotal++;
                roomTotal += drawn.Count;
                foreach (var seen in RayHits())
                    Assert.True(drawn.Contains(seen), $"{doors}: from {spot} facing {turn * 45}° the eye sees {Path(seen)} but it was not drawn");
            }
        return frustumTotal;
    }

    /// <summary>What a 64 × 36 grid of rays from the eye hits first.</summary>
    HashSet<MeshRenderer> RayHits()
    {
        var boxes = new List<(MeshRenderer Renderer, Matrix4x4 WorldToShape, Vector3 Half)>();
        foreach (var renderer in registry.Renderers)
        {
            // A matrix without an inverse, as with a scale of zero on one axis, gives no box to
            // test, so that renderer is left out.
            if (!Matrix4x4.Invert(renderer.ShapeToWorld(), out var inverse)) continue;
            // The smallest half extent of 0.01 gives flat shapes some thickness.
            boxes.Add((renderer, inverse, Vector3.Max(PrimitiveMeshes.HalfExtents(renderer.Shape), new Vector3(0.01f))));
        }
        var transform = camera.Transform;
        // The field of view is vertical and in degrees, so π/360 gives half of it in radians: 65°
        // becomes tan 32.5° ≈ 0.637, and about 1.133 across.
        float tanV = MathF.Tan(camera.FieldOfView * MathF.PI / 360f), tanH = tanV * Aspect;
        var hits = new HashSet<MeshRenderer>();
        for (int row = 0; row < 36; row++)
            for (int column = 0; column < 64; column++)
            {
                // Rays go through cell centres: column 0 gives 0.5/64 · 2 - 1 = -0.984, just
                // inside the left edge, and row 0 is the lowest.
                float x = ((column + 0.5f) / 64 * 2 - 1) * tanH, y = ((row + 0.5f) / 36 * 2 - 1) * tanV;
                var direction = Vector3.Normalize(transform.Forward + transform.Right * x + transform.Up * y);
                MeshRenderer? nearest = null;
                float best = camera.Far;
                foreach (var (renderer, worldToShape, half) in boxes)
                {
                    var origin = Vector3.Transform(transform.Position, worldToShape);
                    // Left at the length the transform gives it. Normalising it here would make
                    // distances from differently scaled boxes impossible to compare.
                    var along = Vector3.TransformNormal(direction, worldToShape);
                    if (Enter(origin, along, half) is float t && t < best) { best = t; nearest = renderer; }
                }
                if (nearest != null) hits.Add(nearest);
            }
        return hits;
    }

    /// <summary>
    /// Where a ray enters a box past the near plane (in the ray's own parameter, so the same in
    /// every space), or null; a box the ray starts in shows only its back faces, which are culled.
    /// </summary>
    float? Enter(Vector3 origin, Vector3 direction, Vector3 half)
    {
        // Narrows the stretch of ray inside the box one axis at a time. With o = -5, d = 1 and h =
        // 1 on an axis, that stretch is 4 to 6.
        float enter = float.MinValue, leave = float.MaxValue;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = origin[axis], d = direction[axis], h = half[axis];
            // A ray parallel to this pair of faces either misses the box or isn't limited by them;
            // leaving here also avoids dividing by nearly zero.
            if (MathF.Abs(d) < 1e-9f) { if (o < -h || o > h) return null; continue; }
            float t0 = (-h - o) / d, t1 = (h - o) / d;
            if (t0 > t1) (t0, t1) = (t1, t0);
            enter = MathF.Max(enter, t0);
            leave = MathF.Min(leave, t1);
            if (enter > leave) return null;
        }
        // A box behind the eye or around it has a negative entry, so it gives null as well.
        return enter >= camera.Near ? enter : null;
    }

    void OpenEveryDoor()
    {
        foreach (var doorway in registry.Doorways)
        {
            if (doorway.Door is not { } leaf) continue;
            var leafTransform = leaf.Transform;
            // Multiplying on the right turns the leaf by 90° about its own vertical axis,
            // whichever way the doorway faces.
            leafTransform.LocalRotation = leafTransform.LocalRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2);
            // Read without running a frame, so the doorway must judge its door from the leaf's
            // present rotation.
            Assert.False(doorway.IsShut, $"{doorway.Name}'s door still counts as shut when swung open");
        }
    }

    static string Path(MeshRenderer renderer)
    {
        var names = new List<string>();
        // Climbs from the renderer to the root and puts each parent in front, so the path reads
        // from the root down.
        for (var t = renderer.Transform; t != null; t = t.Parent) names.Insert(0, t.SceneObject.Name);
        return string.Join("/", names) + $" at {renderer.Transform.Position}";
    }
}
