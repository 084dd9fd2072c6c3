/*
 * Checks the overlay shown while the player is grabbed: EnableGrimtartCamera opens it, ten presses
 * of the struggle button fill its bar and free the player, and the closed overlay ignores further
 * presses. Presses arrive as button taps set before a frame or as direct calls to TapToRelease.
 * The overlay is a single instance that exists once the fixture has started, and the tests give it
 * their own fill image to read.
 */
using Hollowhouse.Game.Enemy.Legacy;
using Hollowhouse.Game.System;
using Hollowhouse.Game.Tests.Level;

namespace Hollowhouse.Game.Tests.GUI;

public class StruggleOverlayTests
{
    [Fact]
    public void Ten_presses_of_struggle_free_the_player_and_the_bar_fills_a_tenth_each()
    {
        using var level = new LevelFixture();
        level.Start();
        var overlay = GrimtartGUIController.Instance!;
        var fill = new Hollowhouse.Engine.Core.SceneObject("Fill").AddComponent<Hollowhouse.Engine.UI.Image>();
        overlay.fillTapIMG = fill;
        level.Camera.Transform.EulerAngles = new global::System.Numerics.Vector3(0, 45, 0);
        overlay.EnableGrimtartCamera();
        Assert.True(overlay.grimtartGUI!.ActiveSelf);
        Assert.True(overlay.grimtartCamera!.ActiveSelf);
        Assert.Equal(level.Camera.Transform.Position, overlay.grimtartCamera.Transform.Position);
        Assert.Equal(0f, fill.FillAmount);

        var fills = new List<float>();
        // The hook taps the button before each frame, so one Step is one press.
        level.Host.BeforeFrame = world => world.Input.TapButton(InputNames.Struggle);
        for (int press = 0; press < 10; press++)
        {
            level.Host.Step(LevelFixture.Step);
            fills.Add(fill.FillAmount);
        }
        level.Host.BeforeFrame = null;
        // The amounts must equal n / 10 exactly, so the third press gives 0.3f and the tenth 1.
        Assert.Equal(Enumerable.Range(1, 10).Select(n => n / 10f), fills);
        Assert.False(overlay.isGrabbedByGrimtart);
        Assert.False(overlay.grimtartGUI.ActiveSelf);
        Assert.False(overlay.grimtartCamera.ActiveSelf);

        level.Host.BeforeFrame = world => world.Input.TapButton(InputNames.Struggle);
        level.Host.Step(LevelFixture.Step);          // taps after the release change nothing
        // The bar keeps its full value after the release; only the next grab is expected to start
        // it from 0.
        Assert.Equal(1f, fill.FillAmount);
    }

    [Fact]
    public void Taps_before_a_grab_do_nothing()
    {
        using var level = new LevelFixture();
        level.Start();
        var overlay = GrimtartGUIController.Instance!;
        var fill = new Hollowhouse.Engine.Core.SceneObject("Fill").AddComponent<Hollowhouse.Engine.UI.Image>();
        // A starting value of 0.3 shows up both a reset to 0 and a first press, which would write
        // 0.1.
        fill.FillAmount = 0.3f;
        overlay.fillTapIMG = fill;
        overlay.TapToRelease();
        overlay.ReleasePlayer();
        overlay.TapToRelease();
        Assert.Equal(0.3f, fill.FillAmount);
        Assert.False(overlay.isGrabbedByGrimtart);
    }
}
