/*
 * Damages a valid scene file at random and checks that the loader copes: it must either report
 * errors with a position or load the scene and run it. One test does the rounds, and Mutate makes
 * the damage, with the round number choosing among five kinds. Preparing the file and loading it
 * have to agree, so a scene that prepares without errors must also build. The final counts guard
 * the test itself against damage that is too mild or too harsh.
 */
using System.Text;
using System.Text.RegularExpressions;
using Hollowhouse.Engine.Scenes;
using Hollowhouse.Engine.Services;

namespace Hollowhouse.Engine.Tests.Scenes;

public class SceneFuzzTests
{
    /// <summary>
    /// Refers to a prefab "knob" with a child "Grip" and to data "values", which the test writes
    /// beside it. The many kinds of value and reference give a mutation different binders to hit.
    /// </summary>
    const string ValidScene = """
    {
      "name": "Fuzz",
      "objects": [
        { "id": "root", "name": "Root", "tag": "Player", "layer": "Ground", "position": [1, 2, 3], "rotation": [0, 90, 0],
          "components": [
            { "type": "FieldProbe", "m_Speed": 4.5, "count": 7, "flag": true, "label": "hello", "mode": "Running",
              "offset": [0, 1, 0], "tint": "#ff0000", "numbers": [1, 2, 3], "groups": [ { "amount": 3, "spawnItemObject": "#bell" } ],
              "target": "#bell", "anchor": "#root/Hand", "probe": "#bell", "data": "data:values", "clip": "sound:door" },
            { "type": "EventProbe", "OnDone": [ { "target": "#bell", "call": "EventProbe.Count", "arg": 2 },
                                               { "target": "#root", "call": "SceneObject.SetActive", "arg": true } ] }
          ],
          "children": [ { "name": "Hand", "position": [0, 1, 0] } ] },
        { "id": "bell", "components": [ { "type": "EventProbe" } ] },
        { "prefab": "knob", "id": "knob", "set": { "FieldProbe.label": "iron", "Grip:FieldProbe.count": 2 } },
      ]
    }
    """;

    /// <summary>
    /// Strings are tried first, so digits inside quotes are not matched alone. Keys are strings
    /// too, so a mutation can replace a key as well as a value.
    /// </summary>
    static readonly Regex valueToken = new("\"[^\"]*\"|-?\\d+(\\.\\d+)?|true|false|null|\\[|\\{", RegexOptions.Compiled);
    static readonly string[] replacements = ["\"x\"", "1", "-1e40", "true", "null", "[]", "{}", "[1, 2]", "\"#root\"", "\"#nobody/x:Nope\"", "\"data:values\"", "1.5"];

    [Fact]
    public void Mutated_scenes_either_load_or_report_errors()
    {
        using var content = new TempContent();
        content.Prefab("knob", """{ "components": [ { "type": "FieldProbe" } ], "children": [ { "name": "Grip", "components": [ { "type": "FieldProbe" } ] } ] }""");
        content.Data("values", """{ "type": "ProbeData", "DIFFICULTY": 1 }""");
        content.Scene("Fuzz", ValidScene);
        // Without this check a mistake in ValidScene would go unseen, since rejected rounds count
        // as a pass.
        using (var host = content.Host()) Assert.True(host.Scenes.LoadNow("Fuzz"), "the unmutated scene must load");

        // The fixed seed makes the rounds repeatable, so a failing round number can be run again.
        var random = new Random(20251223);
        var original = Encoding.UTF8.GetBytes(ValidScene);
        int loaded = 0, rejected = 0;
        for (int round = 0; round < 600; round++)
        {
            // round % 5 shares the 600 rounds evenly, 120 for each kind. The original is handed
            // over each time, so damage does not pile up.
            var mutated = Mutate(original, random, round % 5);
            File.WriteAllBytes(Path.Combine(content.Root, "scenes", "Fuzz.scene.json"), mutated);
            var errors = content.Errors("Fuzz");
            if (errors.Count > 0)
            {
                rejected++;
                Assert.All(errors, e => Assert.True(e.Line >= 1 && e.Column >= 1 && e.Message.Length > 0 && e.File.EndsWith(".json"), e.ToString()));
                continue;
            }
            using var host = content.Host();
            bool built = host.Scenes.LoadNow("Fuzz");
            Assert.True(built, $"round {round}: prepared without errors but did not load: " +
                string.Join(" | ", host.World.Log.Entries.Where(e => e.Level >= LogLevel.Warning).Select(e => e.Message)));
            // Loading alone would miss a value that only does harm once components run, hence two
            // frames.
            host.RunFrames(2, 1f / 60f);
            loaded++;
        }
        // If nothing loaded, the build path was never tried; if 400 or fewer were rejected, the
        // mutations hardly reach the error paths.
        Assert.True(loaded > 0 && rejected > 400, $"loaded {loaded}, rejected {rejected}");
    }

    static byte[] Mutate(byte[] original, Random random, int kind)
    {
        // Works on a copy, because the random-byte case writes in place.
        var bytes = original.ToArray();
        switch (kind)
        {
            case 0: // truncation
                // Next excludes its upper bound, so at least one byte is cut off, and the result
                // may be empty.
                return bytes[..random.Next(bytes.Length)];
            case 1: // a value of another kind
            {
                string text = Encoding.UTF8.GetString(bytes);
                var matches = valueToken.Matches(text);
                var match = matches[random.Next(matches.Count)];
                string replacement = replacements[random.Next(replacements.Length)];
                // Only the opening sign is replaced, and its content stays: [1, 2, 3] with "x"
                // becomes "x", 1, 2, 3], which leaves the closing bracket without a partner.
                if (match.Value is "[" or "{") return Encoding.UTF8.GetBytes(text[..match.Index] + replacement + ", " + text[(match.Index + 1)..]);
                return Encoding.UTF8.GetBytes(text[..match.Index] + replacement + text[(match.Index + match.Length)..]);
            }
            case 2: // random bytes
                // Changes one to four bytes to arbitrary values, which may leave text that is not
                // valid UTF-8.
                for (int i = 0, n = 1 + random.Next(4); i < n; i++) bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
                return bytes;
            case 3: // a deleted brace or bracket
            {
                var positions = Enumerable.Range(0, bytes.Length).Where(i => bytes[i] is (byte)'{' or (byte)'}' or (byte)'[' or (byte)']').ToList();
                int at = positions[random.Next(positions.Count)];
                return [.. bytes[..at], .. bytes[(at + 1)..]];
            }
            default: // a slice copied elsewhere
            {
                // The slice has 1 to 39 bytes, fewer if it starts near the end, where Take stops
                // early. It is inserted at "to" and also stays where it was.
                int start = random.Next(bytes.Length), length = random.Next(1, 40), to = random.Next(bytes.Length);
                var slice = bytes.Skip(start).Take(length).ToArray();
                return [.. bytes[..to], .. slice, .. bytes[to..]];
            }
        }
    }
}
