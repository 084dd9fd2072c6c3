using System.Numerics;
using Hollowhouse.Engine.Audio;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.UI;
using Raylib_cs;
using Color = Hollowhouse.Engine.Core.Color;

namespace Hollowhouse.Desktop.Rendering;

/// <summary>
/// Draws the world's captions at the bottom of the screen, above the banner's place and
/// under the interface: the newest line on top, each with a marker for where its sound came from, fainter the
/// farther away the sound is.
/// </summary>
public sealed class CaptionOverlay
{
    static readonly Color BoxColor = new(0f, 0f, 0f, 0.62f);
    static readonly Color TextColor = new(0.96f, 0.94f, 0.88f);
    static readonly Color MarkerColor = new(1f, 0.82f, 0.35f);
    const float FontSize = 24f, Padding = 10f, Marker = 22f, BottomMargin = 64f;

    readonly InterfaceRenderer text;

    public CaptionOverlay(InterfaceRenderer text) { this.text = text; }

    public void Draw(GameWorld world, int width, int height)
    {
        var captions = AudioSystem.Of(world).Captions;
        if (!captions.Enabled || captions.Count == 0) return;
        // Fit the smaller of the window's sides, so a tall phone screen does not get giant text.
        float scale = MathF.Min(width / 1280f, height / 720f) * captions.Size;
        float size = FontSize * scale, lineHeight = size + 2 * Padding * scale, gap = 6 * scale;
        float bottom = height - BottomMargin * MathF.Min(width / 1280f, height / 720f);
        for (int i = 0; i < captions.Count; i++)
        {
            ref readonly var line = ref captions[i];
            float alpha = 0.45f + 0.55f * line.Nearness;
            var measured = text.MeasureText(line.Text, size);
            float marker = Marker * scale;
            float boxWidth = MathF.Min(width - 8 * scale, measured.X + 2 * Padding * scale + 2 * (marker + Padding * scale));
            float y = bottom - (captions.Count - i) * (lineHeight + gap);
            var box = new UIRect((width - boxWidth) / 2, y, boxWidth, lineHeight);
            Raylib.DrawRectangleRounded(new Rectangle(box.X, box.Y, box.Width, box.Height), 0.3f, 6, SceneRenderer.ToRaylib(BoxColor.WithAlpha(BoxColor.A * alpha)));
            text.DrawText(line.Text, box, size, TextColor.WithAlpha(alpha), TextAlignment.Center);
            DrawMarker(line.Side, box, marker, Padding * scale, SceneRenderer.ToRaylib(MarkerColor.WithAlpha(alpha)));
        }
    }

    /// <summary>A triangle at the box's left or right end pointing the sound's way; ahead and behind point up and down at both ends.</summary>
    static void DrawMarker(CaptionSide side, UIRect box, float size, float padding, Raylib_cs.Color color)
    {
        float middle = box.Y + box.Height / 2, half = size / 2;
        float left = box.X + padding + half, right = box.X + box.Width - padding - half;
        switch (side)
        {
            case CaptionSide.Left: Triangle(new(left - half, middle), new(left + half, middle + half), new(left + half, middle - half), color); break;
            case CaptionSide.Right: Triangle(new(right + half, middle), new(right - half, middle - half), new(right - half, middle + half), color); break;
            case CaptionSide.Front:
                foreach (float x in (ReadOnlySpan<float>)[left, right]) Triangle(new(x, middle - half), new(x - half, middle + half), new(x + half, middle + half), color);
                break;
            case CaptionSide.Behind:
                foreach (float x in (ReadOnlySpan<float>)[left, right]) Triangle(new(x, middle + half), new(x + half, middle - half), new(x - half, middle - half), color);
                break;
        }
    }

    // raylib fills only one winding of a triangle; drawn both ways round, the corners' order does not matter.
    static void Triangle(Vector2 a, Vector2 b, Vector2 c, Raylib_cs.Color color)
    {
        Raylib.DrawTriangle(a, b, c, color);
        Raylib.DrawTriangle(a, c, b, color);
    }
}
