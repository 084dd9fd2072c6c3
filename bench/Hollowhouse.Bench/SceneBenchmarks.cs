using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Hosting;
using Hollowhouse.Engine.Scenes;
using Hollowhouse.Engine.Services;

namespace Hollowhouse.Bench;

public enum BenchPropKind { Crate, Chair, Lamp }

public sealed class BenchPropFields
{
    public string label = "";
    public float weight = 1;
    public SceneObject? partner;
}

/// <summary>A prop with the mix of fields level objects carry: numbers, a vector, a colour, an enum, a record and references.</summary>
public sealed class BenchProp : Behaviour
{
    public float speed;
    public int count;
    public Vector3 offset;
    public Color tint = Color.White;
    public BenchPropKind kind;
    public BenchPropFields fields = new();
    public SceneObject? link;
    public Transform? anchor;
    public AuthoredEvent onUse = new();
    public int Created;
    protected internal override void OnCreate() => Created++;
    public void Use() => Created++;
}

/// <summary>
/// Loading and starting a scene file of 500 to 32,000 objects (each size four times the last,
/// so a linear cost grows fourfold): read, check, build, creation hooks, physics bodies of
/// its colliders, first frame, and unloading it again.
/// </summary>
[MemoryDiagnoser]
public class SceneBenchmarks
{
    /// <summary>The content folder the scene is written to (the table puts its own beside the benchmark's).</summary>
    public string Root { get; set; } = "";

    /// <summary>Every how many objects one carries references, a record and an event (1: all of them).</summary>
    [Params(4, 1)]
    public int WiredEvery { get; set; } = 4;

    [Params(500, 2000, 8000, 32000)]
    public int ObjectCount { get; set; } = 2000;

    [GlobalSetup]
    public void Setup()
    {
        if (Root == "") Root = Path.Combine(Path.GetTempPath(), $"hollowhouse-bench-scenes-{WiredEvery}-{ObjectCount}");
        string root = Root;
        foreach (var folder in new[] { "scenes", "prefabs", "data" }) Directory.CreateDirectory(Path.Combine(root, folder));
        File.WriteAllText(Path.Combine(root, "scenes", "scenes.json"), """{ "scenes": [ "Big" ] }""");
        File.WriteAllText(Path.Combine(root, "prefabs", "post.prefab.json"), """
        { "name": "Post", "components": [ { "type": "BoxCollider", "Size": [0.2, 2, 0.2] }, { "type": "BenchProp", "link": "#top" } ],
          "children": [ { "id": "top", "name": "Top", "position": [0, 1, 0] } ] }
        """);
        File.WriteAllText(Path.Combine(root, "scenes", "Big.scene.json"), BigScene(ObjectCount, WiredEvery));
    }

    /// <summary>
    /// count objects laid out like a building: walls and furniture (a collider and a prop with
    /// plain values), every wiredEvery-th also with references, a record and an authored event,
    /// every fifth with a child, every tenth a prefab placement with an override.
    /// </summary>
    static string BigScene(int count, int wiredEvery)
    {
        var text = new StringBuilder("{ \"objects\": [\n");
        for (int i = 0; i < count; i++)
        {
            float x = i % 50 * 2f, z = i / 50 * 2f;
            if (i % 10 == 9)
            {
                text.Append($$"""  { "prefab": "post", "id": "o{{i}}", "position": [{{x}}, 0, {{z}}], "set": { "BenchProp.speed": {{i}} } },""").Append('\n');
                continue;
            }
            string child = i % 5 == 0 ? $$""", "children": [ { "name": "Handle", "position": [0, 0.5, 0] } ]""" : "";
            string wiring = i % wiredEvery == 0 && i > 0
                ? $$""", "fields": { "label": "prop", "weight": 2, "partner": "#o{{i - 1}}" }, "link": "#o{{i - 1}}", "onUse": [ { "target": "#o{{i}}", "call": "BenchProp.Use" } ]"""
                : "";
            text.Append($$"""
              { "id": "o{{i}}", "name": "Prop{{i}}", "layer": "Props", "position": [{{x}}, 0.5, {{z}}], "rotation": [0, {{i % 360}}, 0],
                "components": [
                  { "type": "BoxCollider", "Size": [1, 1, 1] },
                  { "type": "BenchProp", "speed": 1.5, "count": {{i}}, "offset": [0, 1, 0], "tint": "#a08060", "kind": "Chair"{{wiring}} } ]{{child}} },

            """);
        }
        text.Append("] }\n");
        return text.ToString();
    }

    [Benchmark(Description = "load and start a scene file")]
    public int LoadAndStart()
    {
        using var host = new GameHost(new GameHostOptions { Seed = 1 });
        SceneFileSource.Install(host.World, Root);
        if (!host.Scenes.LoadNow("Big")) throw new InvalidOperationException("the benchmark scene did not load");
        host.Step(1f / 60f);
        return host.World.Objects.Count;
    }
}

/// <summary>The validate command's work over the shipped content, warm.</summary>
[MemoryDiagnoser]
public class SceneValidationBenchmarks
{
    [Benchmark(Description = "validate every shipped scene, prefab and data asset")]
    public int ValidateShipped()
    {
        var (errors, files) = SceneValidator.ValidateContent(ContentPaths.Root);
        return errors.Count + files;
    }
}
