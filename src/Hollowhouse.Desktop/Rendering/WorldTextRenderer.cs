using System.Numerics;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Rendering;
using Hollowhouse.Engine.Services;
using Hollowhouse.Engine.UI;
using Raylib_cs;

namespace Hollowhouse.Desktop.Rendering;

/// <summary>
/// Draws the world's <see cref="WorldText"/>s inside the scene camera, after the surfaces:
/// glyph quads of the shipped font, baked large and mipmapped so a code stays sharp up close
/// and calm far away, placed on each text's plane. Each distinct string is laid out once;
/// a frame allocates nothing.
/// </summary>
public sealed unsafe class WorldTextRenderer : IDisposable
{
    const int FontBaseSize = 96;
    const float Spacing = FontBaseSize / 24f;
    const float LineHeight = FontBaseSize * 1.15f;
    /// <summary>Lifts the glyphs off the surface they are written on, so they never fight it for depth.</summary>
    const float Lift = 0.002f;

    /// <summary>One glyph's rectangle in font pixels (x right, y down from the first line's top) and in the atlas.</summary>
    readonly record struct GlyphQuad(Vector2 Min, Vector2 Max, Vector2 UvMin, Vector2 UvMax, int Line);

    sealed record Layout(GlyphQuad[] Glyphs, float[] LineWidths, Vector2 Extent);

    readonly Font font;
    readonly bool ownsFont;
    readonly Dictionary<string, Layout> layouts = new(StringComparer.Ordinal);

    public WorldTextRenderer(Log log)
    {
        string path = Path.Combine(ContentPaths.Fonts, "DejaVuSans.ttf");
        if (File.Exists(path))
        {
            font = Raylib.LoadFontEx(path, FontBaseSize, null, 0);
            ownsFont = font.Texture.Id != 0;
        }
        if (!ownsFont)
        {
            log.Error($"Font '{path}' could not be loaded; world text uses raylib's small built-in font.");
            font = Raylib.GetFontDefault();
            return;
        }
        var texture = font.Texture;
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        font.Texture = texture;
    }

    /// <summary>How many texts the last frame drew.</summary>
    public int Drawn { get; private set; }

    /// <summary>Draws every text the camera faces; call between the camera's begin and end.</summary>
    public void Draw(RenderRegistry registry, Camera camera)
    {
        Drawn = 0;
        var texts = registry.Texts;
        if (texts.Count == 0) return;
        var eye = camera.Transform.Position;
        var look = camera.Transform.Forward;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(font.Texture.Id);
        for (int i = 0; i < texts.Count; i++)
        {
            var text = texts[i];
            if (text.Text.Length == 0 || text.Size <= 0 || text.Color.A <= 0) continue;
            var transform = text.Transform;
            var toEye = eye - transform.Position;
            // Read only from in front; from behind it would show mirrored.
            if (Vector3.Dot(toEye, transform.Forward) <= 0) continue;
            var layout = LayoutOf(text.Text);
            float scale = text.Size / LineHeight;
            float reach = layout.Extent.Length() * scale;
            if (Vector3.Dot(-toEye, look) < -reach || toEye.Length() > camera.Far + reach) continue;
            DrawOne(text, layout, scale);
            Drawn++;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
    }

    void DrawOne(WorldText text, Layout layout, float scale)
    {
        var transform = text.Transform;
        // Font pixels onto the object's plane as its reader sees it: the reader looks back
        // along -forward, so the text runs along the object's -x, and y grows downwards.
        var toWorld = Matrix4x4.CreateScale(-scale, -scale, 1) *
                      Matrix4x4.CreateTranslation(0, layout.Extent.Y * scale / 2, Lift) *
                      Matrix4x4.CreateFromQuaternion(transform.Rotation) *
                      Matrix4x4.CreateTranslation(transform.Position) *
                      Matrix4x4.CreateScale(1, 1, -1);
        var color = SceneRenderer.ToRaylib(text.Color);
        Rlgl.CheckRenderBatchLimit(layout.Glyphs.Length * 4);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        foreach (var glyph in layout.Glyphs)
        {
            float width = layout.LineWidths[glyph.Line];
            float shift = text.Alignment switch
            {
                TextAlignment.Left => 0,
                TextAlignment.Right => -width,
                _ => -width / 2,
            };
            float x0 = glyph.Min.X + shift, x1 = glyph.Max.X + shift;
            Vertex(x0, glyph.Min.Y, glyph.UvMin.X, glyph.UvMin.Y, toWorld);
            Vertex(x0, glyph.Max.Y, glyph.UvMin.X, glyph.UvMax.Y, toWorld);
            Vertex(x1, glyph.Max.Y, glyph.UvMax.X, glyph.UvMax.Y, toWorld);
            Vertex(x1, glyph.Min.Y, glyph.UvMax.X, glyph.UvMin.Y, toWorld);
        }
        Rlgl.End();
    }

    static void Vertex(float x, float y, float u, float v, in Matrix4x4 toWorld)
    {
        var p = Vector3.Transform(new Vector3(x, y, 0), toWorld);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    Layout LayoutOf(string text)
    {
        if (layouts.TryGetValue(text, out var known)) return known;
        // A text that changes every frame would grow this without end.
        if (layouts.Count > 512) layouts.Clear();
        var glyphs = new List<GlyphQuad>();
        var lineWidths = new List<float> { 0 };
        float x = 0, atlasWidth = font.Texture.Width, atlasHeight = font.Texture.Height, padding = font.GlyphPadding;
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value == '\n')
            {
                lineWidths.Add(0);
                x = 0;
                continue;
            }
            int index = Raylib.GetGlyphIndex(font, rune.Value);
            var info = font.Glyphs[index];
            var rec = font.Recs[index];
            int line = lineWidths.Count - 1;
            if (rune.Value != ' ' && rune.Value != '\t')
            {
                var min = new Vector2(x + info.OffsetX - padding, line * LineHeight + info.OffsetY - padding);
                var size = new Vector2(rec.Width + 2 * padding, rec.Height + 2 * padding);
                var uvMin = new Vector2((rec.X - padding) / atlasWidth, (rec.Y - padding) / atlasHeight);
                glyphs.Add(new GlyphQuad(min, min + size, uvMin, uvMin + size / new Vector2(atlasWidth, atlasHeight), line));
            }
            x += (info.AdvanceX == 0 ? rec.Width : info.AdvanceX) + Spacing;
            lineWidths[line] = x - Spacing;
        }
        var layout = new Layout(glyphs.ToArray(), lineWidths.ToArray(), new Vector2(lineWidths.Max(), lineWidths.Count * LineHeight));
        layouts[text] = layout;
        return layout;
    }

    public void Dispose()
    {
        if (ownsFont) Raylib.UnloadFont(font);
    }
}
