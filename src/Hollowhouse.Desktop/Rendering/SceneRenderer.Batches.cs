using System.Numerics;
using System.Runtime.InteropServices;
using Hollowhouse.Engine.Rendering;
using Raylib_cs;

namespace Hollowhouse.Desktop.Rendering;

/// <summary>
/// Static batching: the still, baked surfaces of a room that look alike are drawn as one
/// world-space mesh. A batch is drawn where its nearest visible member falls in the
/// front-to-back order, with the per-pixel lamps of all its visible members, so room culling
/// still decides which rooms' batches draw. Batches are merged again only when a bake or the
/// set of renderers changes; a member that moves, is switched off or changes its look leaves
/// its batch for good and is drawn by itself from then on.
/// </summary>
public sealed unsafe partial class SceneRenderer
{
    sealed class DrawnBatch
    {
        public StaticBatch Batch = null!;
        public Mesh[] Meshes = [];
        /// <summary>The frame it was last seen in, the index of its first item then, and its members' lamps.</summary>
        public int Stamp = -1, FirstItem, LightMask;
    }

    readonly Dictionary<(int Room, SurfaceLook Look), DrawnBatch> batches = new();
    readonly Dictionary<MeshRenderer, DrawnBatch> batchOf = new();
    /// <summary>Surfaces that changed after merging: they stay out of batches.</summary>
    readonly HashSet<MeshRenderer> unbatched = new();
    readonly Dictionary<(int Room, SurfaceLook Look), List<StaticBatch.Part>> groups = new();
    readonly List<(int Room, SurfaceLook Look)> keyScratch = new();
    bool batchesStale = true, batchColorsStale;
    int batchFrame;

    /// <summary>How many batches stand in for how many surfaces.</summary>
    public int StaticBatches => batches.Count;
    public int BatchedSurfaces => batchOf.Count;

    void UpdateBatches(RenderRegistry registry)
    {
        foreach (var drawn in batches.Values)
            if (drawn.Batch.FirstChanged() is { } changed)
            {
                unbatched.Add(changed);
                batchesStale = true;
            }
        if (!batchesStale) return;
        batchesStale = false;
        Regroup(registry);
        batchColorsStale = false;
    }

    void Regroup(RenderRegistry registry)
    {
        foreach (var parts in groups.Values) parts.Clear();
        var rooms = registry.Rooms;
        var renderers = registry.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var renderer = renderers[i];
            if (unbatched.Contains(renderer) || !baked.TryGetValue(renderer, out var surface) || surface.Moved || !StaticBatch.MayJoin(renderer)) continue;
            if (renderer.ShapeToWorld() != surface.BakedAt) continue; // moved: the draw takes it out of its bake
            // Outside every room nothing is merged: frustum culling keeps working one renderer at a time.
            int room = RoomVisibility.RoomAt(rooms, renderer.WorldBounds().Center);
            if (room < 0) continue;
            var key = (room, SurfaceLook.Of(renderer));
            if (!groups.TryGetValue(key, out var group)) groups[key] = group = new();
            group.Add(new StaticBatch.Part(renderer, surface.Data, surface.BakedAt, surface.Colors));
        }
        keyScratch.Clear();
        keyScratch.AddRange(batches.Keys);
        foreach (var key in keyScratch)
        {
            var drawn = batches[key];
            if (!batchColorsStale && groups.TryGetValue(key, out var parts) && parts.Count >= 2 && drawn.Batch.HoldsExactly(parts)) continue;
            Unload(drawn);
            batches.Remove(key);
        }
        foreach (var (key, parts) in groups)
        {
            if (parts.Count < 2 || batches.ContainsKey(key)) continue;
            batches[key] = Upload(StaticBatch.Merge(key.Room, key.Look, parts));
        }
        batchOf.Clear();
        foreach (var drawn in batches.Values)
        {
            var members = drawn.Batch.Members;
            for (int i = 0; i < members.Count; i++) batchOf[members[i]] = drawn;
        }
    }

    static DrawnBatch Upload(StaticBatch batch)
    {
        var meshes = new Mesh[batch.Chunks.Count];
        for (int i = 0; i < meshes.Length; i++)
            meshes[i] = GpuMeshes.Upload(batch.Chunks[i].Mesh, CollectionsMarshal.AsSpan(batch.Chunks[i].Colors));
        return new DrawnBatch { Batch = batch, Meshes = meshes };
    }

    static void Unload(DrawnBatch drawn)
    {
        foreach (var mesh in drawn.Meshes) Raylib.UnloadMesh(mesh);
    }

    void ClearBatches()
    {
        foreach (var drawn in batches.Values) Unload(drawn);
        batches.Clear();
        batchOf.Clear();
        unbatched.Clear();
        batchesStale = true;
    }

    readonly Plane[] viewPlanes = new Plane[6];

    /// <summary>
    /// The queue front to back, each batch once, in the place of its nearest member; of a
    /// batch, only the meshes in the view with a face turned to the eye.
    /// </summary>
    void DrawItems(Camera camera, float aspect)
    {
        var items = queue.Items;
        var eye = camera.Transform.Position;
        camera.ComputeFrustum(aspect).CopyPlanes(viewPlanes);
        bool batching = !Naive && batchOf.Count > 0;
        if (batching)
        {
            batchFrame++;
            for (int i = 0; i < items.Length; i++)
            {
                if (!batchOf.TryGetValue(items[i].Renderer, out var drawn)) continue;
                if (drawn.Stamp != batchFrame) (drawn.Stamp, drawn.FirstItem, drawn.LightMask) = (batchFrame, i, 0);
                drawn.LightMask |= items[i].LightMask & ~items[i].StaticLightMask;
            }
        }
        for (int i = 0; i < items.Length; i++)
        {
            if (batching && batchOf.TryGetValue(items[i].Renderer, out var drawn))
            {
                if (drawn.FirstItem != i) continue;
                var looks = drawn.Batch.Members[0];
                var chunks = drawn.Batch.Chunks;
                for (int c = 0; c < chunks.Count; c++)
                    if (chunks[c].FacesEye(eye) && InView(chunks[c].Bounds))
                        Submit(looks, drawn.Meshes[c], Matrix4x4.Identity, drawn.LightMask, useBaked: 1f);
                continue;
            }
            Draw(items[i]);
        }
    }

    bool InView(in WorldBox box)
    {
        foreach (ref readonly var plane in viewPlanes.AsSpan())
            if (!box.Reaches(plane)) return false;
        return true;
    }
}
