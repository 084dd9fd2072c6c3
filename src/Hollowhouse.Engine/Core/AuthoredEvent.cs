using System.Numerics;

namespace Hollowhouse.Engine.Core;

/// <summary>The argument of one authored call: none, or one value of the kinds named messages carry.</summary>
public readonly record struct AuthoredArgument(AuthoredArgumentKind Kind, bool Bool = false, int Int = 0, float Float = 0, string? String = null, Vector3 Vector = default, SceneObject? Object = null)
{
    public static readonly AuthoredArgument None = new(AuthoredArgumentKind.None);
}

public enum AuthoredArgumentKind { None, Bool, Int, Float, String, Vector3, Object }

/// <summary>One call of an authored event: a method of a component (or a scene object operation) on a target.</summary>
public sealed class AuthoredCall
{
    public AuthoredCall(SceneObject target, string typeName, string methodName, AuthoredArgument argument, Action<AuthoredCall> invoke)
    {
        Target = target;
        TypeName = typeName;
        MethodName = methodName;
        Argument = argument;
        this.invoke = invoke;
    }

    readonly Action<AuthoredCall> invoke;
    public SceneObject Target { get; private set; }
    public string TypeName { get; }
    public string MethodName { get; }
    public AuthoredArgument Argument { get; }

    internal void Invoke() => invoke(this);
    internal void Retarget(SceneObject copy) => Target = copy;

    /// <summary>The same call aimed at another object (a copied tree's copy of the target).</summary>
    internal AuthoredCall CopyFor(SceneObject target, AuthoredArgument argument) => new(target, TypeName, MethodName, argument, invoke);
}

/// <summary>
/// A list of callbacks set by the level author and invoked as a whole, in order. An empty
/// or unset event does nothing; a call whose target has been destroyed is skipped with a
/// log line; an exception in one call is logged and the others still run.
/// </summary>
public sealed class AuthoredEvent
{
    readonly List<AuthoredCall> calls = new();
    readonly List<Action> codeListeners = new();

    public IReadOnlyList<AuthoredCall> Calls => calls;
    public int Count => calls.Count + codeListeners.Count;

    public void AddCall(AuthoredCall call) => calls.Add(call);

    /// <summary>A listener added by code (UI wiring, tests); runs after the authored calls.</summary>
    public void AddListener(Action listener) => codeListeners.Add(listener);
    public void RemoveListener(Action listener) => codeListeners.Remove(listener);

    public void Invoke()
    {
        for (int i = 0; i < calls.Count; i++)
        {
            var call = calls[i];
            if (call.Target.IsDestroyed || call.Target.DestroyRequested)
            {
                (GameWorld.CurrentOrNull?.Log)?.Warning($"Authored call {call.TypeName}.{call.MethodName} skipped: its target '{call.Target.Name}' no longer exists.");
                continue;
            }
            try { call.Invoke(); }
            catch (Exception exception)
            {
                (GameWorld.CurrentOrNull?.Log)?.Error($"Authored call {call.TypeName}.{call.MethodName} on '{call.Target.Name}' failed: {exception.GetType().Name}: {exception.Message}");
            }
        }
        for (int i = 0; i < codeListeners.Count; i++)
        {
            try { codeListeners[i](); }
            catch (Exception exception) { (GameWorld.CurrentOrNull?.Log)?.Error($"Event listener failed: {exception.GetType().Name}: {exception.Message}"); }
        }
    }
}
