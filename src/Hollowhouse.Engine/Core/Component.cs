using System.Collections;
using System.Numerics;

namespace Hollowhouse.Engine.Core;

/// <summary>
/// A piece of behaviour or data owned by one scene object. The lifecycle hooks are
/// called by the world in the order of one frame; all are empty by default.
/// </summary>
public abstract class Component
{
    SceneObject? sceneObject;

    public SceneObject SceneObject => sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");
    public Transform Transform => SceneObject.Transform;
    public GameWorld World => SceneObject.World;
    public string Name => SceneObject.Name;
    public string Tag { get => SceneObject.Tag; set => SceneObject.Tag = value; }
    public bool CompareTag(string tag) => SceneObject.CompareTag(tag);

    /// <summary>True until the component or its object has been destroyed.</summary>
    public bool IsAlive => sceneObject != null && !destroyed && !sceneObject.IsDestroyed;

    internal bool created;
    internal bool firstFrameDone;
    internal bool destroyed;
    internal bool destroyRequested;
    internal bool enabledCallbackState; // whether OnEnable was the last of OnEnable/OnDisable delivered

    internal void Attach(SceneObject owner) => sceneObject = owner;

    /// <summary>True from the moment this component or its object asked to be destroyed.</summary>
    public bool IsDestroyRequested => destroyRequested || (sceneObject != null && sceneObject.DestroyRequested);

    /// <summary>Whether the world should deliver OnEnable/OnFrame to this component now.</summary>
    public virtual bool IsActiveAndEnabled => IsAlive && SceneObject.ActiveInHierarchy;

    protected internal virtual void OnCreate() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnFirstFrame() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnContact(Contact contact) { }
    protected internal virtual void OnTriggerEnter(Physics.Collider other) { }
    protected internal virtual void OnTriggerStay(Physics.Collider other) { }
    protected internal virtual void OnTriggerExit(Physics.Collider other) { }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    public void SendMessage(string methodName) => SceneObject.SendMessage(methodName);
    public void SendMessage(string methodName, bool argument) => SceneObject.SendMessage(methodName, argument);
    public void SendMessage(string methodName, int argument) => SceneObject.SendMessage(methodName, argument);
    public void SendMessage(string methodName, float argument) => SceneObject.SendMessage(methodName, argument);
    public void SendMessage(string methodName, string argument) => SceneObject.SendMessage(methodName, argument);
    public void SendMessage(string methodName, Vector3 argument) => SceneObject.SendMessage(methodName, argument);

    /// <summary>Calls this component's method by name after a delay in scaled seconds.</summary>
    public void Schedule(string methodName, float delaySeconds) => World.Scheduler.Schedule(this, methodName, delaySeconds, 0f, repeating: false);

    /// <summary>Calls the method after firstDelay, then every interval scaled seconds.</summary>
    public void ScheduleRepeating(string methodName, float firstDelaySeconds, float intervalSeconds) =>
        World.Scheduler.Schedule(this, methodName, firstDelaySeconds, intervalSeconds, repeating: true);

    /// <summary>Cancels this component's pending calls of one method.</summary>
    public void CancelScheduled(string methodName) => World.Scheduler.Cancel(this, methodName);

    /// <summary>Cancels all of this component's pending calls.</summary>
    public void CancelScheduled() => World.Scheduler.Cancel(this, null);

    public bool IsScheduled(string methodName) => World.Scheduler.IsScheduled(this, methodName);

    /// <summary>Starts a timed routine; its first step runs at once.</summary>
    public Routine StartRoutine(IEnumerator steps) => World.Routines.Start(this, steps);
    public void StopRoutine(Routine routine) => World.Routines.Stop(routine);
    public void StopRoutines() => World.Routines.StopAll(this);

    public override string ToString() => sceneObject == null ? GetType().Name : $"{sceneObject.Name} ({GetType().Name})";

    /// <summary>Used by Instantiate: a shallow copy whose references are then remapped.</summary>
    internal Component CloneShallow()
    {
        var copy = (Component)MemberwiseClone();
        copy.sceneObject = null;
        copy.created = false;
        copy.firstFrameDone = false;
        copy.destroyed = false;
        copy.destroyRequested = false;
        copy.enabledCallbackState = false;
        return copy;
    }
}

/// <summary>A component that can be switched on and off on its own.</summary>
public abstract class Behaviour : Component
{
    bool enabled = true;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (IsAlive && created) World.UpdateEnabledState(this);
        }
    }

    public override bool IsActiveAndEnabled => enabled && base.IsActiveAndEnabled;
}

/// <summary>What a physics contact reports to both objects.</summary>
public readonly record struct Contact(Physics.Collider OtherCollider, SceneObject OtherObject, Vector3 Point, Vector3 Normal, Vector3 RelativeVelocity);
