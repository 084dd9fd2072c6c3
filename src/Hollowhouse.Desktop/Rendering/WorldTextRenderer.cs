using Hollowhouse.Engine.Rendering;
using Hollowhouse.Engine.Services;
using Raylib_cs;

namespace Hollowhouse.Desktop.Rendering;

/// <summary>
/// Draws the world's <see cref="WorldText"/>s inside the scene camera, after the surfaces:
/// the glyph quads of <see cref="WorldTextBatch"/>, from the shipped font baked large and
/// mipmapped so a code stays sharp up close and calm far away. Unlit, in each text's colour.
/// </summary>
public sealed unsafe class WorldTextRenderer : IDisposable
{
    const int FontBaseSize = 96;

    readonly Font font;
    readonly bool ownsFont;
    readonly WorldTextBatch batch;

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
        }
        else
        {
            var texture = font.Texture;
            Raylib.GenTextureMipmaps(ref texture);
            Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
            font.Texture = texture;
        }
        batch = new WorldTextBatch(Atlas(font));
    }

    /// <summary>How many texts the last frame drew.</summary>
    public int Drawn => batch.Texts;

    /// <summary>The font's glyphs as the batch reads them: boxes in font pixels, places in the atlas.</summary>
    static GlyphAtlas Atlas(Font font)
    {
        float width = font.Texture.Width, height = font.Texture.Height, padding = font.GlyphPadding;
        var glyphs = new Dictionary<int, GlyphMetrics>();
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var info = font.Glyphs[i];
            var rec = font.Recs[i];
            var size = new System.Numerics.Vector2(rec.Width + 2 * padding, rec.Height + 2 * padding);
            var uvMin = new System.Numerics.Vector2((rec.X - padding) / width, (rec.Y - padding) / height);
            glyphs[info.Value] = new GlyphMetrics(new(info.OffsetX - padding, info.OffsetY - padding), size, uvMin,
                uvMin + size / new System.Numerics.Vector2(width, height), info.AdvanceX == 0 ? rec.Width : info.AdvanceX);
        }
        glyphs.TryGetValue('?', out var missing);
        return new GlyphAtlas(font.BaseSize * 1.15f, font.BaseSize / 24f, glyphs, missing);
    }

    /// <summary>Draws every text the camera faces; call between the camera's begin and end.</summary>
    public void Draw(RenderRegistry registry, Camera camera)
    {
        if (registry.Texts.Count == 0) return;
        var vertices = batch.Build(registry.Texts, camera.Transform.Position, camera.Transform.Forward, camera.Far);
        if (vertices.Length == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(font.Texture.Id);
        // In chunks the batch surely holds, so it never flushes between a quad's corners.
        const int ChunkVertices = 4 * 1024;
        for (int chunk = 0; chunk < vertices.Length; chunk += ChunkVertices)
        {
            int end = Math.Min(vertices.Length, chunk + ChunkVertices);
            Rlgl.CheckRenderBatchLimit(end - chunk);
            Rlgl.Begin(DrawMode.Quads);
            for (int i = chunk; i < end; i++)
            {
                ref readonly var vertex = ref vertices[i];
                if ((i & 3) == 0)
                {
                    var color = SceneRenderer.ToRaylib(vertex.Color);
                    Rlgl.Color4ub(color.R, color.G, color.B, color.A);
                }
                var position = SceneRenderer.ToGL(vertex.Position);
                Rlgl.TexCoord2f(vertex.Uv.X, vertex.Uv.Y);
                Rlgl.Vertex3f(position.X, position.Y, position.Z);
            }
            Rlgl.End();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
    }

    public void Dispose()
    {
        if (ownsFont) Raylib.UnloadFont(font);
    }
}
