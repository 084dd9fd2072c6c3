/*
 * Feeds hand-written InputFrames through InputApplier into a GameHost's world and checks what
 * World.Input then reports. Each simulated frame runs in one order: fill the frame, Apply it, read
 * the input, then host.Step. Touch phases and button edges are relative to the frame before, so a
 * test keeps one applier and one host for its whole sequence.
 */
using System.Numerics;
using Hollowhouse.Desktop.Input;
using Hollowhouse.Engine.Hosting;
using Hollowhouse.Engine.Input;

namespace Hollowhouse.Desktop.Tests;

public class InputApplierTests
{
    [Fact]
    public void Pointers_become_touches_from_the_bottom_left_with_their_movement_and_rest()
    {
        using var host = new GameHost();
        var applier = new InputApplier();
        var frame = new InputFrame { ScreenWidth = 1000, ScreenHeight = 500 };
        var seen = new List<string>();
        // Reads the touches between Apply and Step, while they describe the frame just applied.
        // The screen size is set once outside, so it has to survive Clear for the y flip to work.
        void Run(params PointerSample[] samples)
        {
            frame.Clear();
            frame.Pointers.AddRange(samples);
            applier.Apply(frame, host.World);
            seen.Add(string.Join(" ", host.World.Input.Touches.Select(t => $"{t.FingerId}:{t.Phase}@{t.Position.X},{t.Position.Y}d{t.DeltaPosition.X},{t.DeltaPosition.Y}")));
            host.Step(1f / 60f);
        }

        Run(new PointerSample(1, PointerPhase.Down, new Vector2(100, 100), false));
        // Window y runs down and touch y runs up: 500 - 100 = 400 before, 500 - 90 = 410 now, so
        // moving up the screen gives a delta of +10.
        Run(new PointerSample(1, PointerPhase.Move, new Vector2(110, 90), false), new PointerSample(2, PointerPhase.Down, new Vector2(800, 250), false));
        // No samples at all: fingers still down must be reported as Stationary with zero movement,
        // not dropped.
        Run();
        Run(new PointerSample(1, PointerPhase.Up, new Vector2(110, 90), false));
        Run(new PointerSample(3, PointerPhase.Move, new Vector2(5, 5), false)); // never went down: ignored

        Assert.Equal(new[]
        {
            "1:Began@100,400d0,0",
            "1:Moved@110,410d10,10 2:Began@800,250d0,0",
            "1:Stationary@110,410d0,0 2:Stationary@800,250d0,0",
            "1:Ended@110,410d0,0 2:Stationary@800,250d0,0",
            "2:Stationary@800,250d0,0",
        }, seen);
    }

    [Fact]
    public void Axes_buttons_window_and_cursor_reach_the_virtual_input()
    {
        using var host = new GameHost();
        var applier = new InputApplier();
        var frame = new InputFrame { ScreenWidth = 2400, ScreenHeight = 1080, CursorLocked = true };
        frame.Axes.Add(new AxisWrite("Horizontal", 0f));       // the keyboard, nothing pressed
        // The idle keyboard's 0 must not cancel the stick's -0.6.
        frame.Axes.Add(new AxisWrite("Horizontal", -0.6f));    // the stick
        frame.Buttons.Add(new ButtonWrite("Jump", 0, true));
        // The false comes after the true, so a plain last-write rule would fail here: one device
        // holding the button is enough.
        frame.Buttons.Add(new ButtonWrite("Jump", 2, false));  // another device not holding it
        applier.Apply(frame, host.World);
        var input = host.World.Input;
        Assert.Equal((2400, 1080, true, -0.6f, true, true), (input.ScreenWidth, input.ScreenHeight, input.CursorLocked, input.GetAxis("Horizontal"), input.GetButton("Jump"), input.GetButtonDown("Jump")));
    }

    [Fact]
    public void A_paused_game_takes_no_button_presses_and_a_held_button_lets_go()
    {
        using var host = new GameHost();
        var applier = new InputApplier();
        var frame = new InputFrame { ScreenWidth = 1280, ScreenHeight = 720 };
        frame.Buttons.Add(new ButtonWrite("DropItem", 0, true));
        applier.Apply(frame, host.World);
        var input = host.World.Input;
        Assert.True(input.GetButtonDown("DropItem"));
        host.Step(1f / 60f);

        // The frame still says DropItem is held, so the release below can come only from the zero
        // time scale.
        host.World.Time.TimeScale = 0f;          // the pause panel opened
        applier.Apply(frame, host.World);
        Assert.False(input.GetButton("DropItem"));
        Assert.True(input.GetButtonUp("DropItem"));
        host.Step(1f / 60f);
        frame.Buttons.Clear();
        frame.Buttons.Add(new ButtonWrite("Jump", 0, true)); // gamepad A picking a menu entry
        applier.Apply(frame, host.World);
        Assert.False(input.GetButtonDown("Jump"));
    }
}
