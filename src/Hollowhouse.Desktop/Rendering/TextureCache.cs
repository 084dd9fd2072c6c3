/*
 * Loads PNG pictures into GPU textures on first request and keeps the outcome, success or failure,
 * under the exact name. Get does the loading and notes on the way which pictures have see-through
 * pixels, so HasTransparency answers false for a name until Get has loaded it. The constructor
 * already uploads a texture, so raylib's window must be open before it runs and must stay open
 * until Dispose has run.
 */
using Hollowhouse.Engine.Services;
using Raylib_cs;

namespace Hollowhouse.Desktop.Rendering;

/// <summary>Textures and sprites from content/textures by name, loaded once; a missing one is reported once and drawn plain.</summary>
public sealed unsafe class TextureCache : IDisposable
{
    readonly Log log;
    readonly Dictionary<string, Texture2D?> loaded = new(StringComparer.Ordinal);
    readonly HashSet<string> transparent = new(StringComparer.Ordinal);

    public TextureCache(Log log)
    {
        this.log = log;
        var image = Raylib.GenImageColor(1, 1, Raylib_cs.Color.White);
        White = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
    }

    public Texture2D White { get; }

    public Texture2D? Get(string name)
    {
        if (loaded.TryGetValue(name, out var texture)) return texture;
        string path = Path.Combine(ContentPaths.Textures, name + ".png");
        Texture2D? result = null;
        if (name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || name.Contains(".."))
            log.Warning($"Texture '{name}' is not a plain name; drawn without it.");
        else if (!File.Exists(path))
            log.Warning($"Texture '{name}' not found at '{path}'; drawn without it.");
        else
        {
            var image = Raylib.LoadImage(path);
            var made = image.Data != null ? Raylib.LoadTextureFromImage(image) : default;
            // The pixels are scanned here because the next step frees them; a failed upload (Id 0)
            // is not listed.
            if (made.Id != 0 && HasSeeThroughPixels(image)) transparent.Add(name);
            if (image.Data != null) Raylib.UnloadImage(image);
            if (made.Id == 0) log.Warning($"Texture '{path}' could not be loaded; drawn without it.");
            else
            {
                // Trilinear filtering blends between mipmap levels, so they are generated first.
                Raylib.GenTextureMipmaps(ref made);
                Raylib.SetTextureFilter(made, TextureFilter.Trilinear);
                Raylib.SetTextureWrap(made, TextureWrap.Repeat);
                result = made;
            }
        }
        // Failures are stored too, as null, so a bad name is not tried again.
        loaded[name] = result;
        return result;
    }

    /// <summary>Whether the loaded picture <paramref name="name"/> has pixels that are not fully opaque.</summary>
    public bool HasTransparency(string name) => transparent.Contains(name);

    /// <summary>
    /// Stops at the first pixel with alpha below 255, so even 254 counts.
    /// </summary>
    internal static bool HasSeeThroughPixels(Image image)
    {
        var colors = Raylib.LoadImageColors(image);
        try
        {
            for (int i = 0, count = image.Width * image.Height; i < count; i++)
                if (colors[i].A < 255) return true;
            return false;
        }
        finally { Raylib.UnloadImageColors(colors); }
    }

    public void Dispose()
    {
        // Null entries hold no GPU texture; those handed out earlier become invalid here.
        foreach (var texture in loaded.Values) if (texture.HasValue) Raylib.UnloadTexture(texture.Value);
        Raylib.UnloadTexture(White);
    }
}
