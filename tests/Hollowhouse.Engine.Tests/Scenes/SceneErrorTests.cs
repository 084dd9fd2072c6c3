/*
 * Checks what the scene loader reports for faulty content: the file, the JSON path, the line and
 * column, and the message. Apart from the last test, a test writes its scene as "Case" into a
 * TempContent folder and calls Errors, which prepares the file without building a host. The table
 * in Cases asks for one matching error among those found, while StreamedCases and the test of
 * errors reported together pin the whole list of paths in order. Other tests pin exact positions.
 * The last test drives SourceFile and JsonTreeReader directly, to see that positions survive the
 * release of a pooled buffer.
 */
using Hollowhouse.Engine.Scenes;

namespace Hollowhouse.Engine.Tests.Scenes;

public class SceneErrorTests
{
    /// <summary>A scene with one object "A" holding one probe whose fields are the case's.</summary>
    static string Probe(string fields, string more = "") =>
        $$"""{ "objects": [ { "id": "a", "name": "A", "components": [ { "type": "FieldProbe", {{fields}} } ] }{{more}} ] }""";

    /// <summary>
    /// JSON path of the component that Probe writes, so a case only appends its field:
    /// Probe("\"offset\": [1, 2]") is expected to fail at objects[0].components[0].offset. The
    /// hand-written event scenes reuse it, because their EventProbe also sits first in the first
    /// object. Moving the component inside Probe means changing this path too.
    /// </summary>
    const string Component = "objects[0].components[0]";

    // name, scene text, extra file (path, text) or "", expected file suffix, JSON path, message part
    public static TheoryData<string, string, string, string, string, string, string> Cases => new()
    {
        { "unknown component type", """{ "objects": [ { "components": [ { "type": "FieldProbee" } ] } ] }""", "", "", "Case.scene.json", Component + ".type", "unknown component type 'FieldProbee' (did you mean 'FieldProbe'?)" },
        { "ambiguous type", """{ "objects": [ { "components": [ { "type": "Twin" } ] } ] }""", "", "", "Case.scene.json", "objects[0].components[0].type", "the component type name 'Twin' is ambiguous; use one of: Hollowhouse.Engine.Tests.Scenes." },
        { "unknown field", Probe("\"m_Sped\": 3"), "", "", "Case.scene.json", Component + ".m_Sped", "unknown field 'm_Sped' on FieldProbe (did you mean 'm_Speed'?)" },
        { "private field not authored", Probe("\"notAuthored\": 3"), "", "", "Case.scene.json", Component + ".notAuthored", "unknown field 'notAuthored'" },
        { "wrong kind", Probe("\"count\": \"three\""), "", "", "Case.scene.json", Component + ".count", "expected a whole number, found the string \"three\"" },
        { "wrong kind nested", Probe("\"groups\": [ { \"amount\": true } ]"), "", "", "Case.scene.json", Component + ".groups[0].amount", "expected a whole number, found true" },
        { "fraction for an int", Probe("\"count\": 1.5"), "", "", "Case.scene.json", Component + ".count", "expected a whole number, found the number 1.5" },
        { "out of range", Probe("\"count\": 1e20"), "", "", "Case.scene.json", Component + ".count", "out of range for Int32" },
        { "vector size", Probe("\"offset\": [1, 2]"), "", "", "Case.scene.json", Component + ".offset", "expected an array of 3 numbers [x, y, z], found an array of 2" },
        { "bad colour", Probe("\"tint\": \"#12\""), "", "", "Case.scene.json", Component + ".tint", "expected a colour" },
        { "enum name", Probe("\"mode\": \"Runing\""), "", "", "Case.scene.json", Component + ".mode", "expected one of Idle, Walking, Running for ProbeMode, found the string \"Runing\" (did you mean 'Running'?)" },
        { "enum value", Probe("\"mode\": 7"), "", "", "Case.scene.json", Component + ".mode", "7 is not a value of ProbeMode" },
        { "dangling id", Probe("\"target\": \"#nobody\""), "", "", "Case.scene.json", Component + ".target", "dangling reference: no object has the id 'nobody'" },
        { "dangling child", Probe("\"anchor\": \"#a/Hand\""), "", "", "Case.scene.json", Component + ".anchor", "dangling reference: 'A' has no child 'Hand'" },
        { "dangling component", Probe("\"probe\": \"#a\""), "", "", "Case.scene.json", Component + ".probe", "dangling reference: 'A' has no EventProbe component" },
        { "component of the wrong type", Probe("\"probe\": \"#a:FieldProbe\""), "", "", "Case.scene.json", Component + ".probe", "expected a EventProbe, found a reference to a FieldProbe" },
        { "not a reference", Probe("\"target\": \"a\""), "", "", "Case.scene.json", Component + ".target", "expected a reference to a scene object like \"#id\"" },
        { "duplicate id", """{ "objects": [ { "id": "a" }, { "id": "a" } ] }""", "", "", "Case.scene.json", "objects[1].id", "duplicate id 'a' (first used at line 1)" },
        { "prefab cycle", """{ "objects": [ { "prefab": "loop" } ] }""", "prefabs/loop.prefab.json", """{ "children": [ { "prefab": "loop" } ] }""", "loop.prefab.json", "children[0].prefab", "prefab cycle: loop → loop" },
        { "missing prefab", """{ "objects": [ { "prefab": "ghost" } ] }""", "", "", "Case.scene.json", "objects[0].prefab", "missing prefab: there is no file" },
        { "bad prefab name", """{ "objects": [ { "prefab": "../scenes/Case" } ] }""", "", "", "Case.scene.json", "objects[0].prefab", "not a valid prefab name" },
        { "missing asset", Probe("\"clip\": \"sound:missing_bang\""), "", "", "Case.scene.json", Component + ".clip", "missing asset: there is no sound named 'missing_bang'" },
        { "wrong asset kind", Probe("\"clip\": \"sprite:hand\""), "", "", "Case.scene.json", Component + ".clip", "expected an asset like \"sound:NAME\"" },
        { "missing data asset", Probe("\"data\": \"data:nothing\""), "", "", "Case.scene.json", Component + ".data", "missing data asset: there is no file" },
        { "broken data asset", Probe("\"data\": \"data:values\""), "data/values.json", """{ "type": "ProbeData", "DIFICULTY": 1 }""", "values.json", "DIFICULTY", "unknown field 'DIFICULTY' on ProbeData (did you mean 'DIFFICULTY'?)" },
        { "data asset type", Probe("\"data\": \"data:values\""), "data/values.json", """{ "type": "FieldProbe" }""", "values.json", "type", "unknown data asset type 'FieldProbe'" },
        { "data asset refers to the scene", Probe("\"data\": \"data:values\""), "data/values.json", """{ "type": "ProbeData", "CURRENTLEVELLABEL": "x", "next": "#a" }""", "values.json", "next", "expected a data asset like \"data:NAME\"" },
        { "unknown object key", """{ "objects": [ { "postion": [0, 0, 0] } ] }""", "", "", "Case.scene.json", "objects[0].postion", "unknown key 'postion' on an object (did you mean 'position'?)" },
        { "unknown layer in a mask", Probe("\"visibilityLayerMask\": [\"Player\", \"Wals\"]"), "", "", "Case.scene.json", Component + ".visibilityLayerMask[1]", "expected a layer name, found the string \"Wals\" (did you mean 'Walls'?)" },
        { "layer names for a plain number", Probe("\"count\": [\"Player\"]"), "", "", "Case.scene.json", Component + ".count", "expected a whole number, found an array of 1" },
        { "unknown layer", """{ "objects": [ { "layer": "Grond" } ] }""", "", "", "Case.scene.json", "objects[0].layer", "unknown layer 'Grond' (did you mean 'Ground'?)" },
        { "missing type", """{ "objects": [ { "components": [ { "m_Speed": 1 } ] } ] }""", "", "", "Case.scene.json", "objects[0].components[0]", "a component needs \"type\"" },
        { "enabled on a non-behaviour", """{ "objects": [ { "components": [ { "type": "WaypointUser", "enabled": false } ] } ] }""", "", "", "Case.scene.json", "objects[0].components[0].enabled", "cannot be switched off" },
        { "event method", """{ "objects": [ { "id": "a", "components": [ { "type": "EventProbe", "OnDone": [ { "target": "#a", "call": "EventProbe.Rng" } ] } ] } ] }""", "", "", "Case.scene.json", Component + ".OnDone[0].call", "EventProbe has no method 'Rng' that an event can call (no argument, or one bool, int, float, string, Vector3 or SceneObject) (did you mean 'Ring'?)" },
        { "event type", """{ "objects": [ { "id": "a", "components": [ { "type": "EventProbe", "OnDone": [ { "target": "#a", "call": "Nobody.Ring" } ] } ] } ] }""", "", "", "Case.scene.json", Component + ".OnDone[0].call", "unknown component type 'Nobody'" },
        { "event argument kind", """{ "objects": [ { "id": "a", "components": [ { "type": "EventProbe", "OnDone": [ { "target": "#a", "call": "EventProbe.Count", "arg": "x" } ] } ] } ] }""", "", "", "Case.scene.json", Component + ".OnDone[0].arg", "expected a whole number, found the string \"x\"" },
        { "event argument missing", """{ "objects": [ { "id": "a", "components": [ { "type": "EventProbe", "OnDone": [ { "target": "#a", "call": "EventProbe.Count" } ] } ] } ] }""", "", "", "Case.scene.json", Component + ".OnDone[0]", "EventProbe.Count takes an argument (Int32): add \"arg\"" },
        { "event argument unused", """{ "objects": [ { "id": "a", "components": [ { "type": "EventProbe", "OnDone": [ { "target": "#a", "call": "EventProbe.Ring", "arg": 1 } ] } ] } ] }""", "", "", "Case.scene.json", Component + ".OnDone[0].arg", "the argument is not used: EventProbe.Ring takes none" },
        { "event target lacks the type", """{ "objects": [ { "id": "a", "components": [ { "type": "EventProbe", "OnDone": [ { "target": "#b", "call": "EventProbe.Ring" } ] } ] }, { "id": "b", "name": "B" } ] }""", "", "", "Case.scene.json", Component + ".OnDone[0].target", "dangling reference: 'B' has no EventProbe component" },
        { "override of a missing child", """{ "objects": [ { "prefab": "knob", "set": { "Grip:FieldProbe.label": "x" } } ] }""", "prefabs/knob.prefab.json", """{ "components": [ { "type": "FieldProbe" } ] }""", "Case.scene.json", "objects[0].set[\"Grip:FieldProbe.label\"]", "the placed prefab has no child 'Grip'" },
        { "override of a missing field", """{ "objects": [ { "prefab": "knob", "set": { "FieldProbe.labl": "x" } } ] }""", "prefabs/knob.prefab.json", """{ "components": [ { "type": "FieldProbe" } ] }""", "Case.scene.json", "objects[0].set[\"FieldProbe.labl\"]", "unknown field 'labl' on FieldProbe (did you mean 'label'?)" },
        { "override value kind", """{ "objects": [ { "prefab": "knob", "set": { "FieldProbe.count": "x" } } ] }""", "prefabs/knob.prefab.json", """{ "components": [ { "type": "FieldProbe" } ] }""", "Case.scene.json", "objects[0].set[\"FieldProbe.count\"]", "expected a whole number" },
        { "set without prefab", """{ "objects": [ { "set": { "FieldProbe.count": 1 } } ] }""", "", "", "Case.scene.json", "objects[0].set", "\"set\" overrides fields of a placed prefab" },
        { "wrong scene name", """{ "name": "Other", "objects": [] }""", "", "", "Case.scene.json", "name", "expected the file's scene name \"Case\"" },
        { "duplicate key", """{ "objects": [ { "name": "A", "name": "B" } ] }""", "", "", "Case.scene.json", "objects[0].name", "the key \"name\" appears twice" },
        { "truncated", """{ "objects": [ { "name": "A" """, "", "", "Case.scene.json", "objects[0]", "malformed JSON" },
        { "not an object", "[1, 2]", "", "", "Case.scene.json", "", "expected an object with \"objects\"" },
    };

    /// <summary>
    /// Runs one row of Cases. A row passes when at least one error fits all of its columns at once,
    /// so further errors caused by the same fault do not break it. The price is that a row cannot
    /// show that nothing else was reported; tests that need that compare the whole list.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_kind_of_error_names_file_path_and_problem(string name, string scene, string extraPath, string extraText, string file, string path, string text)
    {
        using var content = new TempContent();
        content.Scene("Case", scene);
        // An empty extraPath means the row needs no second file. Otherwise the prefab or data file
        // must be on disk before Errors runs, since preparing the scene follows its references:
        // the "prefab cycle" row expects its error in loop.prefab.json at children[0].prefab, not
        // in the scene that placed the prefab.
        if (extraPath.Length > 0) content.Write(extraPath, extraText);
        var errors = content.Errors("Case");
        // The file is matched by its ending and the message by a fragment, but the path must be
        // equal. An empty path is a real expectation: the "not an object" row has the text [1, 2],
        // whose fault lies at the root. Line and column count from 1, so a zero would mean an
        // error without a position. On failure, all errors found are printed next to the row's
        // name.
        Assert.True(errors.Any(e => e.File.EndsWith(file, StringComparison.Ordinal) && e.Path == path && e.Message.Contains(text, StringComparison.Ordinal) && e.Line >= 1 && e.Column >= 1),
            $"{name}: expected {file} {path}: {text}\nfound:\n{string.Join("\n", errors)}");
    }

    /// <summary>
    /// Pins the position of a syntax error and the one-line form that ToString gives it.
    /// </summary>
    [Fact]
    public void Malformed_json_reports_its_line_and_column()
    {
        using var content = new TempContent();
        // The third line is four spaces and then { "name": "A" ,, }. The brace is at column 5, the
        // key at 7, "A" at 15, the first comma at 19 and the second at 20. The first comma is
        // still legal there, so the error belongs to the second.
        content.Scene("Case", "{\n  \"objects\": [\n    { \"name\": \"A\" ,, }\n  ]\n}\n");
        // Single also asserts that the reader stops at the broken text and adds no follow-up
        // errors for what it could not read.
        var error = Assert.Single(content.Errors("Case"));
        // The path ends at the object being read, without ".name", because the value of that key
        // was already complete when the second comma came.
        Assert.Equal((3, 20, "objects[0]"), (error.Line, error.Column, error.Path));
        Assert.StartsWith("malformed JSON: ", error.Message);
        // The form is file:line:column: path: message. EndsWith leaves room for whatever folder
        // stands before the file name.
        Assert.EndsWith("Case.scene.json:3:20: objects[0]: " + error.Message, error.ToString());
    }

    /// <summary>
    /// Separates two kinds of position. When the key is right and its value is wrong, the error
    /// points at the value; when the key itself is unknown, it points at the key.
    /// </summary>
    [Fact]
    public void Value_errors_point_at_the_value_and_name_errors_at_the_key()
    {
        using var content = new TempContent();
        content.Scene("Case", "{ \"objects\": [ { \"components\": [ {\n  \"type\": \"FieldProbe\",\n  \"count\":   \"x\",\n    \"cuont\": 1 } ] } ] }");
        var errors = content.Errors("Case");
        Assert.Contains(errors, e => e.Path.EndsWith(".count") && (e.Line, e.Column) == (3, 14));
        Assert.Contains(errors, e => e.Path.EndsWith(".cuont") && (e.Line, e.Column) == (4, 5));
    }

    /// <summary>
    /// One pass must report all five faults of this file, so an author need not mend and reload
    /// once per error.
    /// </summary>
    [Fact]
    public void Every_error_of_a_file_is_reported_together()
    {
        using var content = new TempContent();
        content.Scene("Case", """
        { "objects": [
            { "id": "a", "components": [ { "type": "Nope" }, { "type": "FieldProbe", "count": "x", "target": "#zzz" } ] },
            { "id": "a", "prefab": "ghost" } ] }
        """);
        var errors = content.Errors("Case");
        // The order matters as much as the content. Errors in types, values, ids and prefabs come
        // as the objects are met, but the dangling "#zzz" of the first object comes last: a
        // reference may point at an object further down, so it can be judged only once all ids are
        // known.
        Assert.Equal(new[] { "objects[0].components[0].type", "objects[0].components[1].count", "objects[1].id", "objects[1].prefab", "objects[0].components[1].target" },
            errors.Select(e => e.Path));
    }

    // Scene files stream their objects through reused nodes: errors found later must still
    // name the object they came from, and a file must report the same as if read whole.
    public static TheoryData<string, string, string[]> StreamedCases => new()
    {
        {
            "errors of later objects and of references checked at the end",
            """
            { "objects": [
                { "id": "big", "components": [ { "type": "FieldProbe", "numbers": [1, 2, 3, 4, 5], "groups": [ { "amount": 1 }, { "amount": 2 } ], "offset": [1, 2, 3] } ],
                  "children": [ { "name": "Hand", "children": [ { "name": "Finger" } ] } ] },
                { "id": "small", "components": [ { "type": "FieldProbe", "target": "#nobody", "count": "x" } ] },
                { "name": "A", "name": "B" } ] }
            """,
            ["objects[2].name", "objects[1].components[0].count", "objects[1].components[0].target"]
        },
        {
            "a key of the file after its objects comes before the objects' errors, as read whole",
            """{ "objects": [ { "components": [ { "type": "Nope" } ] } ], "nmae": "Case" }""",
            ["nmae", "objects[0].components[0].type"]
        },
        {
            "objects twice: the second is reported, never read",
            """{ "objects": [ { "id": "a" } ], "objects": [ { "id": "a", "components": [ { "type": "Nope" } ] } ] }""",
            ["objects"]
        },
        {
            "malformed text after objects with errors: only the reader's error",
            """{ "objects": [ { "components": [ { "type": "Nope" } ] }, { "name": "B" ,, } ] }""",
            ["objects[1]"]
        },
    };

    /// <summary>
    /// Compares the exact list of paths, where Cases accepts any list with a match in it. That is
    /// needed here because the order, and the absence of some errors, is what the rows are about.
    /// </summary>
    [Theory]
    [MemberData(nameof(StreamedCases))]
    public void A_streamed_scene_reports_what_reading_it_whole_reports(string name, string scene, string[] paths)
    {
        using var content = new TempContent();
        content.Scene("Case", scene);
        var errors = content.Errors("Case");
        // In the first row the duplicate "name" of objects[2] comes before the bad count of
        // objects[1], as it is a fault of the text itself, and the reference to "#nobody" comes
        // last. In the row with "objects" twice, the repeated id and the type "Nope" of the second
        // array must not appear. In the malformed row, the error already due for the first
        // object's "Nope" must give way to the reader's.
        Assert.True(paths.SequenceEqual(errors.Select(e => e.Path)), $"{name}: expected {string.Join(", ", paths)}\nfound:\n{string.Join("\n", errors)}");
        // The paths alone would not show a lost position, so line and column are checked to be at
        // least 1 here as well.
        Assert.All(errors, e => Assert.True(e.Line >= 1 && e.Column >= 1));
    }

    /// <summary>
    /// The reference is judged after the last object has been read, yet the error must carry the
    /// place where it was written, not the place where reading ended.
    /// </summary>
    [Fact]
    public void A_dangling_reference_in_a_later_object_points_at_its_own_line()
    {
        using var content = new TempContent();
        // The fourth line is six spaces, the key "anchor" at column 7, the colon at 15, a space,
        // and the value at 17. The target object exists and has a child, but that child is "Hand",
        // so only the last step of "#a/Foot" fails.
        content.Scene("Case", "{ \"objects\": [\n  { \"id\": \"a\", \"children\": [ { \"name\": \"Hand\" } ] },\n  { \"components\": [ { \"type\": \"FieldProbe\",\n      \"anchor\": \"#a/Foot\" } ] } ] }");
        var error = Assert.Single(content.Errors("Case"));
        Assert.Equal((4, 17, "objects[1].components[0].anchor"), (error.Line, error.Column, error.Path));
        // The object has an id and no name, and the message calls it by its id.
        Assert.Contains("'a' has no child 'Foot'", error.Message);
    }

    /// <summary>
    /// Reads the same bytes twice, once into an array of its own and once through a pooled buffer,
    /// and uses the first as the yardstick for the second after the buffer has gone back to the
    /// pool.
    /// </summary>
    [Fact]
    public void A_scene_file_that_gave_its_buffer_back_still_places_a_late_error()
    {
        // The Guid keeps runs that share the temp folder from using the same file.
        string path = Path.Combine(Path.GetTempPath(), $"hollowhouse-pooled-{Guid.NewGuid():N}.json");
        // The Ä takes two bytes in UTF-8 but is one character, so behind it byte offsets and
        // character indexes differ by one. Text in plain ASCII would not notice a mix-up of the
        // two.
        string text = "{ \"objects\": [\n  { \"name\": \"Ä\" },\n  { \"name\": \"B\" } ] }";
        File.WriteAllText(path, text);
        try
        {
            var whole = new SourceFile("Case.json", File.ReadAllBytes(path));
            // Positions are asked for by byte offset, hence the byte count of the text before "B"
            // instead of its index: 47 bytes for 46 characters.
            int offset = System.Text.Encoding.UTF8.GetByteCount(text[..text.IndexOf("\"B\"", StringComparison.Ordinal)]);
            // Checks the yardstick itself first. On the third line the brace is at column 3, the
            // key at 5 and the value "B" at 13.
            Assert.Equal(((3, 13), "objects[1].name"), (whole.Position(offset), whole.PathAt(offset)));

            var pooled = SourceFile.ReadPooled("Case.json", path);
            // The read comes before the release, because it needs the buffer's content. A non-null
            // result shows that the pooled bytes parse as a whole document.
            Assert.NotNull(JsonTreeReader.Read(pooled, new SceneErrors()));
            // Released twice on purpose: the comparison below must hold after a repeated Release
            // too.
            pooled.Release();
            pooled.Release();
            // Whoever borrows the buffer next writes over it.
            var next = System.Buffers.ArrayPool<byte>.Shared.Rent(whole.Bytes.Length);
            // Rent may hand out an array longer than asked for, and Fill covers its full length.
            // The size asked for is the file's own, which makes it likely that the pool gives back
            // the very array just released.
            Array.Fill(next, (byte)'x');
            // Position, path and length must still match the yardstick, so none of them may depend
            // on what the returned array holds by now.
            Assert.Equal((whole.Position(offset), whole.PathAt(offset), whole.Bytes.Length), (pooled.Position(offset), pooled.PathAt(offset), pooled.Bytes.Length));
            // Given back only after the comparison, so the overwritten content stays in place
            // while pooled is questioned.
            System.Buffers.ArrayPool<byte>.Shared.Return(next);

            // An empty file is the edge case without a single byte to parse: Read must answer
            // null, and Release must still work afterwards.
            File.WriteAllText(path, "");
            var empty = SourceFile.ReadPooled("Empty.json", path);
            Assert.Null(JsonTreeReader.Read(empty, new SceneErrors()));
            empty.Release();
        }
        finally { File.Delete(path); }
    }
}
