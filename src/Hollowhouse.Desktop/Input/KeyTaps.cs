using Raylib_cs;

namespace Hollowhouse.Desktop.Input;

/// <summary>
/// The keys pressed since the last frame, from raylib's queue of presses. A key pressed and
/// let go between two frames is up again when the frame polls it; the queue still holds the
/// press, so a quick tap counts as held for that one frame.
/// </summary>
public sealed class KeyTaps
{
    const int KeyCount = 512;
    readonly bool[] pressed = new bool[KeyCount];
    readonly int[] listed = new int[KeyCount];
    int count;
    readonly Func<int> nextPressed;

    /// <param name="nextPressed">The next queued press, 0 when none; raylib's unless a test gives its own.</param>
    public KeyTaps(Func<int>? nextPressed = null) { this.nextPressed = nextPressed ?? (() => (int)Raylib.GetKeyPressed()); }

    /// <summary>Takes this frame's presses off the queue, forgetting the last frame's.</summary>
    public void Collect()
    {
        for (int i = 0; i < count; i++) pressed[listed[i]] = false;
        count = 0;
        for (int key = nextPressed(); key != 0; key = nextPressed())
        {
            if (key <= 0 || key >= KeyCount || pressed[key]) continue;
            pressed[key] = true;
            listed[count++] = key;
        }
    }

    /// <summary>The first key pressed since the last frame, or Null.</summary>
    public KeyboardKey First => count > 0 ? (KeyboardKey)listed[0] : KeyboardKey.Null;

    public bool Pressed(KeyboardKey key) => (int)key is > 0 and < KeyCount && pressed[(int)key];

    /// <summary>Down now, or pressed since the last frame and already let go.</summary>
    public bool Down(KeyboardKey key) => Pressed(key) || Raylib.IsKeyDown(key);

    /// <summary>Pressed since the last frame, however briefly.</summary>
    public bool WentDown(KeyboardKey key) => Pressed(key) || Raylib.IsKeyPressed(key);
}
