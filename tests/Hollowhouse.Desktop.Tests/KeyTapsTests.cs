/*
 * Runs KeyTaps on a fake key queue, one Collect per frame, to check that each call replaces the
 * taps of the one before.
 */
using Hollowhouse.Desktop.Input;
using Raylib_cs;

namespace Hollowhouse.Desktop.Tests;

/// <summary>Presses from raylib's queue: a key tapped between two frames counts for the next frame only.</summary>
public class KeyTapsTests
{
    [Fact]
    public void A_queued_press_counts_for_one_frame_once_and_odd_codes_are_ignored()
    {
        // A 0 ends a Collect, so Escape waits for the second call; -3 and 9999 must be skipped
        // without ending the first.
        var queue = new Queue<int>(new[] { (int)KeyboardKey.E, (int)KeyboardKey.E, -3, 9999, 0, (int)KeyboardKey.Escape, 0 });
        var taps = new KeyTaps(() => queue.Count > 0 ? queue.Dequeue() : 0);

        taps.Collect();
        Assert.Equal(KeyboardKey.E, taps.First);
        Assert.True(taps.Pressed(KeyboardKey.E));
        Assert.True(taps.Down(KeyboardKey.E));
        Assert.False(taps.Pressed(KeyboardKey.Escape));

        taps.Collect();
        Assert.False(taps.Pressed(KeyboardKey.E));
        Assert.True(taps.WentDown(KeyboardKey.Escape));

        taps.Collect();
        Assert.False(taps.Pressed(KeyboardKey.Escape));
        // The queue is empty by now, so First falls back to Null.
        Assert.Equal(KeyboardKey.Null, taps.First);
    }
}
