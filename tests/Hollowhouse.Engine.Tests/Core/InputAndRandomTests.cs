/*
 * Pins down scripted input and seeded random numbers. One test feeds buttons and axes to a running
 * host and reads them back from a behaviour during its frames, so it covers the hand-over from
 * writer to frame. The others call VirtualInput and GameRandom directly, with no host.
 */
using System.Numerics;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Hosting;
using Hollowhouse.Engine.Input;

namespace Hollowhouse.Engine.Tests.Core;

public class InputAndRandomTests
{
    sealed class Reader : Behaviour
    {
        public List<string> Seen = new();
        /// <summary>
        /// Packs one frame's view of the input into a line, down/held/up and then the axis, so four
        /// steps give four entries to compare.
        /// </summary>
        protected internal override void OnFrame() =>
            Seen.Add($"{GameInput.GetButtonDown("Jump")}/{GameInput.GetButton("Jump")}/{GameInput.GetButtonUp("Jump")} {GameInput.GetAxis("Horizontal")}");
    }

    [Fact]
    public void Buttons_show_down_held_and_up_for_one_frame_each()
    {
        using var host = new GameHost();
        var reader = new SceneObject("reader").AddComponent<Reader>();
        var input = host.World.Input;
        input.SetButton("Jump", true);
        input.SetAxis("Horizontal", 0.5f);
        host.Step(0.1f);
        host.Step(0.1f);
        input.SetButton("Jump", false);
        host.Step(0.1f);
        // A tap puts press and release into one frame: down and up both read True while held reads
        // False.
        input.TapButton("Jump");
        // Strength is distance from zero, so -0.2 beats the later 0.1; the last write does not
        // win.
        input.SetAxis("Horizontal", -0.2f);
        input.SetAxis("Horizontal", 0.1f); // the strongest writer of a frame wins
        host.Step(0.1f);
        Assert.Equal(new[] { "True/True/False 0.5", "False/True/False 0.5", "False/False/True 0.5", "True/False/True -0.2" }, reader.Seen);
    }

    [Fact]
    public void Axes_register_and_unregister_and_touches_are_scripted()
    {
        var input = new VirtualInput();
        Assert.False(input.AxisExists("Mouse X"));
        Assert.True(input.RegisterAxis("Mouse X"));
        Assert.False(input.RegisterAxis("Mouse X"));
        Assert.True(input.AxisExists("Mouse X"));
        input.UnregisterAxis("Mouse X");
        Assert.False(input.AxisExists("Mouse X"));

        // Holds are kept per writer: the button is released when no writer holds it, so writer 0
        // letting go leaves writer 1's press standing.
        input.SetButton("Fire1", true, writer: 0);
        input.SetButton("Fire1", true, writer: 1);
        input.SetButton("Fire1", false, writer: 0);
        Assert.True(input.GetButton("Fire1")); // the other writer still holds it

        input.AddTouch(new Touch(3, TouchPhase.Moved, new Vector2(900, 200), new Vector2(4, -1)));
        Assert.Equal(1, input.TouchCount);
        Assert.Equal(new Vector2(4, -1), input.GetTouch(0).DeltaPosition);
        input.ScreenWidth = 800;
        input.CursorLocked = true;
        Assert.Equal((800, true), (input.ScreenWidth, input.CursorLocked));
    }

    [Fact]
    public void Random_repeats_with_the_seed_and_stays_in_range()
    {
        var a = new GameRandom(42);
        var b = new GameRandom(42);
        var c = new GameRandom(43);
        var first = Enumerable.Range(0, 20).Select(_ => a.Range(0, 10)).ToArray();
        Assert.Equal(first, Enumerable.Range(0, 20).Select(_ => b.Range(0, 10)).ToArray());
        Assert.NotEqual(first, Enumerable.Range(0, 20).Select(_ => c.Range(0, 10)).ToArray());
        for (int i = 0; i < 2000; i++)
        {
            // The upper bound is exclusive for ints, so Range(3, 6) gives 3 to 5. An empty int
            // range such as (4, 4) returns its lower bound.
            Assert.InRange(a.Range(3, 6), 3, 5);
            Assert.InRange(a.Range(-1f, 1f), -1f, 1f);
            Assert.InRange(a.Value, 0f, 0.9999999f);
        }
        Assert.Equal(4, a.Range(4, 4));
    }
}
