using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Hollowhouse.Engine.Animation;
using Hollowhouse.Engine.Services;

namespace Hollowhouse.Engine.Core;

internal enum ArgumentKind { None, Bool, Int, Float, String, Vector3 }

/// <summary>The receivers of one message on one object, remembered until its components change.</summary>
internal sealed class MessageRoute
{
    public required string Name;
    public required ArgumentKind Kind;
    public int ComponentsVersion;
    public Component[] Receivers = [];
    public Delegate[] Invokers = [];
}

/// <summary>
/// Delivers named messages to every component of an object that has a method of that
/// name (public or private, searched up the class chain to the engine's own classes,
/// which never answer), in component order. The method
/// lookup is compiled once per (type, name, argument kind) into a delegate, and each object
/// remembers its receivers per message, so a steady send is a few compares and calls.
/// Rules: an inactive object receives nothing and nothing is logged (its components are
/// asleep); disabled components on an active object do receive; a method that takes no
/// argument is called without the sent one; a method that takes one, sent none, gets the
/// parameter's default; no receiver at all logs one error naming message and object.
/// </summary>
public sealed class MessageDispatcher
{
    const int RoutesPerObject = 16;

    readonly Log log;
    readonly Dictionary<(Type, string, ArgumentKind), Delegate?> cache = new();
    readonly Dictionary<(Type, string), bool> answers = new();
    // Every message sent in this run and every one the game said it sends: a level's routes
    // to them are made at its load (PrepareScene), so a first send in play compiles nothing.
    readonly List<(string Name, ArgumentKind Kind)> expected = new();
    readonly HashSet<(string Name, ArgumentKind Kind)> expectedSet = new();
    // Methods called later by name (delayed calls): their invokers are made at a level's load too.
    readonly List<string> delayed = new();
    readonly HashSet<string> delayedSet = new(StringComparer.Ordinal);
    // Per component type, the expected messages it answers, as of how many messages and delayed calls were expected then.
    readonly Dictionary<Type, (int Expected, (string Name, ArgumentKind Kind)[] Answered)> answeredByType = new();

    internal MessageDispatcher(Log log) { this.log = log; }

    public void Send(SceneObject target, string methodName) => Deliver(target, methodName, ArgumentKind.None, default(bool));
    public void Send(SceneObject target, string methodName, bool argument) => Deliver(target, methodName, ArgumentKind.Bool, argument);
    public void Send(SceneObject target, string methodName, int argument) => Deliver(target, methodName, ArgumentKind.Int, argument);
    public void Send(SceneObject target, string methodName, float argument) => Deliver(target, methodName, ArgumentKind.Float, argument);
    public void Send(SceneObject target, string methodName, string argument) => Deliver(target, methodName, ArgumentKind.String, argument);
    public void Send(SceneObject target, string methodName, Vector3 argument) => Deliver(target, methodName, ArgumentKind.Vector3, argument);

    /// <summary>
    /// Finds the receivers of a message the object will be sent in play (an animation
    /// event), so its first send compiles nothing; a message nobody answers is not reported here.
    /// </summary>
    internal void Prepare(SceneObject target, string methodName, AnimationEventArgumentKind argument) =>
        FindRoute(target, methodName, argument switch
        {
            AnimationEventArgumentKind.Float => ArgumentKind.Float,
            AnimationEventArgumentKind.Int => ArgumentKind.Int,
            AnimationEventArgumentKind.String => ArgumentKind.String,
            _ => ArgumentKind.None,
        });

    /// <summary>
    /// Says a message will be sent in play, with an argument of that type (null: none; bool,
    /// int, float, string or Vector3), so each level makes its routes to it when it loads.
    /// </summary>
    public void Expect(string methodName, Type? argument = null) => Remember(methodName, argument switch
    {
        null => ArgumentKind.None,
        _ when argument == typeof(bool) => ArgumentKind.Bool,
        _ when argument == typeof(int) => ArgumentKind.Int,
        _ when argument == typeof(float) => ArgumentKind.Float,
        _ when argument == typeof(string) => ArgumentKind.String,
        _ when argument == typeof(Vector3) => ArgumentKind.Vector3,
        _ => throw new ArgumentException($"A message carries no argument, or a bool, int, float, string or Vector3, not {argument.Name}.", nameof(argument)),
    });

    /// <summary>
    /// Says a method of that name will be called later by name (a delayed call), so each
    /// level binds its calls to the components that have one when it loads.
    /// </summary>
    public void ExpectDelayed(string methodName)
    {
        if (delayedSet.Add(methodName)) delayed.Add(methodName);
    }

    void Remember(string methodName, ArgumentKind kind)
    {
        if (expectedSet.Add((methodName, kind))) expected.Add((methodName, kind));
    }

    /// <summary>
    /// Compiles the invokers and builds the routes of every expected message on every object
    /// that answers it, active or not; called when a level has loaded.
    /// </summary>
    internal void PrepareScene(IReadOnlyList<SceneObject> objects)
    {
        for (int i = 0; i < objects.Count; i++)
        {
            var target = objects[i];
            var components = target.ComponentList;
            for (int c = 0; c < components.Count; c++)
                foreach (var (name, kind) in AnsweredBy(components[c].GetType()))
                    FindRoute(target, name, kind);
        }
    }

    (string Name, ArgumentKind Kind)[] AnsweredBy(Type type)
    {
        int expectedNow = expected.Count + delayed.Count; // both only grow
        if (answeredByType.TryGetValue(type, out var known) && known.Expected == expectedNow) return known.Answered;
        var names = MethodNames(type, methodNames);
        var answered = new List<(string, ArgumentKind)>();
        foreach (var (name, kind) in expected)
        {
            bool has = names.Contains(name);
            if (!answers.ContainsKey((type, name))) answers[(type, name)] = has && FindMethod(type, name, null) != null;
            if (has && GetInvoker(type, name, kind) != null) answered.Add((name, kind));
        }
        foreach (var name in delayed)
            if (names.Contains(name)) GetInvoker(type, name, ArgumentKind.None);
        var result = answered.ToArray();
        answeredByType[type] = (expectedNow, result);
        return result;
    }

    readonly HashSet<string> methodNames = new(StringComparer.Ordinal);

    /// <summary>The names of the methods a message can reach on this type (the game's classes up its chain), into names.</summary>
    static HashSet<string> MethodNames(Type type, HashSet<string> names)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        names.Clear();
        for (var current = type; current != null && current.Assembly != typeof(Component).Assembly; current = current.BaseType)
            foreach (var method in current.GetMethods(flags)) names.Add(method.Name);
        return names;
    }

    /// <summary>True when a component of this type answers the message (any argument kind); looked up once per type and name.</summary>
    public bool Answers(Type componentType, string methodName)
    {
        var key = (componentType, methodName);
        if (!answers.TryGetValue(key, out bool found)) answers[key] = found = FindMethod(componentType, methodName, null) != null;
        return found;
    }

    void Deliver<T>(SceneObject target, string methodName, ArgumentKind kind, T argument)
    {
        if (!target.ActiveInHierarchy) return;
        // Most objects hear the same message again and again: try the last route first.
        var route = target.LastRoute;
        if (route == null || !ReferenceEquals(route.Name, methodName) || route.Kind != kind || route.ComponentsVersion != target.ComponentsVersion)
            route = FindRoute(target, methodName, kind);
        var receivers = route.Receivers;
        if (receivers.Length == 0)
        {
            ReportNoReceiver(target, methodName);
            return;
        }
        var invokers = route.Invokers;
        for (int i = 0; i < receivers.Length; i++)
        {
            var component = receivers[i];
            if (component.destroyed) continue;
            // The route was built for this argument kind, so the invoker is an Action<Component, T>.
            try { Unsafe.As<Action<Component, T>>(invokers[i])(component, argument); }
            catch (Exception exception) { ReportFailure(component, methodName, exception); }
        }
    }

    void ReportNoReceiver(SceneObject target, string methodName) => log.Error($"SendMessage {methodName} has no receiver on '{target.Name}'.");

    static void ReportFailure(Component component, string methodName, Exception exception) =>
        component.World.ReportException(component, $"message '{methodName}'", exception);

    MessageRoute FindRoute(SceneObject target, string methodName, ArgumentKind kind)
    {
        var routes = target.MessageRoutes ??= new List<MessageRoute>(4);
        MessageRoute? route = null;
        for (int i = 0; i < routes.Count; i++)
        {
            var candidate = routes[i];
            if (candidate.Kind == kind && (ReferenceEquals(candidate.Name, methodName) || candidate.Name == methodName)) { route = candidate; break; }
        }
        if (route == null)
        {
            Remember(methodName, kind);
            route = new MessageRoute { Name = methodName, Kind = kind, ComponentsVersion = -1 };
            // An object sent many different messages forgets its oldest route.
            if (routes.Count >= RoutesPerObject) routes.RemoveAt(0);
            routes.Add(route);
        }
        if (route.ComponentsVersion != target.ComponentsVersion) Rebuild(route, target);
        target.LastRoute = route;
        return route;
    }

    void Rebuild(MessageRoute route, SceneObject target)
    {
        var receivers = new List<Component>();
        var invokers = new List<Delegate>();
        foreach (var component in target.ComponentList)
        {
            if (component.destroyed) continue;
            var invoker = GetInvoker(component.GetType(), route.Name, route.Kind);
            if (invoker == null) continue;
            receivers.Add(component);
            invokers.Add(invoker);
        }
        route.Receivers = receivers.ToArray();
        route.Invokers = invokers.ToArray();
        route.ComponentsVersion = target.ComponentsVersion;
    }

    Delegate? GetInvoker(Type type, string methodName, ArgumentKind kind)
    {
        var key = (type, methodName, kind);
        if (cache.TryGetValue(key, out var invoker)) return invoker;
        invoker = Compile(type, methodName, kind);
        cache[key] = invoker;
        return invoker;
    }

    static Type ArgumentType(ArgumentKind kind) => kind switch
    {
        ArgumentKind.Int => typeof(int),
        ArgumentKind.Float => typeof(float),
        ArgumentKind.String => typeof(string),
        ArgumentKind.Vector3 => typeof(Vector3),
        _ => typeof(bool), // None travels as an unused bool
    };

    /// <summary>
    /// The method a message of that name calls, most derived class first: with an argument
    /// sent, a one-parameter overload that takes it wins over a parameterless one; with none
    /// sent, the parameterless one wins.
    /// </summary>
    internal static MethodInfo? FindMethod(Type type, string methodName, Type? sentArgument)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        // Engine components (animator, audio source...) never answer: their own methods must not catch a game's message.
        for (var current = type; current != null && current.Assembly != typeof(Component).Assembly; current = current.BaseType)
        {
            MethodInfo? parameterless = null, taking = null, other = null;
            foreach (var method in current.GetMethods(flags))
            {
                if (method.Name != methodName || method.IsGenericMethodDefinition) continue;
                var parameters = method.GetParameters();
                if (parameters.Length == 0) parameterless ??= method;
                else if (parameters.Length == 1)
                {
                    if (sentArgument != null && Accepts(parameters[0].ParameterType, sentArgument)) taking ??= method;
                    else other ??= method;
                }
            }
            var chosen = sentArgument != null ? taking ?? parameterless ?? other : parameterless ?? other ?? taking;
            if (chosen != null) return chosen;
        }
        return null;
    }

    static bool Accepts(Type parameterType, Type argumentType) =>
        parameterType.IsAssignableFrom(argumentType) || (IsNumeric(parameterType) && IsNumeric(argumentType));

    static Delegate? Compile(Type type, string methodName, ArgumentKind kind)
    {
        var argumentType = ArgumentType(kind);
        var method = FindMethod(type, methodName, kind == ArgumentKind.None ? null : argumentType);
        if (method == null) return null;

        var parameters = method.GetParameters();
        // A delegate bound straight to the method costs microseconds to make; a compiled
        // expression a millisecond, and a level's load makes dozens. Conversions, and methods
        // that return a value (dropped), keep the expression.
        bool returnsNothing = method.ReturnType == typeof(void);
        if (parameters.Length == 0 && returnsNothing) return Bind(nameof(CallWithout), method, argumentType);
        var taken = parameters.Length == 0 ? null : parameters[0].ParameterType;
        if (taken != null && returnsNothing)
        {
            if (kind == ArgumentKind.None && !taken.IsByRef && !taken.IsPointer && !taken.IsByRefLike) return Bind(nameof(CallWithDefault), method, argumentType, taken);
            if (taken == argumentType) return Bind(nameof(CallWith), method, argumentType);
        }

        var componentParameter = Expression.Parameter(typeof(Component), "component");
        var argumentParameter = Expression.Parameter(argumentType, "argument");
        var instance = Expression.Convert(componentParameter, method.DeclaringType!);
        Expression call;
        if (taken == null) call = Expression.Call(instance, method);
        else
        {
            Expression value;
            if (kind == ArgumentKind.None) value = Expression.Default(taken);
            else if (Accepts(taken, argumentType)) value = Expression.Convert(argumentParameter, taken);
            else return null; // argument of a kind the method cannot take: not a receiver
            call = Expression.Call(instance, method, value);
        }
        var delegateType = typeof(Action<,>).MakeGenericType(typeof(Component), argumentType);
        return Expression.Lambda(delegateType, call, componentParameter, argumentParameter).Compile();
    }

    static Delegate Bind(string maker, MethodInfo method, params Type[] arguments) =>
        (Delegate)typeof(MessageDispatcher).GetMethod(maker, BindingFlags.Static | BindingFlags.NonPublic)!
            .MakeGenericMethod([method.DeclaringType!, .. arguments]).Invoke(null, [method])!;

    static Action<Component, TArgument> CallWithout<TComponent, TArgument>(MethodInfo method) where TComponent : Component
    {
        var call = method.CreateDelegate<Action<TComponent>>();
        return (component, _) => call((TComponent)component);
    }

    static Action<Component, TArgument> CallWith<TComponent, TArgument>(MethodInfo method) where TComponent : Component
    {
        var call = method.CreateDelegate<Action<TComponent, TArgument>>();
        return (component, argument) => call((TComponent)component, argument);
    }

    static Action<Component, TArgument> CallWithDefault<TComponent, TArgument, TParameter>(MethodInfo method) where TComponent : Component
    {
        var call = method.CreateDelegate<Action<TComponent, TParameter>>();
        return (component, _) => call((TComponent)component, default!);
    }

    static bool IsNumeric(Type type) => type == typeof(int) || type == typeof(float) || type == typeof(double) || type == typeof(long);

    /// <summary>A compiled no-argument call of a method by name, for delayed calls, authored events and animation events.</summary>
    internal Action<Component, bool>? GetNoArgumentInvoker(Type type, string methodName) =>
        (Action<Component, bool>?)GetInvoker(type, methodName, ArgumentKind.None);
}
