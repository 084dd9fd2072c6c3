/*
 * Runs the game on a private copy of the shipped content, edits JSON files in that copy and asks
 * LiveReload to read them again. The constructor makes the copy, Start loads PlayerRoom from it,
 * and the tests write to the scene or the crate prefab before calling Reload. A good edit must
 * give new objects while the player keeps his place and view; a broken one must leave the running
 * scene untouched and name the file and line. The copy has to exist before Start, and the edits
 * have to come after it, or there would be no earlier state to compare with.
 */
using System.Numerics;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Hosting;
using Hollowhouse.Engine.Rendering;
using Hollowhouse.Engine.Scenes;
using Hollowhouse.Engine.Services;
using Hollowhouse.Game.Player;

namespace Hollowhouse.Desktop.Tests;

/// <summary>F5 on a copy of the shipped content, edited as an author would.</summary>
public sealed class LiveReloadTests : IDisposable
{
    readonly string root = Path.Combine(Path.GetTempPath(), "hollowhouse-reload-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// xUnit builds a new instance for each test case, so each case edits its own copy and the
    /// shipped files stay as they are.
    /// </summary>
    public LiveReloadTests()
    {
        foreach (var file in Directory.GetFiles(ContentPaths.Root, "*", SearchOption.AllDirectories))
        {
            // The path below the content root is kept, so scenes/PlayerRoom.scene.json lands in
            // root/scenes, where ScenePath looks for it.
            string target = Path.Combine(root, Path.GetRelativePath(ContentPaths.Root, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    public void Dispose()
    {
        // A file still held open must not turn a passed test into a failed one, so a failed delete
        // just leaves the folder behind.
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }

    string ScenePath => Path.Combine(root, "scenes", "PlayerRoom.scene.json");
    string CratePath => Path.Combine(root, "prefabs", "crate.prefab.json");

    /// <summary>
    /// Order matters here: the component types are registered and the scene source is pointed at
    /// the copy before LoadNow needs either. The ten frames let the scene run before a test looks
    /// at it. The caller disposes the host.
    /// </summary>
    GameHost Start()
    {
        GameSetup.LoadGameComponents();
        var host = new GameHost(new GameHostOptions { Seed = 2 });
        SceneFileSource.Install(host.World, root);
        Assert.True(host.Scenes.LoadNow("PlayerRoom"));
        host.RunFrames(10);
        return host;
    }

    static SceneObject Body(GameHost host) => host.World.FindWithTag("Player")!;

    static int Spheres(GameHost host)
    {
        var renderers = new List<MeshRenderer>();
        host.World.FindComponents(renderers);
        return renderers.Count(renderer => renderer.Shape == PrimitiveShape.Sphere);
    }

    [Fact]
    public void A_changed_scene_and_prefab_are_rebuilt_with_the_player_where_he_stood_and_looking_where_he_looked()
    {
        using var host = Start();
        // Only X and Z are chosen; the height is the one the body already has, so he is not put
        // into the floor or the air.
        var standing = new Vector3(1.5f, Body(host).Transform.Position.Y, -1f);
        var facing = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1.1f);
        Body(host).Transform.SetPositionAndRotation(standing, facing);
        // The pitch belongs to the camera look and not to the body's rotation, so it is set, and
        // later checked, on its own.
        PlayerCameraLook.Instance!.RestorePitch(-25f);
        var oldBody = Body(host);
        int spheresBefore = Spheres(host);

        string scene = File.ReadAllText(ScenePath);
        // The index just past the opening bracket. The lamp goes in there as the first object, and
        // its trailing comma joins it to the object that used to be first.
        int objects = scene.IndexOf("\"objects\": [", StringComparison.Ordinal) + "\"objects\": [".Length;
        File.WriteAllText(ScenePath, scene.Insert(objects, "\n    { \"name\": \"NewLamp\", \"position\": [0, 2, 0] },"));
        string crate = File.ReadAllText(CratePath);
        // Replace does nothing when the text is absent. This check makes a changed crate file fail
        // here and not later as a puzzling sphere count.
        Assert.Contains("\"Shape\": \"Box\"", crate);
        File.WriteAllText(CratePath, crate.Replace("\"Shape\": \"Box\"", "\"Shape\": \"Sphere\""));

        var reload = new LiveReload(host.Log);
        Assert.True(reload.Reload(host.World), reload.Message);
        Assert.StartsWith("Reloaded PlayerRoom in ", reload.Message);

        Assert.NotNull(host.World.FindByName("NewLamp"));
        // A different body shows that the scene was really rebuilt, so the equal position and
        // rotation below were carried over and not merely left alone.
        Assert.NotSame(oldBody, Body(host));
        Assert.Equal(standing, Body(host).Transform.Position);
        Assert.Equal(facing, Body(host).Transform.Rotation);
        Assert.Equal(-25f, PlayerCameraLook.Instance!.CameraPitch);
        Assert.True(Spheres(host) > spheresBefore, "the crate prefab was read again");

        host.RunFrames(30); // and it plays on from there
        // Compared to two decimals, since thirty frames of play may shift him slightly; before
        // them the match had to be exact.
        Assert.Equal(standing.X, Body(host).Transform.Position.X, 2);
        Assert.Equal(0, host.Log.ErrorCount);
    }

    [Theory]
    [InlineData("scene", "{ \"name\": \"PlayerRoom\", \"objects\": [ { \"name\": \"A\", \"components\": [ { \"type\": \"NoSuchThing\" } ] } ] }", "PlayerRoom.scene.json:1:")]
    [InlineData("scene", "{ \"name\": \"PlayerRoom\",\n  \"objects\": [ {\n  ", "PlayerRoom.scene.json:3:")]
    [InlineData("prefab", "{ \"name\": \"crate\", \"components\": [ { \"type\": \"BoxCollider\", \"Sise\": 1 } ] }", "crate.prefab.json:1:")]
    public void A_broken_edit_keeps_the_running_scene_and_says_where_the_fault_is(string which, string text, string place)
    {
        using var host = Start();
        var body = Body(host);
        int loads = host.Scenes.LoadCount;
        File.WriteAllText(which == "scene" ? ScenePath : CratePath, text);

        var reload = new LiveReload(host.Log);
        Assert.False(reload.Reload(host.World));

        Assert.True(reload.Failed);
        Assert.Contains(place, reload.Message);
        Assert.Contains("the running scene is kept", reload.Message);
        Assert.Contains(host.Log.Entries, entry => entry.Message.Contains(place, StringComparison.Ordinal));
        // An unchanged load count together with the same living body shows that the scene was
        // never torn down, not even to be put back afterwards.
        Assert.Equal(loads, host.Scenes.LoadCount);
        Assert.Same(body, Body(host));
        Assert.False(body.IsDestroyed);
        host.RunFrames(10);
        // The prefabs in use are the ones read before the broken edit.
        Assert.NotNull(PrefabLibrary.Instantiate(host.World, "crate", Vector3.Zero, Quaternion.Identity));
    }
}
