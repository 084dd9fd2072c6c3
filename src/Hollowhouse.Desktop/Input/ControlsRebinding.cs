/*
 * Keeps the player's version of the shipped bindings and changes it one input at a time.
 * BeginCapture names a row, Update arms on its first call and passes a later press to a Rebind
 * overload, which edits list copies of Current and ends in Apply. Apply replaces Current, stores
 * only what differs from the shipped bindings, then raises Changed. RestoreDefaults drops those
 * stored sections and ends with the same event. Current is replaced as a whole, so the lookups see
 * the old bindings until a rebinding is complete.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Hollowhouse.Engine.Input;
using Hollowhouse.Engine.Services;
using Raylib_cs;

namespace Hollowhouse.Desktop.Input;

/// <summary>
/// The controls page's side in the window: lists the bindings, catches the next key or
/// gamepad button for the chosen input, swaps it away from an input that had it, and
/// writes the changed entries into the same "InputBindings" override a player may edit by
/// hand (sections and entries it did not change are kept as they were).
/// Each axis is two rows, one per direction.
/// </summary>
public sealed class ControlsRebinding : IInputRebinding
{
    /// <summary>
    /// Both suffixes must stay the same length: AxisIn cuts Negative.Length characters off either
    /// kind of row.
    /// </summary>
    const string Negative = " -", Positive = " +";
    /// <summary>
    /// Lets a hand-edited override with comments or trailing commas load; neither survives the next
    /// time the controls page writes it.
    /// </summary>
    static readonly JsonDocumentOptions JsonOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    /// <summary>
    /// The baseline for three things: which entries Apply stores, which inputs may share a key, and
    /// what RestoreDefaults returns to.
    /// </summary>
    readonly Bindings shipped;
    readonly Preferences preferences;
    readonly Log log;
    /// <summary>
    /// Row names, axes first and then buttons, filled once in the constructor; rebinding changes
    /// keys but not this list.
    /// </summary>
    readonly List<string> inputs = new();
    bool captureArmed;

    /// <param name="shipped">The bindings file without the player's overrides (what "restore defaults" goes back to).</param>
    public ControlsRebinding(Bindings shipped, Preferences preferences, Log log)
    {
        this.shipped = shipped;
        this.preferences = preferences;
        this.log = log;
        var current = Bindings.WithOverrides(shipped, preferences, log);
        Current = current;
        foreach (var axis in current.Axes) { inputs.Add(axis.Name + Negative); inputs.Add(axis.Name + Positive); }
        foreach (var button in current.Buttons) inputs.Add(button.Name);
    }

    /// <summary>The bindings in use; the window hands every change to its device input.</summary>
    public Bindings Current { get; private set; }
    /// <summary>
    /// Raised after the preference, Current, LastChange and Version are set, so a handler reads the
    /// new state.
    /// </summary>
    public event Action<Bindings>? Changed;

    public IReadOnlyList<string> Inputs => inputs;
    public string? Capturing { get; private set; }
    public string LastChange { get; private set; } = "";
    /// <summary>
    /// Goes up when a capture begins or ends as well as when bindings change, so a caller can
    /// compare numbers to see whether to redraw.
    /// </summary>
    public int Version { get; private set; }

    public string KeysOf(string input)
    {
        if (Button(input) is { } button)
            return Shown(button.Keys.Select(Bindings.KeyName).Concat(button.Mouse.Select(mouse => $"{mouse} click")));
        if (Axis(input, out bool positive) is { } axis) return Shown((positive ? axis.Positive : axis.Negative).Select(Bindings.KeyName));
        return "—";
    }

    public string GamepadOf(string input)
    {
        if (Button(input) is { } button) return Shown(button.Gamepad.Select(pad => pad.ToString()));
        // Both rows of an axis show the same stick, because the stick is stored once per axis and
        // not per direction.
        if (Axis(input, out _) is { GamepadAxis: { } stick }) return stick.ToString();
        return "—";
    }

    public void BeginCapture(string input)
    {
        // An unknown name leaves a running capture untouched; a known one takes over from it and
        // must be armed again.
        if (!inputs.Contains(input)) return;
        Capturing = input;
        captureArmed = false;
        Version++;
    }

    public void CancelCapture()
    {
        if (Capturing == null) return;
        Capturing = null;
        Version++;
    }

    /// <summary>
    /// Once a frame while capturing: the key or button pressed goes to the input; Esc
    /// cancels. The frame the capture began in is skipped, so the press that chose the row
    /// is not taken as the new key.
    /// </summary>
    public void Update(KeyboardKey pressedKey, GamepadButton? pressedButton)
    {
        if (Capturing == null) return;
        if (!captureArmed) { captureArmed = true; return; }
        if (pressedKey == KeyboardKey.Escape) { CancelCapture(); return; }
        // A key wins over a gamepad button pressed in the same frame; with neither, the capture
        // stays open.
        if (pressedKey != KeyboardKey.Null) Rebind(Capturing, pressedKey);
        else if (pressedButton is { } button) Rebind(Capturing, button);
    }

    /// <summary>The first key (as the devices read it this frame) or gamepad button pressed this frame.</summary>
    public static (KeyboardKey Key, GamepadButton? Button) ReadPress(KeyboardKey firstKeyPressed)
    {
        var key = firstKeyPressed;
        GamepadButton? pressed = null;
        // Only gamepad 0 is read, and of several buttons pressed at once the first in enum order
        // is taken.
        if (Raylib.IsGamepadAvailable(0))
            foreach (var button in Enum.GetValues<GamepadButton>())
                if (button != GamepadButton.Unknown && Raylib.IsGamepadButtonPressed(0, button)) { pressed = button; break; }
        return (key, pressed);
    }

    public void Rebind(string input, KeyboardKey key)
    {
        Capturing = null;
        var buttons = Current.Buttons.ToList();
        var axes = Current.Axes.ToList();
        // Taken before any change, because the first of these keys is what a displaced input
        // receives in exchange.
        KeyboardKey[] old = Keys(input);
        string moved = "";
        foreach (string other in inputs)
        {
            if (other == input || !Keys(other).Contains(key) || SharedWhenShipped(input, other)) continue;
            // Puts the input's first old key in the place of the taken one. With E going to an
            // input that had Space, another input's [E, Q] becomes [Space, Q], and [E, Space]
            // becomes [Space] through Distinct. If the input had no key, E is just removed and [E,
            // Q] becomes [Q].
            var given = Keys(other).Select(k => k == key && old.Length > 0 ? old[0] : k).Where(k => k != key || old.Length > 0).Distinct().ToArray();
            SetKeys(other, given, buttons, axes);
            moved = old.Length > 0 ? $" {Bindings.KeyName(key)} was on {other}, which now has {Bindings.KeyName(old[0])}." : $" {Bindings.KeyName(key)} was taken from {other}.";
        }
        // The new key replaces the input's whole key list, so an input with two keys is left with
        // one; its mouse and gamepad bindings stay.
        SetKeys(input, [key], buttons, axes);
        Apply(buttons, axes, $"{input}: {Bindings.KeyName(key)}.{moved}");
    }

    public void Rebind(string input, GamepadButton pad)
    {
        Capturing = null;
        // Axis rows take no gamepad button: the capture ends with nothing changed, and Version
        // still rises because Capturing did change.
        if (Button(input) is not { } button) { Version++; return; }
        var buttons = Current.Buttons.ToList();
        string moved = "";
        for (int i = 0; i < buttons.Count; i++)
        {
            var other = buttons[i];
            if (other.Name == input || !other.Gamepad.Contains(pad) || SharedWhenShipped(input, other.Name)) continue;
            // The same exchange as for keys: the input's first old gamepad button fills the gap,
            // or the entry is dropped if it had none.
            var given = other.Gamepad.Select(p => p == pad && button.Gamepad.Length > 0 ? button.Gamepad[0] : p).Where(p => p != pad || button.Gamepad.Length > 0).Distinct().ToArray();
            buttons[i] = other with { Gamepad = given };
            moved = button.Gamepad.Length > 0 ? $" {pad} was on {other.Name}, which now has {button.Gamepad[0]}." : $" {pad} was taken from {other.Name}.";
        }
        int index = buttons.FindIndex(b => b.Name == input);
        buttons[index] = buttons[index] with { Gamepad = [pad] };
        Apply(buttons, Current.Axes.ToList(), $"{input}: {pad}.{moved}");
    }

    public void RestoreDefaults()
    {
        Capturing = null;
        var overrides = ReadOverrides();
        // Only these two sections go; others in the override stay stored and are applied again
        // over the shipped bindings below.
        overrides.Remove("buttons");
        overrides.Remove("axes");
        if (overrides.Count == 0) preferences.DeleteKey(Bindings.PreferenceKey);
        else preferences.SetString(Bindings.PreferenceKey, overrides.ToJsonString());
        Current = Bindings.Parse(overrides.ToJsonString(), shipped, new List<string>()) ?? shipped;
        LastChange = "The shipped controls are back.";
        Version++;
        Changed?.Invoke(Current);
    }

    // Inputs that share a key as shipped are meant to (struggling is pressed when nothing else is).
    bool SharedWhenShipped(string a, string b) =>
        KeysIn(shipped, a).Intersect(KeysIn(shipped, b)).Any()
        || (ButtonIn(shipped, a) is { } x && ButtonIn(shipped, b) is { } y && x.Gamepad.Intersect(y.Gamepad).Any());

    void Apply(List<ButtonBinding> buttons, List<AxisBinding> axes, string change)
    {
        Current = Current with { Buttons = buttons.ToArray(), Axes = axes.ToArray() };
        var overrides = ReadOverrides();
        // The section is rebuilt from the comparison with the shipped bindings, so an input put
        // back to its shipped keys drops out, while earlier changes to other inputs are written
        // again.
        overrides["buttons"] = Entries(Current.Buttons.Where(b => !Same(b, shipped.Buttons.FirstOrDefault(s => s.Name == b.Name))).Select(ButtonEntry));
        overrides["axes"] = Entries(Current.Axes.Where(a => !Same(a, shipped.Axes.FirstOrDefault(s => s.Name == a.Name))).Select(AxisEntry));
        if (((JsonArray)overrides["buttons"]!).Count == 0) overrides.Remove("buttons");
        if (((JsonArray)overrides["axes"]!).Count == 0) overrides.Remove("axes");
        preferences.SetString(Bindings.PreferenceKey, overrides.ToJsonString());
        LastChange = change;
        Version++;
        Changed?.Invoke(Current);
    }

    /// <summary>The override as it stands; a text that is not JSON is replaced, and logged first so it is not lost.</summary>
    JsonObject ReadOverrides()
    {
        string text = preferences.GetString(Bindings.PreferenceKey, "");
        if (text.Length == 0) return new JsonObject();
        try
        {
            // Valid JSON that is not an object, such as an array, also falls through to the
            // warning and an empty start.
            if (JsonNode.Parse(text, documentOptions: JsonOptions) is JsonObject existing) return existing;
        }
        catch (JsonException) { }
        log.Warning($"Preference '{Bindings.PreferenceKey}' was not JSON and is replaced by the controls page; it read: {text}");
        return new JsonObject();
    }

    static JsonArray Entries(IEnumerable<JsonObject> entries) => new(entries.ToArray<JsonNode>());

    /// <summary>
    /// Writes all the lists, even if only one differs from the shipped entry; an emptied list is
    /// stored as [] and not left out.
    /// </summary>
    static JsonObject ButtonEntry(ButtonBinding button) => new()
    {
        ["name"] = button.Name,
        ["keys"] = Strings(button.Keys),
        ["mouse"] = Strings(button.Mouse),
        ["gamepad"] = Strings(button.Gamepad),
    };

    static JsonObject AxisEntry(AxisBinding axis)
    {
        var entry = new JsonObject { ["name"] = axis.Name, ["negative"] = Strings(axis.Negative), ["positive"] = Strings(axis.Positive), ["gamepadInvert"] = axis.GamepadInvert };
        if (axis.GamepadAxis is { } stick) entry["gamepadAxis"] = stick.ToString();
        return entry;
    }

    static JsonArray Strings<T>(T[] names) where T : struct, Enum => new(names.Select(name => (JsonNode)JsonValue.Create(name.ToString())!).ToArray());

    /// <summary>
    /// Compares contents, since == on arrays compares references. Order counts: [A, B] differs from
    /// [B, A], and the first key is the one handed over in a swap.
    /// </summary>
    static bool Same(ButtonBinding a, ButtonBinding? b) => b != null && a.Keys.SequenceEqual(b.Keys) && a.Mouse.SequenceEqual(b.Mouse) && a.Gamepad.SequenceEqual(b.Gamepad);
    static bool Same(AxisBinding a, AxisBinding? b) => b != null && a.Negative.SequenceEqual(b.Negative) && a.Positive.SequenceEqual(b.Positive) && a.GamepadAxis == b.GamepadAxis && a.GamepadInvert == b.GamepadInvert;

    ButtonBinding? Button(string input) => ButtonIn(Current, input);
    AxisBinding? Axis(string input, out bool positive) => AxisIn(Current, input, out positive);
    KeyboardKey[] Keys(string input) => KeysIn(Current, input);

    static ButtonBinding? ButtonIn(Bindings bindings, string input) => bindings.Buttons.FirstOrDefault(b => b.Name == input);

    /// <summary>
    /// Splits a row name into axis and direction: "Move +" gives the axis "Move" with positive
    /// true. A name with neither suffix gives null.
    /// </summary>
    static AxisBinding? AxisIn(Bindings bindings, string input, out bool positive)
    {
        positive = input.EndsWith(Positive, StringComparison.Ordinal);
        if (!positive && !input.EndsWith(Negative, StringComparison.Ordinal)) return null;
        string name = input[..^Negative.Length];
        return bindings.Axes.FirstOrDefault(a => a.Name == name);
    }

    /// <summary>
    /// An unknown input gives an empty array. The result is the binding's own array, so callers
    /// build a new one instead of writing into it.
    /// </summary>
    static KeyboardKey[] KeysIn(Bindings bindings, string input) =>
        ButtonIn(bindings, input)?.Keys ?? (AxisIn(bindings, input, out bool positive) is { } axis ? (positive ? axis.Positive : axis.Negative) : []);

    /// <summary>
    /// Changes only the working lists; Current stays as it was until Apply.
    /// </summary>
    void SetKeys(string input, KeyboardKey[] keys, List<ButtonBinding> buttons, List<AxisBinding> axes)
    {
        int index = buttons.FindIndex(b => b.Name == input);
        if (index >= 0) { buttons[index] = buttons[index] with { Keys = keys }; return; }
        if (Axis(input, out bool positive) is not { } axis) return;
        int at = axes.FindIndex(a => a.Name == axis.Name);
        // Starts from the entry in the working list, not from the one found in Current, so a
        // change already made to the axis's other direction in this rebinding is kept.
        axes[at] = positive ? axes[at] with { Positive = keys } : axes[at] with { Negative = keys };
    }

    static string Shown(IEnumerable<string> names)
    {
        string text = string.Join(", ", names);
        return text.Length == 0 ? "—" : text;
    }
}
