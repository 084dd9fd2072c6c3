/*
 * Walks the JSON of scene objects and produces trees of ObjectPlan, which hold constructors and
 * bound values but create nothing. ParseObject is the centre: it reads an object's own values, has
 * the prefab library prepare a placed prefab, parses components, recurses through ParseObjects for
 * children, and resolves "set" overrides last. Problems go to the given SceneErrors and parsing
 * carries on, so a returned plan is no proof of valid input; the caller has to look at the errors.
 * The caller's ParseScope gathers the ids of all the objects, and its CheckReferences belongs
 * after the last one, since references may point forward.
 */
using Hollowhouse.Engine.Core;

namespace Hollowhouse.Engine.Scenes;

/// <summary>
/// Turns the objects of a scene or prefab file into plans, checking every key and value
/// and collecting every error instead of stopping at the first. Touches no world.
/// </summary>
internal sealed class SceneParser(SceneErrors errors, PrefabLibrary prefabs, DataAssetStore data, List<string> prefabChain)
{
    /// <summary>
    /// Must match the keys ParseObject reads: a key missing here is reported as unknown even if
    /// code below handles it.
    /// </summary>
    static readonly string[] objectKeys = ["id", "name", "tag", "layer", "active", "position", "rotation", "scale", "components", "children", "prefab", "set"];
    /// <summary>
    /// ParseComponent reads these two itself; BindFields gets the set because they are not fields
    /// of the component.
    /// </summary>
    static readonly HashSet<string> componentKeys = new(StringComparer.Ordinal) { "type", "enabled" };

    static readonly System.Buffers.SearchValues<char> notInIds = System.Buffers.SearchValues.Create("/:#");

    /// <summary>Prefab names already reported as broken in this load, so each is told once.</summary>
    readonly HashSet<string> reportedPrefabs = new(StringComparer.Ordinal);
    /// <summary>The prefabs being prepared, outermost first, to find cycles.</summary>
    public IReadOnlyList<string> PrefabChain => prefabChain;

    public SceneErrors Errors => errors;
    public DataAssetStore Data => data;

    /// <summary>
    /// Never returns null: an absent node gives an empty list, and so does a node of the wrong
    /// kind, after an error. Items that fail are left out, so a plan's index can differ from its
    /// index in the array.
    /// </summary>
    public List<ObjectPlan> ParseObjects(JsonNode? node, ParseScope scope)
    {
        var plans = new List<ObjectPlan>();
        if (node == null) return plans;
        if (node.Kind != JsonKind.Array)
        {
            errors.Expected(node, "an array of objects");
            return plans;
        }
        foreach (var item in node.Items)
            if (ParseObject(item, scope, null) is { } plan) plans.Add(plan);
        return plans;
    }

    /// <summary>
    /// Returns null only when the node is not an object. Other errors leave the value concerned
    /// unset and keep the plan, so the rest of the object is still checked.
    /// </summary>
    public ObjectPlan? ParseObject(JsonNode node, ParseScope scope, string? defaultName)
    {
        if (node.Kind != JsonKind.Object)
        {
            errors.Expected(node, "an object like { \"name\": ..., \"components\": [...] }");
            return null;
        }
        foreach (var property in node.Properties)
            if (!objectKeys.Contains(property.Key))
                errors.Add(property, $"unknown key '{property.Key}' on an object" + NameHints.Hint(property.Key!, objectKeys), atKey: true);

        var plan = new ObjectPlan(node.Place);
        var context = Context(scope);
        if (node.Get("id") is { } idNode)
        {
            if (idNode.Kind != JsonKind.String || idNode.String.Length == 0 || idNode.String.AsSpan().IndexOfAny(notInIds) >= 0)
                errors.Expected(idNode, "an id string without '/', ':' or '#'");
            else if (scope.Ids.TryGetValue(idNode.String, out var first))
                errors.Add(idNode, $"duplicate id '{idNode.String}' (first used at line {first.Place.File.Position(first.IdOffset).Line})");
            else
            {
                // Recorded before the children are parsed, so a child repeating this id is
                // reported against this object. The first holder keeps the id; a later duplicate's
                // plan stays without one.
                plan.Id = idNode.String;
                plan.IdOffset = idNode.Offset;
                scope.Ids[plan.Id] = plan;
            }
        }
        string? name = StringValue(node.Get("name"));
        plan.Tag = StringValue(node.Get("tag"));
        if (node.Get("layer") is { } layerNode) plan.Layer = Layer(layerNode);
        if (node.Get("active") is { } activeNode)
        {
            if (activeNode.Kind == JsonKind.Bool) plan.Active = activeNode.Bool;
            else errors.Expected(activeNode, "true or false");
        }
        if (node.Get("position") is { } positionNode) plan.Position = ValueBinder.Vector3Value(positionNode, errors);
        if (node.Get("rotation") is { } rotationNode) plan.Rotation = ValueBinder.Vector3Value(rotationNode, errors);
        // A single finite number scales all axes alike: 2 becomes (2, 2, 2).
        if (node.Get("scale") is { } scaleNode)
            plan.Scale = scaleNode.Kind == JsonKind.Number && double.IsFinite(scaleNode.Number)
                ? new System.Numerics.Vector3((float)scaleNode.Number)
                : ValueBinder.Vector3Value(scaleNode, errors);

        if (node.Get("prefab") is { } prefabNode)
        {
            if (prefabNode.Kind != JsonKind.String) errors.Expected(prefabNode, "a prefab name");
            else
            {
                // The library gets this parser as well as the name. A failed prefab is marked so
                // that the plan counts as opaque, which spares the author follow-on errors about
                // insides nobody could read.
                plan.Prefab = prefabs.Prepare(prefabNode.String, prefabNode, this, reportedPrefabs);
                plan.PrefabFailed = plan.Prefab == null;
            }
        }
        // A placement is named after its prefab, a prefab's root after its file, anything else after its id.
        plan.Name = name ?? (plan.Prefab != null ? plan.Prefab.Root.Name : defaultName ?? plan.Id ?? "SceneObject");

        if (node.Get("components") is { } componentsNode)
        {
            if (componentsNode.Kind != JsonKind.Array) errors.Expected(componentsNode, "an array of components");
            else
            {
                // Sized for the case that every item is sound, then cut to those parsed: three
                // items with one bad give an array of two. The builder walks the whole array, so
                // no empty slot may remain.
                var components = new ComponentPlan[componentsNode.Items.Count];
                int parsed = 0;
                foreach (var item in componentsNode.Items)
                    if (ParseComponent(item, context) is { } component) components[parsed++] = component;
                plan.Components = parsed == components.Length ? components : components[..parsed];
            }
        }
        // Children share the scope, so an id must be unique across the whole file and not just
        // among siblings.
        if (node.Get("children") is { } childrenNode) plan.AddChildren(ParseObjects(childrenNode, scope));

        // Has to follow components and children, because an override may target those the
        // placement itself adds. With a failed prefab, a well-formed "set" is passed over without
        // a further error.
        if (node.Get("set") is { } setNode)
        {
            if (plan.Prefab == null && !plan.PrefabFailed) errors.Add(setNode, "\"set\" overrides fields of a placed prefab; this object has no \"prefab\"", atKey: true);
            else if (setNode.Kind != JsonKind.Object) errors.Expected(setNode, "an object of \"Type.field\": value overrides");
            else if (plan.Prefab != null)
                foreach (var entry in setNode.Properties) ParseOverride(entry, plan, context);
        }
        return plan;
    }

    /// <summary>
    /// Kept between calls because a streamed file hands over its root objects one ParseObject call
    /// at a time, all with the same scope.
    /// </summary>
    BindContext? context;

    /// <summary>One context per scope: a file's objects all bind in the same one.</summary>
    BindContext Context(ParseScope scope) => context?.Scope == scope ? context : context = new BindContext(errors, scope, data);

    /// <summary>
    /// Null stands for both a missing key and a wrong kind; only the second is reported.
    /// </summary>
    string? StringValue(JsonNode? node)
    {
        if (node == null) return null;
        if (node.Kind == JsonKind.String) return node.String;
        errors.Expected(node, "a string");
        return null;
    }

    int? Layer(JsonNode node)
    {
        // Whole numbers only: 0 and 31 pass, while 32 and 2.5 fall through to the error at the
        // end.
        if (node.Kind == JsonKind.Number && node.Number is >= 0 and < 32 && Math.Floor(node.Number) == node.Number) return (int)node.Number;
        if (node.Kind == JsonKind.String)
        {
            int layer = Layers.NameToLayer(node.String);
            if (layer >= 0) return layer;
            // Layers without a name are dropped, so an empty name is never suggested.
            var known = Enumerable.Range(0, 32).Select(Layers.LayerToName).Where(n => n.Length > 0);
            errors.Add(node, $"unknown layer '{node.String}'" + NameHints.Hint(node.String, known));
            return null;
        }
        errors.Expected(node, "a layer name or a number 0-31");
        return null;
    }

    /// <summary>
    /// Without a usable type there is nothing to check the fields against, so their errors appear
    /// only once the type is right.
    /// </summary>
    ComponentPlan? ParseComponent(JsonNode node, BindContext context)
    {
        if (node.Kind != JsonKind.Object)
        {
            errors.Expected(node, "a component like { \"type\": \"Name\", field: value }");
            return null;
        }
        var typeNode = node.Get("type");
        if (typeNode == null || typeNode.Kind != JsonKind.String)
        {
            errors.Add(typeNode ?? node, "a component needs \"type\": the name of its class");
            return null;
        }
        var type = TypeCatalog.FindComponent(typeNode.String, out string problem);
        if (type == null) { errors.Add(typeNode, problem); return null; }
        // Looked up now so that a missing constructor is an error at its place in the file, not a
        // failure halfway through a build.
        var create = FieldTable.Constructor(type);
        if (create == null) { errors.Add(typeNode, $"{type.Name} has no parameterless constructor"); return null; }

        bool? enabled = null;
        if (node.Get("enabled") is { } enabledNode)
        {
            if (enabledNode.Kind != JsonKind.Bool) errors.Expected(enabledNode, "true or false");
            else if (!typeof(Behaviour).IsAssignableFrom(type)) errors.Add(enabledNode, $"{type.Name} cannot be switched off (it is not a behaviour)", atKey: true);
            else enabled = enabledNode.Bool;
        }
        // The component is kept even when binding yields nothing, so overrides and references to
        // it still find it.
        var fields = ValueBinder.BindFields(node, type, context, componentKeys) ?? [];
        return new ComponentPlan(type, create, node.Place, fields) { Enabled = enabled };
    }

    /// <summary>"Type.field" or "Child/Path:Type.field" on the placed tree.</summary>
    void ParseOverride(JsonNode entry, ObjectPlan placement, BindContext context)
    {
        // "Arm/Hand:Light.range" splits into the path "Arm/Hand", the type "Light" and the field
        // "range". The last dot divides type from field, so the type part may contain dots itself.
        string key = entry.Key!;
        int colon = key.IndexOf(':');
        string childPath = colon >= 0 ? key[..colon] : "";
        string member = colon >= 0 ? key[(colon + 1)..] : key;
        int dot = member.LastIndexOf('.');
        // Rejects a key with no dot, with nothing before it (".range") or with nothing after it
        // ("Light.").
        if (dot <= 0 || dot == member.Length - 1)
        {
            errors.Add(entry, $"an override key looks like \"Type.field\" or \"Child/Path:Type.field\", found \"{key}\"", atKey: true);
            return;
        }
        var target = placement;
        if (childPath.Length > 0)
            foreach (var part in childPath.Split('/'))
            {
                var child = target.FindChild(part);
                if (child == null)
                {
                    errors.Add(entry, $"the placed prefab has no child '{part}' on the path '{childPath}'" + NameHints.Hint(part, target.EffectiveChildren.Select(c => c.Name)), atKey: true);
                    return;
                }
                target = child;
            }
        // The insides of a failed prefab are unknown, so a missing component cannot be told from
        // an unread one.
        if (target.Opaque) return;
        var type = TypeCatalog.FindComponent(member[..dot], out string problem);
        if (type == null) { errors.Add(entry, problem, atKey: true); return; }
        var component = target.FindComponent(type);
        if (component == null)
        {
            errors.Add(entry, $"'{target.Name}' has no {type.Name} component to override", atKey: true);
            return;
        }
        string fieldName = member[(dot + 1)..];
        // The fields come from the component found, which may derive from the type named, so a key
        // naming a base class can still set a field of the derived one.
        var table = FieldTable.Of(component.Type);
        if (!table.TryGetValue(fieldName, out var field))
        {
            errors.Add(entry, $"unknown field '{fieldName}' on {component.Type.Name}" + NameHints.Hint(fieldName, table.Keys), atKey: true);
            return;
        }
        var value = ValueBinder.Bind(entry, field.FieldType, context, field.Name);
        // Stored on the placement, not on the target, which may belong to the prefab's own plan;
        // changing that would alter it wherever else the plan is used. The builder finds the
        // component again by path and type.
        if (value != null) placement.AddOverride(new OverridePlan(childPath, type, [new FieldAssignment(field, value, entry)]));
    }
}
