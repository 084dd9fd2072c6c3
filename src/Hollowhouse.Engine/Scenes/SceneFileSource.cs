using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Services;

namespace Hollowhouse.Engine.Scenes;

/// <summary>
/// Scenes from content/scenes/NAME.scene.json. Preparing reads and checks the whole file
/// (with its prefabs and data assets) without touching the world; the builder it returns
/// cannot fail. The scene list order comes from content/scenes/scenes.json.
/// </summary>
public sealed class SceneFileSource : ISceneSource
{
    static readonly string[] sceneKeys = ["name", "objects"];

    public SceneFileSource(string contentRoot)
    {
        ContentRoot = Path.GetFullPath(contentRoot);
        ScenesDirectory = Path.Combine(ContentRoot, "scenes");
        Prefabs = new PrefabLibrary(Path.Combine(ContentRoot, "prefabs"), Path.Combine(ContentRoot, "data"));
    }

    public string ContentRoot { get; }
    public string ScenesDirectory { get; }
    public PrefabLibrary Prefabs { get; }

    /// <summary>
    /// Makes the world load scenes from files (the shipped content unless given another
    /// folder): adds the source, fills the scene list and makes its prefabs the world's.
    /// </summary>
    public static SceneFileSource Install(GameWorld world, string? contentRoot = null)
    {
        var source = new SceneFileSource(contentRoot ?? ContentPaths.Root);
        world.Scenes.AddSource(source);
        world.SetService(source.Prefabs);
        world.SetService(source);
        var errors = new SceneErrors();
        var list = source.ReadSceneList(errors);
        foreach (var error in errors.List) world.Log.Error(error.ToString());
        world.Scenes.SceneList.Clear();
        world.Scenes.SceneList.AddRange(list);
        return source;
    }

    public string ScenePath(string name) => Path.Combine(ScenesDirectory, name + ".scene.json");

    /// <summary>Scene names in index order from scenes.json: { "scenes": ["Title", "Restart", ...] }.</summary>
    public List<string> ReadSceneList(SceneErrors errors)
    {
        var names = new List<string>();
        string path = Path.Combine(ScenesDirectory, "scenes.json");
        var file = ReadFile(path, null, errors, what: "scene list");
        var root = file == null ? null : JsonTreeReader.Read(file, errors);
        if (root == null) return names;
        var scenes = root.Get("scenes");
        if (root.Kind != JsonKind.Object || scenes == null || scenes.Kind != JsonKind.Array)
        {
            errors.Expected(scenes ?? root, "{ \"scenes\": [\"Title\", ...] }");
            return names;
        }
        foreach (var item in scenes.Items)
        {
            if (item.Kind != JsonKind.String || !ContentNames.IsValid(item.String)) errors.Expected(item, "a scene name");
            else if (names.Contains(item.String)) errors.Add(item, $"the scene '{item.String}' is listed twice");
            else if (!File.Exists(ScenePath(item.String))) errors.Add(item, $"there is no scene file {DisplayPath(ScenePath(item.String))}");
            else names.Add(item.String);
        }
        return names;
    }

    public Action<GameWorld>? Prepare(string sceneName, List<string> errors)
    {
        if (!ContentNames.IsValid(sceneName) || !File.Exists(ScenePath(sceneName))) return null;
        var sceneErrors = new SceneErrors();
        var scene = PrepareFile(ScenePath(sceneName), sceneErrors, pooled: true);
        if (scene == null)
        {
            errors.AddRange(sceneErrors.List.Select(e => e.ToString()));
            return null;
        }
        return world => BuildOnce(scene, world);
    }

    /// <summary>Builds a scene read for one load; its file's buffer goes back to the pool.</summary>
    static void BuildOnce(PreparedScene scene, GameWorld world)
    {
        try { scene.Build(world); }
        finally { scene.File.Release(); }
    }

    /// <summary>
    /// Reads the running scene's file and its prefabs from disk again and, when all is
    /// sound, builds it in place of the running one (between frames). Otherwise nothing
    /// changes and the errors come back, each with its file, line and path.
    /// </summary>
    public IReadOnlyList<SceneError> Reload(GameWorld world)
    {
        string name = world.Scenes.ActiveSceneName;
        var errors = new SceneErrors();
        string path = ScenePath(name);
        if (!ContentNames.IsValid(name) || !File.Exists(path))
        {
            errors.Add(new SceneError(DisplayPath(path), 1, 1, "", $"the scene '{name}' is not a scene file"));
            return errors.List;
        }
        var forgotten = Prefabs.Forget();
        var scene = PrepareFile(path, errors, pooled: true);
        if (scene == null)
        {
            Prefabs.Restore(forgotten);
            return errors.List;
        }
        world.Scenes.LoadPrepared(name, built => BuildOnce(scene, built));
        return errors.List;
    }

    /// <summary>
    /// Reads and checks one scene file; null with every error when anything is wrong. A
    /// <paramref name="pooled"/> read borrows its buffer, and the caller releases the file
    /// once built (a failed read has given it back already).
    /// </summary>
    internal PreparedScene? PrepareFile(string path, SceneErrors errors, bool pooled = false)
    {
        var file = ReadFile(path, null, errors, what: "scene", pooled);
        if (file == null) return null;
        var scene = PrepareFile(file, path, errors);
        if (scene == null) file.Release();
        return scene;
    }

    PreparedScene? PrepareFile(SourceFile file, string path, SceneErrors errors)
    {
        int before = errors.Count;
        // Objects are checked as they stream in (a level's tree is never whole); their
        // errors follow the file's own, as they would after reading it whole.
        var objectErrors = new SceneErrors();
        var scope = new ParseScope();
        var parser = new SceneParser(objectErrors, Prefabs, new DataAssetStore(Path.Combine(ContentRoot, "data")), []);
        var roots = new List<ObjectPlan>();
        var root = JsonTreeReader.ReadStreamed(file, errors, "objects", item =>
        {
            if (parser.ParseObject(item, scope, null) is { } plan) roots.Add(plan);
        });
        if (root == null) return null;
        if (root.Kind != JsonKind.Object)
        {
            errors.Expected(root, "an object with \"objects\": [...]");
            return null;
        }
        foreach (var property in root.Properties)
            if (!sceneKeys.Contains(property.Key))
                errors.Add(property, $"unknown key '{property.Key}' in a scene file" + NameHints.Hint(property.Key!, sceneKeys), atKey: true);
        string expectedName = Path.GetFileName(path).Replace(".scene.json", "", StringComparison.Ordinal);
        if (root.Get("name") is { } nameNode && (nameNode.Kind != JsonKind.String || nameNode.String != expectedName))
            errors.Expected(nameNode, $"the file's scene name \"{expectedName}\"");
        // Not an array, the objects were not streamed: the parser says what they should be.
        if (root.Get("objects") is { Kind: not JsonKind.Array } objects) parser.ParseObjects(objects, scope);
        foreach (var error in objectErrors.List) errors.Add(error);
        scope.CheckReferences(errors);
        return errors.Count > before ? null : new PreparedScene(file, roots, scope.Ids.Count);
    }

    /// <summary>A content file's bytes, or an error naming it (at the node that asked for it, if any).</summary>
    internal static SourceFile? ReadFile(string path, JsonNode? from, SceneErrors errors, string what, bool pooled = false)
    {
        string shown = DisplayPath(path);
        try { return pooled ? SourceFile.ReadPooled(shown, Path.GetFullPath(path)) : new SourceFile(shown, File.ReadAllBytes(path)); }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            string message = exception is FileNotFoundException or DirectoryNotFoundException
                ? $"missing {what}: there is no file {shown}"
                : $"cannot read the {what} file {shown}: {exception.Message}";
            if (from != null) errors.Add(from, message);
            else errors.Add(new SceneError(shown, 1, 1, "", message));
            return null;
        }
    }

    /// <summary>A path as messages show it: relative to the working folder when inside it.</summary>
    public static string DisplayPath(string path)
    {
        string full = Path.GetFullPath(path);
        string relative = Path.GetRelativePath(Environment.CurrentDirectory, full);
        return relative.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(relative) ? full : relative;
    }
}

/// <summary>A checked scene file, ready to build any number of times.</summary>
internal sealed class PreparedScene(SourceFile file, List<ObjectPlan> roots, int ids)
{
    readonly int components = roots.Sum(CountComponents);

    public SourceFile File => file;
    public IReadOnlyList<ObjectPlan> Roots => roots;

    // A level's lists are sized once rather than grown (and copied) through the build.
    static int CountComponents(ObjectPlan plan) =>
        (plan.Prefab == null ? 0 : CountComponents(plan.Prefab.Root)) + plan.Components.Length + plan.Overrides.Count + plan.Children.Sum(CountComponents);

    /// <summary>Builds every object; the caller holds creation suspended (scene loads do).</summary>
    public void Build(GameWorld world, Dictionary<Component, ComponentSource>? sources = null)
    {
        var builder = new SceneBuilder(world, sources, components);
        var scope = new BuildScope(ids);
        foreach (var root in roots) builder.Build(root, null, scope);
        builder.SetFields();
    }
}
