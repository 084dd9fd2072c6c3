/*
 * Turns JSON text into the table of keys, mouse buttons, sticks and look speeds that feed the
 * virtual input names, and supplies a built-in table to start from. Parse does the reading: it
 * lays one text over a base table and yields a new table, or null once any problem was recorded.
 * Load runs it on the shipped file over Defaults, and WithOverrides runs it again on the user's
 * preference over that result. Check runs it only to list problems. The small readers share one
 * error list and add to it instead of throwing, so a single pass reports many faults.
 */
using System.Text.Json;
using Hollowhouse.Engine.Services;
using Raylib_cs;

namespace Hollowhouse.Desktop.Input;

/// <summary>An axis fed by two sets of keys and a gamepad axis.</summary>
public sealed record AxisBinding(string Name, KeyboardKey[] Negative, KeyboardKey[] Positive, GamepadAxis? GamepadAxis, bool GamepadInvert);

/// <summary>A button fed by keys, mouse buttons and gamepad buttons.</summary>
public sealed record ButtonBinding(string Name, KeyboardKey[] Keys, MouseButton[] Mouse, GamepadButton[] Gamepad);

/// <summary>Where looking goes and how fast: mouse and right stick write the same two axes as the touch look pad, in degrees.</summary>
public sealed record LookBinding(string HorizontalAxis, string VerticalAxis, float MouseDegreesPerPixel, float GamepadDegreesPerSecond,
    GamepadAxis GamepadHorizontal, GamepadAxis GamepadVertical, bool InvertY);

/// <summary>
/// Controls that stand outside the named axes and buttons. The settings screen has keys and gamepad
/// buttons; the debug overlay has keys only.
/// </summary>
public sealed record MenuBinding(KeyboardKey[] Settings, GamepadButton[] GamepadSettings, KeyboardKey[] DebugOverlay);

/// <summary>
/// Which keys, buttons and sticks feed which virtual input names. Shipped in
/// content/data/bindings.json; the user's preferences may override entries under the key
/// "InputBindings" (a JSON text of the same shape). A file that cannot be read is
/// reported with its name and the place of the fault, and the defaults are used.
/// </summary>
public sealed record Bindings(AxisBinding[] Axes, ButtonBinding[] Buttons, LookBinding Look, MenuBinding Menu)
{
    /// <summary>
    /// Stored overrides are found by this exact text, so changing it leaves the ones users already
    /// have unread.
    /// </summary>
    public const string PreferenceKey = "InputBindings";

    /// <summary>
    /// Both the fallback and the base the shipped file is laid over: a button the file leaves out
    /// keeps its entry from here, so leaving it out does not unbind it. One instance is shared, so
    /// its arrays must not be changed in place. Vertical sets the invert flag because raylib
    /// reports a stick pushed up as negative, while W and Up are the positive keys.
    /// </summary>
    public static Bindings Defaults { get; } = new(
        new[]
        {
            new AxisBinding("Horizontal", new[] { KeyboardKey.A, KeyboardKey.Left }, new[] { KeyboardKey.D, KeyboardKey.Right }, GamepadAxis.LeftX, false),
            new AxisBinding("Vertical", new[] { KeyboardKey.S, KeyboardKey.Down }, new[] { KeyboardKey.W, KeyboardKey.Up }, GamepadAxis.LeftY, true),
        },
        new[]
        {
            new ButtonBinding("Jump", new[] { KeyboardKey.Space }, Array.Empty<MouseButton>(), new[] { GamepadButton.RightFaceDown }),
            new ButtonBinding("Crouch", new[] { KeyboardKey.C, KeyboardKey.LeftControl }, Array.Empty<MouseButton>(), new[] { GamepadButton.RightFaceUp, GamepadButton.LeftThumb }),
            new ButtonBinding("Interact", new[] { KeyboardKey.E }, Array.Empty<MouseButton>(), new[] { GamepadButton.RightFaceLeft }),
            new ButtonBinding("DropItem", new[] { KeyboardKey.Q }, Array.Empty<MouseButton>(), new[] { GamepadButton.RightFaceRight }),
            new ButtonBinding("Fire1", Array.Empty<KeyboardKey>(), new[] { MouseButton.Left }, new[] { GamepadButton.RightTrigger2 }),
            new ButtonBinding("Struggle", new[] { KeyboardKey.Space, KeyboardKey.E }, Array.Empty<MouseButton>(), new[] { GamepadButton.RightFaceDown }),
            new ButtonBinding("ToggleTouchControls", new[] { KeyboardKey.T }, Array.Empty<MouseButton>(), new[] { GamepadButton.MiddleLeft }),
        },
        new LookBinding("LookX", "LookY", 0.12f, 150f, GamepadAxis.RightX, GamepadAxis.RightY, false),
        new MenuBinding(new[] { KeyboardKey.Escape }, new[] { GamepadButton.MiddleRight }, new[] { KeyboardKey.F3 }));

    /// <summary>
    /// ContentChecks selects this file by its relative path "data/bindings.json", so a rename has
    /// to be made there too.
    /// </summary>
    public static string DefaultPath => Path.Combine(ContentPaths.Data, "bindings.json");

    /// <summary>Tells the game what to call each button on screen: its first key ("E"), else its first mouse button.</summary>
    public void PublishPromptNames(Engine.UI.InputPrompts prompts)
    {
        // The order of the lists matters: Crouch, bound to C and LeftControl, is shown as "C", and
        // Fire1, with no keys, as "Left click". A button with only gamepad buttons publishes
        // nothing here.
        foreach (var button in Buttons)
        {
            if (button.Keys.Length > 0) prompts.Set(button.Name, KeyName(button.Keys[0]));
            else if (button.Mouse.Length > 0) prompts.Set(button.Name, $"{button.Mouse[0]} click");
        }
    }

    /// <summary>
    /// Short labels for the prompts. Digit keys have enum names such as One, but their values are
    /// the character codes, so the cast turns KeyboardKey.One (49) into "1". Other keys show their
    /// enum name.
    /// </summary>
    public static string KeyName(KeyboardKey key) => key switch
    {
        KeyboardKey.LeftControl or KeyboardKey.RightControl => "Ctrl",
        KeyboardKey.LeftShift or KeyboardKey.RightShift => "Shift",
        KeyboardKey.LeftAlt or KeyboardKey.RightAlt => "Alt",
        KeyboardKey.Escape => "Esc",
        >= KeyboardKey.Zero and <= KeyboardKey.Nine => ((char)key).ToString(),
        _ => key.ToString(),
    };

    /// <summary>
    /// Lets people annotate the file and leave a comma after a last entry. Preference overrides are
    /// read with the same options.
    /// </summary>
    static readonly JsonDocumentOptions JsonOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    /// <summary>The shipped file, then the user's overrides. Problems are logged; what could not be read falls back.</summary>
    public static Bindings Load(string path, Preferences? preferences, Log log)
    {
        Bindings bindings;
        if (!File.Exists(path))
        {
            log.Error($"Bindings file '{path}' is missing; using the default controls.");
            bindings = Defaults;
        }
        else
        {
            var errors = new List<string>();
            string text;
            try { text = File.ReadAllText(path); }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
            {
                log.Error($"Bindings file '{path}' cannot be read ({exception.Message}); using the default controls.");
                return Defaults;
            }
            // Null comes back only with at least one error recorded, so the branch below has
            // something to log. Parse does not know the path, which is why it is put in front of
            // each message here.
            var parsed = Parse(text, Defaults, errors);
            if (parsed == null)
            {
                foreach (var error in errors) log.Error($"Bindings file '{path}': {error}");
                log.Error($"Bindings file '{path}' was not used; using the default controls.");
                bindings = Defaults;
            }
            else bindings = parsed;
        }
        return preferences == null ? bindings : WithOverrides(bindings, preferences, log);
    }

    /// <summary>The user's overrides from the preferences over these bindings; a bad override is reported and ignored.</summary>
    public static Bindings WithOverrides(Bindings bindings, Preferences preferences, Log log)
    {
        string overrides = preferences.GetString(PreferenceKey, "");
        if (overrides.Length == 0) return bindings;
        var errors = new List<string>();
        // The base is the table already loaded, not Defaults, so an override changes only what it
        // names. One bad entry drops the whole override text, never just that entry.
        var merged = Parse(overrides, bindings, errors);
        if (merged != null) return merged;
        foreach (var error in errors) log.Warning($"Preference '{PreferenceKey}' ignored: {error}");
        return bindings;
    }

    /// <summary>The validate command's check of the controls file: each problem on its own line; true when there is none.</summary>
    public static bool Check(string path, TextWriter output)
    {
        var errors = new List<string>();
        // The table Parse returns is not needed: each way it can fail adds to the list, so the
        // count below is the verdict. A file that cannot be read counts as one error.
        try { Parse(File.ReadAllText(path), Defaults, errors); }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException) { errors.Add(exception.Message); }
        foreach (var error in errors) output.WriteLine($"{path}: {error}");
        output.WriteLine(errors.Count == 0 ? $"validate: {path}, no errors" : $"validate: {path}, {errors.Count} error(s)");
        return errors.Count == 0;
    }

    /// <summary>
    /// Reads bindings JSON over a base: named axes and buttons replace those of the same
    /// name, look and menu fields replace one by one. Null with the errors when anything is wrong.
    /// </summary>
    public static Bindings? Parse(string json, Bindings over, List<string> errors)
    {
        JsonDocument document;
        try { document = JsonDocument.Parse(json, JsonOptions); }
        catch (JsonException exception)
        {
            // The reader counts lines and bytes from zero, and editors from one. Its message
            // repeats the position at the end, so the text is cut before " Path:" or "
            // LineNumber:".
            errors.Add($"line {exception.LineNumber + 1}, position {exception.BytePositionInLine + 1}: {exception.Message.Split(" Path:")[0].Split(" LineNumber:")[0]}");
            return null;
        }
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { errors.Add("the file must hold one JSON object"); return null; }
            // Copies, because Replace writes into these lists and the base table may be the shared
            // Defaults.
            var axes = over.Axes.ToList();
            var buttons = over.Buttons.ToList();
            var look = over.Look;
            var menu = over.Menu;
            foreach (var property in root.EnumerateObject())
            {
                // Section names must match in case: "Axes" is an unknown section. A section given
                // twice is applied twice, the second over the result of the first.
                switch (property.Name)
                {
                    case "axes":
                        ForEachEntry(property.Value, "axes", errors, (entry, place) =>
                        {
                            string? name = RequireName(entry, place, errors);
                            // Leaves only this entry; ForEachEntry goes on to the next, so later
                            // faults are still found.
                            if (name == null) return;
                            var axis = new AxisBinding(name,
                                Names<KeyboardKey>(entry, "negative", place, errors),
                                Names<KeyboardKey>(entry, "positive", place, errors),
                                OptionalName<GamepadAxis>(entry, "gamepadAxis", place, errors),
                                OptionalBool(entry, "gamepadInvert", place, errors) ?? false);
                            CheckKnown(entry, place, errors, "name", "negative", "positive", "gamepadAxis", "gamepadInvert");
                            Replace(axes, axis, a => a.Name == name);
                        });
                        break;
                    case "buttons":
                        ForEachEntry(property.Value, "buttons", errors, (entry, place) =>
                        {
                            string? name = RequireName(entry, place, errors);
                            if (name == null) return;
                            // The entry replaces the old button whole, and a missing list reads as
                            // empty. With {"name": "Crouch", "keys": ["C"]}, Crouch loses
                            // LeftControl and both of its gamepad buttons.
                            var button = new ButtonBinding(name,
                                Names<KeyboardKey>(entry, "keys", place, errors),
                                Names<MouseButton>(entry, "mouse", place, errors),
                                Names<GamepadButton>(entry, "gamepad", place, errors));
                            CheckKnown(entry, place, errors, "name", "keys", "mouse", "gamepad");
                            Replace(buttons, button, b => b.Name == name);
                        });
                        break;
                    case "look":
                        if (!IsObject(property.Value, "look", errors)) break;
                        var l = property.Value;
                        // Each reader gives null for a missing field, and the value so far is
                        // kept. A bad field gives null too, but its recorded error makes Parse
                        // discard the table in the end.
                        look = new LookBinding(
                            OptionalString(l, "horizontalAxis", "look", errors) ?? look.HorizontalAxis,
                            OptionalString(l, "verticalAxis", "look", errors) ?? look.VerticalAxis,
                            OptionalNumber(l, "mouseDegreesPerPixel", "look", errors, 0, 10) ?? look.MouseDegreesPerPixel,
                            OptionalNumber(l, "gamepadDegreesPerSecond", "look", errors, 0, 2000) ?? look.GamepadDegreesPerSecond,
                            OptionalName<GamepadAxis>(l, "gamepadHorizontal", "look", errors) ?? look.GamepadHorizontal,
                            OptionalName<GamepadAxis>(l, "gamepadVertical", "look", errors) ?? look.GamepadVertical,
                            OptionalBool(l, "invertY", "look", errors) ?? look.InvertY);
                        CheckKnown(l, "look", errors, "horizontalAxis", "verticalAxis", "mouseDegreesPerPixel", "gamepadDegreesPerSecond", "gamepadHorizontal", "gamepadVertical", "invertY");
                        break;
                    case "menu":
                        if (!IsObject(property.Value, "menu", errors)) break;
                        var m = property.Value;
                        // Names gives an empty array for a missing field as well as for an empty
                        // list, so presence is tested first: a missing "settings" keeps the old
                        // keys, while "settings": [] unbinds them.
                        menu = new MenuBinding(
                            m.TryGetProperty("settings", out _) ? Names<KeyboardKey>(m, "settings", "menu", errors) : menu.Settings,
                            m.TryGetProperty("gamepadSettings", out _) ? Names<GamepadButton>(m, "gamepadSettings", "menu", errors) : menu.GamepadSettings,
                            m.TryGetProperty("debugOverlay", out _) ? Names<KeyboardKey>(m, "debugOverlay", "menu", errors) : menu.DebugOverlay);
                        CheckKnown(m, "menu", errors, "settings", "gamepadSettings", "debugOverlay");
                        break;
                    default:
                        errors.Add($"'{property.Name}': unknown section (expected axes, buttons, look or menu)");
                        break;
                }
            }
            // All or nothing: a table read with any error is thrown away, so callers never get
            // half-applied controls. The list should therefore be empty on entry, as an old error
            // would count too.
            return errors.Count == 0 ? new Bindings(axes.ToArray(), buttons.ToArray(), look, menu) : null;
        }
    }

    /// <summary>
    /// Replaces the first match in its place, or appends. Callers compare names with case, so
    /// "jump" becomes a second button beside "Jump". Two entries of one name in a file leave the
    /// later one.
    /// </summary>
    static void Replace<T>(List<T> list, T item, Predicate<T> same)
    {
        int index = list.FindIndex(same);
        if (index >= 0) list[index] = item; else list.Add(item);
    }

    /// <summary>
    /// Must come before any look at an element's fields, since JsonElement throws when asked for
    /// properties of something that is not an object.
    /// </summary>
    static bool IsObject(JsonElement element, string place, List<string> errors)
    {
        if (element.ValueKind == JsonValueKind.Object) return true;
        errors.Add($"{place}: expected an object, found {Describe(element)}");
        return false;
    }

    static void ForEachEntry(JsonElement array, string section, List<string> errors, Action<JsonElement, string> read)
    {
        if (array.ValueKind != JsonValueKind.Array) { errors.Add($"{section}: expected a list, found {Describe(array)}"); return; }
        int index = 0;
        foreach (var entry in array.EnumerateArray())
        {
            // The index also advances past bad entries, so the place matches the position in the
            // file, counted from zero: the third axis is "axes[2]".
            string place = $"{section}[{index++}]";
            if (IsObject(entry, place, errors)) read(entry, place);
        }
    }

    static string? RequireName(JsonElement entry, string place, List<string> errors)
    {
        // The kind is tested first because GetString throws on a number or a list. An empty name
        // is refused, as the name is what Replace matches on.
        if (entry.TryGetProperty("name", out var name) && name.ValueKind == JsonValueKind.String && name.GetString() is { Length: > 0 } text) return text;
        errors.Add($"{place}.name: expected the name of a virtual axis or button");
        return null;
    }

    /// <summary>
    /// Reads a list of enum names in file order, which PublishPromptNames relies on. A missing
    /// field is an empty list and no error. A bad item is reported as, say, "buttons[1].keys[0]"
    /// and skipped, and the rest are still read.
    /// </summary>
    static T[] Names<T>(JsonElement entry, string field, string place, List<string> errors) where T : struct, Enum
    {
        if (!entry.TryGetProperty(field, out var list)) return Array.Empty<T>();
        if (list.ValueKind != JsonValueKind.Array) { errors.Add($"{place}.{field}: expected a list of names, found {Describe(list)}"); return Array.Empty<T>(); }
        var result = new List<T>();
        int index = 0;
        foreach (var item in list.EnumerateArray())
        {
            string itemPlace = $"{place}.{field}[{index++}]";
            if (TryName<T>(item, itemPlace, errors, out var value)) result.Add(value);
        }
        return result.ToArray();
    }

    /// <summary>
    /// An explicit null counts as missing, unlike in the other optional readers. For an axis that
    /// means no gamepad axis; for a look field it keeps the old one.
    /// </summary>
    static T? OptionalName<T>(JsonElement entry, string field, string place, List<string> errors) where T : struct, Enum
    {
        if (!entry.TryGetProperty(field, out var item) || item.ValueKind == JsonValueKind.Null) return null;
        return TryName<T>(item, $"{place}.{field}", errors, out var value) ? value : null;
    }

    static bool TryName<T>(JsonElement item, string place, List<string> errors, out T value) where T : struct, Enum
    {
        value = default;
        // The last case takes any other enum, so a new kind of input needs its own branch here to
        // be named properly in messages.
        string kind = typeof(T) == typeof(KeyboardKey) ? "key" : typeof(T) == typeof(MouseButton) ? "mouse button" : typeof(T) == typeof(GamepadButton) ? "gamepad button" : "gamepad axis";
        if (item.ValueKind != JsonValueKind.String) { errors.Add($"{place}: expected the name of a {kind}, found {Describe(item)}"); return false; }
        string text = item.GetString()!;
        // Enum.TryParse alone accepts too much: "65" would pass as a number and "A,B" as a
        // combination. Letters and digits only, and not digits alone, rules out both, as well as
        // the empty text; the 1 key is written "One". "Null" and "Unknown" are enum members but no
        // real input, so they are refused after parsing.
        if (!text.All(char.IsLetterOrDigit) || text.All(char.IsDigit) || !Enum.TryParse(text, ignoreCase: true, out value) || value.ToString() == "Null" || value.ToString() == "Unknown")
        {
            errors.Add($"{place}: '{text}' is not a {kind} (examples: {string.Join(", ", Enum.GetNames<T>().Where(n => n is not "Null" and not "Unknown").Take(6))})");
            return false;
        }
        return true;
    }

    static string? OptionalString(JsonElement entry, string field, string place, List<string> errors)
    {
        if (!entry.TryGetProperty(field, out var item)) return null;
        if (item.ValueKind == JsonValueKind.String && item.GetString() is { Length: > 0 } text) return text;
        errors.Add($"{place}.{field}: expected a name, found {Describe(item)}");
        return null;
    }

    /// <summary>
    /// Both limits are allowed: 0 and 10 pass for mouseDegreesPerPixel, 10.5 is an error. A number
    /// in quotes is an error too.
    /// </summary>
    static float? OptionalNumber(JsonElement entry, string field, string place, List<string> errors, float min, float max)
    {
        if (!entry.TryGetProperty(field, out var item)) return null;
        if (item.ValueKind == JsonValueKind.Number && item.TryGetSingle(out float value) && value >= min && value <= max) return value;
        errors.Add($"{place}.{field}: expected a number from {min} to {max}, found {Describe(item)}");
        return null;
    }

    static bool? OptionalBool(JsonElement entry, string field, string place, List<string> errors)
    {
        if (!entry.TryGetProperty(field, out var item)) return null;
        if (item.ValueKind is JsonValueKind.True or JsonValueKind.False) return item.GetBoolean();
        errors.Add($"{place}.{field}: expected true or false, found {Describe(item)}");
        return null;
    }

    /// <summary>
    /// Catches misspellings that would otherwise do silent harm: "key" for "keys" would read as a
    /// missing list and clear the button's keys. The names passed in must be kept in step with the
    /// fields the caller reads.
    /// </summary>
    static void CheckKnown(JsonElement entry, string place, List<string> errors, params string[] known)
    {
        foreach (var property in entry.EnumerateObject())
            if (Array.IndexOf(known, property.Name) < 0) errors.Add($"{place}.{property.Name}: unknown field (expected {string.Join(", ", known)})");
    }

    /// <summary>
    /// Strings keep their quotes so that a message tells "5" from 5. Lists and objects are only
    /// named, which keeps the line short.
    /// </summary>
    static string Describe(JsonElement element) => element.ValueKind switch
    {
        JsonValueKind.String => $"\"{element.GetString()}\"",
        JsonValueKind.Number => element.GetRawText(),
        JsonValueKind.True or JsonValueKind.False => element.GetRawText(),
        JsonValueKind.Null => "null",
        JsonValueKind.Array => "a list",
        _ => "an object",
    };
}
