using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.UI;
using Raylib_cs;

namespace Hollowhouse.Desktop.Rendering;

/// <summary>The frame round the widget the menu keys act on, and round the option an open list would pick.</summary>
public static class FocusHighlight
{
    static readonly Engine.Core.Color Edge = new(0.98f, 0.78f, 0.42f);

    public static void Draw(GameWorld world, int width, int height, double seconds)
    {
        if (world.FindService<UINavigation>() is not { Focused: { } focused } navigation || !UINavigation.IsFocusable(focused)) return;
        float scale = focused.FindCanvas()?.ScaleFor(width, height) ?? 1f;
        // A slow pulse draws the eye without flashing.
        float alpha = 0.75f + 0.25f * MathF.Sin((float)(seconds * 4.0));
        var color = SceneRenderer.ToRaylib(Edge.WithAlpha(alpha));
        var rect = focused.ComputeRect(width, height);
        Outline(rect, 3f * scale, 4f * scale, color);
        if (focused is Dropdown { IsExpanded: true } open && navigation.HighlightedOption >= 0)
            Outline(open.OptionRect(rect, navigation.HighlightedOption), 2f * scale, 1f * scale, color);
    }

    static void Outline(UIRect rect, float thickness, float outset, Raylib_cs.Color color)
    {
        var frame = new Rectangle(rect.X - outset, rect.Y - outset, rect.Width + 2 * outset, rect.Height + 2 * outset);
        Raylib.DrawRectangleRoundedLinesEx(frame, 0.18f, 6, thickness, color);
    }
}
