using System.Numerics;
using Hollowhouse.Engine.Core;

namespace Hollowhouse.Engine.Scenes;

/// <summary>
/// One object of a content file, checked and ready to build. A prefab placement points at
/// the prefab's root plan and adds its own values, components, children and overrides.
/// </summary>
internal sealed class ObjectPlan(SourcePlace place)
{
    public SourcePlace Place => place;
    public string? Id;
    /// <summary>Where the id was written, for a later duplicate.</summary>
    public int IdOffset;
    public string Name = "SceneObject";
    public string? Tag;
    public int? Layer;
    public bool? Active;
    public Vector3? Position, Rotation, Scale;
    public ComponentPlan[] Components = [];
    List<ObjectPlan>? children;
    List<OverridePlan>? overrides;
    // Most objects have neither: they share these empty lists, never added to.
    static readonly List<ObjectPlan> noChildren = new(0);
    static readonly List<OverridePlan> noOverrides = new(0);
    public List<ObjectPlan> Children => children ?? noChildren;
    public PrefabPlan? Prefab;
    /// <summary>A placement whose prefab did not load: its insides are unknown, so references through it are not checked.</summary>
    public bool PrefabFailed;
    public List<OverridePlan> Overrides => overrides ?? noOverrides;

    public void AddChildren(List<ObjectPlan> plans)
    {
        if (plans.Count == 0) return;
        if (children == null) children = plans;
        else children.AddRange(plans);
    }

    public void AddOverride(OverridePlan plan) => (overrides ??= new List<OverridePlan>()).Add(plan);

    public IEnumerable<ComponentPlan> EffectiveComponents => Prefab == null ? Components : Prefab.Root.EffectiveComponents.Concat(Components);
    public IEnumerable<ObjectPlan> EffectiveChildren => Prefab == null ? Children : Prefab.Root.EffectiveChildren.Concat(Children);
    public bool Opaque => PrefabFailed || (Prefab?.Root.Opaque ?? false);

    public ObjectPlan? FindChild(string name)
    {
        var inherited = Prefab?.Root.FindChild(name);
        if (inherited != null) return inherited;
        foreach (var child in Children)
            if (child.Name == name) return child;
        return null;
    }

    /// <summary>The first component a GetComponent of that type would find.</summary>
    public ComponentPlan? FindComponent(Type type)
    {
        var inherited = Prefab?.Root.FindComponent(type);
        if (inherited != null) return inherited;
        foreach (var component in Components)
            if (type.IsAssignableFrom(component.Type)) return component;
        return null;
    }
}

internal sealed class ComponentPlan(Type type, Func<object> create, SourcePlace place, FieldAssignment[] fields)
{
    public Type Type => type;
    public Func<object> Create => create;
    public SourcePlace Place => place;
    public bool? Enabled;
    public FieldAssignment[] Fields => fields;

    /// <summary>Where a field is set in the file; the component's own place when the file leaves it alone.</summary>
    public SourcePlace FieldPlace(string fieldName)
    {
        foreach (var assignment in fields)
            if (assignment.Field.Name == fieldName) return new SourcePlace(place.File, assignment.Offset, assignment.KeyOffset);
        return place;
    }
}

/// <summary>A "set" entry of a placement: a field of a component somewhere in the placed tree.</summary>
internal sealed record OverridePlan(string ChildPath, Type ComponentType, FieldAssignment[] Assignments);

internal sealed class PrefabPlan(string name, ObjectPlan root)
{
    public string Name => name;
    public ObjectPlan Root => root;
}

/// <summary>The ids of one file, or of one prefab, and the references made inside it.</summary>
internal sealed class ParseScope
{
    public readonly Dictionary<string, ObjectPlan> Ids = new(StringComparer.Ordinal);
    public readonly List<ReferencePlan> References = new();

    /// <summary>Checks every reference against the finished tree: the id, each child name, the component.</summary>
    public void CheckReferences(SceneErrors errors)
    {
        foreach (var reference in References)
        {
            if (!Ids.TryGetValue(reference.Id, out var target))
            {
                errors.Add(reference.Place, $"dangling reference: no object has the id '{reference.Id}'" + NameHints.Hint(reference.Id, Ids.Keys));
                continue;
            }
            bool found = true;
            foreach (var part in reference.ChildPath)
            {
                if (target.Opaque) break;
                var child = target.FindChild(part);
                if (child == null)
                {
                    errors.Add(reference.Place, $"dangling reference: '{target.Name}' has no child '{part}'" + NameHints.Hint(part, target.EffectiveChildren.Select(c => c.Name)));
                    found = false;
                    break;
                }
                target = child;
            }
            if (!found || target.Opaque || reference.Kind != ReferenceKind.Component) continue;
            if (target.FindComponent(reference.ComponentType!) == null)
                errors.Add(reference.Place, $"dangling reference: '{target.Name}' has no {reference.ComponentType!.Name} component");
        }
    }
}

/// <summary>Where a built component came from, so the validator can point at it.</summary>
internal readonly record struct ComponentSource(ComponentPlan Plan, SourcePlace? Placement);

/// <summary>
/// Makes scene objects from plans. Objects and components are made first, in file order;
/// field values follow once every id of the copy exists, so references may point forward.
/// Callers hold the world's creation suspended, so OnCreate sees every field set.
/// </summary>
internal sealed class SceneBuilder(GameWorld world, Dictionary<Component, ComponentSource>? sources = null, int expectedComponents = 0)
{
    readonly List<(object Target, FieldAssignment[] Fields, BuildScope Scope)> pending = new(expectedComponents);

    public SceneObject Build(ObjectPlan plan, Transform? parent, BuildScope scope, SourcePlace? placement = null)
    {
        SceneObject sceneObject;
        if (plan.Prefab != null)
        {
            sceneObject = Build(plan.Prefab.Root, parent, new BuildScope(), placement ?? plan.Place);
            sceneObject.Name = plan.Name;
            ApplyObjectValues(sceneObject, plan);
        }
        else
        {
            sceneObject = new SceneObject(world, plan.Name);
            if (parent != null) sceneObject.Transform.SetParent(parent, keepWorldPose: false);
            ApplyObjectValues(sceneObject, plan);
        }
        if (plan.Id != null) scope.Add(plan.Id, sceneObject);
        foreach (var componentPlan in plan.Components)
        {
            var component = sceneObject.AddComponent((Component)componentPlan.Create());
            if (componentPlan.Enabled is { } enabled && component is Behaviour behaviour) behaviour.Enabled = enabled;
            if (componentPlan.Fields.Length > 0) pending.Add((component, componentPlan.Fields, scope));
            sources?.Add(component, new ComponentSource(componentPlan, placement));
        }
        foreach (var child in plan.Children) Build(child, sceneObject.Transform, scope, placement);
        foreach (var entry in plan.Overrides)
        {
            var owner = entry.ChildPath.Length == 0 ? sceneObject.Transform : sceneObject.Transform.Find(entry.ChildPath)!;
            pending.Add((owner.SceneObject.GetComponent(entry.ComponentType)!, entry.Assignments, scope));
        }
        return sceneObject;
    }

    static void ApplyObjectValues(SceneObject sceneObject, ObjectPlan plan)
    {
        if (plan.Tag != null) sceneObject.Tag = plan.Tag;
        if (plan.Layer is { } layer) sceneObject.Layer = layer;
        if (plan.Position is { } position) sceneObject.Transform.LocalPosition = position;
        if (plan.Rotation is { } rotation) sceneObject.Transform.LocalEulerAngles = rotation;
        if (plan.Scale is { } scale) sceneObject.Transform.LocalScale = scale;
        if (plan.Active == false) sceneObject.SetActive(false);
        else if (plan.Active == true && !sceneObject.ActiveSelf) sceneObject.SetActive(true);
    }

    /// <summary>Sets every field value, in file order (a placement's overrides after the prefab's own values).</summary>
    public void SetFields()
    {
        foreach (var (target, fields, scope) in pending)
            foreach (var assignment in fields) assignment.Field.Set(target, assignment.Value.Make(scope));
        pending.Clear();
    }
}
