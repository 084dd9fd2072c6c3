using Hollowhouse.Engine.Animation;

namespace Hollowhouse.Game.Enemy.Legacy;

/// <summary>Whether an animator ever sends a given message from its clips' events.</summary>
public static class StalkerAnimation
{
    public static bool SendsEvent(Animator? animator, string message)
    {
        if (animator?.Controller is not { } controller) return false;
        foreach (var state in controller.States)
        {
            if (state.Clip is not { } clip) continue;
            foreach (var clipEvent in clip.Events)
                if (clipEvent.MethodName == message) return true;
        }
        return false;
    }
}
