/*
 * Finds ahead of play what Bind and Send would meet at run time, reading Controller directly
 * without binding, so no playback state changes. CheckAuthoring resolves each track with the same
 * lookups as Bind, which only logs a warning and skips the track, and HasReceiver picks the
 * argument type by the same kinds as Send. A change to either of those needs its match here.
 */
using Hollowhouse.Engine.Core;

namespace Hollowhouse.Engine.Animation;

/// <summary>
/// What the validator asks of an animator in a built scene: every clip's target is under
/// it and has what its track drives, and every event has a receiver on its object. The
/// controller's own names (states, parameters) were checked when its file was read.
/// </summary>
public sealed partial class Animator : IAuthoringChecks
{
    public void CheckAuthoring(AuthoringReport report)
    {
        if (Controller == null) return;
        // States may share a clip; Add returns false on the second meeting, so its faults are
        // reported once.
        var seenClips = new HashSet<AnimationClip>();
        foreach (var state in Controller.States)
        {
            var clip = state.Clip;
            if (clip == null || !seenClips.Add(clip)) continue;
            foreach (var track in clip.Tracks)
            {
                // An empty path means the animator's own object, as in Bind.
                var transform = track.Path.Length == 0 ? Transform : Transform.Find(track.Path);
                if (transform == null)
                    report.Error(this, nameof(Controller), $"clip '{clip.Name}' animates '{track.Path}', which is not an object under '{SceneObject.Name}'{At(track.Origin)}");
                else if (AnimatedTargets.Find(transform, track.Property) == null)
                    report.Error(this, nameof(Controller), $"clip '{clip.Name}' animates the {Describe(track.Property)} of '{PathName(track.Path)}', which has no {AnimatedTargets.Needs(track.Property)}{At(track.Origin)}");
            }
            foreach (var animationEvent in clip.Events)
                if (!HasReceiver(animationEvent))
                    report.Error(this, nameof(Controller), $"clip '{clip.Name}' sends '{animationEvent.MethodName}' at {animationEvent.Time} s, which no component on '{SceneObject.Name}' receives{At(animationEvent.Origin)}");
        }
    }

    bool HasReceiver(in AnimationEvent animationEvent)
    {
        // Null stands for a message without argument, the default case in Send.
        var argument = animationEvent.Argument.Kind switch
        {
            AnimationEventArgumentKind.Float => typeof(float),
            AnimationEventArgumentKind.Int => typeof(int),
            AnimationEventArgumentKind.String => typeof(string),
            _ => null,
        };
        // One matching component is enough.
        foreach (var component in SceneObject.ComponentList)
            if (MessageDispatcher.FindMethod(component.GetType(), animationEvent.MethodName, argument) != null) return true;
        return false;
    }

    string PathName(string path) => path.Length == 0 ? SceneObject.Name : path;

    /// <summary>
    /// Other names are only lowercased: LocalRotation reads "localrotation".
    /// </summary>
    static string Describe(AnimatedProperty property) => property switch
    {
        AnimatedProperty.Color => "colour",
        AnimatedProperty.Visible => "visibility",
        _ => property.ToString().ToLowerInvariant(),
    };

    /// <summary>
    /// Brings its own leading space, so an empty origin leaves no gap at the message's end.
    /// </summary>
    static string At(string origin) => origin.Length == 0 ? "" : $" ({origin})";
}
