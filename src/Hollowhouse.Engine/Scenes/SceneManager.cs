using Hollowhouse.Engine.Core;

namespace Hollowhouse.Engine.Scenes;

/// <summary>
/// Turns a scene name into something that can build it. Scene files and code builders
/// are both sources. Preparing checks everything first, so a broken scene never starts.
/// </summary>
public interface ISceneSource
{
    /// <summary>Null with the errors when the scene cannot be built; otherwise a builder that cannot fail on data.</summary>
    Action<GameWorld>? Prepare(string sceneName, List<string> errors);
}

/// <summary>Scenes built by code, by name. Tests and early scenes use it.</summary>
public sealed class CodeSceneSource : ISceneSource
{
    readonly Dictionary<string, Action<GameWorld>> builders = new(StringComparer.Ordinal);
    public void Add(string name, Action<GameWorld> build) => builders[name] = build;
    public Action<GameWorld>? Prepare(string sceneName, List<string> errors) =>
        builders.TryGetValue(sceneName, out var build) ? build : null;
}

/// <summary>
/// Loads scenes by list index or name at the end of the frame in which the load was
/// asked for. A load destroys every object of the old scene (OnDisable, OnDestroy) except
/// those kept across scenes, then builds the new one. A scene that fails to prepare is
/// not loaded and the old one keeps running; the errors are logged.
/// </summary>
public sealed class SceneManager
{
    readonly GameWorld world;
    readonly List<ISceneSource> sources = new();
    readonly List<Action<string>> loadedHandlers = new();
    string? pendingName;

    internal SceneManager(GameWorld world) { this.world = world; }

    /// <summary>Scene names in index order: 0 the title, 1 the restart target.</summary>
    public List<string> SceneList { get; } = new();

    public string ActiveSceneName { get; private set; } = "";
    public int ActiveSceneIndex => SceneList.IndexOf(ActiveSceneName);
    public int LoadCount { get; private set; }
    public string? PendingSceneName => pendingName;

    public void AddSource(ISceneSource source) => sources.Add(source);

    /// <summary>Called after every scene load with the scene's name (navigation bakes here).</summary>
    public void OnSceneLoaded(Action<string> handler) => loadedHandlers.Add(handler);

    public void LoadScene(int index)
    {
        if (index < 0 || index >= SceneList.Count)
        {
            world.Log.Error($"Cannot load scene {index}: the scene list has {SceneList.Count} scenes.");
            return;
        }
        pendingName = SceneList[index];
    }

    public void LoadScene(string name) => pendingName = name;

    public void KeepAcrossScenes(SceneObject sceneObject)
    {
        var root = sceneObject.Transform;
        while (root.Parent != null) root = root.Parent;
        root.SceneObject.KeptAcrossScenes = true;
    }

    /// <summary>Loads at once, outside a frame: the first scene of a host, tests.</summary>
    public bool LoadNow(string name)
    {
        pendingName = name;
        if (world.InFrame)
        {
            // Tearing down the scene under the running frame would skip or repeat callbacks.
            world.Log.Warning($"Scene '{name}' asked to load at once during a frame; it loads at the end of the frame.");
            return true;
        }
        return ApplyPendingLoad();
    }

    internal bool ApplyPendingLoad()
    {
        if (pendingName == null) return true;
        string name = pendingName;
        pendingName = null;
        using var collectorPause = CollectorPause.Begin();
        var errors = new List<string>();
        Action<GameWorld>? build = null;
        foreach (var source in sources)
        {
            build = source.Prepare(name, errors);
            if (build != null || errors.Count > 0) break;
        }
        if (build == null)
        {
            if (errors.Count == 0) errors.Add($"no scene named '{name}'");
            foreach (var error in errors) world.Log.Error($"Scene '{name}' was not loaded: {error}");
            return false;
        }
        return Build(name, build);
    }

    /// <summary>Replaces the running scene with one already prepared (a reload), outside a frame.</summary>
    public bool LoadPrepared(string name, Action<GameWorld> build)
    {
        if (world.InFrame) throw new InvalidOperationException("A prepared scene is loaded between frames.");
        pendingName = null;
        return Build(name, build);
    }

    bool Build(string name, Action<GameWorld> build)
    {
        world.DestroySceneObjects();
        ActiveSceneName = name;
        LoadCount++;
        try
        {
            using (world.SuspendCreation()) build(world);
        }
        catch (Exception exception)
        {
            // A builder is code, not data: a throw is a bug. Remove what it half made rather than run it.
            world.Log.Error($"Scene '{name}' failed while building and was cleared: {exception.GetType().Name}: {exception.Message}\n{exception.StackTrace}");
            world.DestroySceneObjects();
            return false;
        }
        foreach (var handler in loadedHandlers)
        {
            try { handler(name); }
            catch (Exception exception) { world.Log.Error($"After loading scene '{name}': {exception.GetType().Name}: {exception.Message}"); }
        }
        return true;
    }
}

/// <summary>The current world's scene manager, for game code.</summary>
public static class GameScenes
{
    public static void LoadScene(int index) => GameWorld.Current.Scenes.LoadScene(index);
    public static void LoadScene(string name) => GameWorld.Current.Scenes.LoadScene(name);
    public static void KeepAcrossScenes(SceneObject sceneObject) => GameWorld.Current.Scenes.KeepAcrossScenes(sceneObject);
    public static string ActiveSceneName => GameWorld.Current.Scenes.ActiveSceneName;
    public static int ActiveSceneIndex => GameWorld.Current.Scenes.ActiveSceneIndex;
}
