/*
 * Feeds menu commands to UINavigation and checks which widget holds the focus, what gets clicked
 * or changed, and which commands are reported as used. Each test places widgets by offsets from
 * the canvas centre, in reference units with y growing downwards, then calls Apply once per key
 * press. Focus is state that carries over between calls, so the order of commands matters. When
 * nothing is focused yet, the first direction just shows the focus and does not move it; many
 * tests therefore begin with an extra Down. Apply(None) stands for a frame without a key and still
 * brings the focus up to date.
 */
using System.Numerics;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.UI;
using static Hollowhouse.Engine.UI.MenuCommand;

namespace Hollowhouse.Engine.Tests.UI;

public class NavigationTests
{
    static readonly Vector2 Middle = new(0.5f, 0.5f);

    /// <summary>
    /// The offset is measured from the canvas centre and the size is fixed at 160×50, so the tests
    /// can reason about positions alone.
    /// </summary>
    static Button ButtonAt(UIFixture ui, string name, float x, float y, SceneObject? parent = null) =>
        ui.Add<Button>(name, b => b.SetFixed(Middle, new Vector2(x, y), new Vector2(160, 50)), parent);

    static UINavigation NavigationOf(UIFixture ui) => UINavigation.Of(ui.Host.World);

    // A   B        (a row; C sits below between them, nearer to A than B is, but out of line)
    //   C
    // D            (D in A's column, further down than C; from C, A and B lie more sideways than up)
    [Theory]
    [InlineData("A", Right, "B")]
    [InlineData("B", Left, "A")]
    [InlineData("A", Down, "D")]
    [InlineData("C", Down, "D")]
    [InlineData("D", Up, "A")]
    [InlineData("B", Down, "D")]
    [InlineData("C", Up, "C")]
    [InlineData("A", Up, "A")]
    [InlineData("A", Left, "A")]
    public void A_direction_moves_to_the_nearest_widget_that_way_and_stays_at_the_edge(string from, MenuCommand direction, string to)
    {
        // Direction matters more than distance. From A, C is 240 across and 100 down while B is
        // 600 straight across, yet Right picks B. From C, A is 240 across for 100 up and is
        // refused, whereas from B, D is 600 across for 350 down and is accepted.
        using var ui = new UIFixture();
        var buttons = new Dictionary<string, Button>
        {
            ["A"] = ButtonAt(ui, "A", -300, -100),
            ["B"] = ButtonAt(ui, "B", 300, -100),
            ["C"] = ButtonAt(ui, "C", -60, 0),
            ["D"] = ButtonAt(ui, "D", -300, 250),
        };
        var navigation = NavigationOf(ui);
        Assert.Equal(Down, navigation.Apply(Down));   // the first press only shows the focus, on the first widget
        Assert.Same(buttons["A"], navigation.Focused);
        // Puts the focus on the row's starting widget, whatever the first press chose.
        navigation.SetFocus(buttons[from]);

        var used = navigation.Apply(direction);
        Assert.Same(buttons[to], navigation.Focused);
        // A direction that finds no widget is not reported as used, which lets the caller tell an
        // edge from a move.
        Assert.Equal(from == to ? None : direction, used);
    }

    [Fact]
    public void A_direction_stays_on_the_focused_widgets_panel_and_leaves_it_only_when_it_has_nothing_that_way()
    {
        using var ui = new UIFixture();
        var panel = new SceneObject("Panel");
        panel.Transform.SetParent(ui.Canvas.Transform);
        // The card is 300×230 and so spans -600 to -300 across and -215 to 15 down. The list lies
        // to its right and below, and nothing on the panel lies above it.
        var card = ui.Add<Button>("Card", b => b.SetFixed(Middle, new Vector2(-450, -100), new Vector2(300, 230)), panel);
        var list = ButtonAt(ui, "List", 0, 130, panel);
        var toolbar = ButtonAt(ui, "Toolbar", -230, -320);   // nearer to the card's right than the list, but not on its panel
        var navigation = NavigationOf(ui);
        navigation.SetFocus(card);

        // The toolbar button is 220 across from the card and the list 450, yet the list wins
        // because it shares the card's panel.
        navigation.Apply(Right);
        Assert.Same(list, navigation.Focused);
        navigation.SetFocus(card);
        // With no candidate above on the panel, the search widens to the rest of the canvas and
        // reaches the toolbar button.
        navigation.Apply(Up);
        Assert.Same(toolbar, navigation.Focused);
    }

    [Fact]
    public void A_menu_opens_with_its_first_widget_framed_and_after_a_pointer_press_the_next_key_only_shows_the_focus()
    {
        using var ui = new UIFixture();
        var first = ButtonAt(ui, "First", 0, 0);
        ButtonAt(ui, "Second", 0, 100);
        var navigation = NavigationOf(ui);
        // No key is needed for the first focus: a frame with no command already sets it.
        navigation.Apply(None);
        Assert.Same(first, navigation.Focused);

        navigation.Clear();
        // After Clear an idle frame must not bring the focus back, unlike when the menu first
        // opened.
        navigation.Apply(None);
        Assert.Null(navigation.Focused);
        // Down lands on First and not on Second, since this press restores the focus without
        // moving it.
        navigation.Apply(Down);
        Assert.Same(first, navigation.Focused);
    }

    [Fact]
    public void Hidden_and_disabled_widgets_are_skipped_and_a_switched_panel_hands_the_focus_to_what_is_shown()
    {
        using var ui = new UIFixture();
        var start = new SceneObject("Start");
        start.Transform.SetParent(ui.Canvas.Transform);
        var select = new SceneObject("Select");
        select.Transform.SetParent(ui.Canvas.Transform);
        var play = ButtonAt(ui, "Play", 0, 0, start);
        var locked = ButtonAt(ui, "Locked", 0, 100, start);
        locked.Interactable = false;
        var options = ButtonAt(ui, "Options", 0, 200, start);
        var card = ButtonAt(ui, "Card", -200, 0, select);
        // Hidden before navigation starts, so Card is no candidate until Play's click shows its
        // panel.
        select.SetActive(false);
        play.OnClick.AddListener(() => { start.SetActive(false); select.SetActive(true); });

        var navigation = NavigationOf(ui);
        navigation.Apply(Down);
        Assert.Same(play, navigation.Focused);
        navigation.Apply(Down);
        Assert.Same(options, navigation.Focused);   // past the one that cannot be used
        navigation.Apply(Up);
        navigation.Apply(Submit);                    // Play switches the panels
        // The focused Play button is now hidden. The next call notices this without any key and
        // moves the focus to the first usable widget on screen.
        navigation.Apply(None);
        Assert.Same(card, navigation.Focused);
    }

    [Fact]
    public void Submit_clicks_a_button_flips_a_toggle_and_works_a_dropdown_whose_cancel_keeps_the_value()
    {
        using var ui = new UIFixture();
        var button = ButtonAt(ui, "Button", 0, -200);
        var toggle = ui.Add<Toggle>("Toggle", t => t.SetFixed(Middle, new Vector2(0, -100), new Vector2(160, 40)));
        var dropdown = ui.Add<Dropdown>("List", d => { d.SetFixed(Middle, new Vector2(0, 0), new Vector2(200, 40)); d.Options.AddRange(new[] { "Calm", "Hunted", "Nightmare" }); });
        int clicks = 0, changes = 0;
        button.OnClick.AddListener(() => clicks++);
        dropdown.OnValueChanged.AddListener(() => changes++);
        var navigation = NavigationOf(ui);

        // Shows the focus on the first widget, the button, so that Submit has something to click.
        navigation.Apply(Down);
        navigation.Apply(Submit);
        Assert.Equal(1, clicks);
        navigation.Apply(Down);
        navigation.Apply(Submit);
        Assert.True(toggle.IsOn);

        navigation.Apply(Down);
        navigation.Apply(Submit);
        Assert.True(dropdown.IsExpanded);
        // The highlight starts on the current value, here 0, and moves separately from it until
        // Submit picks.
        Assert.Equal(0, navigation.HighlightedOption);
        navigation.Apply(Down);
        navigation.Apply(Down);
        navigation.Apply(Down);                      // stops at the last option, focus stays in the list
        Assert.Equal(2, navigation.HighlightedOption);
        Assert.Same(dropdown, navigation.Focused);
        // The open list uses up Cancel, so the caller must not also treat it as leaving the menu.
        Assert.Equal(Cancel, navigation.Apply(Cancel));
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(0, dropdown.Value);
        Assert.Equal(0, changes);

        // Reopening starts again from the value 0 and not from the abandoned highlight 2, so one
        // Down reaches option 1.
        navigation.Apply(Submit);
        navigation.Apply(Down);
        navigation.Apply(Submit);
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(1, dropdown.Value);
        Assert.Equal(1, changes);
    }

    [Fact]
    public void A_list_opened_by_the_mouse_takes_the_keys()
    {
        using var ui = new UIFixture();
        // Created first, so it would get the focus if the open list did not take precedence.
        ButtonAt(ui, "Button", 0, -200);
        var dropdown = ui.Add<Dropdown>("List", d => { d.SetFixed(Middle, Vector2.Zero, new Vector2(200, 40)); d.Options.AddRange(new[] { "A", "B" }); });
        // Opens the list without going through navigation, which therefore has no focus when the
        // first key arrives.
        dropdown.Show();
        var navigation = NavigationOf(ui);
        navigation.Apply(Down);
        Assert.Same(dropdown, navigation.Focused);
        // The first Down already moves the highlight from 0 to 1; the press that would otherwise
        // just show the focus is not spent here.
        Assert.Equal(1, navigation.HighlightedOption);
    }

    [Theory]
    [InlineData(false, 0f, 10f, 5f, Right, 5.5f)]
    [InlineData(false, 0f, 10f, 10f, Right, 10f)]
    [InlineData(true, 1f, 5f, 3f, Left, 2f)]
    [InlineData(true, 1f, 5f, 1f, Left, 1f)]
    public void Left_and_right_change_a_focused_slider_within_its_range(bool whole, float min, float max, float start, MenuCommand key, float expected)
    {
        // One press moves a slider of range 0 to 10 by 0.5, and a whole-number slider by 1, so 3
        // becomes 2. At either end the value stays put and no event is raised.
        using var ui = new UIFixture();
        var slider = ui.Add<Slider>("Slider", s => { s.SetFixed(Middle, Vector2.Zero, new Vector2(300, 30)); s.MinValue = min; s.MaxValue = max; s.WholeNumbers = whole; s.SetValueWithoutNotify(start); });
        // Lies to the slider's right and would take the focus if Right moved it instead of
        // changing the value.
        ButtonAt(ui, "Right", 400, 0);
        int changes = 0;
        slider.OnValueChanged.AddListener(() => changes++);
        var navigation = NavigationOf(ui);
        navigation.Apply(Down);
        navigation.Apply(key);
        Assert.Same(slider, navigation.Focused);
        Assert.Equal(expected, slider.Value, 4);
        Assert.Equal(expected == start ? 0 : 1, changes);
    }

    [Fact]
    public void Cancel_clicks_the_back_button_on_screen_and_is_left_alone_without_one()
    {
        using var ui = new UIFixture();
        var panel = new SceneObject("Panel");
        panel.Transform.SetParent(ui.Canvas.Transform);
        ButtonAt(ui, "Start", 0, 0, panel);
        var back = ButtonAt(ui, "Back", -300, 200, panel);
        back.IsCancel = true;
        back.OnClick.AddListener(() => panel.SetActive(false));
        var other = ButtonAt(ui, "Other", 300, 300);
        var navigation = NavigationOf(ui);

        // The result is a set of flags, so the mask checks that Cancel was used and ignores any
        // other flag.
        Assert.Equal(Cancel, navigation.Apply(Cancel) & Cancel);
        Assert.False(panel.ActiveSelf);
        // The back button went away with its panel, so Cancel comes back unused and is free for
        // other code. The same call still moves the focus to the widget left on screen.
        Assert.Equal(None, navigation.Apply(Cancel));
        Assert.Same(other, navigation.Focused);
    }

    [Fact]
    public void Keys_go_to_play_while_the_cursor_is_locked_or_a_level_runs_with_its_controls()
    {
        using var ui = new UIFixture();
        var button = ButtonAt(ui, "Settings", 0, 0);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var navigation = NavigationOf(ui);

        ui.Host.World.Input.CursorLocked = true;
        // Two commands in one call: neither is used, and no focus appears while the cursor is
        // locked.
        Assert.Equal(None, navigation.Apply(Down | Submit));
        Assert.Null(navigation.Focused);
        ui.Host.World.Input.CursorLocked = false;

        // The stick's presence marks a level with touch controls, even while its scene object is
        // inactive.
        ui.Add<TouchStick>("Stick", s => s.SceneObject.SetActive(false)); // hidden until a finger touches, still play
        navigation.Apply(Down);
        navigation.Apply(Submit);
        Assert.Null(navigation.Focused);
        Assert.Equal(0, clicks);

        // With the stick still there, a time scale of 0 alone is enough to hand the keys to the
        // menu.
        ui.Host.World.Time.TimeScale = 0f;            // paused: the panel takes the keys
        navigation.Apply(Down);
        navigation.Apply(Submit);
        Assert.Same(button, navigation.Focused);
        Assert.Equal(1, clicks);
        ui.Host.World.Time.TimeScale = 1f;
        // Once time runs again an idle frame drops the focus, so no later Submit can click the
        // button during play.
        navigation.Apply(None);
        Assert.Null(navigation.Focused);
    }
}
