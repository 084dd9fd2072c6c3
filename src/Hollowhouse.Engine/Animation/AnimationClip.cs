using System.Numerics;
using Hollowhouse.Engine.Core;

namespace Hollowhouse.Engine.Animation;

public enum AnimatedProperty { LocalPosition, LocalRotation, LocalScale }

/// <summary>One key of a track: a time in clip seconds and a value (rotations are Euler degrees).</summary>
public readonly record struct Keyframe(float Time, Vector3 Value);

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
            for (int i = 0; i < keys.Length; i++) Rotations[i] = Transform.EulerToQuaternion(keys[i].Value);
        }
    }

    public string Path { get; }
    public AnimatedProperty Property { get; }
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

    internal Vector3 EvaluateVector(float time)
    {
        int at = KeyBefore(time);
        if (at == Keys.Length - 1 || time <= Keys[at].Time) return Keys[at].Value;
        var from = Keys[at];
        var to = Keys[at + 1];
        return Vector3.Lerp(from.Value, to.Value, (time - from.Time) / (to.Time - from.Time));
    }

    internal Quaternion EvaluateRotation(float time)
    {
        int at = KeyBefore(time);
        if (at == Keys.Length - 1 || time <= Keys[at].Time) return Rotations![at];
        float t = (time - Keys[at].Time) / (Keys[at + 1].Time - Keys[at].Time);
        return Quaternion.Slerp(Rotations![at], Rotations[at + 1], t);
    }
}

/// <summary>An animation event: at a clip time, a named message to the animator's object, with an optional argument.</summary>
public readonly record struct AnimationEvent(float Time, string MethodName, AnimationEventArgument Argument);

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

    public AnimationClip Track(string path, AnimatedProperty property, params (float time, Vector3 value)[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException($"Clip '{Name}': the track of '{path}' has no keys.", nameof(keys));
        var sorted = new Keyframe[keys.Length];
        for (int i = 0; i < keys.Length; i++) sorted[i] = new Keyframe(keys[i].time, keys[i].value);
        Array.Sort(sorted, static (a, b) => a.Time.CompareTo(b.Time));
        foreach (var track in tracks)
            if (track.Path == path && track.Property == property)
                throw new ArgumentException($"Clip '{Name}' already animates {property} of '{path}'.", nameof(path));
        tracks.Add(new AnimationTrack(path, property, sorted));
        return this;
    }

    public AnimationClip Event(float time, string methodName) => AddEvent(new AnimationEvent(time, methodName, AnimationEventArgument.None));
    public AnimationClip Event(float time, string methodName, float argument) => AddEvent(new AnimationEvent(time, methodName, new(AnimationEventArgumentKind.Float, Float: argument)));
    public AnimationClip Event(float time, string methodName, int argument) => AddEvent(new AnimationEvent(time, methodName, new(AnimationEventArgumentKind.Int, Int: argument)));
    public AnimationClip Event(float time, string methodName, string argument) => AddEvent(new AnimationEvent(time, methodName, new(AnimationEventArgumentKind.String, String: argument)));

    AnimationClip AddEvent(AnimationEvent animationEvent)
    {
        if (animationEvent.Time < 0 || animationEvent.Time > Length)
            throw new ArgumentOutOfRangeException(nameof(animationEvent), $"Clip '{Name}': event '{animationEvent.MethodName}' at {animationEvent.Time} s lies outside its {Length} s.");
        int at = events.Count;
        while (at > 0 && events[at - 1].Time > animationEvent.Time) at--;
        events.Insert(at, animationEvent);
        return this;
    }
}
