/*
 * Connects a track's property to the thing it changes and carries values in and out as a Vector4.
 * Find picks the transform or component for a property, and Read and Write then expect that same
 * pair, because they cast the target without checking it. Local rotation is found here but neither
 * read nor written: AnimationTrack evaluates it as a quaternion, which takes a path of its own.
 */
using System.Numerics;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Rendering;
using Hollowhouse.Engine.UI;

namespace Hollowhouse.Engine.Animation;

/// <summary>
/// What a colour, visibility or opacity track drives on an object: its mesh renderer, its
/// UI element or its light, in that order (opacity: its UI element only).
/// </summary>
internal static class AnimatedTargets
{
    public static bool IsTransform(AnimatedProperty property) =>
        property is AnimatedProperty.LocalPosition or AnimatedProperty.LocalRotation or AnimatedProperty.LocalScale;

    /// <summary>The transform or component the track writes, or null when the object has none that fits.</summary>
    public static object? Find(Transform transform, AnimatedProperty property)
    {
        // A transform property needs no search, so Find returns null just for the properties that
        // need a component.
        if (IsTransform(property)) return transform;
        var sceneObject = transform.SceneObject;
        return property switch
        {
            AnimatedProperty.Opacity => sceneObject.GetComponent<UIElement>(),
            AnimatedProperty.Color => (Component?)sceneObject.GetComponent<MeshRenderer>() ?? (Component?)ColouredElement(sceneObject) ?? sceneObject.GetComponent<Light>(),
            _ => (Component?)sceneObject.GetComponent<MeshRenderer>() ?? (Component?)sceneObject.GetComponent<UIElement>() ?? sceneObject.GetComponent<Light>(),
        };
    }

    /// <summary>
    /// Returns the UI element if it is of a kind whose colour Read and Write handle. Another kind
    /// gives null, so Find goes on to the object's light instead of returning an element that has
    /// no colour to drive.
    /// </summary>
    static UIElement? ColouredElement(SceneObject sceneObject)
    {
        var element = sceneObject.GetComponent<UIElement>();
        return element is Image or Text or Button ? element : null;
    }

    /// <summary>What a track of that property needs on its object, for messages.</summary>
    public static string Needs(AnimatedProperty property) => property switch
    {
        AnimatedProperty.Opacity => "UI element",
        AnimatedProperty.Color => "MeshRenderer, Image, Text, Button or Light",
        _ => "MeshRenderer, UI element or Light",
    };

    /// <summary>
    /// Packs the current value as a key would hold it: vectors in xyz, single numbers in x, colours
    /// in rgba, with unused parts 0. A visible target therefore reads as (1, 0, 0, 0).
    /// </summary>
    public static Vector4 Read(object target, AnimatedProperty property)
    {
        switch (property)
        {
            case AnimatedProperty.LocalPosition: return new Vector4(((Transform)target).LocalPosition, 0);
            case AnimatedProperty.LocalScale: return new Vector4(((Transform)target).LocalScale, 0);
            case AnimatedProperty.Opacity: return new Vector4(((UIElement)target).Opacity, 0, 0, 0);
            case AnimatedProperty.Visible: return new Vector4(((Behaviour)target).Enabled ? 1 : 0, 0, 0, 0);
            case AnimatedProperty.Color:
                var color = target switch
                {
                    MeshRenderer renderer => renderer.Color,
                    Image image => image.Color,
                    Text text => text.Color,
                    Button button => button.Color,
                    Light light => light.Color,
                    _ => Color.White,
                };
                return new Vector4(color.R, color.G, color.B, color.A);
            // Local rotation ends here, so the zero is no orientation and must not be used as one.
            default: return Vector4.Zero;
        }
    }

    /// <summary>
    /// The reverse of Read, with the same packing. Local rotation has no case and leaves the target
    /// unchanged.
    /// </summary>
    public static void Write(object target, AnimatedProperty property, Vector4 value)
    {
        switch (property)
        {
            case AnimatedProperty.LocalPosition: ((Transform)target).LocalPosition = new Vector3(value.X, value.Y, value.Z); break;
            case AnimatedProperty.LocalScale: ((Transform)target).LocalScale = new Vector3(value.X, value.Y, value.Z); break;
            case AnimatedProperty.Opacity: ((UIElement)target).Opacity = value.X; break;
            // Turns the number back into a switch: 0.49 hides, 0.5 shows.
            case AnimatedProperty.Visible: ((Behaviour)target).Enabled = value.X >= 0.5f; break;
            case AnimatedProperty.Color:
                var color = new Color(value.X, value.Y, value.Z, value.W);
                // These kinds must match the ones in Read and in ColouredElement; a kind missing
                // here would be found and read but never change colour.
                switch (target)
                {
                    case MeshRenderer renderer: renderer.Color = color; break;
                    case Image image: image.Color = color; break;
                    case Text text: text.Color = color; break;
                    case Button button: button.Color = color; break;
                    case Light light: light.Color = color; break;
                }
                break;
        }
    }
}
