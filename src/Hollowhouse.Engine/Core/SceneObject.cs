using System.Numerics;

namespace Hollowhouse.Engine.Core;

/// <summary>
/// A named thing in the scene: a transform, a tag, a layer and components in order.
/// New objects belong to the world that is current on this thread.
/// </summary>
public sealed class SceneObject
{
    readonly List<Component> components = new();
    bool activeSelf = true;
    bool activeInHierarchy = true;
    string tag = Untagged;

    public const string Untagged = "Untagged";

    public SceneObject(string name = "SceneObject") : this(GameWorld.Current, name) { }

    public SceneObject(GameWorld world, string name)
    {
        World = world;
        Name = name;
        Transform = new Transform(this);
        world.Register(this);
    }

    public GameWorld World { get; }
    public string Name { get; set; }
    public Transform Transform { get; }
    public int Layer
    {
        get => layer;
        set
        {
            if (layer == value) return;
            layer = value;
            World.LayerChanges++;
        }
    }
    int layer;
    public string Tag
    {
        get => tag;
        set
        {
            value ??= Untagged;
            if (string.Equals(tag, value, StringComparison.Ordinal)) return;
            string old = tag;
            tag = value;
            World.OnTagChanged(this, old);
        }
    }
    public bool IsDestroyed { get; internal set; }
    public bool DestroyRequested { get; internal set; }
    internal bool KeptAcrossScenes { get; set; }
    internal long CreationIndex { get; set; }

    /// <summary>Bumped whenever a component is added or removed; message routes check it.</summary>
    internal int ComponentsVersion;
    internal List<MessageRoute>? MessageRoutes;
    internal MessageRoute? LastRoute;

    public bool ActiveSelf => activeSelf;

    /// <summary>Active itself and under active parents. Kept as a flag because every frame and message reads it.</summary>
    public bool ActiveInHierarchy => activeInHierarchy;
    public IReadOnlyList<Component> Components => components;

    public bool CompareTag(string other) => string.Equals(tag, other, StringComparison.Ordinal);

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        activeSelf = value;
        OnHierarchyActivityMaybeChanged();
    }

    /// <summary>Recomputes activity after a change of own activity, parent or destruction, and tells the tree.</summary>
    internal void OnHierarchyActivityMaybeChanged()
    {
        bool wasActive = activeInHierarchy;
        RefreshActivity();
        if (activeInHierarchy != wasActive) World.OnActivityChanged(this);
    }

    void RefreshActivity()
    {
        var parent = Transform.Parent;
        activeInHierarchy = activeSelf && !IsDestroyed && (parent == null || parent.SceneObject.activeInHierarchy);
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++) children[i].SceneObject.RefreshActivity();
    }

    internal void MarkDestroyed()
    {
        IsDestroyed = true;
        activeInHierarchy = false;
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type that can be added.");
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    internal Component AddComponent(Component component)
    {
        component.Attach(this);
        components.Add(component);
        ComponentsVersion++;
        World.OnComponentAdded(component);
        return component;
    }

    /// <summary>Removes one component at the end of the frame.</summary>
    public void DestroyComponent(Component component)
    {
        if (component.SceneObject != this) return;
        World.RequestDestroy(component);
    }

    internal void RemoveComponentNow(Component component)
    {
        components.Remove(component);
        ComponentsVersion++;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var component in components)
            if (component is T match && !component.destroyed) return match;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var component in components)
            if (type.IsInstanceOfType(component) && !component.destroyed) return component;
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var found = new List<T>();
        GetComponents(found);
        return found;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var component in components)
            if (component is T match && !component.destroyed) results.Add(match);
    }

    /// <summary>This object first, then its descendants depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++) // index, not foreach: an interface enumerator allocates
        {
            var found = children[i].SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        CollectInChildren(found, includeInactive);
        return found;
    }

    /// <summary>The same, into a list the caller keeps (nothing allocated).</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class => CollectInChildren(results, includeInactive);

    void CollectInChildren<T>(List<T> found, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(found);
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++) children[i].SceneObject.CollectInChildren(found, includeInactive);
    }

    /// <summary>This object first, then its ancestors.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var current = Transform; current != null; current = current.Parent)
        {
            var found = current.SceneObject.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    public void SendMessage(string methodName) => World.Messages.Send(this, methodName);
    public void SendMessage(string methodName, bool argument) => World.Messages.Send(this, methodName, argument);
    public void SendMessage(string methodName, int argument) => World.Messages.Send(this, methodName, argument);
    public void SendMessage(string methodName, float argument) => World.Messages.Send(this, methodName, argument);
    public void SendMessage(string methodName, string argument) => World.Messages.Send(this, methodName, argument);
    public void SendMessage(string methodName, Vector3 argument) => World.Messages.Send(this, methodName, argument);

    /// <summary>Destroys the object and its children at the end of the frame.</summary>
    public void Destroy() => World.RequestDestroy(this);

    public static SceneObject? FindWithTag(string tag) => GameWorld.Current.FindWithTag(tag);
    public static List<SceneObject> FindAllWithTag(string tag) => GameWorld.Current.FindAllWithTag(tag);

    /// <summary>Appends the active objects with the tag, in creation order, to a list the caller keeps (no allocation).</summary>
    public static void FindAllWithTag(string tag, List<SceneObject> results) => GameWorld.Current.FindAllWithTag(tag, results);

    /// <summary>Copies the object tree with its components; references inside the tree point to the copies.</summary>
    public static SceneObject Instantiate(SceneObject template) => ObjectCloner.Instantiate(template, null, null);

    public static SceneObject Instantiate(SceneObject template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        ObjectCloner.Instantiate(template, parent, (position, rotation));

    internal List<Component> ComponentList => components;

    public override string ToString() => Name;
}
