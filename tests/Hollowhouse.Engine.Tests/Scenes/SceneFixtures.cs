/*
 * Supplies the components, data asset, sound resolver and temporary content folder that the scene
 * tests share. Scene texts name the probe types in "type", the loader fills their fields, and the
 * tests read those fields or the recorded calls back. TempContent writes the files and then offers
 * two ways in: Host builds a game host that can load and run scenes, and Errors only prepares one
 * file and returns what is wrong with it. Defaults and method signatures here are part of what
 * tests expect, so changing one can break assertions elsewhere.
 */
using System.Numerics;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Hosting;
using Hollowhouse.Engine.Scenes;

namespace Hollowhouse.Engine.Tests.Scenes;

/// <summary>
/// Numbered 0 to 2, which is why the error tests can use 7 as a value outside the enum.
/// </summary>
public enum ProbeMode { Idle, Walking, Running }

public sealed class ProbeFieldsGroup
{
    public string itemLabel = "";
    /// <summary>
    /// Starts at 1 instead of 0, so a test can tell a group that left "amount" out from one that
    /// was reset.
    /// </summary>
    public int amount = 1;
    public SceneObject? spawnItemObject;
    public AuthoredEvent? onDone;
}

public struct ProbeRange
{
    public float min;
    public float max;
}

/// <summary>A component with one field of every kind a file can set.</summary>
public sealed class FieldProbe : Behaviour
{
    public float m_Speed = 2;
    public int count;
    public int visibilityLayerMask;
    public bool flag;
    public string label = "";
    /// <summary>
    /// Starts non-null so that an explicit null in a file leaves a visible trace; a field that
    /// began as null would look the same either way.
    /// </summary>
    public string? optional = "kept";
    public ProbeMode mode;
    public Vector2 size2;
    public Vector3 offset;
    public Vector4 extra;
    public Quaternion turn = Quaternion.Identity;
    public Color tint = Color.White;
    public List<int> numbers = new();
    public float[]? weights;
    public ProbeFieldsGroup group = new();
    public ProbeFieldsGroup[]? groups;
    public ProbeRange range;
    public SceneObject? target;
    public Transform? anchor;
    public EventProbe? probe;
    public Behaviour? anyBehaviour;
    public ProbeData? data;
    public ProbeClip? clip;
    /// <summary>
    /// Private but marked [Authored], so a file may set it. The unmarked notAuthored below is the
    /// counterpart: naming it in a scene is an unknown field, and it keeps its 5.
    /// </summary>
    [Authored] float hiddenSpeed = 1;
    float notAuthored = 5;

    public float HiddenSpeed => hiddenSpeed;
    public float NotAuthored => notAuthored;

    /// <summary>What the fields held when OnCreate ran.</summary>
    public string SeenAtCreate = "";
    /// <summary>
    /// Takes the snapshot inside OnCreate, which shows whether values and references were bound
    /// before it ran. A missing target leaves an empty end instead of throwing.
    /// </summary>
    protected internal override void OnCreate() => SeenAtCreate = $"{m_Speed} {label} {target?.Name}";
}

/// <summary>Records the calls authored events make on it.</summary>
public sealed class EventProbe : Behaviour
{
    public List<string> Calls = new();
    public AuthoredEvent OnDone = new();

    /// <summary>
    /// The methods from here to Toggle cover the argument kinds an event can pass, from none to a
    /// bool. They write their name and argument as text, so a test can compare both the choice of
    /// method and the converted value.
    /// </summary>
    public void Ring() => Calls.Add("Ring");
    public void Count(int value) => Calls.Add($"Count {value}");
    public void Scale(float value) => Calls.Add($"Scale {value}");
    public void Say(string text) => Calls.Add($"Say {text}");
    public void Go(Vector3 where) => Calls.Add($"Go {where.X},{where.Y},{where.Z}");
    public void Point(SceneObject other) => Calls.Add($"Point {other.Name}");
    public void Toggle(bool value) => Calls.Add($"Toggle {value}");
    public void Fire() => OnDone.Invoke();
}

/// <summary>A component that declares an authoring invariant: its target must be tagged "Waypoint".</summary>
public sealed class WaypointUser : Component, IAuthoringChecks
{
    /// <summary>
    /// The owner derives from Component, not Behaviour, so it has no enabled state; the error tests
    /// use it to see "enabled" refused.
    /// </summary>
    public SceneObject? waypoint;

    public void CheckAuthoring(AuthoringReport report)
    {
        // An unset waypoint is reported just like one with the wrong tag, and the null test must
        // stay first to keep CompareTag from being called on null.
        if (waypoint == null || !waypoint.CompareTag("Waypoint"))
            report.Error(this, nameof(waypoint), "must be an object tagged \"Waypoint\"");
    }
}

public sealed class ProbeData : DataAsset
{
    public int DIFFICULTY;
    public string CURRENTLEVELLABEL = "";
    public ProbeData? next;
}

public sealed class ProbeClip(string name) : ISharedAsset
{
    public string Name => name;
}

/// <summary>"sound:NAME" for probe clips; names starting with "missing" do not exist.</summary>
public sealed class ProbeSoundResolver : ISceneAssetResolver
{
    /// <summary>
    /// Static, so the same name gives the same clip across resolver instances and hosts. The lock
    /// in Resolve guards it when tests run in parallel.
    /// </summary>
    static readonly Dictionary<string, ProbeClip> clips = new();
    public string Kind => "sound";
    public Type AssetType => typeof(ProbeClip);

    public object? Resolve(string name)
    {
        if (name.StartsWith("missing", StringComparison.Ordinal)) return null;
        lock (clips)
        {
            if (!clips.TryGetValue(name, out var clip)) clips[name] = clip = new ProbeClip(name);
            return clip;
        }
    }
}

/// <summary>A throwaway content folder (scenes/, prefabs/, data/) and a host that loads from it.</summary>
public sealed class TempContent : IDisposable
{
    public TempContent()
    {
        // The Guid gives a test its own folder, so tests running at the same time cannot see each
        // other's files.
        Root = Path.Combine(Path.GetTempPath(), "hollowhouse-scenes-" + Guid.NewGuid().ToString("N"));
        foreach (var folder in new[] { "scenes", "prefabs", "data" }) Directory.CreateDirectory(Path.Combine(Root, folder));
    }

    public string Root { get; }

    public string Write(string relativePath, string text)
    {
        // The folder must be one of the three made in the constructor, as no other is created
        // here. An existing file is overwritten.
        string path = Path.Combine(Root, relativePath);
        File.WriteAllText(path, text);
        return path;
    }

    public string Scene(string name, string text) => Write($"scenes/{name}.scene.json", text);
    public string Prefab(string name, string text) => Write($"prefabs/{name}.prefab.json", text);
    public string Data(string name, string text) => Write($"data/{name}.json", text);

    /// <summary>A host that loads scenes from this folder (its scene list, when none was written, is every scene file).</summary>
    public GameHost Host()
    {
        string list = Path.Combine(Root, "scenes", "scenes.json");
        // Written once: after the first Host call the list exists, so scenes added later are not
        // in it. The names are sorted; a test that cares about the order writes scenes.json itself
        // first.
        if (!File.Exists(list))
        {
            var names = Directory.GetFiles(Path.Combine(Root, "scenes"), "*.scene.json").Select(f => $"\"{Path.GetFileName(f)[..^".scene.json".Length]}\"").Order();
            File.WriteAllText(list, $"{{ \"scenes\": [{string.Join(", ", names)}] }}");
        }
        var host = new GameHost(new GameHostOptions { Seed = 1 });
        SceneFileSource.Install(host.World, Root);
        return host;
    }

    /// <summary>Prepares one scene file and returns its errors (empty when it would load).</summary>
    public IReadOnlyList<SceneError> Errors(string sceneName)
    {
        // A new source per call, so files changed since the last call are read through a fresh
        // one.
        var source = new SceneFileSource(Root);
        var errors = new SceneErrors();
        source.PrepareFile(source.ScenePath(sceneName), errors);
        return errors.List;
    }

    public void Dispose()
    {
        // A file still held open must not turn a passed test into a failure, so the folder is then
        // left behind.
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}

