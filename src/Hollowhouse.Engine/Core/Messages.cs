using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;
using Hollowhouse.Engine.Services;

namespace Hollowhouse.Engine.Core;

/// <summary>
/// Delivers named messages to every component of an object that has a method of that
/// name (public or private, searched up the class chain), in component order. The method
/// lookup is compiled once per (type, name, argument kind) into a delegate.
/// Rules: an inactive object receives nothing and nothing is logged (its components are
/// asleep); disabled components on an active object do receive; a method that takes no
/// argument is called without the sent one; a method that takes one, sent none, gets the
/// parameter's default; no receiver at all logs one error naming message and object.
/// </summary>
public sealed class MessageDispatcher
{
    enum ArgumentKind { None, Bool, Int, Float, String, Vector3 }

    readonly Log log;
    readonly Dictionary<(Type, string, ArgumentKind), Delegate?> cache = new();

    internal MessageDispatcher(Log log) { this.log = log; }

    public void Send(SceneObject target, string methodName) => Deliver(target, methodName, ArgumentKind.None, default(bool));
    public void Send(SceneObject target, string methodName, bool argument) => Deliver(target, methodName, ArgumentKind.Bool, argument);
    public void Send(SceneObject target, string methodName, int argument) => Deliver(target, methodName, ArgumentKind.Int, argument);
    public void Send(SceneObject target, string methodName, float argument) => Deliver(target, methodName, ArgumentKind.Float, argument);
    public void Send(SceneObject target, string methodName, string argument) => Deliver(target, methodName, ArgumentKind.String, argument);
    public void Send(SceneObject target, string methodName, Vector3 argument) => Deliver(target, methodName, ArgumentKind.Vector3, argument);

    /// <summary>True when a component of this type answers the message (any argument kind).</summary>
    public bool Answers(Type componentType, string methodName) => FindMethod(componentType, methodName) != null;

    void Deliver<T>(SceneObject target, string methodName, ArgumentKind kind, T argument)
    {
        if (target.IsDestroyed || !target.ActiveInHierarchy) return;
        var components = target.ComponentList;
        bool received = false;
        for (int i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (component.destroyed) continue;
            var invoker = GetInvoker(component.GetType(), methodName, kind);
            if (invoker == null) continue;
            received = true;
            try { ((Action<Component, T>)invoker)(component, argument); }
            catch (Exception exception) { target.World.ReportException(component, $"message '{methodName}'", exception); }
        }
        if (!received)
            log.Error($"SendMessage {methodName} has no receiver on '{target.Name}'.");
    }

    Delegate? GetInvoker(Type type, string methodName, ArgumentKind kind)
    {
        var key = (type, methodName, kind);
        if (cache.TryGetValue(key, out var invoker)) return invoker;
        invoker = Compile(type, methodName, kind);
        cache[key] = invoker;
        return invoker;
    }

    /// <summary>Methods named like the message with at most one parameter, most derived first.</summary>
    internal static MethodInfo? FindMethod(Type type, string methodName)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var current = type; current != null && current != typeof(object); current = current.BaseType)
        {
            MethodInfo? withArgument = null;
            foreach (var method in current.GetMethods(flags))
            {
                if (method.Name != methodName || method.IsGenericMethodDefinition) continue;
                var parameters = method.GetParameters();
                if (parameters.Length == 0) return method;
                if (parameters.Length == 1) withArgument ??= method;
            }
            if (withArgument != null) return withArgument;
        }
        return null;
    }

    static Delegate? Compile(Type type, string methodName, ArgumentKind kind)
    {
        var argumentType = kind switch
        {
            ArgumentKind.Bool => typeof(bool),
            ArgumentKind.Int => typeof(int),
            ArgumentKind.Float => typeof(float),
            ArgumentKind.String => typeof(string),
            ArgumentKind.Vector3 => typeof(Vector3),
            _ => typeof(bool),
        };
        var method = FindMethod(type, methodName);
        if (method == null) return null;

        var componentParameter = Expression.Parameter(typeof(Component), "component");
        var argumentParameter = Expression.Parameter(argumentType, "argument");
        var instance = Expression.Convert(componentParameter, method.DeclaringType!);
        var parameters = method.GetParameters();
        Expression call;
        if (parameters.Length == 0) call = Expression.Call(instance, method);
        else
        {
            var parameterType = parameters[0].ParameterType;
            Expression value;
            if (kind == ArgumentKind.None) value = Expression.Default(parameterType);
            else if (parameterType.IsAssignableFrom(argumentType)) value = Expression.Convert(argumentParameter, parameterType);
            else if (IsNumeric(parameterType) && IsNumeric(argumentType)) value = Expression.Convert(argumentParameter, parameterType);
            else return null; // argument of a kind the method cannot take: not a receiver
            call = Expression.Call(instance, method, value);
        }
        var delegateType = typeof(Action<,>).MakeGenericType(typeof(Component), argumentType);
        return Expression.Lambda(delegateType, call, componentParameter, argumentParameter).Compile();
    }

    static bool IsNumeric(Type type) => type == typeof(int) || type == typeof(float) || type == typeof(double) || type == typeof(long);

    /// <summary>A compiled no-argument call of a method by name, for delayed calls and authored events.</summary>
    internal Action<Component, bool>? GetNoArgumentInvoker(Type type, string methodName) =>
        (Action<Component, bool>?)GetInvoker(type, methodName, ArgumentKind.None);
}
