/*
 * Draw asks the ads service for its state on each call and stores none of it, so banner and card
 * appear and vanish with the service and need no open or close call here. AdsLayout supplies the
 * rectangles and the scale in window pixels, and DrawBanner and DrawCard size their words and
 * lines from that scale. Boxes go straight to raylib while words go through the shared
 * InterfaceRenderer, and whatever is drawn later covers what came before. The countdown strings
 * are all that is remembered between frames.
 */
using System.Globalization;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Services;
using Hollowhouse.Engine.UI;
using Raylib_cs;
using Color = Hollowhouse.Engine.Core.Color;

namespace Hollowhouse.Desktop.Rendering;

/// <summary>
/// Draws the local ads service's test advertisements over everything: the banner strip
/// where the service puts it, and the full-screen card with its countdown and then its
/// close button. Both say plainly that they are test advertisements.
/// </summary>
public sealed class AdsOverlay
{
    /// <summary>
    /// Slightly see-through, so a trace of the view remains behind the card.
    /// </summary>
    static readonly Color CardColor = new(0.05f, 0.05f, 0.07f, 0.97f);
    static readonly Color StripeColor = new(0.95f, 0.78f, 0.1f);
    static readonly Color BannerColor = new(0.1f, 0.1f, 0.12f, 0.95f);
    static readonly Color TitleColor = new(0.98f, 0.92f, 0.7f);
    static readonly Color LineColor = new(0.78f, 0.76f, 0.72f);
    static readonly Color CloseColor = new(0.85f, 0.82f, 0.78f);

    /// <summary>
    /// Borrowed from the caller, who also disposes of it.
    /// </summary>
    readonly InterfaceRenderer text;
    /// <summary>
    /// The index is the number of seconds, 0 to 31; a slot stays null until its number is first
    /// shown.
    /// </summary>
    readonly string[] countdowns = new string[32];

    public AdsOverlay(InterfaceRenderer text) { this.text = text; }

    public void Draw(GameWorld world, int width, int height)
    {
        // With no ads service, or one of another type, nothing is drawn.
        if (world.FindService<IAdsService>() is not LocalAdsService ads) return;
        // The two states are checked separately and can hold together; the banner goes first so
        // that the card covers it.
        if (ads.IsBannerVisible) DrawBanner(AdsLayout.Banner(ads.BannerPosition, width, height), AdsLayout.Scale(width, height));
        if (ads.ShowingPlacement is { } placement) DrawCard(placement, ads.SecondsUntilClosable, width, height);
    }

    void DrawBanner(UIRect rect, float scale)
    {
        Fill(rect, BannerColor);
        // The border is at least one pixel: at scale 0.4 it would be 0.8 wide and could drop out.
        Raylib.DrawRectangleLinesEx(ToRectangle(rect), MathF.Max(1, 2 * scale), SceneRenderer.ToRaylib(StripeColor));
        text.DrawText("TEST AD", new UIRect(rect.X + 10 * scale, rect.Y, 90 * scale, rect.Height), 18 * scale, StripeColor, TextAlignment.Left);
        // At scale 1 the banner is 320 wide: the tag's box runs from 10 to 100 and this one from
        // 90 to 310, leaving 10 free at the right.
        text.DrawText("Banner_Android · local stand-in", new UIRect(rect.X + 90 * scale, rect.Y, rect.Width - 100 * scale, rect.Height), 15 * scale, LineColor, TextAlignment.Center);
    }

    void DrawCard(string placement, float secondsUntilClosable, int width, int height)
    {
        float scale = AdsLayout.Scale(width, height);
        var card = AdsLayout.Card(width, height);
        Fill(card, CardColor);
        // Warning stripes top and bottom mark it as a test card at a glance.
        float stripe = 14 * scale;
        Fill(new UIRect(0, 0, width, stripe), StripeColor);
        Fill(new UIRect(0, height - stripe, width, stripe), StripeColor);

        // The lines hang from the window's middle by scaled offsets. At 1280 × 720 the middle is
        // 360, so the title's box runs from 210 to 300 and the heading's from 310 to 350.
        float middle = height / 2f;
        // A template that gives each line the full width; its zero height is replaced along with Y
        // at each use.
        var line = new UIRect(0, 0, width, 0);
        text.DrawText("TEST ADVERTISEMENT", line with { Y = middle - 150 * scale, Height = 90 * scale }, 72 * scale, TitleColor, TextAlignment.Center);
        text.DrawText(Heading(placement), line with { Y = middle - 50 * scale, Height = 40 * scale }, 30 * scale, StripeColor, TextAlignment.Center);
        text.DrawText("Shown by the game's local ads stand-in: no network, nothing is sold.", line with { Y = middle + 10 * scale, Height = 36 * scale }, 24 * scale, LineColor, TextAlignment.Center);
        text.DrawText("Click the card to click the advertisement.", line with { Y = middle + 50 * scale, Height = 36 * scale }, 24 * scale, LineColor, TextAlignment.Center);
        text.DrawText(secondsUntilClosable > 0 ? "It can be closed in a moment." : "Close it with the × button, Enter, Esc, or A / B on a gamepad.",
            line with { Y = middle + 110 * scale, Height = 36 * scale }, 22 * scale, LineColor, TextAlignment.Center);

        var close = AdsLayout.CloseButton(width, height);
        var center = close.Center;
        float radius = close.Width / 2;
        // The same test picks the sentence above and the button here, so the words and the drawing
        // agree.
        if (secondsUntilClosable > 0)
        {
            Raylib.DrawCircleLinesV(center, radius, SceneRenderer.ToRaylib(LineColor.WithAlpha(0.6f)));
            // Rounded up, so 4.2 shows 5 and 0.3 shows 1; a 0 does not appear while the card still
            // cannot be closed.
            text.DrawText(Countdown((int)MathF.Ceiling(secondsUntilClosable)), close, 26 * scale, LineColor, TextAlignment.Center);
        }
        else
        {
            Raylib.DrawCircleV(center, radius, SceneRenderer.ToRaylib(CloseColor));
            text.DrawText("×", close, 40 * scale, new Color(0.08f, 0.08f, 0.1f), TextAlignment.Center);
        }
    }

    /// <summary>
    /// A placement other than the two known ones is shown by its bare name.
    /// </summary>
    static string Heading(string placement) => placement switch
    {
        LocalAdsService.RewardedPlacement => "Rewarded video · " + LocalAdsService.RewardedPlacement,
        LocalAdsService.InterstitialPlacement => "Interstitial · " + LocalAdsService.InterstitialPlacement,
        _ => placement,
    };

    /// <summary>The seconds as text, made once per number so a showing card allocates nothing.</summary>
    string Countdown(int seconds)
    {
        // Numbers outside the array get a new string on each call; the check also keeps the index
        // below in range.
        if (seconds < 0 || seconds >= countdowns.Length) return seconds.ToString(CultureInfo.InvariantCulture);
        return countdowns[seconds] ??= seconds.ToString(CultureInfo.InvariantCulture);
    }

    static void Fill(UIRect rect, Color color) => Raylib.DrawRectangleRec(ToRectangle(rect), SceneRenderer.ToRaylib(color));
    static Rectangle ToRectangle(UIRect rect) => new(rect.X, rect.Y, rect.Width, rect.Height);
}
