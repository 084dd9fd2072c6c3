/*
 * Checks which on-screen buttons and pictures of the touch controls are visible as the game asks
 * for them. Rig builds a host with a player whose MobileRig switches its own widgets, and the
 * tests call the rig and read each widget's Enabled or Sprite. CustomGUIController switches lists
 * of the same widgets without telling the rig, and TouchControlsVisibility hides or shows them
 * according to input, so some tests check how these agree. Input only takes effect in the host's
 * next step.
 */
using System.Numerics;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Hosting;
using Hollowhouse.Engine.UI;
using Hollowhouse.Game.GUI;

namespace Hollowhouse.Game.Tests.Player;

public class MobileRigTests
{
    /// <summary>
    /// MakeCurrent has to come before Create, because scene objects are made without naming a
    /// world. The single step lets the components start, which hides the drop and shoot buttons.
    /// The caller must dispose the host.
    /// </summary>
    static (GameHost host, PlayerRig player) Rig()
    {
        var host = new GameHost(new GameHostOptions { Seed = 1 });
        host.World.MakeCurrent();
        var player = PlayerRig.Create(Vector3.Zero);
        host.Step(1f / 60f);
        return (host, player);
    }

    [Fact]
    public void A_level_starts_with_the_drop_and_shoot_buttons_hidden()
    {
        var (host, player) = Rig();
        using var _ = host;
        Assert.False(player.DropFrame.Enabled || player.DropText.Enabled || player.DropButton.Enabled);
        Assert.False(player.ShootGraphic.Enabled || player.ShootText.Enabled);

        player.MobileRig.DisplayShootButton();
        player.MobileRig.DisplayDropButton();
        Assert.True(player.DropFrame.Enabled && player.DropText.Enabled && player.DropButton.Enabled);
        Assert.True(player.ShootGraphic.Enabled && player.ShootText.Enabled);
        Assert.True(player.DropButton.SceneObject.ActiveSelf); // widgets switch, their objects stay
    }

    /// <summary>
    /// Index 1 shows the door and 0 the hand, while 2 changes no picture. The row with 2 alone
    /// therefore expects "hand", the picture the button starts with, and { 1, 2 } keeps "door".
    /// </summary>
    [Theory]
    [InlineData(new[] { 1 }, true, "door")]
    [InlineData(new[] { 1, 0 }, true, "hand")]   // door to item: picture swaps, button stays
    [InlineData(new[] { 2 }, true, "hand")]      // an unknown index shows whatever picture it had
    [InlineData(new[] { 1, 2 }, true, "door")]
    [InlineData(new[] { 1, 2, 0 }, true, "hand")]
    public void The_interact_button_shows_the_picture_of_the_last_index(int[] indices, bool shown, string picture)
    {
        var (host, player) = Rig();
        using var _ = host;
        foreach (int index in indices) player.MobileRig.DisplayInteractButton(index);
        Assert.Equal(shown, player.MobileRig.IsShowingInteractButton);
        Assert.Equal(shown, player.InteractImage.Enabled && player.InteractFrame.Enabled);
        Assert.Equal(picture, player.InteractImage.Sprite);

        player.MobileRig.HideInteractButton();
        Assert.False(player.InteractImage.Enabled || player.InteractFrame.Enabled);
        // Showing the last index again must work, which proves that hiding also cleared the rig's
        // mark that the button is shown.
        player.MobileRig.DisplayInteractButton(indices[^1]);
        Assert.True(player.InteractImage.Enabled && player.InteractFrame.Enabled);
    }

    [Fact]
    public void The_crouch_picture_follows_the_state()
    {
        var (host, player) = Rig();
        using var _ = host;
        player.MobileRig.SetCrouchButton(true);
        Assert.Equal("crouch", player.CrouchImage.Sprite);
        player.MobileRig.SetCrouchButton(false);
        Assert.Equal("stand", player.CrouchImage.Sprite);
    }

    [Fact]
    public void After_hiding_all_graphics_the_rig_still_switches_its_own()
    {
        var (host, player) = Rig();
        using var _ = host;
        var graphics = player.MobileRig.SceneObject.AddComponent<CustomGUIController>();
        // These widgets also belong to the rig, so two components write the same Enabled flags and
        // the last writer wins.
        graphics.mobileControllerGraphics = [player.InteractFrame, player.InteractImage, player.CrouchImage];
        graphics.mobileControllerTexts = [player.DropText];
        // Marks the interact button as shown in the rig before the graphics go off.
        // DisableGraphics does not clear that mark, and the later call with the same index relies
        // on it.
        player.MobileRig.DisplayInteractButton(0);

        graphics.DisableGraphics();
        Assert.False(player.InteractImage.Enabled || player.InteractFrame.Enabled || player.CrouchImage.Enabled || player.DropText.Enabled);

        player.MobileRig.DisplayDropButton(); // the label is in both sets: it comes back
        Assert.True(player.DropText.Enabled);
        player.MobileRig.DisplayInteractButton(0); // already marked shown: stays hidden
        Assert.False(player.InteractImage.Enabled);

        graphics.EnableGraphics();
        Assert.True(player.InteractImage.Enabled && player.CrouchImage.Enabled);
    }

    [Fact]
    public void A_second_rig_destroys_its_own_object()
    {
        var (host, player) = Rig();
        using var _ = host;
        // The newcomer gives way: its whole scene object is gone after a step, and Instance still
        // points to the first rig.
        var second = new SceneObject("Second Rig");
        second.AddComponent<MobileRigController>();
        host.Step(1f / 60f);
        Assert.True(second.IsDestroyed);
        Assert.Same(player.MobileRig, MobileRigController.Instance);
    }

    [Fact]
    public void Touch_controls_hide_on_a_desktop_and_come_back_with_the_first_touch()
    {
        var (host, player) = Rig();
        using var _ = host;
        var graphics = player.MobileRig.SceneObject.AddComponent<CustomGUIController>();
        // The list is filled before the first step, so that the visibility component has a picture
        // to hide.
        graphics.mobileControllerGraphics = [player.CrouchImage];
        var visibility = player.MobileRig.SceneObject.AddComponent<TouchControlsVisibility>();
        host.Step(1f / 60f);
        Assert.True(visibility.IsHidden);
        Assert.False(player.CrouchImage.Enabled);

        // Each tap of the toggle button flips the controls once, from hidden to shown and back,
        // without any touch.
        host.World.Input.TapButton(TouchControlsVisibility.ToggleButton);
        host.Step(1f / 60f);
        Assert.True(player.CrouchImage.Enabled);
        host.World.Input.TapButton(TouchControlsVisibility.ToggleButton);
        host.Step(1f / 60f);
        Assert.False(player.CrouchImage.Enabled);

        // The mouse arrives as a touch too: that is not a finger on the screen.
        host.World.Input.AddTouch(new Engine.Input.Touch(0, Engine.Input.TouchPhase.Began, new Vector2(100, 100), Vector2.Zero));
        host.Step(1f / 60f);
        Assert.True(visibility.IsHidden);

        // This button, not the touch entry itself, is what reports a real finger, so the controls
        // come back only now.
        host.World.Input.SetButton(TouchControlsVisibility.TouchScreenButton, true);
        host.Step(1f / 60f);
        Assert.False(visibility.IsHidden);
        Assert.True(player.CrouchImage.Enabled);
    }
}
