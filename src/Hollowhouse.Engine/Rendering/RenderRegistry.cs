using Hollowhouse.Engine.Core;

namespace Hollowhouse.Engine.Rendering;

/// <summary>
/// The renderers, lights and cameras that are enabled in a world, kept up to date by the
/// components themselves so a frame reads them without a search. Order is not creation
/// order: removal swaps the last entry into the gap.
/// </summary>
public sealed class RenderRegistry
{
    readonly List<MeshRenderer> renderers = new();
    readonly List<Light> lights = new();
    readonly List<Camera> cameras = new();
    readonly List<WorldText> texts = new();
    readonly List<Room> rooms = new();
    readonly List<Doorway> doorways = new();

    public IReadOnlyList<MeshRenderer> Renderers => renderers;
    public IReadOnlyList<Light> Lights => lights;
    public IReadOnlyList<Camera> Cameras => cameras;
    public IReadOnlyList<WorldText> Texts => texts;
    public IReadOnlyList<Room> Rooms => rooms;
    public IReadOnlyList<Doorway> Doorways => doorways;

    /// <summary>Grows whenever a room or doorway comes or goes, so the visibility walk knows to relink them.</summary>
    public int RoomVersion { get; private set; }

    /// <summary>Grows on every addition or removal, so a renderer can tell when to rebuild its lists.</summary>
    public int Version { get; private set; }

    public static RenderRegistry Of(GameWorld world) => world.GetService(static _ => new RenderRegistry());

    /// <summary>The enabled camera with the highest depth (the first of equals), or null.</summary>
    public Camera? ActiveCamera
    {
        get
        {
            Camera? best = null;
            foreach (var camera in cameras)
                if (best == null || camera.Depth > best.Depth) best = camera;
            return best;
        }
    }

    internal void Add(MeshRenderer renderer) => Add(renderers, renderer, ref renderer.registryIndex);
    internal void Remove(MeshRenderer renderer) => Remove(renderers, ref renderer.registryIndex, static (r, i) => r.registryIndex = i);
    internal void Add(Light light) => Add(lights, light, ref light.registryIndex);
    internal void Remove(Light light) => Remove(lights, ref light.registryIndex, static (l, i) => l.registryIndex = i);
    // Texts leave the version alone: nothing is baked for them.
    internal void Add(WorldText text) => Add(texts, text, ref text.registryIndex, changesVersion: false);
    internal void Remove(WorldText text) => Remove(texts, ref text.registryIndex, static (t, i) => t.registryIndex = i, changesVersion: false);
    // Rooms change the version too: static batches are made per room.
    internal void Add(Room room) { Add(rooms, room, ref room.registryIndex); RoomVersion++; }
    internal void Remove(Room room) { Remove(rooms, ref room.registryIndex, static (r, i) => r.registryIndex = i); RoomVersion++; }
    internal void Add(Doorway doorway) { Add(doorways, doorway, ref doorway.registryIndex, changesVersion: false); RoomVersion++; }
    internal void Remove(Doorway doorway) { Remove(doorways, ref doorway.registryIndex, static (d, i) => d.registryIndex = i, changesVersion: false); RoomVersion++; }
    internal void Add(Camera camera)
    {
        // Cameras keep enable order so the first of equal depth is stable.
        if (camera.registryIndex >= 0) return;
        cameras.Add(camera);
        camera.registryIndex = 0;
        Version++;
    }
    internal void Remove(Camera camera)
    {
        if (camera.registryIndex < 0) return;
        cameras.Remove(camera);
        camera.registryIndex = -1;
        Version++;
    }

    void Add<T>(List<T> list, T item, ref int index, bool changesVersion = true)
    {
        if (index >= 0) return;
        index = list.Count;
        list.Add(item);
        if (changesVersion) Version++;
    }

    void Remove<T>(List<T> list, ref int index, Action<T, int> setIndex, bool changesVersion = true)
    {
        if (index < 0) return;
        int last = list.Count - 1;
        if (index != last)
        {
            list[index] = list[last];
            setIndex(list[index], index);
        }
        list.RemoveAt(last);
        index = -1;
        if (changesVersion) Version++;
    }
}
