/*
 * Drives ControlsRebinding without a window by passing it the key or button pressed in each frame.
 * Start builds one on the default bindings, with its own log and preferences, and Press goes
 * through a whole capture. The tests then look at two sides of the result: what the page shows
 * through KeysOf and GamepadOf, and what Bindings.WithOverrides loads from the saved preference.
 * Both have to agree, because the preference is what carries a change over to the next run.
 */
using Hollowhouse.Desktop.Input;
using Hollowhouse.Engine.Services;
using Raylib_cs;

namespace Hollowhouse.Desktop.Tests;

/// <summary>The controls page's rebinding, driven by scripted presses one frame at a time.</summary>
public class ControlsRebindingTests
{
    static (ControlsRebinding Rebinding, Preferences Preferences, Log Log) Start(string? handWritten = null)
    {
        var log = new Log();
        var preferences = new Preferences(log, null);
        // Stored before the ControlsRebinding is built, so that the override is already there when
        // it starts, as it would be from an earlier run.
        if (handWritten != null) preferences.SetString(Bindings.PreferenceKey, handWritten);
        return (new ControlsRebinding(Bindings.Defaults, preferences, log), preferences, log);
    }

    /// <summary>Chooses the row, lets the choosing frame pass, then presses.</summary>
    static void Press(ControlsRebinding rebinding, string input, KeyboardKey key = KeyboardKey.Null, GamepadButton? button = null)
    {
        rebinding.BeginCapture(input);
        rebinding.Update(KeyboardKey.Enter, null); // the press that chose the row is not the new key
        // Still capturing after Enter shows that the frame was let pass; otherwise Enter itself
        // would have become the binding.
        Assert.Equal(input, rebinding.Capturing);
        // One of the two is left empty: KeyboardKey.Null stands for no key and null for no button.
        rebinding.Update(key, button);
    }

    /// <summary>
    /// Single throws on a missing or doubled name, so a binding lost or duplicated by the merge
    /// fails the test.
    /// </summary>
    static ButtonBinding Button(Bindings bindings, string name) => bindings.Buttons.Single(b => b.Name == name);

    [Fact]
    public void A_pressed_key_or_button_rebinds_the_input_and_is_saved_as_an_override_the_loader_reads()
    {
        var (rebinding, preferences, log) = Start();
        Bindings? handed = null;
        rebinding.Changed += changed => handed = changed;
        Press(rebinding, "Interact", KeyboardKey.F);
        // Rebinds the same input a second time, now on the pad. The key F from the line above has
        // to survive.
        Press(rebinding, "Interact", button: GamepadButton.LeftTrigger1);
        Press(rebinding, "Vertical +", KeyboardKey.I);

        Assert.Null(rebinding.Capturing);
        Assert.Equal("F", rebinding.KeysOf("Interact"));
        Assert.Equal("LeftTrigger1", rebinding.GamepadOf("Interact"));
        Assert.Equal("I", rebinding.KeysOf("Vertical +"));
        // "Vertical +" is one direction of an axis, so the other direction keeps both of its keys.
        Assert.Equal("S, Down", rebinding.KeysOf("Vertical -"));
        // The handler keeps the last bindings it was given, which must be the very object now
        // current.
        Assert.Same(rebinding.Current, handed);

        // The next run reads the same controls from the preference, as a hand-edited one is read.
        var loaded = Bindings.WithOverrides(Bindings.Defaults, preferences, log);
        // The new key replaces the input's whole list of keys; it is not added to it.
        Assert.Equal([KeyboardKey.F], Button(loaded, "Interact").Keys);
        Assert.Equal([GamepadButton.LeftTrigger1], Button(loaded, "Interact").Gamepad);
        Assert.Equal([KeyboardKey.I], loaded.Axes.Single(a => a.Name == "Vertical").Positive);
        Assert.Equal(Bindings.Defaults.Buttons.Single(b => b.Name == "Jump"), Button(loaded, "Jump"));
        // The saved override must load without a warning.
        Assert.Equal(0, log.Entries.Count(entry => entry.Level >= LogLevel.Warning));
    }

    [Fact]
    public void A_key_taken_from_another_input_is_swapped_and_said_and_esc_cancels()
    {
        var (rebinding, _, _) = Start();
        // Crouch had C, so the two inputs trade: Crouch gets Q and DropItem gets C. Neither is
        // left without a key.
        Press(rebinding, "Crouch", KeyboardKey.Q); // Q was DropItem's
        Assert.Equal("Q", rebinding.KeysOf("Crouch"));
        Assert.Equal("C", rebinding.KeysOf("DropItem"));
        Assert.Contains("Q was on DropItem, which now has C", rebinding.LastChange);

        // Pad buttons trade in the same way: Interact receives RightFaceRight, which DropItem
        // gives up.
        Press(rebinding, "DropItem", button: GamepadButton.RightFaceLeft); // Interact's pad button
        Assert.Equal("RightFaceLeft", rebinding.GamepadOf("DropItem"));
        Assert.Equal("RightFaceRight", rebinding.GamepadOf("Interact"));

        // Keys shared as shipped stay shared: Space jumps and struggles.
        Press(rebinding, "Jump", KeyboardKey.Space);
        // Jump already had Space, so pressing it again takes nothing from Struggle, which shares
        // the key by default.
        Assert.Equal("Space, E", rebinding.KeysOf("Struggle"));

        int version = rebinding.Version;
        Press(rebinding, "Interact", KeyboardKey.Escape);
        Assert.Null(rebinding.Capturing);
        Assert.Equal("E", rebinding.KeysOf("Interact"));
        // Version rises on a cancel as well, although no binding changed.
        Assert.True(rebinding.Version > version);
    }

    [Fact]
    public void Restore_defaults_drops_the_pages_entries_and_keeps_the_hand_written_rest()
    {
        // The comment and the trailing comma are not strict JSON; the loader has to accept both in
        // a hand-edited override.
        const string handWritten = """
            // my own
            { "look": { "invertY": true }, "buttons": [ { "name": "Jump", "keys": ["J"] } ], }
            """;
        var (rebinding, preferences, log) = Start(handWritten);
        Assert.Equal("J", rebinding.KeysOf("Jump")); // the old hand-written override is still read
        Assert.True(rebinding.Current.Look.InvertY);

        Press(rebinding, "Interact", KeyboardKey.G);
        var loaded = Bindings.WithOverrides(Bindings.Defaults, preferences, log);
        // Saving G for Interact must merge into the hand-written text, so the look setting and the
        // J for Jump are still there.
        Assert.True(loaded.Look.InvertY);
        Assert.Equal([KeyboardKey.J], Button(loaded, "Jump").Keys);
        Assert.Equal([KeyboardKey.G], Button(loaded, "Interact").Keys);

        rebinding.RestoreDefaults();
        // Restoring drops every button entry, the hand-written J for Jump included. Only what lies
        // outside the page's reach, such as invertY, stays.
        Assert.Equal("Space", rebinding.KeysOf("Jump"));
        Assert.Equal("E", rebinding.KeysOf("Interact"));
        loaded = Bindings.WithOverrides(Bindings.Defaults, preferences, log);
        Assert.True(loaded.Look.InvertY);
        Assert.Equal(Bindings.Defaults.Buttons, loaded.Buttons);

        var (plain, plainPreferences, _) = Start();
        Press(plain, "Jump", KeyboardKey.K);
        plain.RestoreDefaults();
        // With nothing hand-written left to keep, the preference itself is removed, not saved as
        // an empty override.
        Assert.False(plainPreferences.HasKey(Bindings.PreferenceKey));
    }

    [Fact]
    public void An_override_that_is_not_json_is_logged_before_the_page_replaces_it()
    {
        var (rebinding, preferences, log) = Start("{ not json");
        Press(rebinding, "Jump", KeyboardKey.K);
        // The log entry holds the unreadable text itself, because saving K replaces it in the
        // preference and the user would otherwise lose it.
        Assert.Contains(log.Entries, entry => entry.Level == LogLevel.Warning && entry.Message.Contains("{ not json", StringComparison.Ordinal));
        // After the replacement the preference is readable again and holds the new key.
        Assert.Equal([KeyboardKey.K], Button(Bindings.WithOverrides(Bindings.Defaults, preferences, log), "Jump").Keys);
    }
}
