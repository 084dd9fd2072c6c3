/*
 * Draw takes the elements in order, puts each one's rotation, centre and opacity into turn, pivot
 * and opacity, and picks a drawing method by type. Those methods end in Fill, Circle, DrawTexture
 * and DrawText, which read the three fields instead of taking them as arguments, so the pose must
 * be set before an element's parts are drawn and reset once all are done. Other overlays call
 * DrawText and MeasureText directly and rely on that reset. The constructor loads a font texture,
 * so raylib's window must already be open.
 */
using System.Numerics;
using System.Text;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Services;
using Hollowhouse.Engine.UI;
using Raylib_cs;
using Color = Hollowhouse.Engine.Core.Color;
using Image = Hollowhouse.Engine.UI.Image;
using RaylibColor = Raylib_cs.Color;

namespace Hollowhouse.Desktop.Rendering;

/// <summary>
/// Draws the world's canvases over the view in their order, with the shipped font. Each
/// text is written as UTF-8 into one reused buffer as it is drawn, so neither an unchanged
/// interface nor a changing figure (a timer, a counter) allocates.
/// </summary>
public sealed unsafe class InterfaceRenderer : IDisposable
{
    /// <summary>
    /// Glyphs are rasterised at this size and scaled from it to the size asked for.
    /// </summary>
    const int FontBaseSize = 64;
    readonly Font font;
    /// <summary>
    /// False for raylib's built-in font, which is not ours to unload.
    /// </summary>
    readonly bool ownsFont;
    readonly TextureCache sprites;
    readonly List<UIElement> drawOrder = new();
    /// <summary>
    /// Grows in Utf8 when a longer text comes, and does not shrink.
    /// </summary>
    byte[] utf8 = new byte[256];
    // The pose of the element being drawn: its parts turn about its centre and fade with it.
    float turn;
    /// <summary>
    /// In window pixels; read only while turn is not 0, so the reset in Draw can leave it alone.
    /// </summary>
    Vector2 pivot;
    /// <summary>
    /// Multiplies the alpha of whatever is drawn; at 1, colours stay as given.
    /// </summary>
    float opacity = 1f;

    public InterfaceRenderer(Log log, TextureCache sprites)
    {
        this.sprites = sprites;
        string path = Path.Combine(ContentPaths.Fonts, "DejaVuSans.ttf");
        if (File.Exists(path))
        {
            // Characters 32 to 255 take the first 224 places and three more follow. Only listed
            // characters get a glyph, so a new symbol in the interface needs a place here too.
            var codepoints = new int[256 - 32 + 3];
            for (int i = 32; i < 256; i++) codepoints[i - 32] = i;
            codepoints[^3] = 0x2026; // …
            codepoints[^2] = 0x25BC; // ▼
            codepoints[^1] = 0x2014; // —
            font = Raylib.LoadFontEx(path, FontBaseSize, codepoints, codepoints.Length);
            // A texture id of 0 means there is no glyph texture, and the fallback is taken just as
            // for a missing file.
            ownsFont = font.Texture.Id != 0;
        }
        if (!ownsFont)
        {
            log.Error($"Font '{path}' could not be loaded; using raylib's small built-in font.");
            font = Raylib.GetFontDefault();
        }
        // Smooths the glyphs, which are mostly drawn at another size than they were rasterised at.
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
    }

    public Font Font => font;

    public void Draw(GameWorld world, int screenWidth, int screenHeight)
    {
        UIInput.Of(world).CollectDrawOrder(drawOrder);
        Dropdown? open = null;
        foreach (var element in drawOrder)
        {
            var pose = element.ComputePose(screenWidth, screenHeight);
            // This also passes over an expanded dropdown, so a fully faded one shows no list.
            if (pose.Opacity <= 0) continue;
            var rect = pose.Rect;
            (turn, pivot, opacity) = (pose.Rotation, rect.Center, pose.Opacity);
            // For font sizes, insets and stick travel; the rectangle is already in pixels. A
            // canvas scale of 1.5 and a pose scale of 0.8 give 1.2, and an element without a
            // canvas counts as 1.
            float scale = (element.FindCanvas()?.ScaleFor(screenWidth, screenHeight) ?? 1f) * pose.Scale;
            switch (element)
            {
                case Image image: DrawImage(image, rect); break;
                case Text text: DrawText(text.Content, rect, text.FontSize * scale, text.Color, text.Alignment); break;
                case Button button:
                    Fill(rect, button.IsPressed ? Darker(button.Color) : button.Color, scale);
                    DrawText(button.Label, rect, button.FontSize * scale, button.Interactable ? TextColor : TextColor.WithAlpha(0.4f), TextAlignment.Center);
                    break;
                case Slider slider: DrawSlider(slider, rect); break;
                case Toggle toggle: DrawToggle(toggle, rect, scale); break;
                case Dropdown dropdown:
                    DrawDropdownBox(dropdown, rect, scale);
                    // Only remembered here, since elements later in the order would cover the
                    // list; if several are expanded, the last one's list is drawn.
                    if (dropdown.IsExpanded) open = dropdown;
                    break;
                case TouchStick stick: DrawStick(stick, rect, scale); break;
                case TouchButton touchButton: DrawTouchButton(touchButton, rect, scale); break;
            }
        }
        (turn, opacity) = (0f, 1f);
        // An open list sits above everything else.
        if (open != null)
        {
            // The plain rectangle, not the pose: the list is drawn unturned and at full opacity.
            var rect = open.ComputeRect(screenWidth, screenHeight);
            float scale = open.FindCanvas()?.ScaleFor(screenWidth, screenHeight) ?? 1f;
            for (int i = 0; i < open.Options.Count; i++)
            {
                var optionRect = open.OptionRect(rect, i);
                Fill(optionRect, i == open.Value ? open.HighlightColor : open.Color, 0);
                DrawText(open.Options[i], Inset(optionRect, 12 * scale), open.FontSize * scale, TextColor, TextAlignment.Left);
            }
        }
    }

    static readonly Color TextColor = new(0.9f, 0.87f, 0.8f);

    void DrawImage(Image image, UIRect rect)
    {
        var fill = rect with { Width = rect.Width * Math.Clamp(image.FillAmount, 0f, 1f) };
        var sprite = image.Sprite != null ? sprites.Get(image.Sprite) : null;
        // Without a sprite, or when the cache gives none, the filled part is a plain coloured
        // rectangle.
        if (sprite is { } texture)
        {
            // The source is cut by the same share as the target, so a bar at 0.25 shows the
            // picture's left quarter at its normal proportions instead of squeezing it whole.
            var source = new Rectangle(0, 0, texture.Width * Math.Clamp(image.FillAmount, 0f, 1f), texture.Height);
            DrawTexture(texture, source, fill, image.Color);
        }
        else Fill(fill, image.Color, 0);
    }

    void DrawSlider(Slider slider, UIRect rect)
    {
        // The bar is the middle 30% of the height: in a slider 40 high it starts 14 down and is 12
        // thick.
        var bar = new UIRect(rect.X, rect.Y + rect.Height * 0.35f, rect.Width, rect.Height * 0.3f);
        Fill(bar, slider.BackgroundColor, 0);
        Fill(bar with { Width = bar.Width * slider.NormalizedValue }, slider.FillColor, 0);
        float x = rect.X + rect.Width * slider.NormalizedValue;
        // Circle does not turn its centre, so the handle's is turned here; Fill turns the bars
        // itself.
        Circle(Turned(new Vector2(x, rect.Y + rect.Height / 2)), rect.Height * 0.42f, slider.HandleColor);
    }

    void DrawToggle(Toggle toggle, UIRect rect, float scale)
    {
        float side = rect.Height;
        var box = new UIRect(rect.X, rect.Y, side, side);
        Fill(box, toggle.BoxColor, scale);
        if (toggle.IsOn) Fill(Inset(box, side * 0.22f), toggle.CheckColor, scale);
        // The label starts 1.3 box sides from the left, and its width stops at 0 when the toggle
        // is too narrow.
        DrawText(toggle.Label, new UIRect(rect.X + side * 1.3f, rect.Y, MathF.Max(0, rect.Width - side * 1.3f), rect.Height), toggle.FontSize * scale, TextColor, TextAlignment.Left);
    }

    void DrawDropdownBox(Dropdown dropdown, UIRect rect, float scale)
    {
        Fill(rect, dropdown.Color, scale);
        DrawText(dropdown.CaptionText, Inset(rect, 12 * scale), dropdown.FontSize * scale, TextColor, TextAlignment.Left);
        DrawText("▼", Inset(rect, 12 * scale), dropdown.FontSize * scale * 0.7f, TextColor, TextAlignment.Right);
    }

    void DrawStick(TouchStick stick, UIRect rect, float scale)
    {
        var center = rect.Center;
        float radius = MathF.Min(rect.Width, rect.Height) / 2;
        Circle(center, radius, stick.BaseColor);
        // Drawn without Circle, so it needs its own test for an invisible colour.
        if (stick.KnobColor.A * opacity > 0) Raylib.DrawCircleLinesV(center, radius, Faded(stick.KnobColor));
        // Y is negated because window Y grows downwards: a value of (0, 1) with range 50 at scale
        // 2 puts the knob 100 pixels up. The offset then turns with the element.
        var knob = center + UIElement.Turn(new Vector2(stick.Value.X, -stick.Value.Y) * stick.Range * scale, turn);
        Circle(knob, radius * 0.42f, stick.KnobColor);
    }

    void DrawTouchButton(TouchButton button, UIRect rect, float scale)
    {
        var center = rect.Center;
        float radius = MathF.Min(rect.Width, rect.Height) / 2;
        // A held button doubles its alpha, at most to 1: 0.3 becomes 0.6, and 0.7 becomes 1.
        var color = button.IsHeld ? button.Color.WithAlpha(MathF.Min(1, button.Color.A * 2f)) : button.Color;
        Circle(center, radius, color);
        if (button.Sprite != null && sprites.Get(button.Sprite) is { } texture)
            DrawTexture(texture, new Rectangle(0, 0, texture.Width, texture.Height), Inset(rect, radius * 0.35f), Color.White);
        DrawText(button.Label, rect, button.FontSize * scale, TextColor, TextAlignment.Center);
    }

    /// <summary>
    /// The scale only chooses the corners, rounded above 0 and square at 0; it does not resize the
    /// rectangle.
    /// </summary>
    void Fill(UIRect rect, Color color, float scale)
    {
        if (color.A * opacity <= 0 || rect.Width <= 0 || rect.Height <= 0) return;
        // Raylib turns plain rectangles only: a turned element loses its rounded corners.
        if (turn != 0) Raylib.DrawRectanglePro(new Rectangle(Turned(rect.Center), rect.Width, rect.Height), new Vector2(rect.Width / 2, rect.Height / 2), turn, Faded(color));
        else if (scale > 0) Raylib.DrawRectangleRounded(ToRectangle(rect), 0.18f, 6, Faded(color));
        else Raylib.DrawRectangleRec(ToRectangle(rect), Faded(color));
    }

    void Circle(Vector2 center, float radius, Color color)
    {
        // A touch area is often an invisible circle: at alpha 0 it would still be blended pixel by pixel.
        if (color.A * opacity <= 0 || radius <= 0) return;
        Raylib.DrawCircleV(center, radius, Faded(color));
    }

    void DrawTexture(Texture2D texture, Rectangle source, UIRect rect, Color tint)
    {
        // Hidden overlays (a blood splash, a fade) wait at alpha 0 over the whole window; drawing them would cost a full-window pass each.
        if (tint.A * opacity <= 0 || rect.Width <= 0 || rect.Height <= 0) return;
        // Unturned, the rectangle is placed by its top-left corner. Turned, raylib is given the
        // centre as position and half the size as origin, so the picture spins about its own
        // middle.
        if (turn == 0) Raylib.DrawTexturePro(texture, source, ToRectangle(rect), Vector2.Zero, 0, Faded(tint));
        else Raylib.DrawTexturePro(texture, source, new Rectangle(Turned(rect.Center), rect.Width, rect.Height), new Vector2(rect.Width / 2, rect.Height / 2), turn, Faded(tint));
    }

    /// <summary>A point of the element being drawn, turned with it about its centre.</summary>
    Vector2 Turned(Vector2 point) => turn == 0 ? point : pivot + UIElement.Turn(point - pivot, turn);

    /// <summary>
    /// An opacity of 1 or more leaves the colour's own alpha, so it cannot make a colour more
    /// solid.
    /// </summary>
    RaylibColor Faded(Color color) => SceneRenderer.ToRaylib(opacity >= 1 ? color : color.WithAlpha(color.A * opacity));

    /// <summary>
    /// The text is centred vertically and neither wrapped nor clipped, so a long one runs past the
    /// rectangle; callers that mind measure it first.
    /// </summary>
    public void DrawText(ReadOnlySpan<char> text, UIRect rect, float size, Color color, TextAlignment alignment)
    {
        if (text.IsEmpty || size <= 0 || color.A * opacity <= 0) return;
        // Pinned while raylib reads it. Nothing inside this block may call Utf8, which would
        // overwrite the text being drawn.
        fixed (byte* bytes = Utf8(text))
        {
            var sbytes = (sbyte*)bytes;
            // MeasureText uses the same spacing; change both together or measured widths will no
            // longer match.
            float spacing = size / 24f;
            var measured = Raylib.MeasureTextEx(font, sbytes, size, spacing);
            float x = alignment switch
            {
                TextAlignment.Left => rect.X,
                TextAlignment.Right => rect.X + rect.Width - measured.X,
                _ => rect.X + (rect.Width - measured.X) / 2,
            };
            float y = rect.Y + (rect.Height - measured.Y) / 2;
            // A soft shadow keeps pale text readable over a bright lamp.
            var shadow = new RaylibColor(0, 0, 0, (int)(160 * color.A * opacity));
            // The shadow's offset is turned as well, so it stays on the same side of the letters
            // however the element lies.
            if (turn != 0)
            {
                // Turned about the element's centre: the origin is that centre seen from the text's corner.
                var corner = new Vector2(x, y);
                var turnedPivot = Turned(pivot);
                Raylib.DrawTextPro(font, sbytes, turnedPivot + UIElement.Turn(new Vector2(size / 18f, size / 18f), turn), pivot - corner, turn, size, spacing, shadow);
                Raylib.DrawTextPro(font, sbytes, turnedPivot, pivot - corner, turn, size, spacing, Faded(color));
                return;
            }
            // Whole pixels keep upright letters crisp. The shadow is offset by an eighteenth of
            // the size, 2 pixels at size 36, and is drawn first to lie beneath.
            Raylib.DrawTextEx(font, sbytes, new Vector2(MathF.Round(x) + size / 18f, MathF.Round(y) + size / 18f), size, spacing, shadow);
            Raylib.DrawTextEx(font, sbytes, new Vector2(MathF.Round(x), MathF.Round(y)), size, spacing, Faded(color));
        }
    }

    /// <summary>The size text takes at that font size, as <see cref="DrawText"/> draws it.</summary>
    public Vector2 MeasureText(ReadOnlySpan<char> text, float size)
    {
        // Zero for the cases in which DrawText draws nothing for want of text or size.
        if (text.IsEmpty || size <= 0) return Vector2.Zero;
        fixed (byte* bytes = Utf8(text)) return Raylib.MeasureTextEx(font, (sbyte*)bytes, size, size / 24f);
    }

    /// <summary>The text as raylib takes it, ending in a zero byte; valid until the next call.</summary>
    byte[] Utf8(ReadOnlySpan<char> text)
    {
        // The worst case plus the closing zero: 100 characters may need 303 bytes, so 304 are
        // asked for.
        int most = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        // At least doubling keeps reallocations rare: those 304 bytes turn a buffer of 256 into
        // one of 512. The old contents are not needed.
        if (utf8.Length < most) utf8 = new byte[Math.Max(most, utf8.Length * 2)];
        // GetBytes returns the count written, which is the index just past the text; bytes left
        // from a longer text lie beyond the zero and are not read.
        utf8[Encoding.UTF8.GetBytes(text, utf8)] = 0;
        return utf8;
    }

    /// <summary>
    /// Alpha is kept, so a pressed button darkens without turning more or less solid.
    /// </summary>
    static Color Darker(Color color) => new(color.R * 0.6f, color.G * 0.6f, color.B * 0.6f, color.A);
    /// <summary>
    /// Sizes stop at 0: a box 20 wide inset by 12 gets width 0, which Fill and DrawTexture skip.
    /// </summary>
    static UIRect Inset(UIRect rect, float by) => new(rect.X + by, rect.Y + by, MathF.Max(0, rect.Width - 2 * by), MathF.Max(0, rect.Height - 2 * by));
    static Rectangle ToRectangle(UIRect rect) => new(rect.X, rect.Y, rect.Width, rect.Height);

    public void Dispose()
    {
        // The sprite cache came from the caller and is left to it.
        if (ownsFont) Raylib.UnloadFont(font);
    }
}
