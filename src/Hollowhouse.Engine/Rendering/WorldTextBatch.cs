using System.Numerics;
using Hollowhouse.Engine.Core;
using System.Text;
using Hollowhouse.Engine.UI;

namespace Hollowhouse.Engine.Rendering;

/// <summary>One glyph of a font atlas: its box in font pixels (y down from the line's top), its place in the atlas (0 to 1), how far it advances.</summary>
public readonly record struct GlyphMetrics(Vector2 Offset, Vector2 Size, Vector2 UvMin, Vector2 UvMax, float Advance);

/// <summary>The glyphs a backend baked, by code point; the first glyph stands in for a missing one.</summary>
public sealed class GlyphAtlas(float lineHeight, float spacing, IReadOnlyDictionary<int, GlyphMetrics> glyphs, GlyphMetrics missing)
{
    public float LineHeight => lineHeight;
    public float Spacing => spacing;
    public GlyphMetrics Get(int codepoint) => glyphs.TryGetValue(codepoint, out var glyph) ? glyph : missing;
}

/// <summary>A corner of a glyph quad in world space, with its atlas coordinate and colour.</summary>
public readonly record struct TextVertex(Vector3 Position, Vector2 Uv, Color Color);

/// <summary>
/// Turns the world's <see cref="WorldText"/>s into glyph quads in world space, four
/// vertices each, for a backend to draw. Each distinct string is laid out once; a frame
/// reuses the same buffer and allocates nothing once it has grown to the scene.
/// </summary>
public sealed class WorldTextBatch(GlyphAtlas atlas)
{
    /// <summary>Lifts the glyphs off the surface they are written on, so they never fight it for depth.</summary>
    public const float Lift = 0.002f;
    const int MaxLayouts = 512;

    readonly record struct Quad(Vector2 Min, Vector2 Max, Vector2 UvMin, Vector2 UvMax, int Line);
    sealed record Layout(Quad[] Quads, float[] LineWidths, Vector2 Extent);

    readonly Dictionary<string, Layout> layouts = new(StringComparer.Ordinal);
    TextVertex[] vertices = new TextVertex[256];
    int count;

    /// <summary>The vertices of the last <see cref="Build"/>: quads of four corners in order round the glyph.</summary>
    public ReadOnlySpan<TextVertex> Vertices => vertices.AsSpan(0, count);
    /// <summary>How many texts the last build took.</summary>
    public int Texts { get; private set; }

    /// <summary>The quads of every text that faces the eye and may be in view, beyond which nothing is drawn.</summary>
    public ReadOnlySpan<TextVertex> Build(IReadOnlyList<WorldText> texts, Vector3 eye, Vector3 look, float far)
    {
        count = 0;
        Texts = 0;
        for (int i = 0; i < texts.Count; i++)
        {
            var text = texts[i];
            if (text.Text.Length == 0 || text.Size <= 0 || text.Color.A <= 0) continue;
            var transform = text.Transform;
            var toEye = eye - transform.Position;
            // Read only from in front; from behind it would show mirrored.
            if (Vector3.Dot(toEye, transform.Forward) <= 0) continue;
            var layout = LayoutOf(text.Text);
            float scale = text.Size / atlas.LineHeight;
            float reach = layout.Extent.Length() * scale;
            if (Vector3.Dot(-toEye, look) < -reach || toEye.Length() > far + reach) continue;
            Add(text, layout, scale);
            Texts++;
        }
        return Vertices;
    }

    void Add(WorldText text, Layout layout, float scale)
    {
        var transform = text.Transform;
        // Font pixels onto the object's plane as its reader sees it: the reader looks back
        // along -forward, so the text runs along the object's -x, and y grows downwards.
        var toWorld = Matrix4x4.CreateScale(-scale, -scale, 1) *
                      Matrix4x4.CreateTranslation(0, layout.Extent.Y * scale / 2, Lift) *
                      Matrix4x4.CreateFromQuaternion(transform.Rotation) *
                      Matrix4x4.CreateTranslation(transform.Position);
        int needed = count + layout.Quads.Length * 4;
        if (needed > vertices.Length) Array.Resize(ref vertices, Math.Max(needed, vertices.Length * 2));
        var color = text.Color;
        foreach (var quad in layout.Quads)
        {
            float width = layout.LineWidths[quad.Line];
            float shift = text.Alignment switch
            {
                TextAlignment.Left => 0,
                TextAlignment.Right => -width,
                _ => -width / 2,
            };
            float x0 = quad.Min.X + shift, x1 = quad.Max.X + shift;
            vertices[count++] = new TextVertex(Vector3.Transform(new Vector3(x0, quad.Min.Y, 0), toWorld), quad.UvMin, color);
            vertices[count++] = new TextVertex(Vector3.Transform(new Vector3(x0, quad.Max.Y, 0), toWorld), new Vector2(quad.UvMin.X, quad.UvMax.Y), color);
            vertices[count++] = new TextVertex(Vector3.Transform(new Vector3(x1, quad.Max.Y, 0), toWorld), quad.UvMax, color);
            vertices[count++] = new TextVertex(Vector3.Transform(new Vector3(x1, quad.Min.Y, 0), toWorld), new Vector2(quad.UvMax.X, quad.UvMin.Y), color);
        }
    }

    Layout LayoutOf(string text)
    {
        if (layouts.TryGetValue(text, out var known)) return known;
        // A text that changes every frame would grow this without end.
        if (layouts.Count >= MaxLayouts) layouts.Clear();
        var quads = new List<Quad>();
        var lineWidths = new List<float> { 0 };
        float x = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value == '\n')
            {
                lineWidths.Add(0);
                x = 0;
                continue;
            }
            var glyph = atlas.Get(rune.Value);
            int line = lineWidths.Count - 1;
            if (!Rune.IsWhiteSpace(rune))
            {
                var min = new Vector2(x, line * atlas.LineHeight) + glyph.Offset;
                quads.Add(new Quad(min, min + glyph.Size, glyph.UvMin, glyph.UvMax, line));
            }
            x += glyph.Advance + atlas.Spacing;
            lineWidths[line] = x - atlas.Spacing;
        }
        var layout = new Layout(quads.ToArray(), lineWidths.ToArray(), new Vector2(lineWidths.Max(), lineWidths.Count * atlas.LineHeight));
        layouts[text] = layout;
        return layout;
    }
}
