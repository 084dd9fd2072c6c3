using Hollowhouse.Engine.Services;
using Hollowhouse.Engine.UI;

namespace Hollowhouse.Desktop.Rendering;

/// <summary>
/// Where the test advertisements sit on a window, in pixels from the top-left: the banner
/// strip at its position, the full-screen card and its close button. Drawing and input
/// share it, so a click lands on what is drawn at any window size.
/// </summary>
public static class AdsLayout
{
    /// <summary>A phone banner's proportions, in units of a 1280 × 720 window.</summary>
    const float BannerWidth = 320f, BannerHeight = 50f;
    const float CloseSize = 56f, CloseMargin = 24f;

    /// <summary>Units to pixels: by the height, or by the width on windows narrower than 16:9, as the canvases scale.</summary>
    public static float Scale(int width, int height) => MathF.Min(height / 720f, width / 1280f);

    public static UIRect Banner(BannerPosition position, int width, int height)
    {
        float scale = Scale(width, height);
        float w = MathF.Min(BannerWidth * scale, width), h = BannerHeight * scale;
        float x = position switch
        {
            BannerPosition.TopLeft or BannerPosition.BottomLeft => 0,
            BannerPosition.TopRight or BannerPosition.BottomRight => width - w,
            _ => (width - w) / 2,
        };
        float y = position switch
        {
            BannerPosition.TopLeft or BannerPosition.TopCenter or BannerPosition.TopRight => 0,
            BannerPosition.Center => (height - h) / 2,
            _ => height - h,
        };
        return new UIRect(x, y, w, h);
    }

    public static UIRect Card(int width, int height) => new(0, 0, width, height);

    public static UIRect CloseButton(int width, int height)
    {
        float scale = Scale(width, height);
        float size = CloseSize * scale, margin = CloseMargin * scale;
        return new UIRect(width - margin - size, margin, size, size);
    }
}
