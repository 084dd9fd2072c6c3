using System.Numerics;
using Hollowhouse.Engine.Audio;
using Hollowhouse.Engine.Core;

namespace Hollowhouse.Engine.UI;

/// <summary>A press, drag or release of one pointer (the mouse or a finger), in window pixels from the top-left.</summary>
public readonly struct PointerEvent
{
    public PointerEvent(int pointerId, Vector2 position, Vector2 delta, UIRect rect, float scale, bool canceled = false)
    {
        PointerId = pointerId; Position = position; Delta = delta; Rect = rect; Scale = scale; Canceled = canceled;
    }

    public int PointerId { get; }
    public Vector2 Position { get; }
    /// <summary>Movement since the last event of this pointer, in pixels.</summary>
    public Vector2 Delta { get; }
    /// <summary>The receiving element's rectangle at the current window size.</summary>
    public UIRect Rect { get; }
    /// <summary>Pixels per reference unit of the element's canvas.</summary>
    public float Scale { get; }
    /// <summary>The pointer went away without a release (focus lost, scene change).</summary>
    public bool Canceled { get; }
}

/// <summary>
/// An element that takes presses. The element a pointer first presses on keeps that
/// pointer until it is released, wherever it moves.
/// </summary>
public interface IPointerTarget
{
    bool AcceptsPointer { get; }
    void OnPointerDown(in PointerEvent pointerEvent);
    void OnPointerDrag(in PointerEvent pointerEvent);
    void OnPointerUp(in PointerEvent pointerEvent);
}

/// <summary>An element that does something every frame before the game reads input (sticks writing their axes).</summary>
public interface IFrameInput
{
    void WriteInput();
}

static class UISounds
{
    public static void Play(GameWorld world, string? name)
    {
        if (name == null) return;
        var clip = SoundLibrary.Get(name);
        if (clip != null) AudioSystem.Of(world).PlayGlobal(clip, 0.6f);
    }
}
