/*
 * Checks how control bindings are loaded from a JSON file and then overlaid with the player's
 * preferences. The shipped file must equal the built-in defaults, and a faulty or missing file
 * must log an error and yield those defaults. A preference override changes just the entries it
 * names, and a faulty one is dropped with a warning. Each test reads both the returned bindings
 * and its own log, because a fallback alone looks like a normal result.
 */
using Hollowhouse.Desktop.Input;
using Hollowhouse.Engine.Services;
using Raylib_cs;

namespace Hollowhouse.Desktop.Tests;

public class BindingsTests
{
    /// <summary>
    /// Flattens bindings to text, one line per axis and button and then the look and menu settings,
    /// so lists compare by content and a failure shows the differing entry.
    /// </summary>
    static string Describe(Bindings b) => string.Join("\n",
        b.Axes.Select(a => $"{a.Name} -{string.Join(",", a.Negative)} +{string.Join(",", a.Positive)} {a.GamepadAxis} {a.GamepadInvert}")
         .Concat(b.Buttons.Select(x => $"{x.Name} {string.Join(",", x.Keys)} {string.Join(",", x.Mouse)} {string.Join(",", x.Gamepad)}"))
         .Append(b.Look.ToString())
         .Append($"{string.Join(",", b.Menu.Settings)} {string.Join(",", b.Menu.GamepadSettings)} {string.Join(",", b.Menu.DebugOverlay)}"));

    [Fact]
    public void The_shipped_file_holds_the_default_controls_for_every_game_input()
    {
        using var log = new Log();
        var shipped = Bindings.Load(Bindings.DefaultPath, null, log);
        // Needed before the comparison: a broken file would load as the defaults and then match
        // them trivially.
        Assert.Equal(0, log.ErrorCount);
        Assert.Equal(Describe(Bindings.Defaults), Describe(shipped));
        foreach (string name in new[] { "Horizontal", "Vertical" }) Assert.Contains(shipped.Axes, a => a.Name == name);
        foreach (string name in new[] { "Jump", "Crouch", "Interact", "DropItem", "Fire1", "Struggle" }) Assert.Contains(shipped.Buttons, b => b.Name == name);
    }

    /// <summary>
    /// Each fault text begins with the place in the file, counting list entries from 0: "Sapce" is
    /// the second positive key of the first axis, hence axes[0].positive[1].
    /// </summary>
    [Theory]
    [InlineData("{ \"axes\": [ { \"name\": \"Vertical\", \"positive\": [\"W\", \"Sapce\"] } ] }", "axes[0].positive[1]: 'Sapce' is not a key")]
    [InlineData("{ \"buttons\": [ { \"keys\": [\"E\"] } ] }", "buttons[0].name: expected the name of a virtual axis or button")]
    [InlineData("{ \"buttons\": [ { \"name\": \"Jump\", \"gamepad\": \"RightFaceDown\" } ] }", "buttons[0].gamepad: expected a list of names, found \"RightFaceDown\"")]
    [InlineData("{ \"look\": { \"mouseDegreesPerPixel\": -1 } }", "look.mouseDegreesPerPixel: expected a number from 0 to 10, found -1")]
    [InlineData("{ \"look\": { \"invert\": true } }", "look.invert: unknown field")]
    [InlineData("{ \"keys\": [] }", "'keys': unknown section")]
    [InlineData("{ \"axes\": [ ", "line 1, position")]
    [InlineData("[]", "the file must hold one JSON object")]
    [InlineData("{ \"buttons\": [ { \"name\": \"Jump\", \"keys\": [\"32\"] } ] }", "buttons[0].keys[0]: '32' is not a key")]
    public void A_bad_file_is_named_with_the_place_of_the_fault_and_the_defaults_load(string json, string fault)
    {
        string path = Path.Combine(Path.GetTempPath(), $"bindings-{Guid.NewGuid():N}.json");
        File.WriteAllText(path, json);
        try
        {
            using var log = new Log();
            var loaded = Bindings.Load(path, null, log);
            // The very same object, not an equal one, so nothing from the readable part of a bad
            // file can have been mixed in.
            Assert.Same(Bindings.Defaults, loaded);
            var errors = log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();
            // The message must start with the path and the fault, so the place cannot be buried
            // behind other text.
            Assert.Contains(errors, m => m.StartsWith($"Bindings file '{path}': {fault}", StringComparison.Ordinal));
            Assert.Contains(errors, m => m.Contains("using the default controls"));
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void A_missing_file_is_reported_and_the_defaults_load()
    {
        using var log = new Log();
        Assert.Same(Bindings.Defaults, Bindings.Load("/nonexistent/bindings.json", null, log));
        Assert.True(log.Contains(LogLevel.Error, "Bindings file '/nonexistent/bindings.json' is missing"));
    }

    [Fact]
    public void The_preferences_override_single_entries_and_a_bad_override_is_ignored()
    {
        using var log = new Log();
        var preferences = new Preferences(log, null);
        // Names only Jump and invertY; the checks below confirm that Interact and the mouse speed
        // keep their values.
        preferences.SetString(Bindings.PreferenceKey, """{ "buttons": [ { "name": "Jump", "keys": ["J"] } ], "look": { "invertY": true } }""");
        var bindings = Bindings.Load(Bindings.DefaultPath, preferences, log);
        Assert.Equal(new[] { KeyboardKey.J }, bindings.Buttons.Single(b => b.Name == "Jump").Keys);
        Assert.Equal(new[] { KeyboardKey.E }, bindings.Buttons.Single(b => b.Name == "Interact").Keys);
        Assert.True(bindings.Look.InvertY);
        Assert.Equal(Bindings.Defaults.Look.MouseDegreesPerPixel, bindings.Look.MouseDegreesPerPixel);

        // Overwrites the earlier override under the same key, so Jump must return to Space and not
        // stay on J.
        preferences.SetString(Bindings.PreferenceKey, """{ "buttons": [ { "name": "Jump", "keys": ["Nope"] } ] }""");
        var fallback = Bindings.Load(Bindings.DefaultPath, preferences, log);
        Assert.Equal(new[] { KeyboardKey.Space }, fallback.Buttons.Single(b => b.Name == "Jump").Keys);
        Assert.True(log.Contains(LogLevel.Warning, "Preference 'InputBindings' ignored: buttons[0].keys[0]: 'Nope' is not a key"));
        // A bad preference counts as a warning, unlike a bad bindings file, which is an error.
        Assert.Equal(0, log.ErrorCount);
    }
}
