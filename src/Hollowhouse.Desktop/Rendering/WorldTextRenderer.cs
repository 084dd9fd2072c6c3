using System.Numerics;
using System.Text;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Rendering;
using Hollowhouse.Engine.Services;
using Hollowhouse.Engine.UI;
using Raylib_cs;

namespace Hollowhouse.Desktop.Rendering;

/// <summary>
/// Draws the world's <see cref="WorldText"/>s inside the scene camera, after the surfaces,
/// with the shipped font baked large and mipmapped so a code stays sharp up close and calm
/// far away. Each distinct string is encoded and measured once; a frame allocates nothing.
/// </summary>
public sealed unsafe class WorldTextRenderer : IDisposable
{
    const int FontBaseSize = 96;
    const float Spacing = FontBaseSize / 24f;
    /// <summary>Lifts the glyphs off the surface they are written on, so they never fight it for depth.</summary>
    const float Lift = 0.002f;

    readonly Font font;
    readonly bool ownsFont;
    readonly Dictionary<string, (byte[] Utf8, Vector2 Extent)> measured = new(StringComparer.Ordinal);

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
        for (int i = 0; i < texts.Count; i++)
        {
            var text = texts[i];
            if (text.Text.Length == 0 || text.Size <= 0 || text.Color.A <= 0) continue;
            var transform = text.Transform;
            var position = transform.Position;
            var toEye = eye - position;
            // Read only from in front; from behind it would show mirrored.
            if (Vector3.Dot(toEye, transform.Forward) <= 0) continue;
            var (utf8, extent) = Measure(text.Text);
            float scale = text.Size / FontBaseSize;
            float reach = extent.Length() * scale;
            if (Vector3.Dot(-toEye, look) < -reach || toEye.Length() > camera.Far + reach) continue;
            DrawOne(text, utf8, extent, scale);
            Drawn++;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    void DrawOne(WorldText text, byte[] utf8, Vector2 extent, float scale)
    {
        float anchorX = text.Alignment switch
        {
            TextAlignment.Left => 0,
            TextAlignment.Right => extent.X,
            _ => extent.X / 2,
        };
        var transform = text.Transform;
        // Font pixels (x right, y down) onto the object's plane as its reader sees it: the
        // reader looks back along -forward, so the text runs along the object's -x.
        var toWorld = Matrix4x4.CreateScale(-scale, -scale, 1) *
                      Matrix4x4.CreateTranslation(anchorX * scale, extent.Y * scale / 2, Lift) *
                      Matrix4x4.CreateFromQuaternion(transform.Rotation) *
                      Matrix4x4.CreateTranslation(transform.Position) *
                      Matrix4x4.CreateScale(1, 1, -1);
        Rlgl.PushMatrix();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(toWorld));
        fixed (byte* bytes = utf8)
            Raylib.DrawTextEx(font, (sbyte*)bytes, Vector2.Zero, FontBaseSize, Spacing, SceneRenderer.ToRaylib(text.Color));
        Rlgl.PopMatrix();
    }

    (byte[] Utf8, Vector2 Extent) Measure(string text)
    {
        if (measured.TryGetValue(text, out var known)) return known;
        // A text that changes every frame would grow this without end.
        if (measured.Count > 512) measured.Clear();
        var bytes = new byte[Encoding.UTF8.GetByteCount(text) + 1];
        Encoding.UTF8.GetBytes(text, bytes);
        Vector2 extent;
        fixed (byte* pointer = bytes) extent = Raylib.MeasureTextEx(font, (sbyte*)pointer, FontBaseSize, Spacing);
        measured[text] = known = (bytes, extent);
        return known;
    }

    public void Dispose()
    {
        if (ownsFont) Raylib.UnloadFont(font);
    }
}
