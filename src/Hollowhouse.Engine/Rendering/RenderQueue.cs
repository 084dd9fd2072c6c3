using System.Numerics;

namespace Hollowhouse.Engine.Rendering;

/// <summary>One renderer to draw this frame.</summary>
public struct DrawItem
{
    public MeshRenderer Renderer;
    public Matrix4x4 ShapeToWorld;
    /// <summary>Distance from the camera to the renderer's centre, for front-to-back order.</summary>
    public float Distance;
    /// <summary>Bits of <see cref="RenderQueue.Lights"/> whose range reaches the renderer.</summary>
    public int LightMask;
    /// <summary>The subset of <see cref="LightMask"/> that are static lamps (baked surfaces skip them).</summary>
    public int StaticLightMask;
}

/// <summary>
/// What one frame draws, worked out without a window: the lamps nearest the camera (at
/// most <see cref="MaxLights"/>), the renderers the camera can see (in the view frustum and,
/// where the level has rooms, through their doorways), front to back, and for each the lamps
/// that reach it. Reuses its arrays: no allocation in steady play.
/// </summary>
public sealed class RenderQueue
{
    public const int MaxLights = 16;

    readonly Light[] lights = new Light[MaxLights];
    readonly BoundingSphere[] lightBounds = new BoundingSphere[MaxLights];
    readonly float[] lightScores = new float[MaxLights];
    // Spots: apex, axis, sine and cosine of the half angle, for the cone test.
    readonly Vector3[] spotAxes = new Vector3[MaxLights];
    readonly Vector2[] spotHalfAngles = new Vector2[MaxLights];
    DrawItem[] items = new DrawItem[256];
    DrawItem[] sorted = new DrawItem[256];
    float[] sortKeys = new float[256];
    int[] order = new int[256];

    public ReadOnlySpan<Light> Lights => lights.AsSpan(0, LightCount);
    public int LightCount { get; private set; }
    public ReadOnlySpan<DrawItem> Items => items.AsSpan(0, Count);
    public int Count { get; private set; }
    /// <summary>Renderers left out because the camera cannot see them.</summary>
    public int Culled { get; private set; }
    /// <summary>The part of <see cref="Culled"/> inside the view frustum but not seen through the rooms.</summary>
    public int RoomCulled { get; private set; }
    /// <summary>The last frame's walk through the rooms.</summary>
    public RoomVisibility Rooms { get; } = new();

    /// <summary>Fills the queue for a camera. Without culling every renderer is drawn in registry order (the baseline).</summary>
    public void Build(RenderRegistry registry, Camera camera, float aspect, bool cull = true, bool sort = true)
    {
        var frustum = camera.ComputeFrustum(aspect);
        var eye = camera.Transform.Position;
        SelectLights(registry, eye, frustum, cull);
        if (cull) Rooms.Build(registry, eye, frustum);

        var renderers = registry.Renderers;
        if (items.Length < renderers.Count)
        {
            items = new DrawItem[renderers.Count * 2];
            sorted = new DrawItem[renderers.Count * 2];
            sortKeys = new float[renderers.Count * 2];
            order = new int[renderers.Count * 2];
        }
        Count = 0;
        Culled = 0;
        RoomCulled = 0;
        for (int i = 0; i < renderers.Count; i++)
        {
            var renderer = renderers[i];
            var bounds = renderer.WorldBounds();
            if (cull && !frustum.Intersects(bounds)) { Culled++; continue; }
            var shapeToWorld = renderer.ShapeToWorld();
            if (cull && Rooms.Active && !Rooms.Sees(WorldBox.Around(shapeToWorld, PrimitiveMeshes.HalfExtents(renderer.Shape))))
            {
                Culled++;
                RoomCulled++;
                continue;
            }
            int mask = 0, staticMask = 0;
            for (int l = 0; l < LightCount; l++)
            {
                if (!lightBounds[l].Intersects(bounds) || !InsideSpot(l, bounds)) continue;
                mask |= 1 << l;
                if (lights[l].Static) staticMask |= 1 << l;
            }
            // By centre: small things in front go first and the big room shell last, so the
            // shell's hidden pixels fail the depth test instead of being shaded and overdrawn.
            float distance = Vector3.Distance(eye, bounds.Center);
            items[Count] = new DrawItem { Renderer = renderer, ShapeToWorld = shapeToWorld, Distance = distance, LightMask = mask, StaticLightMask = staticMask };
            sortKeys[Count] = distance;
            order[Count] = Count;
            Count++;
        }
        if (!sort) return;
        // Sorting small keys with indices, then moving each item once, beats swapping the items.
        Array.Sort(sortKeys, order, 0, Count);
        for (int i = 0; i < Count; i++) sorted[i] = items[order[i]];
        (items, sorted) = (sorted, items);
    }

    /// <summary>Whether a sphere touches a spot's cone (always true for a point lamp).</summary>
    bool InsideSpot(int light, BoundingSphere sphere)
    {
        if (lights[light].Type != LightType.Spot) return true;
        var offset = sphere.Center - lightBounds[light].Center;
        float along = Vector3.Dot(offset, spotAxes[light]);
        float across = MathF.Sqrt(MathF.Max(0f, offset.LengthSquared() - along * along));
        var (sine, cosine) = (spotHalfAngles[light].X, spotHalfAngles[light].Y);
        // Signed distance from the centre to the cone's side; behind the apex only the apex's ball counts.
        return across * cosine - along * sine <= sphere.Radius && along >= -sphere.Radius;
    }

    void SelectLights(RenderRegistry registry, Vector3 eye, Frustum frustum, bool cull)
    {
        LightCount = 0;
        var all = registry.Lights;
        for (int i = 0; i < all.Count; i++)
        {
            var light = all[i];
            if (light.Intensity <= 0 || light.Range <= 0) continue;
            var position = light.Transform.Position;
            var reach = new BoundingSphere(position, light.Range);
            if (cull && !frustum.Intersects(reach)) continue;
            float score = MathF.Max(0f, Vector3.Distance(eye, position) - light.Range);
            // Insertion into a short sorted list: nearest first, the farthest falls off.
            int slot = LightCount;
            if (slot == MaxLights)
            {
                if (score >= lightScores[MaxLights - 1]) continue;
                slot = MaxLights - 1;
            }
            else LightCount++;
            while (slot > 0 && lightScores[slot - 1] > score)
            {
                lights[slot] = lights[slot - 1];
                lightBounds[slot] = lightBounds[slot - 1];
                lightScores[slot] = lightScores[slot - 1];
                slot--;
            }
            lights[slot] = light;
            lightBounds[slot] = reach;
            lightScores[slot] = score;
        }
        for (int l = 0; l < LightCount; l++)
        {
            if (lights[l].Type != LightType.Spot) continue;
            spotAxes[l] = lights[l].Transform.Forward;
            float half = Math.Clamp(lights[l].SpotAngle, 1f, 179f) * MathF.PI / 360f;
            spotHalfAngles[l] = new Vector2(MathF.Sin(half), MathF.Cos(half));
        }
    }
}
