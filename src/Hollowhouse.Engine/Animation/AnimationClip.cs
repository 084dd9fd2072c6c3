using System.Numerics;
using Hollowhouse.Engine.Core;

namespace Hollowhouse.Engine.Animation;

/// <summary>
/// What a track drives. The transform's local position, rotation (Euler degrees) and scale;
/// the colour of the object's renderer or UI element (r, g, b, a); whether that renderer
/// or element is shown (a step: each key holds until the next, 0 hidden, 1 shown); a UI
/// element's opacity (0..1, passed on to the elements under it).
/// </summary>
public enum AnimatedProperty { LocalPosition, LocalRotation, LocalScale, Color, Visible, Opacity }

/// <summary>One key of a track: a time in clip seconds and a value (xyz for vectors, rgba for colours, x for numbers).</summary>
public readonly record struct Keyframe(float Time, Vector4 Value);

/// <summary>
/// The keys of one property of one object under the animator, by path ("" is the
/// animator's own object, "Arm/Hand" a grandchild). Values between keys are linear;
/// rotations turn the short way between the keys' orientations.
/// </summary>
public sealed class AnimationTrack
{
    internal AnimationTrack(string path, AnimatedProperty property, Keyframe[] keys)
    {
        Path = path;
        Property = property;
        Keys = keys;
        if (property == AnimatedProperty.LocalRotation)
        {
            Rotations = new Quaternion[keys.Length];
            for (int i = 0; i < keys.Length; i++) Rotations[i] = Transform.EulerToQuaternion(new Vector3(keys[i].Value.X, keys[i].Value.Y, keys[i].Value.Z));
        }
    }

    public string Path { get; }
    public AnimatedProperty Property { get; }
    /// <summary>Where the track was written ("FILE:LINE:COL: PATH"), for messages; empty for a clip built in code.</summary>
    public string Origin { get; internal set; } = "";
    public Keyframe[] Keys { get; }
    internal Quaternion[]? Rotations { get; }

    /// <summary>The index of the last key at or before the time (0 before the first).</summary>
    int KeyBefore(float time)
    {
        int low = 0, high = Keys.Length - 1;
        while (low < high)
        {
            int middle = (low + high + 1) >> 1;
            if (Keys[middle].Time <= time) low = middle;
            else high = middle - 1;
        }
        return low;
    }

    internal Vector4 Evaluate(float time)
    {
        int at = KeyBefore(time);
        if (at == Keys.Length - 1 || time <= Keys[at].Time || Property == AnimatedProperty.Visible) return Keys[at].Value;
        var from = Keys[at];
        var to = Keys[at + 1];
        return Vector4.Lerp(from.Value, to.Value, (time - from.Time) / (to.Time - from.Time));
    }

    internal Vector3 EvaluateVector(float time)
    {
        var value = Evaluate(time);
        return new Vector3(value.X, value.Y, value.Z);
    }

    internal Quaternion EvaluateRotation(float time)
    {
        int at = KeyBefore(time);
        if (at == Keys.Length - 1 || time <= Keys[at].Time) return Rotations![at];
        float t = (time - Keys[at].Time) / (Keys[at + 1].Time - Keys[at].Time);
        return Quaternion.Slerp(Rotations![at], Rotations[at + 1], t);
    }
}

/// <summary>
/// An animation event: at a clip time, a named message to the animator's object, with an
/// optional argument. Origin says where it was written, for messages.
/// </summary>
public readonly record struct AnimationEvent(float Time, string MethodName, AnimationEventArgument Argument, string Origin = "");

public enum AnimationEventArgumentKind { None, Float, Int, String }

public readonly record struct AnimationEventArgument(AnimationEventArgumentKind Kind, float Float = 0, int Int = 0, string? String = null)
{
    public static readonly AnimationEventArgument None = new(AnimationEventArgumentKind.None);
}

/// <summary>
/// A simple clip: local pose tweens of objects under the animator and events at clip times.
/// Built in code: <c>new AnimationClip("Open", 1f).Rotation("Hinge", (0, Vector3.Zero), (1, new(0, 90, 0))).Event(0.5f, "Creak")</c>.
/// Shared between animators and copies.
/// </summary>
public sealed class AnimationClip : ISharedAsset
{
    readonly List<AnimationTrack> tracks = new();
    readonly List<AnimationEvent> events = new();

    public AnimationClip(string name, float length, bool loop = false)
    {
        if (!(length > 0)) throw new ArgumentOutOfRangeException(nameof(length), $"Clip '{name}' needs a length above 0.");
        Name = name;
        Length = length;
        Loop = loop;
    }

    public string Name { get; }
    public float Length { get; }
    public bool Loop { get; }
    public IReadOnlyList<AnimationTrack> Tracks => tracks;

    /// <summary>Events in time order.</summary>
    public IReadOnlyList<AnimationEvent> Events => events;

    public AnimationClip Position(string path, params (float time, Vector3 value)[] keys) => Track(path, AnimatedProperty.LocalPosition, keys);
    public AnimationClip Rotation(string path, params (float time, Vector3 eulerDegrees)[] keys) => Track(path, AnimatedProperty.LocalRotation, keys);
    public AnimationClip Scale(string path, params (float time, Vector3 value)[] keys) => Track(path, AnimatedProperty.LocalScale, keys);

    public AnimationClip Color(string path, params (float time, Color value)[] keys) =>
        Track(path, AnimatedProperty.Color, Array.ConvertAll(keys, k => new Keyframe(k.time, new Vector4(k.value.R, k.value.G, k.value.B, k.value.A))));
    public AnimationClip Visible(string path, params (float time, bool shown)[] keys) =>
        Track(path, AnimatedProperty.Visible, Array.ConvertAll(keys, k => new Keyframe(k.time, new Vector4(k.shown ? 1 : 0, 0, 0, 0))));
    public AnimationClip Opacity(string path, params (float time, float opacity)[] keys) =>
        Track(path, AnimatedProperty.Opacity, Array.ConvertAll(keys, k => new Keyframe(k.time, new Vector4(k.opacity, 0, 0, 0))));

    public AnimationClip Track(string path, AnimatedProperty property, params (float time, Vector3 value)[] keys) =>
        Track(path, property, Array.ConvertAll(keys, k => new Keyframe(k.time, new Vector4(k.value, 0))));

    public AnimationClip Track(string path, AnimatedProperty property, Keyframe[] keys, string origin = "")
    {
        if (keys.Length == 0) throw new ArgumentException($"Clip '{Name}': the track of '{path}' has no keys.", nameof(keys));
        var sorted = keys.OrderBy(static k => k.Time).ToArray(); // stable: equal times keep their order
        foreach (var track in tracks)
            if (track.Path == path && track.Property == property)
                throw new ArgumentException($"Clip '{Name}' already animates {property} of '{path}'.", nameof(path));
        tracks.Add(new AnimationTrack(path, property, sorted) { Origin = origin });
        return this;
    }

    public AnimationClip Event(float time, string methodName) => AddEvent(new AnimationEvent(time, methodName, AnimationEventArgument.None));
    public AnimationClip Event(float time, string methodName, float argument) => AddEvent(new AnimationEvent(time, methodName, new(AnimationEventArgumentKind.Float, Float: argument)));
    public AnimationClip Event(float time, string methodName, int argument) => AddEvent(new AnimationEvent(time, methodName, new(AnimationEventArgumentKind.Int, Int: argument)));
    public AnimationClip Event(float time, string methodName, string argument) => AddEvent(new AnimationEvent(time, methodName, new(AnimationEventArgumentKind.String, String: argument)));

    public AnimationClip AddEvent(AnimationEvent animationEvent)
    {
        if (animationEvent.Time < 0 || animationEvent.Time > Length)
            throw new ArgumentOutOfRangeException(nameof(animationEvent), $"Clip '{Name}': event '{animationEvent.MethodName}' at {animationEvent.Time} s lies outside its {Length} s.");
        int at = events.Count;
        while (at > 0 && events[at - 1].Time > animationEvent.Time) at--;
        events.Insert(at, animationEvent);
        return this;
    }
}
