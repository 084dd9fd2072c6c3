/*
 * Loads animator controllers from JSON files, either by name through a cache or one by one to
 * check a folder. Both resolver methods end in AnimatorAssets.Load, which validates the name,
 * looks in the cache under a lock and otherwise has a new AnimatorReader walk the JSON tree. The
 * reader adds parameters, then clips, then states, then transitions, because each step looks up
 * names the earlier ones made. Problems go into a shared SceneErrors list instead of being thrown,
 * and reading carries on to collect more of them. A controller is handed out only if its reader
 * added no error.
 */
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Hollowhouse.Engine.Animation;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Services;

namespace Hollowhouse.Engine.Scenes;

/// <summary>"animator:NAME" in a content file: content/data/animators/NAME.animator.json.</summary>
public sealed class AnimatorAssetResolver : IContentAssetResolver
{
    public string Kind => "animator";
    public Type AssetType => typeof(AnimatorController);
    public object? Resolve(string name) => AnimatorAssets.Get(name);
    /// <summary>
    /// Unlike the form that takes only a name, this reads under the caller's data directory and
    /// leaves the errors in the caller's list, tied to the node that named the animator. Both forms
    /// share one cache.
    /// </summary>
    public object? Resolve(string name, string dataDirectory, JsonNode from, SceneErrors errors) =>
        AnimatorAssets.Load(Path.Combine(dataDirectory, AnimatorAssets.Folder), name, from, errors);
}

/// <summary>
/// Animator controllers written as data (content/data/animators/NAME.animator.json):
/// parameters, clips of pose tweens and events, states and transitions. One shared
/// controller per file per run; a file with errors is not kept and is read again next time.
/// The format is described in docs/level-authoring.md.
/// </summary>
public static class AnimatorAssets
{
    public const string Folder = "animators";
    public const string Suffix = ".animator.json";

    /// <summary>
    /// Guards the dictionary below. It is also held while a file is read, so two threads asking for
    /// the same animator get one controller and not two.
    /// </summary>
    static readonly object gate = new();
    /// <summary>
    /// Keyed by full path, not by name, so the same animator name under two data directories gives
    /// two entries.
    /// </summary>
    static readonly Dictionary<string, AnimatorController> loaded = new(StringComparer.Ordinal);

    /// <summary>The shipped animator of that name, or null with its errors logged.</summary>
    public static AnimatorController? Get(string name, Log? log = null)
    {
        // The list is new for this call, so the loop below logs only this animator's errors.
        // Without a log, the null result is the only sign of failure.
        var errors = new SceneErrors();
        var controller = Load(Path.Combine(ContentPaths.Data, Folder), name, null, errors);
        foreach (var error in errors.List) log?.Error(error.ToString());
        return controller;
    }

    /// <summary>Forgets every loaded animator (tests; a new run).</summary>
    public static void Reset()
    {
        // Controllers already handed out stay with their holders; the next Load of the same path
        // reads the file and makes a new one.
        lock (gate) loaded.Clear();
    }

    /// <summary>
    /// Returns the cached controller or reads and caches it. The node in from is the place that
    /// named the animator; it is null when code asks by name, and then no error is added on the
    /// reference itself.
    /// </summary>
    internal static AnimatorController? Load(string directory, string name, JsonNode? from, SceneErrors errors)
    {
        if (!ContentNames.IsValid(name))
        {
            if (from != null) errors.Add(from, $"'{name}' is not a valid animator name (letters, digits, '_', '-', '.', spaces)");
            return null;
        }
        // The full path makes different spellings of one directory, such as a relative and an
        // absolute one, meet in the same cache entry.
        string path = Path.GetFullPath(Path.Combine(directory, name + Suffix));
        lock (gate)
        {
            if (loaded.TryGetValue(path, out var known)) return known;
            // The list may already hold errors from other files, so growth past this count is what
            // shows that this read reported something.
            int before = errors.Count;
            var controller = Read(path, name, from, errors);
            // Errors inside the animator file point there, so one more is added where it was
            // named. If the last error already lies in the naming file, that place has its message
            // and a second would only repeat it.
            if (controller == null && from != null && errors.Count > before && errors.List[^1].File != from.File.Path)
                errors.Add(from, $"the animator '{name}' has errors (above)");
            if (controller != null) loaded[path] = controller;
            return controller;
        }
    }

    /// <summary>Checks every animator file of a data folder's animators/; the number of files checked.</summary>
    public static int ValidateFolder(string dataDirectory, SceneErrors errors)
    {
        string directory = Path.Combine(dataDirectory, Folder);
        // A data folder without animators is valid and counts as 0 files.
        if (!System.IO.Directory.Exists(directory)) return 0;
        var files = System.IO.Directory.GetFiles(directory, "*" + Suffix);
        // GetFiles promises no order, so sorting keeps the error list the same from one machine to
        // the next.
        Array.Sort(files, StringComparer.Ordinal);
        // Goes round the cache both ways: a file already loaded is read again, and the result is
        // dropped. Files with errors still count in the returned number.
        foreach (var path in files) Read(path, errors);
        return files.Length;
    }

    /// <summary>Reads one animator file without keeping it (the validator; tests).</summary>
    public static AnimatorController? Read(string path, SceneErrors errors) =>
        Read(path, Path.GetFileName(path).EndsWith(Suffix, StringComparison.Ordinal) ? Path.GetFileName(path)[..^Suffix.Length] : Path.GetFileNameWithoutExtension(path), null, errors);

    /// <summary>
    /// Gives null if the file cannot be read, if it yields no JSON tree, or if the reader reported
    /// anything. Load relies on this to keep faulty controllers out of the cache.
    /// </summary>
    static AnimatorController? Read(string path, string name, JsonNode? from, SceneErrors errors)
    {
        var file = SceneFileSource.ReadFile(path, from, errors, what: "animator");
        if (file == null) return null;
        var root = JsonTreeReader.Read(file, errors);
        if (root == null) return null;
        // Counted just before the reader runs, because a folder check passes one list through all
        // its files and an earlier file's errors must not fail this one.
        int before = errors.Count;
        var controller = new AnimatorReader(name, errors).Read(root);
        return errors.Count > before ? null : controller;
    }
}

/// <summary>Turns the JSON tree of one animator file into a controller, reporting every problem it finds.</summary>
internal sealed class AnimatorReader(string name, SceneErrors errors)
{
    /// <summary>
    /// Each of these lists must hold every key its method reads. A key that is read but not listed
    /// would be reported by UnknownKeys, and that error alone rejects the file.
    /// </summary>
    static readonly string[] rootKeys = ["parameters", "clips", "states", "anyState", "defaultState"];
    static readonly string[] parameterKeys = ["name", "type", "default"];
    static readonly string[] clipKeys = ["name", "length", "loop", "tracks", "events"];
    static readonly string[] trackKeys = ["path", "property", "keys"];
    static readonly string[] eventKeys = ["time", "message", "argument"];
    static readonly string[] stateKeys = ["name", "clip", "speed", "transitions"];
    static readonly string[] transitionKeys = ["to", "when", "exitTime", "duration"];
    /// <summary>
    /// Matching is exact, so "Float" is refused. The keys also feed the spelling hints.
    /// </summary>
    static readonly Dictionary<string, AnimatorParameterType> parameterTypes = new(StringComparer.Ordinal)
    {
        ["float"] = AnimatorParameterType.Float, ["bool"] = AnimatorParameterType.Bool,
        ["int"] = AnimatorParameterType.Int, ["trigger"] = AnimatorParameterType.Trigger,
    };
    static readonly Dictionary<string, AnimatedProperty> properties = new(StringComparer.Ordinal)
    {
        ["position"] = AnimatedProperty.LocalPosition, ["rotation"] = AnimatedProperty.LocalRotation,
        ["scale"] = AnimatedProperty.LocalScale, ["color"] = AnimatedProperty.Color,
        ["visible"] = AnimatedProperty.Visible, ["opacity"] = AnimatedProperty.Opacity,
    };
    /// <summary>
    /// "Speed &gt; 0.1" gives name "Speed", op "&gt;" and value "0.1". The name may hold inner
    /// spaces but none of &lt; &gt; = !, and it matches lazily so that spaces before the operator
    /// stay out of it. The leading "!" is tried only at the start, so "Ammo != 0" sets op and not
    /// the "not" group. "&gt;=" is no operator: "Speed &gt;=1" yields the value "=1", which
    /// Condition then refuses as a number.
    /// </summary>
    static readonly Regex conditionForm = new(@"^\s*(?<not>!)?\s*(?<name>[^<>=!\s][^<>=!]*?)\s*(?:(?<op>==|!=|>|<)\s*(?<value>\S+))?\s*$", RegexOptions.CultureInvariant);

    /// <summary>
    /// Filled step by step during Read, so one reader serves one file; a second Read would meet its
    /// own names as duplicates.
    /// </summary>
    readonly AnimatorController controller = new(name);
    /// <summary>
    /// Clips by name, for State to look up. A clip reaches the controller only through a state that
    /// uses it; one that no state names is still checked.
    /// </summary>
    readonly Dictionary<string, AnimationClip> clips = new(StringComparer.Ordinal);
    /// <summary>
    /// Passed to ValueBinder for each typed value. It carries the same error list, so a value that
    /// fails to bind is already reported when Value returns null.
    /// </summary>
    readonly BindContext values = new(errors, null, new DataAssetStore(""));

    /// <summary>
    /// Returns the controller even after errors, since the caller compares error counts and drops
    /// it. Only a root that is not an object ends the reading at once.
    /// </summary>
    public AnimatorController? Read(JsonNode root)
    {
        if (root.Kind != JsonKind.Object) { errors.Expected(root, "an object with \"parameters\", \"clips\" and \"states\""); return null; }
        UnknownKeys(root, rootKeys);
        foreach (var item in List(root, "parameters")) Parameter(item);
        foreach (var item in List(root, "clips")) Clip(item);

        var states = List(root, "states");
        // Reports a missing or empty list only. For something like "states": {} List has already
        // complained, and a second message would be noise.
        if (states.Count == 0 && root.Get("states") is null or { Kind: JsonKind.Array }) errors.Add(root.Get("states") ?? root, "an animator needs at least one state in \"states\"");
        // Pairs each accepted state with its node for the second pass. All states must exist
        // before any transition is read, because a transition may lead to a state written further
        // down, or back to its own.
        var made = new List<(JsonNode node, AnimatorState state)>();
        foreach (var item in states)
            if (State(item) is { } state) made.Add((item, state));
        foreach (var (node, state) in made)
            foreach (var item in List(node, "transitions"))
                if (Transition(item) is var (to, fill) && to != null) fill(state.AddTransition(to));
        foreach (var item in List(root, "anyState"))
            if (Transition(item) is var (to, fill) && to != null) fill(controller.AddAnyStateTransition(to));

        // Looked up after all states are made, so the default may be any of them. When the key is
        // absent the controller's own choice stands.
        if (root.Get("defaultState") is { } defaultState && Text(defaultState) is { } defaultName)
        {
            if (controller.FindState(defaultName) == null) UnknownState(defaultState, defaultName);
            else controller.SetDefaultState(defaultName);
        }
        return controller;
    }

    /// <summary>
    /// Adds the parameter only once all checks pass. A refused one stays unknown, so conditions
    /// that use it are reported as well.
    /// </summary>
    void Parameter(JsonNode node)
    {
        if (!IsObject(node, "a parameter { \"name\", \"type\" }")) return;
        UnknownKeys(node, parameterKeys);
        var parameterName = Name(node);
        var typeNode = Required(node, "type");
        if (parameterName == null || typeNode == null || Text(typeNode) is not { } typeName) return;
        if (!parameterTypes.TryGetValue(typeName, out var type))
        {
            errors.Add(typeNode, $"expected a parameter type (float, bool, int or trigger), found {typeNode.Describe()}" + NameHints.Hint(typeName, parameterTypes.Keys));
            return;
        }
        // Defaults are stored as float whatever the type: true becomes 1, false 0, and an int 3
        // becomes 3.
        float defaultValue = 0;
        if (node.Get("default") is { } defaultNode)
        {
            switch (type)
            {
                case AnimatorParameterType.Trigger: errors.Add(defaultNode, "a trigger has no default: it starts unset"); return;
                case AnimatorParameterType.Bool: if (Value<bool>(defaultNode) is not { } flag) return; defaultValue = flag ? 1 : 0; break;
                case AnimatorParameterType.Int: if (Value<int>(defaultNode) is not { } whole) return; defaultValue = whole; break;
                default: if (Value<float>(defaultNode) is not { } number) return; defaultValue = number; break;
            }
        }
        // FindParameter gives an index, negative when there is none. The name node must exist
        // here, since Name returned a text from it.
        if (controller.FindParameter(parameterName) >= 0) { errors.Add(node.Get("name")!, $"a second parameter named '{parameterName}'"); return; }
        controller.AddParameter(parameterName, type, defaultValue);
    }

    void Clip(JsonNode node)
    {
        if (!IsObject(node, "a clip { \"name\", \"length\", \"tracks\" }")) return;
        UnknownKeys(node, clipKeys);
        var clipName = Name(node);
        var lengthNode = Required(node, "length");
        if (clipName == null || lengthNode == null || Value<float>(lengthNode) is not { } length) return;
        // Written as a negated comparison so that NaN would be refused too, which length <= 0
        // would let through.
        if (!(length > 0)) { errors.Add(lengthNode, "a clip's length is in seconds and must be above 0"); return; }
        bool loop = node.Get("loop") is { } loopNode && Value<bool>(loopNode) == true;
        if (clips.ContainsKey(clipName)) { errors.Add(node.Get("name")!, $"a second clip named '{clipName}'"); return; }
        var clip = new AnimationClip(clipName, length, loop);
        // Registered before its tracks and events are read, so a mistake in one of them does not
        // also make every state using the clip report it as unknown.
        clips[clipName] = clip;
        // The path and property pairs this clip already animates. It starts empty for each clip,
        // so two clips may move the same part.
        var animated = new HashSet<(string, AnimatedProperty)>();
        foreach (var item in List(node, "tracks")) Track(item, clip, animated);
        foreach (var item in List(node, "events")) Event(item, clip);
    }

    void Track(JsonNode node, AnimationClip clip, HashSet<(string, AnimatedProperty)> animated)
    {
        if (!IsObject(node, "a track { \"path\", \"property\", \"keys\" }")) return;
        UnknownKeys(node, trackKeys);
        var pathNode = node.Get("path");
        // A missing path means "", the animator's own object. Null means the path was there but
        // was not a string, which Text has reported.
        string? path = pathNode == null ? "" : Text(pathNode);
        var propertyNode = Required(node, "property");
        var keysNode = Required(node, "keys");
        if (path == null || propertyNode == null || keysNode == null || Text(propertyNode) is not { } propertyName) return;
        if (!properties.TryGetValue(propertyName, out var property))
        {
            errors.Add(propertyNode, $"expected a property ({string.Join(", ", properties.Keys)}), found {propertyNode.Describe()}" + NameHints.Hint(propertyName, properties.Keys));
            return;
        }
        // Refuses paths with an empty step, such as "/Arm", "Arm/" and "Model//Arm". An omitted
        // path is "" and passes all three tests, so pathNode cannot be null in the message.
        if (path.StartsWith('/') || path.EndsWith('/') || path.Contains("//")) { errors.Add(pathNode!, $"'{path}' is not a child path like \"Model/Arm\" (\"\" is the animator's own object)"); return; }
        // The pair is claimed before the keys are checked, so a duplicate is reported even when
        // the first track's keys are faulty.
        if (!animated.Add((path, property))) { errors.Add(propertyNode, $"clip '{clip.Name}' already animates the {propertyName} of '{path}'"); return; }
        if (keysNode.Kind != JsonKind.Array || keysNode.Items.Count == 0) { errors.Expected(keysNode, "an array of keys [time, value]"); return; }
        var keys = new Keyframe[keysNode.Items.Count];
        // One bad key leaves its slot in the array unfilled. The loop goes on to report the other
        // keys, and the flag keeps the incomplete array from reaching the clip.
        bool ok = true;
        for (int i = 0; i < keys.Length; i++)
        {
            var key = keysNode.Items[i];
            if (key.Kind != JsonKind.Array || key.Items.Count != 2) { errors.Expected(key, $"a key [time, {ValueShape(property)}]"); ok = false; continue; }
            if (Time(key.Items[0], clip) is not { } time || KeyValue(key.Items[1], property) is not { } value) { ok = false; continue; }
            keys[i] = new Keyframe(time, value);
        }
        if (ok) clip.Track(path, property, keys, Origin(node));
    }

    void Event(JsonNode node, AnimationClip clip)
    {
        if (!IsObject(node, "an event { \"time\", \"message\" }")) return;
        UnknownKeys(node, eventKeys);
        var timeNode = Required(node, "time");
        var messageNode = Required(node, "message");
        if (timeNode == null || messageNode == null || Time(timeNode, clip) is not { } time || Text(messageNode) is not { } message) return;
        // The length test is needed because All is true for an empty string.
        if (message.Length == 0 || !message.All(c => char.IsLetterOrDigit(c) || c == '_')) { errors.Add(messageNode, $"'{message}' is not a method name"); return; }
        var argument = AnimationEventArgument.None;
        if (node.Get("argument") is { } argumentNode)
        {
            // The JSON kind decides: "5" in quotes stays a string, a bare 5 becomes the float 5.
            // Anything else must bind as a float or the event is dropped with an error.
            if (argumentNode.Kind == JsonKind.String) argument = new(AnimationEventArgumentKind.String, String: argumentNode.String);
            else if (Value<float>(argumentNode) is { } number) argument = new(AnimationEventArgumentKind.Float, Float: number);
            else return;
        }
        clip.AddEvent(new AnimationEvent(time, message, argument, Origin(node)));
    }

    AnimatorState? State(JsonNode node)
    {
        if (!IsObject(node, "a state { \"name\", \"clip\" }")) return null;
        UnknownKeys(node, stateKeys);
        var stateName = Name(node);
        if (stateName == null) return null;
        AnimationClip? clip = null;
        // A state may have no clip: leaving the key out and writing null both end in a null clip,
        // without an error.
        if (node.Get("clip") is { } clipNode && clipNode.Kind != JsonKind.Null)
        {
            if (Text(clipNode) is not { } clipName) return null;
            if (!clips.TryGetValue(clipName, out clip))
            {
                errors.Add(clipNode, $"unknown clip '{clipName}'" + NameHints.Hint(clipName, clips.Keys));
                return null;
            }
        }
        float speed = 1;
        if (node.Get("speed") is { } speedNode)
        {
            if (Value<float>(speedNode) is not { } authored) return null;
            speed = authored;
        }
        // The first state of a name keeps it. The later one returns null, so Read skips its
        // transitions.
        if (controller.FindState(stateName) != null) { errors.Add(node.Get("name")!, $"a second state named '{stateName}'"); return null; }
        return controller.AddState(stateName, clip, speed);
    }

    /// <summary>The destination and a way to fill in the rest, or (null, _) after reporting why not.</summary>
    (AnimatorState? to, Action<AnimatorTransition> fill) Transition(JsonNode node)
    {
        var none = ((AnimatorState?)null, (Action<AnimatorTransition>)(_ => { }));
        if (!IsObject(node, "a transition { \"to\", \"when\" }")) return none;
        UnknownKeys(node, transitionKeys);
        var toNode = Required(node, "to");
        if (toNode == null || Text(toNode) is not { } toName) return none;
        var to = controller.FindState(toName);
        // Reported without returning, so mistakes in the conditions and times of the same
        // transition come out in the same run.
        if (to == null) UnknownState(toNode, toName);

        var conditions = new List<AnimatorCondition>();
        bool ok = true;
        foreach (var item in List(node, "when"))
            if (Condition(item) is { } condition) conditions.Add(condition);
            else ok = false;
        float? exitTime = node.Get("exitTime") is { } exitNode ? Value<float>(exitNode) : null;
        float? duration = node.Get("duration") is { } durationNode ? Value<float>(durationNode) : null;
        // A null exitTime or duration can mean absent, which is fine, or present but not a number,
        // which is not. Asking for the node again tells the two apart.
        if (to == null || !ok || (node.Get("exitTime") != null && exitTime == null) || (node.Get("duration") != null && duration == null)) return none;
        if (duration < 0) { errors.Add(node.Get("duration")!, "a cross-fade lasts 0 seconds or more"); return none; }
        // The transition object does not exist yet: Read creates it from a state or from the
        // controller, then calls this to fill it. Creation therefore waits until everything is
        // checked, and absent times leave the new transition's own values alone.
        return (to, transition =>
        {
            foreach (var condition in conditions) transition.When(condition.Parameter, condition.Mode, condition.Threshold);
            if (exitTime is { } exit) transition.WithExitTime(exit);
            if (duration is { } seconds) transition.WithDuration(seconds);
        });
    }

    /// <summary>"Crouch" (set), "!Crouch" (clear), "Speed > 0.1", "Speed < 2.5", "Ammo == 0", "Ammo != 0".</summary>
    AnimatorCondition? Condition(JsonNode node)
    {
        if (Text(node) is not { } text) return null;
        var match = conditionForm.Match(text);
        // The pattern alone would accept "!Speed > 1"; a negation together with a comparison is
        // refused here.
        if (!match.Success || (match.Groups["not"].Success && match.Groups["op"].Success))
        {
            errors.Add(node, $"expected a condition like \"Crouch\", \"!Crouch\" or \"Speed > 0.1\", found \"{text}\"");
            return null;
        }
        string parameterName = match.Groups["name"].Value;
        int index = controller.FindParameter(parameterName);
        if (index < 0)
        {
            errors.Add(node, $"unknown parameter '{parameterName}'" + NameHints.Hint(parameterName, controller.Parameters.Select(p => p.Name)));
            return null;
        }
        var type = controller.Parameters[index].Type;
        // Bools and triggers are tested by name alone, floats and ints only by comparison. The two
        // branches below enforce this from either side.
        bool isSwitch = type is AnimatorParameterType.Bool or AnimatorParameterType.Trigger;
        if (!match.Groups["op"].Success)
        {
            if (!isSwitch) { errors.Add(node, $"'{parameterName}' is a {TypeName(type)}: compare it, like \"{parameterName} > 0\""); return null; }
            if (match.Groups["not"].Success && type == AnimatorParameterType.Trigger) { errors.Add(node, $"'{parameterName}' is a trigger: a transition waits for it to be set, never for it to be clear"); return null; }
            return new AnimatorCondition(parameterName, match.Groups["not"].Success ? AnimatorConditionMode.IfNot : AnimatorConditionMode.If, 0);
        }
        if (isSwitch) { errors.Add(node, $"'{parameterName}' is a {TypeName(type)}: write \"{parameterName}\" or \"!{parameterName}\""); return null; }
        // TryParse accepts "NaN" and "Infinity", and turns "1e99" into infinity, hence the finite
        // test. The invariant culture makes "0.5" read the same on every machine and "0,5" fail.
        if (!float.TryParse(match.Groups["value"].Value, NumberStyles.Float, CultureInfo.InvariantCulture, out float threshold) || !float.IsFinite(threshold))
        {
            errors.Add(node, $"'{match.Groups["value"].Value}' is not a number");
            return null;
        }
        // The pattern admits four operators, so the last arm can only be "!=".
        var mode = match.Groups["op"].Value switch
        {
            ">" => AnimatorConditionMode.Greater,
            "<" => AnimatorConditionMode.Less,
            "==" => AnimatorConditionMode.Equals,
            _ => AnimatorConditionMode.NotEqual,
        };
        return new AnimatorCondition(parameterName, mode, threshold);
    }

    /// <summary>
    /// Lower case gives the spelling used in the file, such as "trigger" for Trigger.
    /// </summary>
    static string TypeName(AnimatorParameterType type) => type.ToString().ToLowerInvariant();

    void UnknownState(JsonNode node, string stateName) =>
        errors.Add(node, $"unknown state '{stateName}'" + NameHints.Hint(stateName, controller.States.Select(s => s.Name)));

    /// <summary>
    /// Both ends are allowed: in a clip of 2 s, times 0 and 2 pass and 2.5 is reported.
    /// </summary>
    float? Time(JsonNode node, AnimationClip clip)
    {
        if (Value<float>(node) is not { } time) return null;
        if (time < 0 || time > clip.Length) { errors.Add(node, $"{time.ToString(CultureInfo.InvariantCulture)} s lies outside the clip's {clip.Length.ToString(CultureInfo.InvariantCulture)} s"); return null; }
        return time;
    }

    /// <summary>
    /// Packs any kind of value into four floats, with unused ones 0. Visible true becomes (1, 0, 0,
    /// 0), opacity 0.5 becomes (0.5, 0, 0, 0), and a rotation [0, 90, 0] stays in degrees as (0,
    /// 90, 0, 0).
    /// </summary>
    Vector4? KeyValue(JsonNode node, AnimatedProperty property)
    {
        switch (property)
        {
            case AnimatedProperty.Color:
                return Value<Color>(node) is { } color ? new Vector4(color.R, color.G, color.B, color.A) : null;
            case AnimatedProperty.Visible:
                return Value<bool>(node) is { } shown ? new Vector4(shown ? 1 : 0, 0, 0, 0) : null;
            case AnimatedProperty.Opacity:
                if (Value<float>(node) is not { } opacity) return null;
                if (opacity < 0 || opacity > 1) { errors.Add(node, "an opacity lies between 0 and 1"); return null; }
                return new Vector4(opacity, 0, 0, 0);
            default:
                return Value<Vector3>(node) is { } vector ? new Vector4(vector, 0) : null;
        }
    }

    /// <summary>
    /// Only words the error for a malformed key; it must be kept in step with what KeyValue
    /// accepts.
    /// </summary>
    static string ValueShape(AnimatedProperty property) => property switch
    {
        AnimatedProperty.Color => "[r, g, b, a]",
        AnimatedProperty.Visible => "true or false",
        AnimatedProperty.Opacity => "0..1",
        AnimatedProperty.LocalRotation => "[x, y, z] degrees",
        _ => "[x, y, z]",
    };

    /// <summary>A value checked as a field of that type would be, with the same messages.</summary>
    T? Value<T>(JsonNode node) where T : struct =>
        ValueBinder.Bind(node, typeof(T), values) is { } plan ? (T?)plan.Make(new BuildScope()) : null;

    /// <summary>
    /// Null always means the error is already reported, so callers just return.
    /// </summary>
    string? Text(JsonNode node)
    {
        if (node.Kind == JsonKind.String) return node.String;
        errors.Expected(node, "a string");
        return null;
    }

    /// <summary>
    /// Refuses names of spaces only but returns the text untrimmed, so " Idle" and "Idle" are two
    /// different clips.
    /// </summary>
    string? Name(JsonNode node)
    {
        var nameNode = Required(node, "name");
        if (nameNode == null || Text(nameNode) is not { } text) return null;
        if (text.Trim().Length == 0) { errors.Add(nameNode, "a name cannot be empty"); return null; }
        return text;
    }

    /// <summary>
    /// Only an absent key is reported here. A JSON null counts as found and is left to the check of
    /// its type.
    /// </summary>
    JsonNode? Required(JsonNode node, string key)
    {
        var found = node.Get(key);
        if (found == null) errors.Add(node, $"\"{key}\" is missing");
        return found;
    }

    bool IsObject(JsonNode node, string what)
    {
        if (node.Kind == JsonKind.Object) return true;
        errors.Expected(node, what);
        return false;
    }

    /// <summary>
    /// Missing and null both read as an empty list without an error. A found array is the tree's
    /// own list, not a copy, so callers must only read it.
    /// </summary>
    List<JsonNode> List(JsonNode node, string key)
    {
        var found = node.Get(key);
        if (found == null || found.Kind == JsonKind.Null) return [];
        if (found.Kind == JsonKind.Array) return found.Items;
        errors.Expected(found, $"an array for \"{key}\"");
        return [];
    }

    /// <summary>
    /// Case counts, so "Loop" is unknown where "loop" is meant. Reading goes on, but the error
    /// still keeps the controller from being handed out.
    /// </summary>
    void UnknownKeys(JsonNode node, string[] known)
    {
        foreach (var property in node.Properties)
            if (Array.IndexOf(known, property.Key) < 0)
                errors.Add(property, $"unknown key '{property.Key}'" + NameHints.Hint(property.Key!, known), atKey: true);
    }

    /// <summary>
    /// Gives "path:line:column: place in the tree", which tracks and events carry with them into
    /// the clip.
    /// </summary>
    static string Origin(JsonNode node)
    {
        var (line, column) = node.File.Position(node.Offset);
        return $"{node.File.Path}:{line}:{column}: {node.Path}";
    }
}
