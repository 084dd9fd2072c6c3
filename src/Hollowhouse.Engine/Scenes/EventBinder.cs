/*
 * Turns authored event JSON into calls on scene objects in two stages. Bind checks the array once,
 * resolving every type, method and argument and reporting problems to the context's errors; it
 * yields an EventPlan holding one CallPlan per entry. Later, Make looks up the objects in a given
 * BuildScope and produces the AuthoredEvent, so one plan can serve many builds. Reflection and
 * compilation results sit in static dictionaries shared by all binds, and each is used under a
 * lock on itself.
 */
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;
using Hollowhouse.Engine.Core;

namespace Hollowhouse.Engine.Scenes;

/// <summary>One checked call of an authored event: a target, a compiled method call and its argument.</summary>
internal sealed class CallPlan(ReferencePlan target, Type? componentType, MethodInfo method, AuthoredArgument argument, ReferencePlan? objectArgument, Action<AuthoredCall> invoke)
{
    /// <summary>
    /// Finds the target, and the object argument if there is one, in the scope being built, so
    /// nothing from one build is stored in the plan. The "with" expression copies the argument and
    /// leaves the plan's own unchanged.
    /// </summary>
    public AuthoredCall Make(BuildScope scope)
    {
        var value = objectArgument == null ? argument : argument with { Object = objectArgument.FindObject(scope) };
        return new AuthoredCall(target.FindObject(scope), componentType?.Name ?? nameof(SceneObject), method.Name, value, invoke);
    }
}

internal sealed class EventPlan(CallPlan[] calls) : ValuePlan
{
    /// <summary>
    /// Makes a new event each time, so two objects built from one plan do not share a call list.
    /// Calls are added in the order the file lists them.
    /// </summary>
    public override object? Make(BuildScope scope)
    {
        var authoredEvent = new AuthoredEvent();
        foreach (var call in calls) authoredEvent.AddCall(call.Make(scope));
        return authoredEvent;
    }
}

/// <summary>
/// Binds [ { "target": "#id", "call": "Type.Method", "arg": value } ] into an authored
/// event. The method is found on the component type (or "SceneObject" for SetActive,
/// Destroy and SendMessage) and compiled once per (type, method, argument kind).
/// </summary>
internal static class EventBinder
{
    static readonly HashSet<string> callKeys = new() { "target", "call", "arg" };
    /// <summary>
    /// Keyed by method alone: a callable method has at most one parameter, and that parameter's
    /// type settles the argument kind.
    /// </summary>
    static readonly Dictionary<MethodInfo, Action<object, AuthoredArgument>> compiled = new();
    static readonly Dictionary<(Type, string), List<MethodInfo>> methodCandidates = new();

    /// <summary>
    /// Returns null only after a problem was found in the node or one of its calls; a JSON null is
    /// valid and gives an event with no calls.
    /// </summary>
    public static ValuePlan? Bind(JsonNode node, BindContext context)
    {
        var errors = context.Errors;
        if (node.Kind == JsonKind.Null) return new EventPlan([]);
        if (node.Kind != JsonKind.Array)
        {
            errors.Expected(node, "an array of calls like [ { \"target\": \"#id\", \"call\": \"Type.Method\" } ]");
            return null;
        }
        var calls = new CallPlan[node.Items.Count];
        // A failed call does not end the loop, so one pass reports the errors of the remaining
        // calls too. The array then has a gap, which is why the plan is made only when every call
        // bound.
        bool ok = true;
        foreach (var item in node.Items)
        {
            var call = BindCall(item, context);
            if (call == null) ok = false;
            else calls[item.Index] = call;
        }
        return ok ? new EventPlan(calls) : null;
    }

    static CallPlan? BindCall(JsonNode node, BindContext context)
    {
        var errors = context.Errors;
        if (node.Kind != JsonKind.Object)
        {
            errors.Expected(node, "a call like { \"target\": \"#id\", \"call\": \"Type.Method\" }");
            return null;
        }
        // An unknown key is reported but does not stop the binding, so mistakes in the known keys
        // show up in the same pass.
        foreach (var property in node.Properties)
            if (!callKeys.Contains(property.Key!))
                errors.Add(property, $"unknown key '{property.Key}' in a call (expected target, call, arg)" + NameHints.Hint(property.Key!, callKeys), atKey: true);

        var callNode = node.Get("call");
        var targetNode = node.Get("target");
        if (callNode == null || targetNode == null)
        {
            errors.Add(node, "a call needs \"target\" and \"call\"");
            return null;
        }
        // Needs a dot with something before it: "Open" gives -1 and ".Open" gives 0, and both are
        // refused. "Door." gets through here with an empty method name, which FindMethod then
        // fails to find.
        if (callNode.Kind != JsonKind.String || callNode.String.LastIndexOf('.') <= 0)
        {
            errors.Expected(callNode, "\"Type.Method\"");
            return null;
        }
        var (typeName, methodName) = SplitCall(callNode.String);
        Type? componentType = null;
        // Without a component type the call is made on the scene object itself; componentType
        // staying null carries that choice on to the target reference, the plan and the invoker.
        Type ownerType = typeof(SceneObject);
        if (typeName != nameof(SceneObject))
        {
            componentType = TypeCatalog.FindComponent(typeName, out string problem);
            if (componentType == null) { errors.Add(callNode, problem); return null; }
            ownerType = componentType;
        }

        var argumentNode = node.Get("arg");
        var method = FindMethod(ownerType, methodName, argumentNode, out string methodProblem);
        // The error is placed by the opening words of FindMethod's message, so rewording "the
        // argument is not used" there would move the error from the argument to the call.
        if (method == null) { errors.Add(argumentNode != null && methodProblem.StartsWith("the argument", StringComparison.Ordinal) ? argumentNode : callNode, methodProblem); return null; }

        var target = ValueBinder.Reference(targetNode, componentType == null ? ReferenceKind.SceneObject : ReferenceKind.Component, componentType, context);
        if (target == null) return null;

        var parameters = Parameters(method);
        var argument = AuthoredArgument.None;
        ReferencePlan? objectArgument = null;
        if (parameters.Length == 1)
        {
            // Cannot be null here: FindMethod only returns methods whose single parameter has a
            // kind.
            var kind = KindOf(parameters[0].ParameterType)!.Value;
            if (argumentNode == null)
            {
                errors.Add(node, $"{typeName}.{methodName} takes an argument ({ValueBinder.TypeName(parameters[0].ParameterType)}): add \"arg\"");
                return null;
            }
            if (kind == AuthoredArgumentKind.Object)
            {
                objectArgument = ValueBinder.Reference(argumentNode, ReferenceKind.SceneObject, null, context);
                if (objectArgument == null) return null;
                // Only the kind is known while binding; CallPlan.Make fills in the object once a
                // scope exists.
                argument = new AuthoredArgument(kind);
            }
            else
            {
                // The other kinds are plain values that need no scene object, so they are made now
                // with an empty scope and reused by every build. The casts below rely on KindType
                // naming the same type for each kind.
                var value = ValueBinder.Bind(argumentNode, KindType(kind), context)?.Make(new BuildScope());
                if (value == null) return null;
                argument = kind switch
                {
                    AuthoredArgumentKind.Bool => new AuthoredArgument(kind, Bool: (bool)value),
                    AuthoredArgumentKind.Int => new AuthoredArgument(kind, Int: (int)value),
                    AuthoredArgumentKind.Float => new AuthoredArgument(kind, Float: (float)value),
                    AuthoredArgumentKind.String => new AuthoredArgument(kind, String: (string)value),
                    _ => new AuthoredArgument(kind, Vector: (Vector3)value),
                };
            }
        }
        return new CallPlan(target, componentType, method, argument, objectArgument, Invoker(componentType, method, argument.Kind));
    }

    static readonly Dictionary<string, (string, string)> splitCalls = new(StringComparer.Ordinal);

    /// <summary>"Type.Method" as its two names, made once per call text (levels repeat the same calls).</summary>
    static (string TypeName, string MethodName) SplitCall(string call)
    {
        lock (splitCalls)
        {
            if (splitCalls.TryGetValue(call, out var names)) return names;
            // Splits at the last dot, so "Door.Open" gives "Door" and "Open", while "A.B.Open"
            // gives "A.B" and "Open".
            int dot = call.LastIndexOf('.');
            names = (call[..dot], call[(dot + 1)..]);
            // Caps the cache at 4096 texts; later ones are still split correctly, just not
            // remembered.
            if (splitCalls.Count < 4096) splitCalls[call] = names;
            return names;
        }
    }

    static readonly Dictionary<(Type?, MethodInfo), Action<AuthoredCall>> invokers = new();

    /// <summary>What an authored call runs: the compiled method on the target, or on the target's component of the type.</summary>
    static Action<AuthoredCall> Invoker(Type? componentType, MethodInfo method, AuthoredArgumentKind kind)
    {
        // Compile and Parameters take their own locks while this one is held. Code added under
        // those locks must not call back into Invoker, or two threads could block each other.
        lock (invokers)
        {
            if (invokers.TryGetValue((componentType, method), out var invoke)) return invoke;
            var compiledCall = Compile(method, kind);
            // The delegate is shared by every call of this method, so it captures no target and
            // reads everything from the call it is given. The component is looked up at each run
            // because it may have been removed since the scene was built.
            invoke = componentType == null
                ? call => compiledCall(call.Target, call.Argument)
                : call =>
                {
                    var component = call.Target.GetComponent(componentType);
                    if (component == null) call.Target.World.Log.Warning($"Authored call {call.TypeName}.{call.MethodName} skipped: '{call.Target.Name}' has no {call.TypeName} any more.");
                    else compiledCall(component, call.Argument);
                };
            invokers[(componentType, method)] = invoke;
            return invoke;
        }
    }

    /// <summary>An instance method of that name taking nothing, or one argument of a kind events carry; the sent argument decides.</summary>
    static MethodInfo? FindMethod(Type type, string name, JsonNode? argument, out string problem)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        List<MethodInfo>? candidates;
        lock (methodCandidates)
        {
            if (!methodCandidates.TryGetValue((type, name), out candidates))
            {
                // On components non-public methods count too, though reflection leaves out private
                // ones declared on a base class; on SceneObject only public methods do. Methods
                // declared by object itself are excluded, so a plain ToString cannot be called.
                candidates = type.GetMethods(flags)
                    .Where(m => m.Name == name && !m.IsGenericMethodDefinition && m.DeclaringType != typeof(object) && (type != typeof(SceneObject) || m.IsPublic))
                    .Where(m => m.GetParameters().Length == 0 || (m.GetParameters().Length == 1 && KindOf(m.GetParameters()[0].ParameterType) != null))
                    .ToList();
                methodCandidates[(type, name)] = candidates;
            }
        }
        problem = "";
        if (candidates.Count == 0)
        {
            var known = type.GetMethods(flags).Where(m => m.DeclaringType != typeof(object) && !m.IsSpecialName).Select(m => m.Name).Distinct();
            problem = $"{type.Name} has no method '{name}' that an event can call (no argument, or one bool, int, float, string, Vector3 or SceneObject)" + NameHints.Hint(name, known);
            return null;
        }
        if (argument == null)
        {
            // With overloads Open() and Open(float), a call without "arg" takes Open().
            var withoutArgument = candidates.FirstOrDefault(m => Parameters(m).Length == 0);
            if (withoutArgument != null) return withoutArgument;
            return candidates[0]; // reported as a missing argument by the caller
        }
        var withArgument = candidates.Where(m => Parameters(m).Length == 1).ToList();
        // Picks the first overload the JSON value suits: for Set(int) and Set(float), 2.5 fits
        // only the float one, while 3 fits both and takes whichever reflection listed first.
        var fitting = withArgument.FirstOrDefault(m => Fits(argument, KindOf(Parameters(m)[0].ParameterType)!.Value));
        if (fitting != null) return fitting;
        if (withArgument.Count > 0) return withArgument[0]; // its binder says what was expected
        problem = $"the argument is not used: {type.Name}.{name} takes none";
        return null;
    }

    static readonly Dictionary<MethodInfo, ParameterInfo[]> parameterCache = new();

    /// <summary>
    /// GetParameters hands out a new array on each call, so one is kept per method. Callers share
    /// it and must not change it.
    /// </summary>
    static ParameterInfo[] Parameters(MethodInfo method)
    {
        lock (parameterCache)
        {
            if (!parameterCache.TryGetValue(method, out var parameters)) parameterCache[method] = parameters = method.GetParameters();
            return parameters;
        }
    }

    /// <summary>
    /// Judges only the JSON shape, to choose between overloads; the binder still checks the value
    /// itself. Text starting with '#' suits both a string and an object parameter.
    /// </summary>
    static bool Fits(JsonNode argument, AuthoredArgumentKind kind) => (argument.Kind, kind) switch
    {
        (JsonKind.Bool, AuthoredArgumentKind.Bool) => true,
        (JsonKind.Number, AuthoredArgumentKind.Float) => true,
        (JsonKind.Number, AuthoredArgumentKind.Int) => Math.Floor(argument.Number) == argument.Number,
        (JsonKind.String, AuthoredArgumentKind.Object) => argument.String.StartsWith('#'),
        (JsonKind.String, AuthoredArgumentKind.String) => true,
        (JsonKind.Array, AuthoredArgumentKind.Vector3) => true,
        _ => false,
    };

    /// <summary>
    /// Null means events cannot carry the type, which is how FindMethod drops such methods. A new
    /// kind also needs a case in Fits, KindType, Compile and BindCall's switch.
    /// </summary>
    static AuthoredArgumentKind? KindOf(Type type) =>
        type == typeof(bool) ? AuthoredArgumentKind.Bool :
        type == typeof(int) ? AuthoredArgumentKind.Int :
        type == typeof(float) ? AuthoredArgumentKind.Float :
        type == typeof(string) ? AuthoredArgumentKind.String :
        type == typeof(Vector3) ? AuthoredArgumentKind.Vector3 :
        type == typeof(SceneObject) ? AuthoredArgumentKind.Object : null;

    static Type KindType(AuthoredArgumentKind kind) => kind switch
    {
        AuthoredArgumentKind.Bool => typeof(bool),
        AuthoredArgumentKind.Int => typeof(int),
        AuthoredArgumentKind.Float => typeof(float),
        AuthoredArgumentKind.String => typeof(string),
        _ => typeof(Vector3),
    };

    /// <summary>
    /// Builds the equivalent of ((DeclaringType)target).Method(argument.Float), reading the
    /// property that matches the kind. For a method without parameters the kind is ignored. A
    /// return value is discarded, since the delegate returns nothing.
    /// </summary>
    static Action<object, AuthoredArgument> Compile(MethodInfo method, AuthoredArgumentKind kind)
    {
        lock (compiled)
        {
            if (compiled.TryGetValue(method, out var invoker)) return invoker;
            var target = Expression.Parameter(typeof(object), "target");
            var argument = Expression.Parameter(typeof(AuthoredArgument), "argument");
            var instance = Expression.Convert(target, method.DeclaringType!);
            Expression call = Parameters(method).Length == 0
                ? Expression.Call(instance, method)
                : Expression.Call(instance, method, Expression.Property(argument, kind switch
                {
                    AuthoredArgumentKind.Bool => nameof(AuthoredArgument.Bool),
                    AuthoredArgumentKind.Int => nameof(AuthoredArgument.Int),
                    AuthoredArgumentKind.Float => nameof(AuthoredArgument.Float),
                    AuthoredArgumentKind.String => nameof(AuthoredArgument.String),
                    AuthoredArgumentKind.Vector3 => nameof(AuthoredArgument.Vector),
                    _ => nameof(AuthoredArgument.Object),
                }));
            invoker = Expression.Lambda<Action<object, AuthoredArgument>>(call, target, argument).Compile();
            compiled[method] = invoker;
            return invoker;
        }
    }
}
