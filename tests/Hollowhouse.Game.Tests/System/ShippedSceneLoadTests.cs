/*
 * Builds each shipped scene in two ways and requires the same SceneFingerprint text. One host
 * loads the scene file; a second places the same objects as children of a prefab written to a
 * temporary folder. Both texts are taken while creation is still suspended. xUnit makes a new
 * instance of the class for each scene, so each has its own folder, which Dispose deletes.
 */
using System.Numerics;
using System.Text.Json;
using Hollowhouse.Engine.Hosting;
using Hollowhouse.Engine.Scenes;
using Hollowhouse.Engine.Services;

namespace Hollowhouse.Game.Tests.System;

/// <summary>
/// Scene files stream their objects through nodes reused object after object; prefab
/// files are read whole. Every shipped scene's objects, placed as one prefab, must build
/// exactly what loading the scene builds.
/// </summary>
public sealed class ShippedSceneLoadTests : IDisposable
{
    readonly string prefabs = Path.Combine(Path.GetTempPath(), "hollowhouse-whole-" + Guid.NewGuid().ToString("N"));

    public ShippedSceneLoadTests()
    {
        Directory.CreateDirectory(prefabs);
        // The library reads prefabs from this one folder, so the shipped ones are copied in beside
        // the generated file, and the real content folder stays untouched.
        foreach (var file in Directory.GetFiles(ContentPaths.Prefabs)) File.Copy(file, Path.Combine(prefabs, Path.GetFileName(file)));
    }

    public void Dispose() => Directory.Delete(prefabs, recursive: true);

    /// <summary>
    /// Lists the files on disk, so a new scene is tested without a change here. "Attic.scene.json"
    /// would become "Attic"; ordinal sorting keeps the order independent of culture.
    /// </summary>
    public static TheoryData<string> ShippedScenes => new(
        Directory.GetFiles(ContentPaths.Scenes, "*.scene.json").Order(StringComparer.Ordinal)
            .Select(path => Path.GetFileName(path)[..^".scene.json".Length]));

    [Theory]
    [MemberData(nameof(ShippedScenes))]
    public void A_shipped_scene_builds_the_same_streamed_as_read_whole(string scene)
    {
        string streamed;
        using (var host = new GameHost())
        {
            SceneFileSource.Install(host.World, ContentPaths.Root);
            // Creation held: only what the file says shows, no component code runs.
            using (host.World.SuspendCreation())
            {
                Assert.True(host.Scenes.LoadNow(scene), string.Join("\n", host.Log.Entries.Select(entry => entry.Message)));
                streamed = SceneFingerprint.Of(host.World.Objects);
            }
        }

        string whole;
        using (var host = new GameHost())
        {
            var library = new PrefabLibrary(prefabs, ContentPaths.Data);
            // With two dollar signs, single braces are plain JSON and double braces insert the
            // scene's object array.
            File.WriteAllText(Path.Combine(prefabs, "whole-scene.prefab.json"), $$"""{ "name": "Whole", "children": {{ObjectsOf(scene)}} }""");
            using (host.World.SuspendCreation())
            {
                var root = library.InstantiateIn(host.World, "whole-scene", Vector3.Zero, Quaternion.Identity);
                Assert.True(root != null, string.Join("\n", host.Log.Entries.Select(entry => entry.Message)));
                whole = SceneFingerprint.Of(host.World.Objects, under: root);
            }
        }
        Assert.Contains("\n  ", whole); // components were compared, not only names
        Assert.Equal(whole, streamed);
    }

    /// <summary>
    /// The array is taken as raw text, so comments inside it go into the prefab too. A scene
    /// without "objects" gives an empty array, and the check for component lines then fails.
    /// </summary>
    static string ObjectsOf(string scene)
    {
        var options = new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
        using var document = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(ContentPaths.Root, "scenes", scene + ".scene.json")), options);
        return document.RootElement.TryGetProperty("objects", out var objects) ? objects.GetRawText() : "[]";
    }
}
