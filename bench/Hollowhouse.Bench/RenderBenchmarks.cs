/*
 * Times render preparation on two scenes: one scattered from a seeded random generator, and the
 * loaded house seen from its hall. In both classes the setup builds a host, takes the registry of
 * its world and puts a camera in it, and the benchmarks then read those shared fields. The draw
 * queue is one object refilled by each call, so its storage can carry over between calls.
 * Benchmarks return a count or a hit, which keeps the measured work from being optimised away.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Hosting;
using Hollowhouse.Engine.Rendering;
using Hollowhouse.Engine.UI;

namespace Hollowhouse.Bench;

/// <summary>
/// The renderer's work before the graphics card: choosing lamps, culling and ordering 300
/// boxes under 8 lamps (against the naive list), baking the lamps into a scene, and the
/// interface's drawing order and hit-test. The drawing itself is measured in the window
/// (the --frames summary line), not here.
/// </summary>
[MemoryDiagnoser]
public class RenderBenchmarks
{
    GameHost host = null!;
    RenderRegistry registry = null!;
    Camera camera = null!;
    readonly RenderQueue queue = new();
    readonly List<UIElement> drawOrder = new();
    UIInput pointers = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new GameHost();
        // The fixed seed gives the same boxes and lamps on each run, so results can be compared.
        // An added, removed or moved random call shifts the values after it and changes the scene.
        var random = new GameRandom(3);
        for (int i = 0; i < 300; i++)
        {
            var box = new SceneObject("Box");
            box.Transform.Position = new Vector3(random.Range(-12f, 12f), random.Range(0f, 3f), random.Range(-12f, 12f));
            box.Transform.EulerAngles = new Vector3(0, random.Range(0f, 360f), 0);
            box.AddComponent<MeshRenderer>().Size = new Vector3(random.Range(0.3f, 2f), random.Range(0.3f, 2f), random.Range(0.3f, 2f));
        }
        for (int i = 0; i < 8; i++)
        {
            var lamp = new SceneObject("Lamp");
            lamp.Transform.Position = new Vector3(random.Range(-10f, 10f), 2.6f, random.Range(-10f, 10f));
            var light = lamp.AddComponent<Light>();
            light.Range = 7;
            // Lamps 0 to 5 are static and 6 and 7 are not, so the bake below works with six lamps
            // while the registry holds both kinds.
            light.Static = i < 6;
        }
        var eye = new SceneObject("Eye");
        eye.Transform.Position = new Vector3(-10, 1.6f, -10);
        eye.Transform.EulerAngles = new Vector3(5, 45, 0);
        camera = eye.AddComponent<Camera>();
        registry = RenderRegistry.Of(host.World);

        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        for (int i = 0; i < 20; i++)
        {
            var widget = new SceneObject("Widget");
            widget.Transform.SetParent(canvas.Transform, keepWorldPose: false);
            // Lays the buttons out as 5 columns by 4 rows, with fractions from 0 to 1. The row
            // uses integer division first: i = 7 gives column 2 and row 1, so (0.5, 0.33).
            widget.AddComponent<Button>().SetFixed(new Vector2(i % 5 / 4f, i / 5 / 3f), Vector2.Zero, new Vector2(120, 60));
        }
        pointers = UIInput.Of(host.World);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    /// <summary>
    /// Same scene, camera and aspect ratio as the culled build, with culling and sorting switched
    /// off, so the difference between the two is the cost or gain of those steps.
    /// </summary>
    [Benchmark(Baseline = true)]
    public int NaiveQueue()
    {
        queue.Build(registry, camera, 16f / 9f, cull: false, sort: false);
        return queue.Count;
    }

    [Benchmark]
    public int CulledSortedQueue()
    {
        queue.Build(registry, camera, 16f / 9f);
        return queue.Count;
    }

    /// <summary>
    /// Bakes the whole scene from nothing on each call: picking the lamps, building the occluders,
    /// meshes and colour arrays are all part of the measured time and memory.
    /// </summary>
    [Benchmark]
    public int BakeScene()
    {
        var lights = new List<Light>();
        foreach (var light in registry.Lights) if (light.Static) lights.Add(light);
        var occluders = new BakeOccluders(registry);
        int vertices = 0;
        foreach (var renderer in registry.Renderers)
        {
            // The mesh is built at the size the box has after scaling, so the bake's cell size
            // applies to the scaled surface and bigger boxes get more vertices.
            var worldSize = renderer.Size * renderer.Transform.LossyScale;
            var mesh = PrimitiveMeshes.Build(renderer.Shape, worldSize, StaticLighting.BakeCellSize);
            // Four bytes of colour for each vertex, filled by the bake call.
            var colors = new byte[mesh.VertexCount * 4];
            StaticLighting.Bake(mesh, renderer.ShapeToWorld(), lights.ToArray(), colors, occluders, renderer);
            vertices += mesh.VertexCount;
        }
        return vertices;
    }

    [Benchmark]
    public object? InterfaceOrderAndHitTest()
    {
        pointers.CollectDrawOrder(drawOrder);
        return pointers.HitTest(new Vector2(640, 360));
    }
}

/// <summary>
/// House's draw list from the hall where the player wakes: the view frustum alone against the
/// frustum narrowed through the rooms' doorways, and merging the hall's still surfaces into
/// its static batches (done at load and after a bake changes, not per frame).
/// </summary>
[MemoryDiagnoser]
public class RoomVisibilityBenchmarks
{
    GameHost host = null!;
    RenderRegistry registry = null!;
    Camera camera = null!;
    readonly RenderQueue queue = new();
    readonly List<StaticBatch.Part> hallSurfaces = new();

    /// <summary>
    /// BenchmarkDotNet repeats the setup and both benchmarks for each value. Compare the two
    /// HallView rows to see what the rooms gain; the baseline ratio only relates benchmarks within
    /// one value.
    /// </summary>
    [Params(false, true)]
    public bool Rooms;

    [GlobalSetup]
    public void Setup()
    {
        host = HouseFrameBenchmarks.LoadHouse(1);
        registry = RenderRegistry.Of(host.World);
        // Looked up before the rooms may be switched off, because the hall's bounds still choose
        // the surfaces below in both cases. First throws if no room has this name.
        var hall = registry.Rooms.First(room => room.Name == "Hall");
        // Switches off the hall's parent object, and with it whatever rooms sit under that parent,
        // not just the hall.
        if (!Rooms) hall.Transform.Parent!.SceneObject.SetActive(false);
        var eye = new SceneObject(host.World, "BenchEye");
        eye.Transform.Position = new Vector3(0, 1.64f, -6.6f);
        camera = eye.AddComponent<Camera>();
        (camera.FieldOfView, camera.Far, camera.Depth) = (65f, 60f, 100f);
        foreach (var renderer in registry.Renderers)
        {
            // A surface belongs to the hall when the centre of its bounds lies inside, so one that
            // reaches through a wall is counted once, by its centre.
            if (!StaticBatch.MayJoin(renderer) || !hall.Contains(renderer.WorldBounds().Center)) continue;
            var matrix = renderer.ShapeToWorld();
            // A mirrored object has a negative scale, and Abs keeps the mesh size positive: 2
            // times -1.5 becomes 3. The matrix taken above is left as it is.
            var mesh = PrimitiveMeshes.Build(renderer.Shape, Vector3.Abs(renderer.Size * renderer.Transform.LossyScale), StaticLighting.BakeCellSize);
            // The colours stay zero, since only the merging is timed and no bake is run here.
            hallSurfaces.Add(new StaticBatch.Part(renderer, mesh, matrix, new byte[mesh.VertexCount * 4]));
        }
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Baseline = true)]
    public int HallView()
    {
        queue.Build(registry, camera, 16f / 9f);
        return queue.Count;
    }

    /// <summary>
    /// The parts were made in the setup, so this times the merge alone, without building meshes.
    /// </summary>
    [Benchmark]
    public int MergeHallSurfaces() => StaticBatch.Merge(0, default, hallSurfaces).Chunks.Count;
}
