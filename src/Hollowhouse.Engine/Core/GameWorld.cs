using Hollowhouse.Engine.Input;
using Hollowhouse.Engine.Scenes;
using Hollowhouse.Engine.Services;

namespace Hollowhouse.Engine.Core;

/// <summary>A system that the world steps at a fixed point of the frame (physics, navigation, animation).</summary>
public interface IWorldSystem
{
    /// <summary>Lower runs first among systems of the same phase.</summary>
    int Order { get; }
    void Step(GameWorld world, float scaledDeltaTime);
}

/// <summary>
/// Everything one running game owns: objects in creation order, time, input, messages,
/// delayed calls, routines, randomness, log, preferences and scenes. One per host; the
/// world that is current on a thread is the one new objects and static look-ups use.
/// </summary>
public sealed class GameWorld
{
    /// <summary>Counts layer changes of this world's objects, so work that filters by layer knows when to look again.</summary>
    internal int LayerChanges;

    [ThreadStatic] static GameWorld? current;

    public static GameWorld Current => current ?? throw new InvalidOperationException("No game world is current on this thread; create a GameHost first.");
    public static GameWorld? CurrentOrNull => current;
    public void MakeCurrent() => current = this;

    readonly List<SceneObject> objects = new();
    readonly Dictionary<string, List<SceneObject>> objectsByTag = new(StringComparer.Ordinal); // each in creation order
    readonly List<Component> frameComponents = new();   // creation order
    readonly List<Component> pendingFirstFrame = new();
    readonly List<SceneObject> destroyQueue = new();
    readonly List<Component> componentDestroyQueue = new();
    // One list per depth of nested switching (a callback may switch other objects), so
    // switching a pooled object on or off allocates nothing.
    readonly List<List<Component>> activityLists = new();
    int activityDepth;
    readonly Dictionary<Type, object> services = new();
    readonly List<IWorldSystem> fixedSystems = new();
    readonly List<IWorldSystem> lateSystems = new();
    long nextCreationIndex;
    int creationSuspended;
    readonly List<Component> suspendedComponents = new();
    bool componentsRemoved;

    public GameWorld(Log log, Preferences preferences, int seed)
    {
        Log = log;
        Preferences = preferences;
        Random = new GameRandom(seed);
        Messages = new MessageDispatcher(log);
        Scheduler = new Scheduler(this);
        Routines = new RoutineRunner(this);
        Scenes = new SceneManager(this);
        // What a level's first door, item, catch or footstep needs is made as it loads, not in play.
        Scenes.OnSceneLoaded(_ =>
        {
            Messages.PrepareScene(objects);
            Audio.SceneSounds.Prepare(this, objects);
        });
        current = this;
    }

    public Time Time { get; } = new();
    public VirtualInput Input { get; } = new();
    public GameRandom Random { get; }
    public Log Log { get; }
    public Preferences Preferences { get; }
    public MessageDispatcher Messages { get; }
    public Scheduler Scheduler { get; }
    public RoutineRunner Routines { get; }
    public SceneManager Scenes { get; }

    /// <summary>Fixed physics step in scaled seconds.</summary>
    public float FixedDeltaTime { get; set; } = 1f / 60f;
    double fixedAccumulator;

    public IReadOnlyList<SceneObject> Objects => objects;

    /// <summary>An engine service owned by this world (physics world, navigation, audio...), made on first use.</summary>
    public T GetService<T>(Func<GameWorld, T> create) where T : class
    {
        if (services.TryGetValue(typeof(T), out var found)) return (T)found;
        var made = create(this);
        services[typeof(T)] = made;
        return made;
    }

    public T? FindService<T>() where T : class => services.TryGetValue(typeof(T), out var found) ? (T)found : null;
    public void SetService<T>(T service) where T : class => services[typeof(T)] = service;

    public void AddFixedStepSystem(IWorldSystem system) => InsertByOrder(fixedSystems, system);

    /// <summary>Adds a system stepped after delayed calls and routines: navigation (order 0), animation (100), audio (1000).</summary>
    public void AddLateSystem(IWorldSystem system) => InsertByOrder(lateSystems, system);

    // Stable: systems of equal order run in the order they were added.
    static void InsertByOrder(List<IWorldSystem> systems, IWorldSystem system)
    {
        int at = systems.Count;
        while (at > 0 && systems[at - 1].Order > system.Order) at--;
        systems.Insert(at, system);
    }

    // ---- registration and lifecycle -------------------------------------------------

    internal void Register(SceneObject sceneObject)
    {
        sceneObject.CreationIndex = nextCreationIndex++;
        objects.Add(sceneObject);
        TaggedList(sceneObject.Tag).Add(sceneObject);
    }

    List<SceneObject> TaggedList(string tag)
    {
        if (!objectsByTag.TryGetValue(tag, out var list)) objectsByTag[tag] = list = new List<SceneObject>();
        return list;
    }

    internal void OnTagChanged(SceneObject sceneObject, string oldTag)
    {
        if (sceneObject.IsDestroyed) return;
        if (objectsByTag.TryGetValue(oldTag, out var old))
        {
            int at = IndexInTagList(old, sceneObject.CreationIndex);
            if (at < old.Count && ReferenceEquals(old[at], sceneObject)) old.RemoveAt(at);
        }
        var list = TaggedList(sceneObject.Tag);
        list.Insert(IndexInTagList(list, sceneObject.CreationIndex), sceneObject);
    }

    /// <summary>Where an object of this creation index is or would go in a tag list.</summary>
    static int IndexInTagList(List<SceneObject> list, long creationIndex)
    {
        int low = 0, high = list.Count;
        while (low < high)
        {
            int middle = (low + high) >> 1;
            if (list[middle].CreationIndex < creationIndex) low = middle + 1;
            else high = middle;
        }
        return low;
    }

    /// <summary>
    /// While suspended, new components get their creation and enable calls only when the
    /// outermost scope ends (in the order they were added), so loaders and copies can set
    /// fields first.
    /// </summary>
    public CreationScope SuspendCreation()
    {
        creationSuspended++;
        return new CreationScope(this);
    }

    public readonly struct CreationScope : IDisposable
    {
        readonly GameWorld world;
        internal CreationScope(GameWorld world) { this.world = world; }
        public void Dispose() => world.ResumeCreation();
    }

    void ResumeCreation()
    {
        if (--creationSuspended > 0) return;
        var batch = suspendedComponents.ToArray();
        suspendedComponents.Clear();
        foreach (var component in batch)
            if (component.SceneObject.ActiveInHierarchy) Create(component); // inactive ones are created on activation
    }

    internal void OnComponentAdded(Component component)
    {
        frameComponents.Add(component);
        if (creationSuspended > 0) { suspendedComponents.Add(component); return; }
        if (component.SceneObject.ActiveInHierarchy) Create(component);
    }

    void Create(Component component)
    {
        if (component.created || component.destroyed) return;
        component.created = true;
        pendingFirstFrame.Add(component);
        Invoke(component, static c => c.OnCreate(), nameof(Component.OnCreate));
        if (component.IsActiveAndEnabled && !component.enabledCallbackState)
        {
            component.enabledCallbackState = true;
            Invoke(component, static c => c.OnEnable(), nameof(Component.OnEnable));
        }
    }

    /// <summary>
    /// An object went active or inactive in the hierarchy: tell it and its descendants,
    /// parents first. A deactivated object's routines end, enabled or not.
    /// </summary>
    internal void OnActivityChanged(SceneObject root)
    {
        if (activityDepth == activityLists.Count) activityLists.Add(new List<Component>());
        var snapshot = activityLists[activityDepth++];
        snapshot.Clear();
        try
        {
            CollectTree(root, snapshot);
            for (int i = 0; i < snapshot.Count; i++)
            {
                var component = snapshot[i];
                if (component.destroyed) continue;
                if (!component.created)
                {
                    if (creationSuspended == 0 && component.SceneObject.ActiveInHierarchy) Create(component);
                    continue;
                }
                UpdateEnabledState(component);
                if (!component.SceneObject.ActiveInHierarchy) Routines.StopAll(component);
            }
        }
        finally
        {
            snapshot.Clear();
            activityDepth--;
        }
    }

    static void CollectTree(SceneObject sceneObject, List<Component> into)
    {
        into.AddRange(sceneObject.ComponentList);
        var children = sceneObject.Transform.Children;
        for (int i = 0; i < children.Count; i++) CollectTree(children[i].SceneObject, into);
    }

    internal void UpdateEnabledState(Component component)
    {
        bool shouldBeEnabled = component.IsActiveAndEnabled;
        if (shouldBeEnabled == component.enabledCallbackState) return;
        component.enabledCallbackState = shouldBeEnabled;
        if (shouldBeEnabled) Invoke(component, static c => c.OnEnable(), nameof(Component.OnEnable));
        else Invoke(component, static c => c.OnDisable(), nameof(Component.OnDisable));
    }

    internal void RequestDestroy(SceneObject sceneObject)
    {
        if (sceneObject.DestroyRequested || sceneObject.IsDestroyed) return;
        MarkDestroyRequested(sceneObject);
        destroyQueue.Add(sceneObject);
    }

    // Children go with their parent, so they stop and leave searches from the same moment.
    static void MarkDestroyRequested(SceneObject sceneObject)
    {
        sceneObject.DestroyRequested = true;
        foreach (var child in sceneObject.Transform.Children) MarkDestroyRequested(child.SceneObject);
    }

    internal void RequestDestroy(Component component)
    {
        if (component.destroyed || component.destroyRequested) return;
        component.destroyRequested = true;
        componentDestroyQueue.Add(component);
    }

    /// <summary>Applies every destruction requested so far.</summary>
    public void ApplyDestruction()
    {
        for (int i = 0; i < componentDestroyQueue.Count; i++) DestroyComponentNow(componentDestroyQueue[i], detach: true);
        componentDestroyQueue.Clear();
        for (int i = 0; i < destroyQueue.Count; i++) DestroyNow(destroyQueue[i]);
        destroyQueue.Clear();
        if (componentsRemoved) Compact();
    }

    internal void DestroyNow(SceneObject root)
    {
        if (root.IsDestroyed) return;
        root.DestroyRequested = true;
        foreach (var component in root.ComponentList.ToArray()) DestroyComponentNow(component, detach: false);
        foreach (var child in root.Transform.Children.ToArray()) DestroyNow(child.SceneObject);
        root.MarkDestroyed();
        root.Transform.DetachForDestroy();
        componentsRemoved = true;
    }

    void DestroyComponentNow(Component component, bool detach)
    {
        if (component.destroyed) return;
        if (component.enabledCallbackState)
        {
            component.enabledCallbackState = false;
            Invoke(component, static c => c.OnDisable(), nameof(Component.OnDisable));
        }
        if (component.created) Invoke(component, static c => c.OnDestroy(), nameof(Component.OnDestroy));
        component.destroyed = true;
        Scheduler.Cancel(component, null);
        Routines.StopAll(component);
        if (detach) component.SceneObject.RemoveComponentNow(component);
        componentsRemoved = true;
    }

    void Compact()
    {
        componentsRemoved = false;
        frameComponents.RemoveAll(static c => c.destroyed);
        pendingFirstFrame.RemoveAll(static c => c.destroyed);
        objects.RemoveAll(static o => o.IsDestroyed);
        foreach (var tagged in objectsByTag.Values) tagged.RemoveAll(static o => o.IsDestroyed);
    }

    // ---- the frame -------------------------------------------------------------------

    /// <summary>True while <see cref="Step"/> runs.</summary>
    public bool InFrame { get; private set; }

    /// <summary>Runs one frame of dt unscaled seconds. Input must already be written.</summary>
    public void Step(float unscaledDeltaTime)
    {
        current = this;
        InFrame = true;
        try { RunFrame(unscaledDeltaTime); }
        finally { InFrame = false; }
    }

    void RunFrame(float unscaledDeltaTime)
    {
        Time.Advance(unscaledDeltaTime);
        float scaled = Time.DeltaTime;

        // Physics in fixed steps of scaled time.
        if (fixedSystems.Count > 0 && scaled > 0)
        {
            fixedAccumulator += scaled;
            int steps = 0;
            while (fixedAccumulator >= FixedDeltaTime - 1e-9 && steps < 8)
            {
                fixedAccumulator -= FixedDeltaTime;
                steps++;
                for (int i = 0; i < fixedSystems.Count; i++) RunSystem(fixedSystems[i], FixedDeltaTime);
            }
            if (steps == 8) fixedAccumulator = 0; // a long stall: drop time rather than spiral
        }

        // First frame, then every frame, in creation order.
        if (pendingFirstFrame.Count > 0)
        {
            int count = pendingFirstFrame.Count;
            for (int i = 0; i < count && i < pendingFirstFrame.Count; i++)
            {
                var component = pendingFirstFrame[i];
                if (component.firstFrameDone || !component.IsActiveAndEnabled || component.IsDestroyRequested) continue;
                component.firstFrameDone = true;
                Invoke(component, static c => c.OnFirstFrame(), nameof(Component.OnFirstFrame));
            }
            pendingFirstFrame.RemoveAll(static c => c.firstFrameDone || c.destroyed);
        }
        int frameCount = frameComponents.Count;
        for (int i = 0; i < frameCount; i++)
        {
            var component = frameComponents[i];
            // An object that asked to be destroyed stops at once (a second singleton must not run).
            if (!component.firstFrameDone || !component.IsActiveAndEnabled || component.IsDestroyRequested) continue;
            Invoke(component, static c => c.OnFrame(), nameof(Component.OnFrame));
        }

        Scheduler.RunDue();
        Routines.RunDue();

        for (int i = 0; i < lateSystems.Count; i++) RunSystem(lateSystems[i], scaled); // a system may add another

        ApplyDestruction();
        InFrame = false; // a scene load is the frame's last act and may start a new scene at once
        Scenes.ApplyPendingLoad();
        Input.EndFrame();
    }

    void RunSystem(IWorldSystem system, float dt)
    {
        try { system.Step(this, dt); }
        catch (Exception exception) { Log.Error($"{system.GetType().Name} failed: {exception}"); }
    }

    /// <summary>Calls a component hook, logging an exception with its object and component.</summary>
    internal void Invoke(Component component, Action<Component> hook, string hookName)
    {
        try { hook(component); }
        catch (Exception exception) { ReportException(component, hookName, exception); }
    }

    internal void ReportException(Component component, string what, Exception exception)
    {
        string objectName = component.IsAlive || component.SceneObject != null ? SafeName(component) : "?";
        Log.Error($"Exception in {what} of {component.GetType().Name} on '{objectName}': {exception.GetType().Name}: {exception.Message}\n{exception.StackTrace}");
    }

    static string SafeName(Component component)
    {
        try { return component.SceneObject.Name; } catch (InvalidOperationException) { return "?"; }
    }

    // ---- tags ---------------------------------------------------------------------------

    /// <summary>The first active object with the tag in creation order, or null. Objects being destroyed are not found.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        if (!objectsByTag.TryGetValue(tag, out var tagged)) return null;
        for (int i = 0; i < tagged.Count; i++)
        {
            var sceneObject = tagged[i];
            if (Findable(sceneObject)) return sceneObject;
        }
        return null;
    }

    public List<SceneObject> FindAllWithTag(string tag)
    {
        var found = new List<SceneObject>();
        FindAllWithTag(tag, found);
        return found;
    }

    public void FindAllWithTag(string tag, List<SceneObject> results)
    {
        if (!objectsByTag.TryGetValue(tag, out var tagged)) return;
        for (int i = 0; i < tagged.Count; i++)
        {
            var sceneObject = tagged[i];
            if (Findable(sceneObject)) results.Add(sceneObject);
        }
    }

    static bool Findable(SceneObject sceneObject) => sceneObject.ActiveInHierarchy && !sceneObject.DestroyRequested;

    public SceneObject? FindByName(string name)
    {
        foreach (var sceneObject in objects)
            if (!sceneObject.IsDestroyed && sceneObject.Name == name) return sceneObject;
        return null;
    }

    /// <summary>Every live component of a type, in creation order, active or not.</summary>
    public void FindComponents<T>(List<T> results, bool includeInactive = false) where T : class
    {
        foreach (var component in frameComponents)
            if (component is T match && Live(component, includeInactive)) results.Add(match);
    }

    public T? FindComponent<T>(bool includeInactive = false) where T : class
    {
        foreach (var component in frameComponents)
            if (component is T match && Live(component, includeInactive)) return match;
        return null;
    }

    static bool Live(Component component, bool includeInactive) =>
        !component.destroyed && (includeInactive || component.SceneObject.ActiveInHierarchy);

    /// <summary>Destroys every object that is not kept across scenes (used by scene loads).</summary>
    internal void DestroySceneObjects()
    {
        // OnDestroy may make new objects; they belong to the old scene too (a few passes at most).
        for (int pass = 0; pass < 4; pass++)
        {
            bool any = false;
            foreach (var sceneObject in objects.ToArray())
                if (sceneObject.Transform.Parent == null && !sceneObject.KeptAcrossScenes && !sceneObject.IsDestroyed) { DestroyNow(sceneObject); any = true; }
            if (!any) break;
        }
        destroyQueue.RemoveAll(static o => o.IsDestroyed);
        componentDestroyQueue.RemoveAll(static c => c.destroyed);
        Compact();
    }

    /// <summary>Ends the world: every object goes, kept or not.</summary>
    internal void DestroySceneObjectsIncludingKept()
    {
        foreach (var sceneObject in objects.ToArray())
            if (sceneObject.Transform.Parent == null && !sceneObject.IsDestroyed) DestroyNow(sceneObject);
        destroyQueue.Clear();
        componentDestroyQueue.Clear();
        Compact();
    }
}
