using Hollowhouse.Engine.Core;

namespace Hollowhouse.Engine.Animation;

/// <summary>
/// Steps every enabled animator of a world once a frame, after delayed calls and routines
/// and after navigation, in the order the animators were enabled. An exception in one
/// animator (or in a method its events call) is logged and the others go on.
/// </summary>
public sealed class AnimationSystem : IWorldSystem
{
    readonly List<Animator> animators = new();
    bool removed;

    public int Order => 100;

    public static AnimationSystem Of(GameWorld world) => world.GetService(static w =>
    {
        var system = new AnimationSystem();
        w.AddLateSystem(system);
        return system;
    });

    public int Count => animators.Count;

    internal void Add(Animator animator) => animators.Add(animator);

    internal void Remove(Animator animator)
    {
        int at = animators.IndexOf(animator);
        if (at < 0) return;
        animators[at] = null!; // keeps the indices of a step that is running
        removed = true;
    }

    public void Step(GameWorld world, float scaledDeltaTime)
    {
        for (int i = 0; i < animators.Count; i++)
        {
            var animator = animators[i];
            if (animator == null || !animator.IsActiveAndEnabled || animator.IsDestroyRequested) continue;
            try { animator.Advance(scaledDeltaTime); }
            catch (Exception exception) { world.ReportException(animator, "animation step", exception); }
        }
        if (removed)
        {
            removed = false;
            animators.RemoveAll(static animator => animator == null);
        }
    }
}
