using System.Numerics;
using Hollowhouse.Engine.Core;

namespace Hollowhouse.Engine.UI;

/// <summary>
/// Routes pointers (the mouse and each finger, by id) to the world's widgets. A press goes
/// to the topmost visible widget under it, which keeps the pointer until it is released.
/// Backends call <see cref="Press"/>, <see cref="Move"/> and <see cref="Release"/> with
/// window pixels from the top-left, then <see cref="WriteInput"/> once before the frame.
/// </summary>
public sealed class UIInput
{
    const int MaxPointers = 16;

    struct Capture
    {
        public int PointerId;
        public IPointerTarget? Target;
        public Vector2 LastPosition;
    }

    readonly GameWorld world;
    readonly Capture[] captures = new Capture[MaxPointers];
    readonly List<Canvas> canvases = new();
    readonly List<UIElement> drawOrder = new();
    readonly List<IFrameInput> frameInputs = new();

    UIInput(GameWorld world) { this.world = world; }

    public static UIInput Of(GameWorld world) => world.GetService(static w => new UIInput(w));

    public int ScreenWidth => world.Input.ScreenWidth;
    public int ScreenHeight => world.Input.ScreenHeight;

    /// <summary>A pointer goes down; true when a widget took it (the 3D view gets it otherwise).</summary>
    public bool Press(int pointerId, Vector2 position)
    {
        if (FindCapture(pointerId) >= 0) Release(pointerId, position);
        var target = OpenDropdown() ?? HitTest(position);
        if (target == null) return false;
        int slot = FindCapture(-1);
        if (slot < 0) return false;
        captures[slot] = new Capture { PointerId = pointerId, Target = target, LastPosition = position };
        target.OnPointerDown(EventFor(target, pointerId, position, Vector2.Zero, canceled: false));
        return true;
    }

    public void Move(int pointerId, Vector2 position)
    {
        int slot = FindCapture(pointerId);
        if (slot < 0) return;
        ref var capture = ref captures[slot];
        var delta = position - capture.LastPosition;
        if (delta == Vector2.Zero) return;
        capture.LastPosition = position;
        capture.Target!.OnPointerDrag(EventFor(capture.Target, pointerId, position, delta, canceled: false));
    }

    public void Release(int pointerId, Vector2 position) => End(pointerId, position, canceled: false);

    /// <summary>Lets go of every pointer without clicks (focus lost, scene change).</summary>
    public void CancelAll()
    {
        for (int i = 0; i < MaxPointers; i++)
            if (captures[i].Target != null) End(captures[i].PointerId, captures[i].LastPosition, canceled: true);
    }

    public bool IsCaptured(int pointerId) => FindCapture(pointerId) >= 0;

    public IPointerTarget? CapturedBy(int pointerId)
    {
        int slot = FindCapture(pointerId);
        return slot < 0 ? null : captures[slot].Target;
    }

    void End(int pointerId, Vector2 position, bool canceled)
    {
        int slot = FindCapture(pointerId);
        if (slot < 0) return;
        var target = captures[slot].Target!;
        var delta = position - captures[slot].LastPosition;
        captures[slot] = new Capture { PointerId = -1 };
        if (target is UIElement element && !element.IsAlive) return;
        target.OnPointerUp(EventFor(target, pointerId, position, delta, canceled));
    }

    int FindCapture(int pointerId)
    {
        for (int i = 0; i < MaxPointers; i++)
        {
            bool free = captures[i].Target == null;
            if (pointerId == -1 ? free : !free && captures[i].PointerId == pointerId) return i;
        }
        return -1;
    }

    PointerEvent EventFor(IPointerTarget target, int pointerId, Vector2 position, Vector2 delta, bool canceled)
    {
        var element = (UIElement)target;
        var rect = element.IsAlive ? element.ComputeRect(ScreenWidth, ScreenHeight) : default;
        float scale = element.IsAlive ? element.FindCanvas()?.ScaleFor(ScreenWidth, ScreenHeight) ?? 1f : 1f;
        return new PointerEvent(pointerId, position, delta, rect, scale, canceled);
    }

    /// <summary>Lets on-screen controls write their axes for the coming frame.</summary>
    public void WriteInput()
    {
        frameInputs.Clear();
        world.FindComponents(frameInputs);
        foreach (var input in frameInputs)
            if (input is UIElement element && element.IsActiveAndEnabled) input.WriteInput();
    }

    /// <summary>An open drop-down list takes the next press wherever it lands.</summary>
    IPointerTarget? OpenDropdown()
    {
        CollectDrawOrder(drawOrder);
        for (int i = drawOrder.Count - 1; i >= 0; i--)
            if (drawOrder[i] is Dropdown { IsExpanded: true } dropdown && dropdown.IsVisible) return dropdown;
        return null;
    }

    /// <summary>The topmost visible widget that takes presses at a point, or null.</summary>
    public IPointerTarget? HitTest(Vector2 position)
    {
        CollectDrawOrder(drawOrder);
        for (int i = drawOrder.Count - 1; i >= 0; i--)
        {
            var element = drawOrder[i];
            if (element is not IPointerTarget target || !target.AcceptsPointer || !element.IsVisible) continue;
            if (element.ComputeRect(ScreenWidth, ScreenHeight).Contains(position)) return target;
        }
        return null;
    }

    /// <summary>Every visible element in drawing order: canvases by sort order, then each tree depth first.</summary>
    public void CollectDrawOrder(List<UIElement> into)
    {
        into.Clear();
        canvases.Clear();
        world.FindComponents(canvases);
        // Insertion sort keeps creation order among equal sort orders and allocates nothing.
        for (int i = 1; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            int j = i - 1;
            while (j >= 0 && canvases[j].SortOrder > canvas.SortOrder) { canvases[j + 1] = canvases[j]; j--; }
            canvases[j + 1] = canvas;
        }
        foreach (var canvas in canvases)
            if (canvas.IsActiveAndEnabled) CollectTree(canvas.Transform, into);
    }

    static void CollectTree(Transform node, List<UIElement> into)
    {
        if (!node.SceneObject.ActiveInHierarchy) return;
        var components = node.SceneObject.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is UIElement element && element.IsVisible) into.Add(element);
        for (int i = 0; i < node.ChildCount; i++) CollectTree(node.GetChild(i), into);
    }
}
