/*
 * Writes scene objects as text, so that two separately built scenes can be compared as strings. Of
 * walks the objects in the order given and writes a line for each, then its components and the
 * fields FieldTable lists for them. Value turns each field into text, going into lists and nested
 * data up to a depth limit, and PathOf replaces object references with paths, since identities
 * differ between loads. The static stop, set by Of and read by PathOf, cuts those paths at a
 * chosen root.
 */
using System.Collections;
using System.Numerics;
using System.Globalization;
using System.Text;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Scenes;

namespace Hollowhouse.Game.Tests.System;

/// <summary>
/// A text of everything a scene load made: every object in creation order with its place
/// in the tree, tag, layer, pose and activity, and every component with each authored
/// field's value (references by the path of what they point at, events by their calls).
/// Two loads that built the same scene give the same text.
/// </summary>
public static class SceneFingerprint
{
    /// <summary>The objects' text; paths start below <paramref name="under"/> when given (a placed copy's root).</summary>
    public static string Of(IEnumerable<SceneObject> objects, SceneObject? under = null)
    {
        stop = under?.Transform;
        var previous = CultureInfo.CurrentCulture;
        // Covers the values written without a format of their own, such as integers. The finally
        // block restores the old culture, which would otherwise stay changed for later code on
        // this thread.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            var text = new StringBuilder();
            foreach (var sceneObject in objects)
            {
                // The root of a placed copy has no counterpart in a scene loaded directly, so
                // writing it would make equal scenes differ.
                if (sceneObject == under) continue;
                var transform = sceneObject.Transform;
                text.Append(PathOf(sceneObject)).Append(" tag=").Append(sceneObject.Tag).Append(" layer=").Append(sceneObject.Layer)
                    .Append(" active=").Append(sceneObject.ActiveSelf)
                    .Append(" pos=").Append(Number(transform.LocalPosition)).Append(" rot=").Append(Number(transform.LocalRotation))
                    .Append(" scale=").Append(Number(transform.LocalScale)).Append('\n');
                foreach (var component in sceneObject.Components)
                {
                    text.Append("  ").Append(component.GetType().FullName);
                    if (component is Behaviour behaviour) text.Append(" enabled=").Append(behaviour.Enabled);
                    text.Append('\n');
                    foreach (var (name, field) in FieldTable.Of(component.GetType()))
                        text.Append("    ").Append(name).Append(" = ").Append(Value(field.Field.GetValue(component), 0)).Append('\n');
                }
            }
            return text.ToString();
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
            stop = null;
        }
    }

    /// <summary>
    /// One value per thread, so fingerprints taken in parallel do not cut each other's paths.
    /// </summary>
    [ThreadStatic] static Transform? stop;

    /// <summary>
    /// Climbs from the object to the root or to stop, then reverses the names. The second of two
    /// "Door" children of "House" becomes "House/Door[1]"; with House as stop it becomes just
    /// "Door", as a root would. The stop object itself gives an empty path.
    /// </summary>
    static string PathOf(SceneObject sceneObject)
    {
        var parts = new List<string>();
        for (var transform = sceneObject.Transform; transform != null && transform != stop; transform = transform.Parent)
        {
            var parent = transform.Parent;
            // A root's place among the roots is its creation order, already the order of the text.
            parts.Add(parent == null || parent == stop ? transform.SceneObject.Name : $"{transform.SceneObject.Name}[{IndexIn(parent.Children, transform)}]");
        }
        parts.Reverse();
        return string.Join('/', parts);
    }

    /// <summary>
    /// The index counts all siblings, not only those sharing the name, so a changed child order
    /// shows up in the text.
    /// </summary>
    static int IndexIn(IReadOnlyList<Transform> children, Transform child)
    {
        for (int i = 0; i < children.Count; i++)
            if (children[i] == child) return i;
        return -1;
    }

    /// <summary>
    /// The "R" format writes floats so that they read back to the same value, so even a difference
    /// in the last bit shows.
    /// </summary>
    static string Number(object value) => value is IFormattable formattable ? formattable.ToString("R", CultureInfo.InvariantCulture) : value.ToString() ?? "";

    static string Value(object? value, int depth)
    {
        switch (value)
        {
            case null: return "null";
            case string text: return '"' + text + '"';
            case float or double or Vector2 or Vector3 or Vector4 or Quaternion: return Number(value);
            case Color color: return $"({Number(color.R)}, {Number(color.G)}, {Number(color.B)}, {Number(color.A)})";
            case SceneObject sceneObject: return "object " + PathOf(sceneObject);
            case Transform transform: return "transform " + PathOf(transform.SceneObject);
            case Component component: return $"{component.GetType().Name} on {PathOf(component.SceneObject)}";
            // Writes every argument slot of a call, not only the one its Kind names, so a stray
            // value in another slot also counts as a difference.
            case AuthoredEvent authored:
                return "[" + string.Join(", ", authored.Calls.Select(call =>
                    $"{PathOf(call.Target)} {call.TypeName}.{call.MethodName}({call.Argument.Kind} {call.Argument.Bool} {call.Argument.Int} {Number(call.Argument.Float)} {call.Argument.String} {Number(call.Argument.Vector)} {(call.Argument.Object == null ? "" : PathOf(call.Argument.Object))})")) + "]";
            case DataAsset asset: return $"data {asset.GetType().Name} {asset.AssetName}";
            case ISharedAsset shared: return $"asset {shared.GetType().Name} {shared.GetType().GetProperty("Name")?.GetValue(shared)}";
            case Delegate: return "delegate";
            // At depth 6 a list no longer matches here and ends as its plain ToString below, which
            // stops data that refers back to itself from recursing forever.
            case IList list when depth < 6:
                return "[" + string.Join(", ", list.Cast<object?>().Select(item => Value(item, depth + 1))) + "]";
        }
        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum || depth >= 6) return value.ToString() ?? "";
        var fields = FieldTable.Of(type);
        // With no listed fields only the type name is written, so two values of such a type look
        // the same.
        if (fields.Count == 0) return type.Name;
        return "{" + string.Join(", ", fields.Select(entry => entry.Key + ": " + Value(entry.Value.Field.GetValue(value), depth + 1))) + "}";
    }
}
