/*
 * Drives widgets through UIFixture, which owns a host with one canvas, and checks where they lie
 * and how they answer a pointer. Rectangles come from RectOf in window pixels, with y growing
 * downwards, while the widgets are set up in reference units of a 1280×720 canvas. Pointer tests
 * call Press, Move and Release with a pointer number, and the widget that took the press gets the
 * later moves. Listeners count or collect events, so a missing or repeated event fails as surely
 * as a wrong value.
 */
using System.Numerics;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.UI;

namespace Hollowhouse.Engine.Tests.UI;

public class LayoutAndWidgetTests
{
    // A corner button 100×60 reference units, 20 in from the bottom-right corner; a stretched
    // bar along the top; a child centred in the bar. The canvas scales by height, or by
    // width where the window is narrower than the reference (4:3, a phone held upright).
    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(2400, 1080, 1.5f)]
    [InlineData(800, 600, 800f / 1280f)]
    [InlineData(800, 1280, 800f / 1280f)]
    public void Anchored_rectangles_follow_the_window_and_scale_to_fit_it(int width, int height, float scale)
    {
        // The scale is the smaller of height / 720 and width / 1280. At 2400×1080 these are 1.5
        // and 1.875, so height decides; at 800×600 they are 0.833 and 0.625, so width does.
        using var ui = new UIFixture(width, height);
        var corner = ui.Add<Button>("Corner", b => { b.AnchorMin = b.AnchorMax = Vector2.One; b.OffsetMin = new Vector2(-120, -80); b.OffsetMax = new Vector2(-20, -20); });
        var bar = ui.Add<Image>("Bar", i => { i.AnchorMin = Vector2.Zero; i.AnchorMax = new Vector2(1, 0); i.OffsetMin = new Vector2(10, 10); i.OffsetMax = new Vector2(-10, 50); });
        var label = ui.Add<Text>("Label", t => t.SetFixed(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 20)), bar.SceneObject);

        // With both anchors at the bottom-right corner the size is the difference of the offsets:
        // -20 - -120 = 100 wide and -20 - -80 = 60 high, then scaled.
        Near(new UIRect(width - 120 * scale, height - 80 * scale, 100 * scale, 60 * scale), ui.RectOf(corner));
        var barRect = ui.RectOf(bar);
        // The anchors stretch across the full width, so the window width itself is not scaled;
        // just the two 10-unit margins are. At 2400×1080 the bar is 2400 - 30 = 2370 pixels wide.
        Near(new UIRect(10 * scale, 10 * scale, width - 20 * scale, 40 * scale), barRect);
        var labelRect = ui.RectOf(label);
        // The label is a child of the bar, so its centre anchor refers to the bar's rectangle and
        // not to the window.
        Near(new UIRect(barRect.Center.X - 100 * scale, barRect.Center.Y - 10 * scale, 200 * scale, 20 * scale), labelRect);
    }

    static void Near(UIRect expected, UIRect actual)
    {
        // Scaled sizes such as 100 × 0.625 go through float arithmetic, so each side is compared
        // within a thousandth of a pixel.
        const float tolerance = 1e-3f;
        Assert.True(MathF.Abs(expected.X - actual.X) < tolerance && MathF.Abs(expected.Y - actual.Y) < tolerance &&
                    MathF.Abs(expected.Width - actual.Width) < tolerance && MathF.Abs(expected.Height - actual.Height) < tolerance,
            $"expected {expected}, got {actual}");
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(2400, 1080)]
    public void A_press_goes_to_the_topmost_visible_widget_under_it(int width, int height)
    {
        using var ui = new UIFixture(width, height);
        var below = ui.Add<Button>("Below", b => b.SetStretch());
        var above = ui.Add<Button>("Above", b => b.SetFixed(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 100)));
        // This one is created last and shares the centre, so it would win the hit test if disabled
        // widgets were not passed over.
        var hidden = ui.Add<Button>("Hidden", b => { b.SetFixed(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(50, 50)); b.Enabled = false; });
        var center = new Vector2(width / 2f, height / 2f);
        // Height alone gives the scale here because neither window size in the data is narrower
        // than the reference.
        float scale = height / 720f;

        Assert.Same(above, ui.Pointers.HitTest(center));
        // The button is 200 units wide, so its edge lies 100 from the centre: 99 still hits it and
        // 101 falls through to the stretched button behind.
        Assert.Same(above, ui.Pointers.HitTest(center + new Vector2(99 * scale, 0)));
        Assert.Same(below, ui.Pointers.HitTest(center + new Vector2(101 * scale, 0)));
        // Deactivating the scene object takes the widget out of the hit test just as clearing
        // Enabled does.
        above.SceneObject.SetActive(false);
        Assert.Same(below, ui.Pointers.HitTest(center));

        // A canvas of higher sort order lies on top, whatever the creation order.
        var overlay = new SceneObject("Overlay");
        overlay.AddComponent<Canvas>().SortOrder = 5;
        var front = ui.Add<Button>("Front", b => b.SetStretch(), overlay);
        Assert.Same(front, ui.Pointers.HitTest(center));
        // Even a stretched button ends at the window's edge, so a point outside it hits nothing.
        Assert.Null(ui.Pointers.HitTest(new Vector2(-5, -5)));
        _ = hidden;
    }

    [Fact]
    public void A_button_clicks_on_release_inside_it_and_not_when_dragged_off()
    {
        using var ui = new UIFixture();
        int clicks = 0;
        var button = ui.Add<Button>("Button", b => { b.SetFixed(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 100)); b.ClickSound = null; });
        button.OnClick.AddListener(() => clicks++);
        var center = new Vector2(640, 360);

        ui.Tap(center);
        Assert.Equal(1, clicks);

        // A pointer other than the one Tap uses shows that press state follows the pointer number
        // passed in.
        Assert.True(ui.Pointers.Press(3, center));
        Assert.True(button.IsPressed);
        // 300 units is well past the half width of 100. The button loses its pressed look at once,
        // and the release out there adds no click.
        ui.Pointers.Move(3, center + new Vector2(300, 0));
        Assert.False(button.IsPressed);
        ui.Pointers.Release(3, center + new Vector2(300, 0));
        Assert.Equal(1, clicks);

        button.Interactable = false;
        // Press returns false because no widget took it: the button is not interactable and
        // nothing lies behind it.
        Assert.False(ui.Pointers.Press(0, center));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_slider_follows_the_pointer_clamps_and_reports_changes()
    {
        using var ui = new UIFixture(2400, 1080);
        var changes = new List<float>();
        Slider slider = null!;
        slider = ui.Add<Slider>("Speed", s =>
        {
            s.SetFixed(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 40));
            // The value must survive until the range is known. Clamping it too early would lose
            // the 30 that is checked below.
            s.SetValueWithoutNotify(30);   // set before the range, as a scene file may
            s.MinValue = 10;
            s.MaxValue = 110;
            s.WholeNumbers = true;
        });
        slider.OnValueChanged.AddListener(() => changes.Add(slider.Value));
        Assert.Equal(30, slider.Value);
        var rect = ui.RectOf(slider);

        // A quarter of the way along gives 10 + 0.25 × 100 = 35. The press itself sets the value,
        // with no move needed.
        ui.Pointers.Press(7, new Vector2(rect.X + rect.Width * 0.25f, rect.Center.Y));
        ui.Pointers.Move(7, new Vector2(rect.X + rect.Width * 2f, rect.Center.Y)); // far past the end
        ui.Pointers.Release(7, new Vector2(rect.X + rect.Width * 2f, rect.Center.Y));

        // Two events in all: 35 from the press and 110 from the clamped move. The release at the
        // same place adds none.
        Assert.Equal(new[] { 35f, 110f }, changes);
        slider.Value = 110; // unchanged: no event
        Assert.Equal(2, changes.Count);
    }

    [Fact]
    public void A_toggle_flips_on_click_and_a_dropdown_opens_picks_and_closes()
    {
        using var ui = new UIFixture();
        var toggle = ui.Add<Toggle>("Mute", t => t.SetFixed(new Vector2(0.5f, 0.2f), Vector2.Zero, new Vector2(300, 40)));
        int toggles = 0;
        toggle.OnValueChanged.AddListener(() => toggles++);
        ui.Tap(ui.RectOf(toggle).Center);
        Assert.True(toggle.IsOn);
        Assert.Equal(1, toggles);

        var dropdown = ui.Add<Dropdown>("Level", d =>
        {
            d.Options.AddRange(new[] { "Easy", "Normal", "Hard" });
            d.SetFixed(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 40));
        });
        // Placed 80 units below the dropdown's centre, where the third option of the open list
        // will lie.
        var behind = ui.Add<Button>("Behind", b => { b.SetFixed(new Vector2(0.5f, 0.5f), new Vector2(0, 80), new Vector2(300, 40)); b.ClickSound = null; });
        int behindClicks = 0;
        behind.OnClick.AddListener(() => behindClicks++);
        int picks = 0;
        dropdown.OnValueChanged.AddListener(() => picks++);
        var rect = ui.RectOf(dropdown);

        ui.Tap(rect.Center);
        Assert.True(dropdown.IsExpanded);
        // The third option lies over the button behind it: the open list takes the press.
        ui.Tap(dropdown.OptionRect(rect, 2).Center);
        // In order: the chosen index, its caption, one change event, and no click on the button
        // behind.
        Assert.Equal((2, "Hard", 1, 0), (dropdown.Value, dropdown.CaptionText, picks, behindClicks));
        Assert.False(dropdown.IsExpanded);

        ui.Tap(rect.Center);
        // The value stays at 2 and the pick count at 1, so closing the list this way raises no
        // change event.
        ui.Tap(new Vector2(5, 5)); // elsewhere: closes without a pick
        Assert.Equal((false, 2, 1), (dropdown.IsExpanded, dropdown.Value, picks));
    }
}
