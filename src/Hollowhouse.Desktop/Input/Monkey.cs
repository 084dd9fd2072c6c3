/*
 * Fills one InputFrame per call to Fill with made-up axis, button, pointer and menu input, in the
 * same form that real devices use. Timers, the eased walk, the finger positions and the held jump
 * live in fields, so movements carry over from one frame to the next. Every choice draws from the
 * one seeded random source, so adding, removing or reordering a draw changes all the play that
 * follows it.
 */
using System.Numerics;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.UI;

namespace Hollowhouse.Desktop.Input;

/// <summary>
/// Random but plausible play: walks in spells, looks around, swipes the look area and
/// pushes the on-screen stick with fingers, taps interact, crouches, jumps, drops, fires,
/// shows and hides the on-screen controls, works the menus by their keys, and now and
/// then opens and closes the settings. Seeded, so a run is repeatable.
/// </summary>
public sealed class Monkey
{
    /// <summary>
    /// Ids must differ, as InputApplier tracks fingers by id, and must not be negative, or playback
    /// rejects the recorded frame.
    /// </summary>
    const int StickFinger = 1, LookFinger = 2;
    readonly GameRandom random;
    readonly Bindings bindings;
    Vector2 walk, walkTarget, look;
    float walkTimer, lookTimer, settingsOpenFor;
    bool stickHeld, lookHeld;
    Vector2 stickPosition, lookPosition;
    bool jumpHeld;

    public Monkey(int seed, Bindings bindings)
    {
        random = new GameRandom(seed ^ 0x5eed);
        this.bindings = bindings;
    }

    public void Fill(InputFrame frame, float deltaTime)
    {
        // Clear leaves the screen size alone, so the caller's size is what places the fingers
        // below.
        frame.Clear();
        frame.DeltaTime = deltaTime;
        float w = frame.ScreenWidth, h = frame.ScreenHeight;

        walkTimer -= deltaTime;
        if (walkTimer <= 0)
        {
            walkTimer = random.Range(0.4f, 2.5f);
            // One spell in four stands still; the others lean forward, since the vertical range of
            // -0.4 to 1 averages 0.3.
            walkTarget = random.Value < 0.25f ? Vector2.Zero : new Vector2(random.Range(-1f, 1f), random.Range(-0.4f, 1f));
        }
        // Eases towards the target: at 1/60 s it covers a tenth of the remaining way. The cap at 1
        // stops a frame longer than 1/6 s from overshooting.
        walk = Vector2.Lerp(walk, walkTarget, MathF.Min(1f, deltaTime * 6f));
        frame.Axes.Add(new AxisWrite("Horizontal", walk.X));
        frame.Axes.Add(new AxisWrite("Vertical", walk.Y));

        lookTimer -= deltaTime;
        if (lookTimer <= 0) { lookTimer = random.Range(0.3f, 1.5f); look = new Vector2(random.Range(-120f, 120f), random.Range(-30f, 30f)); }
        // The look is a speed per second, so 120 at 1/60 s writes 2.
        frame.Axes.Add(new AxisWrite(bindings.Look.HorizontalAxis, look.X * deltaTime));
        frame.Axes.Add(new AxisWrite(bindings.Look.VerticalAxis, look.Y * deltaTime));

        // Fingers: one on the left pushing the stick area, one swiping the right half.
        StepFinger(frame, StickFinger, ref stickHeld, ref stickPosition, new Vector2(w * 0.15f, h * 0.75f), w * 0.05f, 0.01f, 0.02f);
        StepFinger(frame, LookFinger, ref lookHeld, ref lookPosition, new Vector2(w * 0.75f, h * 0.5f), w * 0.1f, 0.01f, 0.03f);

        // Dividing the frame time by 2.5 gives about one press every 2.5 s at any usual frame
        // rate. The next frame normally writes false, which lets go.
        Button(frame, "Interact", random.Value < deltaTime / 2.5f, writer: 0);
        Button(frame, "DropItem", random.Value < deltaTime / 9f, writer: 0);
        Button(frame, "Fire1", random.Value < deltaTime / 6f, writer: 0);
        Button(frame, "Crouch", random.Value < deltaTime / 7f, writer: 0);
        Button(frame, "ToggleTouchControls", random.Value < deltaTime / 20f, writer: 0);
        // A held jump ends with a chance of four per second, so it lasts about 0.25 s.
        jumpHeld = jumpHeld ? random.Value > deltaTime * 4f : random.Value < deltaTime / 5f;
        Button(frame, "Jump", jumpHeld, writer: 0);

        // Menu keys now and then, so menus get walked, lists opened and buttons pressed.
        if (random.Value < deltaTime / 0.6f) frame.Menu = MenuKeyPresses[random.Range(0, MenuKeyPresses.Length)];

        // While the timer runs no new opening press is drawn; when it runs out, a second press
        // toggles the settings back.
        if (settingsOpenFor > 0)
        {
            settingsOpenFor -= deltaTime;
            if (settingsOpenFor <= 0) frame.SettingsPressed = true;
        }
        else if (random.Value < deltaTime / 30f)
        {
            frame.SettingsPressed = true;
            settingsOpenFor = random.Range(0.5f, 2f);
        }
    }

    /// <summary>
    /// Repeats are weights: Up, Down and Submit come up two times in nine, the rest once.
    /// </summary>
    static readonly MenuCommand[] MenuKeyPresses =
    {
        MenuCommand.Up, MenuCommand.Down, MenuCommand.Left, MenuCommand.Right,
        MenuCommand.Up, MenuCommand.Down, MenuCommand.Submit, MenuCommand.Submit, MenuCommand.Cancel,
    };

    static void Button(InputFrame frame, string name, bool held, int writer) => frame.Buttons.Add(new ButtonWrite(name, writer, held));

    void StepFinger(InputFrame frame, int id, ref bool held, ref Vector2 position, Vector2 home, float reach, float downChance, float upChance)
    {
        if (!held)
        {
            // Chances here are per frame, not per second: 0.01 means about 100 frames between
            // touches.
            if (random.Value >= downChance) return;
            held = true;
            position = home + new Vector2(random.Range(-reach, reach), random.Range(-reach, reach));
            frame.Pointers.Add(new PointerSample(id, PointerPhase.Down, position, ToInterface: true));
            return;
        }
        if (random.Value < upChance)
        {
            held = false;
            frame.Pointers.Add(new PointerSample(id, PointerPhase.Up, position, ToInterface: true));
            return;
        }
        // In the other frames no sample is added, and InputApplier reports the finger as
        // stationary.
        if (random.Value < 0.6f)
        {
            position += new Vector2(random.Range(-12f, 12f), random.Range(-8f, 8f));
            position = Vector2.Clamp(position, Vector2.Zero, new Vector2(frame.ScreenWidth - 1, frame.ScreenHeight - 1));
            frame.Pointers.Add(new PointerSample(id, PointerPhase.Move, position, ToInterface: true));
        }
    }
}
