/*
 * Checks how on-screen sticks, look pads and buttons turn pointer presses into axes and buttons of
 * VirtualInput. Rig builds the three controls on one UIFixture, and the tests move numbered
 * fingers over them. Pointer calls alone do not write the axes: Frame makes the controls write
 * their input and then steps the world, so it comes before each axis is read. A finger belongs to
 * the control it first pressed until it is released.
 */
using System.Numerics;
using Hollowhouse.Engine.Input;
using Hollowhouse.Engine.UI;

namespace Hollowhouse.Engine.Tests.UI;

public class TouchControlTests
{
    sealed class Rig : IDisposable
    {
        public readonly UIFixture UI;
        public readonly TouchStick Stick;
        public readonly TouchLookPad Pad;
        public readonly TouchButton Jump;

        public Rig(int width, int height)
        {
            UI = new UIFixture(width, height);
            // Added first so that the stick and the jump button lie on top of it; the pad takes
            // the presses they leave.
            Pad = UI.Add<TouchLookPad>("LookPad", p => p.Sensitivity = 0.5f);
            Stick = UI.Add<TouchStick>("Stick", s => { s.SetFixed(new Vector2(0, 1), new Vector2(150, -150), new Vector2(200, 200)); s.Range = 80; });
            // Writer 9 keeps this button's hold apart from that of the keyboard, which writes as 0
            // in the test below.
            Jump = UI.Add<TouchButton>("Jump", b => { b.ButtonName = "Jump"; b.Writer = 9; b.SetFixed(Vector2.One, new Vector2(-100, -100), new Vector2(100, 100)); });
        }

        public VirtualInput Input => UI.Host.World.Input;
        /// <summary>
        /// Height alone is enough because both window sizes used here are at least as wide as 16:9.
        /// </summary>
        public float Scale => UI.Host.World.Input.ScreenHeight / 720f;
        public Vector2 StickCenter => UI.RectOf(Stick).Center;
        public Vector2 Axes(string x, string y) => new(Input.GetAxis(x), Input.GetAxis(y));
        public void Dispose() => UI.Dispose();
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(2400, 1080)]
    public void Two_fingers_at_once_move_and_look_on_their_own_axes(int width, int height)
    {
        using var rig = new Rig(width, height);
        var p = rig.UI.Pointers;
        float s = rig.Scale;
        var lookStart = new Vector2(width * 0.75f, height * 0.5f);

        Assert.True(p.Press(1, rig.StickCenter));
        Assert.True(p.Press(2, lookStart));
        p.Move(1, rig.StickCenter + new Vector2(40, -80) * s);  // half right, fully up (clamped to the rim)
        p.Move(2, lookStart + new Vector2(30, -10) * s);         // 30 right, 10 up in reference units
        rig.UI.Frame();

        var move = rig.Axes("Horizontal", "Vertical");
        // With a range of 80 the offset (40, -80) becomes (0.5, 1) once y is flipped to point up.
        // Its length of about 1.118 is over 1, so it is cut back to roughly (0.447, 0.894).
        Assert.Equal(Vector2.Normalize(new Vector2(0.5f, 1f)).X, move.X, 3);
        Assert.Equal(Vector2.Normalize(new Vector2(0.5f, 1f)).Y, move.Y, 3);
        // The look axes carry the finger's travel times the sensitivity of 0.5: 30 gives 15, and
        // 10 upwards gives 5. The scale cancels out, so both window sizes give the same turn.
        Assert.Equal(new Vector2(15f, 5f), rig.Axes("LookX", "LookY"));

        // Next frame: the look finger rests (zero), the stick stays held.
        rig.UI.Frame();
        Assert.Equal(Vector2.Zero, rig.Axes("LookX", "LookY"));
        Assert.Equal(move, rig.Axes("Horizontal", "Vertical"));

        p.Release(1, rig.StickCenter);
        rig.UI.Frame();
        Assert.Equal(Vector2.Zero, rig.Axes("Horizontal", "Vertical"));
        // Releasing finger 1 must not let go of finger 2, which still rests on the pad.
        Assert.True(rig.Pad.IsHeld);
    }

    [Fact]
    public void A_finger_that_starts_on_the_stick_stays_with_it_on_the_right_half()
    {
        using var rig = new Rig(1280, 720);
        var p = rig.UI.Pointers;
        p.Press(4, rig.StickCenter);
        p.Move(4, new Vector2(900, 300));
        p.Move(4, new Vector2(1000, 320));
        rig.UI.Frame();

        Assert.Same(rig.Stick, p.CapturedBy(4));
        Assert.False(rig.Pad.IsHeld);
        Assert.Equal(Vector2.Zero, rig.Axes("LookX", "LookY"));
        // However far the finger strays, the stick's output is held to length 1.
        Assert.Equal(1f, rig.Axes("Horizontal", "Vertical").Length(), 3);

        // A finger that starts on the right half looks, even when it slides over the stick.
        p.Release(4, new Vector2(1000, 320));
        p.Press(5, new Vector2(1000, 300));
        p.Move(5, rig.StickCenter);
        rig.UI.Frame();
        Assert.Same(rig.Pad, p.CapturedBy(5));
        Assert.Equal(Vector2.Zero, rig.Axes("Horizontal", "Vertical"));
        // The finger slid from x = 1000 to the stick at x = 150, so the look is to the left and
        // negative.
        Assert.True(rig.Input.GetAxis("LookX") < 0);
    }

    [Fact]
    public void An_on_screen_button_holds_its_name_alongside_the_keyboard_and_lets_go_when_disabled()
    {
        using var rig = new Rig(1280, 720);
        var p = rig.UI.Pointers;
        var center = rig.UI.RectOf(rig.Jump).Center;
        rig.Input.SetButton("Jump", true, writer: 0);   // the keyboard holds it too
        Assert.True(p.Press(6, center));
        rig.UI.Frame();
        // A name stays down while any writer holds it, so clearing writer 0 leaves writer 9's hold
        // in place.
        rig.Input.SetButton("Jump", false, writer: 0);   // letting go of the key keeps it held by the finger
        rig.UI.Frame();
        Assert.True(rig.Input.GetButton("Jump"));

        rig.Jump.Enabled = false;                        // the rig hides the button under the finger
        // No frame runs in between: disabling the control releases its hold at once, and the
        // release can be read straight away.
        Assert.True(rig.Input.GetButtonUp("Jump"));
        Assert.False(rig.Input.GetButton("Jump"));
        // Lifting the finger afterwards must not press the name again or disturb its state.
        p.Release(6, center);
        rig.UI.Frame();
        Assert.False(rig.Input.GetButton("Jump"));
        p.Press(7, center);                               // a hidden button takes no press: the look pad behind it does
        Assert.Same(rig.Pad, p.CapturedBy(7));
    }
}
