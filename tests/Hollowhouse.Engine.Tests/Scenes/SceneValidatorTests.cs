/*
 * Runs SceneValidator over small content trees and checks what it reports, down to file, line,
 * column and JSON path. A test writes its JSON through TempContent, then calls RunCommand, which
 * prints the errors and returns an exit code, or ValidateContent or ValidateFiles, which hand the
 * errors back as a list. The JSON names component classes and fields as text, so renaming one,
 * such as CreationCounter, means changing the strings here too. Exact positions are asserted, so
 * even a changed space in the JSON can break a test.
 */
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Scenes;

namespace Hollowhouse.Engine.Tests.Scenes;

/// <summary>Counts creation hooks, to show that validating runs none.</summary>
public sealed class CreationCounter : Component
{
    /// <summary>
    /// Static and not reset here, so a test compares the value before and after a run instead of
    /// expecting zero. The interlocked increment keeps the count right if hooks run on several
    /// threads.
    /// </summary>
    public static int Created;
    protected internal override void OnCreate() => Interlocked.Increment(ref Created);
}

public class SceneValidatorTests
{
    [Fact]
    public void Authoring_invariants_are_reported_at_their_field_and_fail_the_command()
    {
        using var content = new TempContent();
        content.Prefab("guard", """{ "components": [ { "type": "WaypointUser", "waypoint": "#post" } ], "children": [ { "id": "post", "name": "Post" } ] }""");
        string path = content.Scene("Level", """
        { "objects": [
            { "name": "Good", "components": [ { "type": "WaypointUser", "waypoint": "#wp" }, { "type": "CreationCounter" } ] },
            { "id": "wp", "tag": "Waypoint" },
            { "name": "Bad", "components": [ { "type": "WaypointUser",
                  "waypoint": "#plain" } ] },
            { "id": "plain" },
            { "prefab": "guard" } ] }
        """);
        var output = new StringWriter();
        int before = CreationCounter.Created;

        int exitCode = SceneValidator.RunCommand([path], output);

        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(1, exitCode);
        Assert.Equal(before, CreationCounter.Created);
        // Two errors and the closing summary. The good object adds no line, although its reference
        // points forward to an object declared after it.
        Assert.Equal(3, lines.Length);
        Assert.EndsWith("Level.scene.json:5:11: objects[2].components[0].waypoint: WaypointUser.waypoint: must be an object tagged \"Waypoint\"", lines[0]);
        // A fault inside a prefab is reported at the scene object that uses it, with the place in
        // the prefab file added in brackets. That object has index 4 because the two waypoint
        // targets count as objects as well.
        Assert.Contains("Level.scene.json:7:5: objects[4]: WaypointUser.waypoint: must be an object tagged \"Waypoint\" (in the prefab at ", lines[1]);
        Assert.Contains("guard.prefab.json:1:45: components[0].waypoint)", lines[1]);
        Assert.Equal("validate: 1 file(s), 2 error(s)", lines[2].TrimEnd());
    }

    [Fact]
    public void Valid_files_pass_and_broken_ones_print_every_error()
    {
        using var content = new TempContent();
        string good = content.Scene("Good", """{ "objects": [ { "id": "wp", "tag": "Waypoint" }, { "components": [ { "type": "WaypointUser", "waypoint": "#wp" } ] } ] }""");
        string prefab = content.Prefab("bad", """{ "components": [ { "type": "WaypointUser", "waypont": "#x" } ] }""");
        string data = content.Data("values", """{ "type": "ProbeData", "DIFFICULTY": "hard" }""");

        Assert.Equal(0, SceneValidator.RunCommand([good], new StringWriter()));
        var output = new StringWriter();
        Assert.Equal(1, SceneValidator.RunCommand([good, prefab, data, Path.Combine(content.Root, "scenes", "Nope.scene.json")], output));
        string text = output.ToString();
        // An unknown field is reported at its key, column 45, while the wrong value below is
        // reported at the value itself: "DIFFICULTY" begins at column 24 and "hard" at column 38.
        Assert.Contains("bad.prefab.json:1:45: components[0].waypont: unknown field 'waypont' on WaypointUser (did you mean 'waypoint'?)", text);
        Assert.Contains("values.json:1:38: DIFFICULTY: expected a whole number, found the string \"hard\"", text);
        // A missing file has no text to point into, so it gets position 1:1 and the path "(file)",
        // and the run still reports the errors of the other files.
        Assert.Contains("Nope.scene.json:1:1: (file): there is no such file", text);
    }

    [Fact]
    public void Validating_a_content_folder_checks_every_file_by_its_kind()
    {
        using var content = new TempContent();
        content.Write("scenes/scenes.json", """{ "scenes": [ "Title", "Missing" ] }""");
        content.Write("layers.json", """{ "layers": { "40": "Deep" } }""");
        content.Scene("Title", """{ "objects": [] }""");
        content.Scene("Unlisted", """{ "objects": [ { "components": [ { "type": "Nope" } ] } ] }""");
        content.Prefab("unused", """{ "tag": 3 }""");
        content.Data("values", """{ "type": "ProbeData", "DIFFICULTY": 1 }""");
        content.Data("broken", """{ "type": "ProbeData", "DIFFICULTY": "x" }""");
        content.Data("controls", """{ "keys": { "Jump": "Space" } }""");   // read by code that registers its own kind
        content.Data("orphan", """{ "keys": {} }""");                       // no kind reads it: a data asset without "type"
        content.Write("notes.md", "remember the milk");
        // The kind claims its file by relative path, written with a forward slash. Without this
        // registration controls.json would be in the same position as orphan.json, which has the
        // same shape and is refused for having no "type".
        SceneValidator.Register(new ContentKind("probe controls", file => file.RelativePath == "data/controls.json",
            (file, errors) => { if (file.Root?.Get("keys") == null) file.Error(errors, file.Root, "no keys"); }));

        var (errors, files) = SceneValidator.ValidateContent(content.Root);

        // Ten files were written, and notes.md counts although it is refused. Title, values and
        // controls are the three without an error, which leaves the seven below.
        Assert.Equal(10, files);
        var expected = new[]
        {
            ("layers.json", "", "layers.\"40\": layer numbers run from 0 to 31"),
            ("notes.md", "", "not a content file the game reads"),
            ("broken.json", "DIFFICULTY", "expected a whole number"),
            ("orphan.json", "", "a data asset needs \"type\""),
            ("unused.prefab.json", "tag", "expected a string"),
            ("scenes.json", "scenes[1]", "there is no scene file"),
            ("Unlisted.scene.json", "objects[0].components[0].type", "Nope"),
        };
        // The exact count together with the search for each expected entry rules out extra errors
        // without fixing their order.
        Assert.Equal(expected.Length, errors.Count);
        foreach (var (file, path, message) in expected)
            Assert.Contains(errors, error => Path.GetFileName(error.File) == file && error.Path == path && error.Message.Contains(message, StringComparison.Ordinal));
    }

    /// <summary>
    /// Covers a huge size, a normal size made huge by scale (1 times 1e5 is 100000 m), a negative
    /// size and a far position. The objectFields fragments end in a comma because they are pasted
    /// in front of "components".
    /// </summary>
    [Theory]
    [InlineData("[1e20, 1, 1]", "", "its size with the object's scale is 1E+20 m")]
    [InlineData("[1, 1, 1]", "\"scale\": [1e5, 1, 1], ", "its size with the object's scale is 100000 m")]
    [InlineData("[1, -1, 1]", "", "its size must not be negative")]
    [InlineData("[1, 1, 1]", "\"position\": [1e9, 0, 0], ", "the physics takes positions up to")]
    public void Collider_sizes_and_places_beyond_what_the_physics_takes_are_errors(string size, string objectFields, string message)
    {
        using var content = new TempContent();
        string path = content.Scene("Huge", $$"""{ "objects": [ { {{objectFields}}"components": [ { "type": "BoxCollider", "Size": {{size}} } ] } ] }""");
        var (errors, _) = SceneValidator.ValidateFiles([path]);
        Assert.Contains(message, Assert.Single(errors).Message);
        // The path names the component and not its Size field, since the cause may lie in the
        // object's scale or position.
        Assert.Equal("objects[0].components[0]", errors[0].Path);
    }
}
