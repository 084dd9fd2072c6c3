using Hollowhouse.Desktop.Rendering;
using Raylib_cs;

namespace Hollowhouse.Desktop.Tests;

/// <summary>
/// Which pictures are drawn as cut-outs (their see-through pixels discarded, the rest blended)
/// and which as opaque surfaces, read back from a PNG file as the game loads them.
/// </summary>
public class PictureTransparencyTests
{
    [Theory]
    [InlineData("opaque picture with an alpha channel", 255, PixelFormat.UncompressedR8G8B8A8, false)]
    [InlineData("picture without an alpha channel", 0, PixelFormat.UncompressedR8G8B8, false)]
    [InlineData("one fully see-through pixel", 0, PixelFormat.UncompressedR8G8B8A8, true)]
    [InlineData("one half see-through pixel", 128, PixelFormat.UncompressedR8G8B8A8, true)]
    [InlineData("one nearly opaque pixel", 254, PixelFormat.UncompressedR8G8B8A8, true)]
    public void A_picture_is_cut_out_only_when_some_pixel_is_not_fully_opaque(string what, int cornerAlpha, PixelFormat format, bool cutOut)
    {
        string path = Path.Combine(Path.GetTempPath(), $"hollowhouse-picture-{Guid.NewGuid():N}.png");
        var image = Raylib.GenImageColor(16, 8, Color.Gray);
        try
        {
            Raylib.ImageDrawPixel(ref image, 15, 7, new Color(200, 10, 10, cornerAlpha));
            Raylib.ImageFormat(ref image, format);
            Assert.True(Raylib.ExportImage(image, path), what);
            var loaded = Raylib.LoadImage(path);
            try { Assert.Equal(cutOut, TextureCache.HasSeeThroughPixels(loaded)); }
            finally { Raylib.UnloadImage(loaded); }
        }
        finally
        {
            Raylib.UnloadImage(image);
            File.Delete(path);
        }
    }
}
