/*
 * Writes a door animator and a scene that uses it into a temporary content folder, then checks
 * what the validator says about the pair. One test requires the unedited pair to pass, reads the
 * animator file into a controller and plays it on a hierarchy built in code to match the scene.
 * The theory swaps one piece of text per case and checks the path, message, file and line of the
 * resulting error. Both tests start from the same two text constants, so reordering states, tracks
 * or components in them also changes the index paths expected by the table.
 */
using System.Numerics;
using Hollowhouse.Engine.Animation;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Hosting;
using Hollowhouse.Engine.Rendering;
using Hollowhouse.Engine.Scenes;
using Hollowhouse.Engine.UI;

namespace Hollowhouse.Engine.Tests.Animation;

/// <summary>Receives the door animator's event in the fixture scene.</summary>
public sealed class DoorListener : Behaviour
{
    public int Creaks;
    /// <summary>
    /// Reached by name from the clip's "Creak" event, while the scene text names the class itself,
    /// so renaming either must be matched in the fixture strings.
    /// </summary>
    public void Creak() => Creaks++;
}

/// <summary>Animator files: read into a working controller, and every bad reference named with its file, line and path.</summary>
public sealed class AnimatorAssetTests : IDisposable
{
    /// <summary>
    /// The order of entries matters: paths such as states[1].transitions[0].when[0] count from zero
    /// through this text. The opening comment line is part of the fixture, so the reader has to
    /// accept comments and still count lines correctly.
    /// </summary>
    const string Door = """
        // A door that swings open and reddens.
        {
          "parameters": [ { "name": "Open", "type": "trigger" }, { "name": "Locked", "type": "bool" }, { "name": "Speed", "type": "float", "default": 1 } ],
          "states": [
            { "name": "Closed", "transitions": [ { "to": "Opening", "when": ["Open", "!Locked"] } ] },
            { "name": "Opening", "clip": "Open", "transitions": [ { "to": "Closed", "when": ["Speed < 0.5"], "exitTime": 1, "duration": 0.25 } ] }
          ],
          "clips": [
            { "name": "Open", "length": 1,
              "tracks": [
                { "path": "Hinge", "property": "rotation", "keys": [[0, [0, 0, 0]], [1, [0, 90, 0]]] },
                { "path": "Hinge", "property": "color", "keys": [[0, [1, 1, 1]], [1, "#ff0000"]] },
                { "path": "Sign", "property": "opacity", "keys": [[0, 1], [1, 0]] },
                { "path": "Sign", "property": "visible", "keys": [[0, true], [0.75, false]] }
              ],
              "events": [ { "time": 0.5, "message": "Creak" } ] }
          ]
        }
        """;

    /// <summary>
    /// The child names are the track paths of the clip. Hinge needs a MeshRenderer to take the
    /// colour track, and Sign needs its Image for opacity and visibility.
    /// </summary>
    const string Scene = """
        { "name": "Test", "objects": [
          { "id": "door", "name": "Door",
            "components": [
              { "type": "Animator", "Controller": "animator:door" },
              { "type": "DoorListener" } ],
            "children": [
              { "name": "Hinge", "components": [ { "type": "MeshRenderer" } ] },
              { "name": "Sign", "components": [ { "type": "Image" } ] } ] } ] }
        """;

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so cases do not share a folder.
    /// </summary>
    readonly string root = Directory.CreateTempSubdirectory("animator-content").FullName;
    string AnimatorPath => Path.Combine(root, "data", AnimatorAssets.Folder, "door" + AnimatorAssets.Suffix);
    string ScenePath => Path.Combine(root, "scenes", "Test.scene.json");

    /// <summary>
    /// File.WriteAllText does not create missing folders, so both must exist before Validate
    /// writes.
    /// </summary>
    public AnimatorAssetTests()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(AnimatorPath)!);
        Directory.CreateDirectory(Path.GetDirectoryName(ScenePath)!);
    }

    public void Dispose() => Directory.Delete(root, recursive: true);

    /// <summary>
    /// Rewrites both files and validates them together, because errors such as a clip target
    /// missing under the door show up only when the scene is checked against the animator.
    /// </summary>
    List<SceneError> Validate(string animator, string scene)
    {
        File.WriteAllText(AnimatorPath, animator);
        File.WriteAllText(ScenePath, scene);
        return SceneValidator.ValidateFiles([ScenePath, AnimatorPath]).Errors;
    }

    [Fact]
    public void The_fixture_is_valid_and_plays_every_kind_of_track_and_event()
    {
        // This call also puts the door file on disk for the Read below, so it has to come first.
        Assert.Empty(Validate(Door, Scene));

        var errors = new SceneErrors();
        var controller = AnimatorAssets.Read(AnimatorPath, errors);
        Assert.Empty(errors.List);
        using var host = new GameHost();
        var door = new SceneObject("Door");
        var hinge = new SceneObject("Hinge");
        hinge.Transform.SetParent(door.Transform);
        var renderer = hinge.AddComponent<MeshRenderer>();
        var sign = new SceneObject("Sign");
        sign.Transform.SetParent(door.Transform);
        var image = sign.AddComponent<Image>();
        var listener = door.AddComponent<DoorListener>();
        var animator = door.AddComponent<Animator>();
        animator.Controller = controller;
        Assert.Equal(1f, animator.GetFloat("Speed")); // the authored default

        animator.SetTrigger("Open");
        host.RunFrames(1, 0.1f);                    // takes the transition
        // The clip began at 0 in the frame before, so five frames bring it to 0.5 s: 45 of 90
        // degrees, white halfway to red, opacity 0.5, and the event at 0.5 s sent once.
        host.RunFrames(5, 0.1f);                    // half way
        Assert.Equal("Opening", animator.CurrentStateName);
        Assert.Equal(1, listener.Creaks);
        Assert.Equal(45f, hinge.Transform.LocalEulerAngles.Y, 0.5f);
        Assert.Equal(new Color(1, 0.5f, 0.5f), renderer.Color);
        Assert.Equal(0.5f, image.Opacity, 1e-4f);
        Assert.True(image.Enabled);
        host.RunFrames(3, 0.1f);
        Assert.False(image.Enabled);                // a step: hidden from 0.75 s
        // The clip now reaches its end at 1 s. The way back to Closed also needs Speed below 0.5,
        // and Speed is still 1, so the door stays in Opening and keeps the final red.
        host.RunFrames(2, 0.1f);
        Assert.Equal(1, listener.Creaks);
        Assert.Equal(new Color(1, 0, 0), renderer.Color);
    }

    /// <summary>
    /// One row per mistake. The replacement text up to its first comma must end up on the line the
    /// error reports, because the test searches for it there. Rows whose path starts with "objects"
    /// expect the scene to be blamed, even where the animator was the file edited.
    /// </summary>
    public static TheoryData<string, string, string, string, string, string> BadReferences => new()
    {
        // case, file edited (animator/scene), text replaced, replacement, error path, message
        { "unknown state", "animator", "\"to\": \"Opening\"", "\"to\": \"Openin\"", "states[0].transitions[0].to", "unknown state 'Openin' (did you mean 'Opening'?)" },
        { "unknown default state", "animator", "\"parameters\"", "\"defaultState\": \"Shut\", \"parameters\"", "defaultState", "unknown state 'Shut'" },
        { "unknown parameter", "animator", "\"!Locked\"", "\"!Lokced\"", "states[0].transitions[0].when[1]", "unknown parameter 'Lokced' (did you mean 'Locked'?)" },
        { "a float used as a switch", "animator", "\"Speed < 0.5\"", "\"Speed\"", "states[1].transitions[0].when[0]", "'Speed' is a float: compare it" },
        { "a trigger waited for clear", "animator", "[\"Open\",", "[\"!Open\",", "states[0].transitions[0].when[0]", "'Open' is a trigger" },
        { "a malformed condition", "animator", "\"Speed < 0.5\"", "\"Speed <\"", "states[1].transitions[0].when[0]", "expected a condition like" },
        { "unknown clip", "animator", "\"clip\": \"Open\"", "\"clip\": \"Opn\"", "states[1].clip", "unknown clip 'Opn' (did you mean 'Open'?)" },
        { "unknown property", "animator", "\"property\": \"color\"", "\"property\": \"colour\"", "clips[0].tracks[1].property", "(did you mean 'color'?)" },
        { "a key after the clip's end", "animator", "[1, [0, 90, 0]]", "[2, [0, 90, 0]]", "clips[0].tracks[0].keys[1][0]", "2 s lies outside the clip's 1 s" },
        { "a colour that is not one", "animator", "\"#ff0000\"", "\"red\"", "clips[0].tracks[1].keys[1][1]", "expected a colour" },
        { "an unknown key", "animator", "\"exitTime\"", "\"exitTme\"", "states[1].transitions[0].exitTme", "unknown key 'exitTme' (did you mean 'exitTime'?)" },
        { "clip target not under the animator", "animator", "\"path\": \"Hinge\", \"property\": \"rotation\"", "\"path\": \"Hnge\", \"property\": \"rotation\"",
          "objects[0].components[0].Controller", "clip 'Open' animates 'Hnge', which is not an object under 'Door'" },
        { "clip target without a renderer", "scene", "{ \"type\": \"MeshRenderer\" }", "{ \"type\": \"BoxCollider\" }",
          "objects[0].components[0].Controller", "clip 'Open' animates the colour of 'Hinge', which has no MeshRenderer, Image, Text, Button or Light" },
        { "event without a receiver", "animator", "\"message\": \"Creak\"", "\"message\": \"Creek\"",
          "objects[0].components[0].Controller", "clip 'Open' sends 'Creek' at 0.5 s, which no component on 'Door' receives" },
        { "missing animator", "scene", "\"animator:door\"", "\"animator:window\"", "objects[0].components[0].Controller", "missing animator: there is no file" },
    };

    [Theory]
    [MemberData(nameof(BadReferences))]
    public void A_bad_reference_is_named_with_its_file_line_and_path(string name, string edited, string find, string replace, string path, string message)
    {
        // Replace returns the text unchanged when it finds nothing, so without this check a row
        // that no longer matches the fixture would validate the unedited files.
        Assert.Contains(find, edited == "animator" ? Door : Scene);
        string animator = edited == "animator" ? Door.Replace(find, replace) : Door;
        string scene = edited == "scene" ? Scene.Replace(find, replace) : Scene;

        var errors = Validate(animator, scene);

        // Exactly one error may carry this path; errors at other paths do not fail the case.
        var error = Assert.Single(errors, e => e.Path == path);
        Assert.Contains(message, error.Message);
        // The path decides which file is blamed, not the edit: misspelling 'Hnge' in the animator
        // is reported at the scene's Controller, where the two files meet.
        bool inScene = path.StartsWith("objects", StringComparison.Ordinal);
        Assert.Equal(inScene ? ScenePath : AnimatorPath, Path.GetFullPath(error.File));
        // For the row that writes ["!Open", the marker is ["!Open" without the comma. Scene errors
        // should instead land on the Controller line, whatever was replaced.
        string marker = inScene ? "\"Controller\"" : replace.Split(',')[0];
        var lines = (inScene ? scene : animator).Split('\n');
        // Reported lines count from one and the array from zero. The message prints the line
        // actually hit, which helps when a row fails.
        Assert.True(lines[error.Line - 1].Contains(marker), $"{name}: line {error.Line} is '{lines[error.Line - 1].Trim()}'");
        // These errors point at the scene, so the message itself has to lead the reader to the
        // track or event in the animator file.
        if (message.Contains("animates") || message.Contains("sends"))
            Assert.Contains($"door{AnimatorAssets.Suffix}:", error.Message); // and where in the animator file
    }
}
