/*
 * Tests the player's hands: the ray from the camera that finds what can be used, the button and
 * picture shown for it, and the one item that can be carried. The hands speak to objects by
 * messages sent by name, so small receiver components stand in for items, doors and locks and
 * record what arrives. Tests place boxes around a player standing at the origin, run frames with
 * the interact or drop button held or pressed, then compare messages, button state and positions.
 * A target must be in place before the frame whose ray should find it.
 */
using System.Numerics;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Hosting;
using Hollowhouse.Engine.Physics;
using Hollowhouse.Engine.Services;
using Hollowhouse.Engine.UI;
using Hollowhouse.Game.Player;
using Hollowhouse.Game.System;

namespace Hollowhouse.Game.Tests.Player;

public class PlayerInteractionTests
{
    /// <summary>Records the hands' messages, as an item, door or lock would receive them.</summary>
    sealed class Receiver : Behaviour
    {
        /// <summary>
        /// Kept in order of arrival, so comparing the list checks the sequence and the number of
        /// messages as well as their names.
        /// </summary>
        public readonly List<string> Calls = new();
        /// <summary>
        /// These methods are private and found by name when a message is sent; renaming one would
        /// silently stop the recording.
        /// </summary>
        void Interact() => Calls.Add("Interact");
        void ShowItemDescription() => Calls.Add("ShowItemDescription");
        void ValidateKey(string key) => Calls.Add($"ValidateKey '{key}'");
        void ItemReleased() => Calls.Add("ItemReleased");
        void ItemPlaced() => Calls.Add("ItemPlaced");
    }

    /// <summary>A lever: "Interactive", but it describes nothing.</summary>
    sealed class Lever : Behaviour
    {
        public int Pulls;
        void Interact() => Pulls++;
    }

    /// <summary>
    /// The world holds only the floor and the player when this returns, so nothing is aimed at yet.
    /// The calling test disposes the host.
    /// </summary>
    static (GameHost host, PlayerRig player, ScriptedInput input) Player()
    {
        var host = new GameHost(new GameHostOptions { Seed = 1 });
        host.World.MakeCurrent();
        PlayerRig.Floor();
        var player = PlayerRig.Create(PlayerRig.OnFloor);
        var input = new ScriptedInput(host);
        input.Hold(default, 2);
        return (host, player, input);
    }

    /// <summary>A one-unit box at eye height whose near face is <paramref name="distance"/> ahead of the camera.</summary>
    static SceneObject Target(string tag, float distance, string layer = "Props")
    {
        // The centre lies half a box beyond the near face: a distance of 3 puts it at z = 3.5.
        var box = PlayerRig.Box(tag + " target", new Vector3(0, PlayerRig.StandingCamera.Y, distance + 0.5f), Vector3.One, tag, layer);
        return box;
    }

    /// <summary>
    /// An interactive object gets the press and is asked to describe itself, a door gets the press
    /// alone, and locks and dialogues are offered the held key instead. Other tags get nothing and
    /// leave the button hidden, with the picture still at "hand".
    /// </summary>
    [Theory]
    [InlineData(Tags.Interactive, true, "hand", new[] { "Interact", "ShowItemDescription" })]
    [InlineData(Tags.Door, true, "door", new[] { "Interact" })]
    [InlineData(Tags.Lock, true, "hand", new[] { "ValidateKey 'Red Key'" })]
    [InlineData(Tags.Dialogue, true, "hand", new[] { "ValidateKey 'Red Key'" })]
    [InlineData(Tags.Untagged, false, "hand", new string[0])]
    [InlineData("Ground", false, "hand", new string[0])]
    public void The_ray_acts_by_the_tag_of_what_it_hits(string tag, bool buttonShown, string picture, string[] onInteract)
    {
        var (host, player, input) = Player();
        using var _ = host;
        var target = Target(tag, 3f);
        var receiver = target.AddComponent<Receiver>();
        // Set directly, so a key can be offered without an item being carried.
        player.Hands.heldKeyValue = "Red Key";

        input.Hold(new InputFrame(Interact: true), 1);
        Assert.Equal(onInteract, receiver.Calls);
        Assert.Equal(buttonShown, player.MobileRig.IsShowingInteractButton);
        Assert.Equal(buttonShown, player.InteractImage.Enabled);
        Assert.Equal(buttonShown, player.InteractFrame.Enabled);
        Assert.Equal(picture, player.InteractImage.Sprite);

        // Held down, "Interact" is not pressed again; an item still describes itself every frame.
        receiver.Calls.Clear();
        // The button was already down in the frame before, so neither of these two frames counts
        // as a new press; a door or a lock hears nothing more.
        input.Hold(new InputFrame(Interact: true), 2);
        Assert.Equal(tag == Tags.Interactive ? new[] { "ShowItemDescription", "ShowItemDescription" } : [], receiver.Calls);
    }

    [Theory]
    [InlineData(9.9f, true)]
    [InlineData(10f, true)]     // a surface at exactly the range is reached
    [InlineData(10.01f, false)]
    [InlineData(10.5f, false)]
    public void The_ray_reaches_the_interaction_range(float distance, bool reached)
    {
        var (host, player, input) = Player();
        using var _ = host;
        var receiver = Target(Tags.Interactive, distance).AddComponent<Receiver>();
        input.Hold(new InputFrame(Interact: true), 1);
        Assert.Equal(reached, receiver.Calls.Contains("Interact"));
        Assert.Equal(reached, player.MobileRig.IsShowingInteractButton);
    }

    [Fact]
    public void Only_the_first_thing_hit_counts()
    {
        var (host, player, input) = Player();
        using var _ = host;
        // A box given no tag, its near face at 1.95, stands in front of the target at 4. The ray
        // ends at the first surface whatever its tag, so the target gets no message and no button
        // is shown.
        PlayerRig.Box("Glass", new Vector3(0, PlayerRig.StandingCamera.Y, 2f), new Vector3(2, 2, 0.1f), layer: "Walls");
        var receiver = Target(Tags.Interactive, 4f).AddComponent<Receiver>();
        input.Hold(new InputFrame(Interact: true), 1);
        Assert.Empty(receiver.Calls);
        Assert.False(player.MobileRig.IsShowingInteractButton);
    }

    [Fact]
    public void Aiming_at_an_interactive_object_that_describes_nothing_logs_no_error()
    {
        var (host, player, input) = Player();
        using var _ = host;
        var lever = Target(Tags.Interactive, 2f).AddComponent<Lever>();
        // The press counts once in these 30 frames, hence one pull, while the request for a
        // description goes out in each of them. The lever has no method for it, and that must pass
        // without an error in the log.
        input.Hold(new InputFrame(Interact: true), 30);
        Assert.Equal(1, lever.Pulls);
        Assert.True(player.MobileRig.IsShowingInteractButton);
        Assert.False(host.Log.Contains(LogLevel.Error, "ShowItemDescription"));
    }

    [Fact]
    public void Turning_from_a_door_to_an_item_swaps_the_picture()
    {
        var (host, player, input) = Player();
        using var _ = host;
        Target(Tags.Door, 3f);
        // Its near face is 3 units to the right, as far as the door is ahead, so a quarter turn
        // brings it into the ray.
        PlayerRig.Box("Item", new Vector3(3.5f, PlayerRig.StandingCamera.Y, 0), Vector3.One, Tags.Interactive, "Props").AddComponent<Receiver>();
        input.Hold(default, 1);
        Assert.Equal("door", player.InteractImage.Sprite);

        player.Body.Transform.EulerAngles = new Vector3(0, 90, 0);
        input.Hold(default, 1);
        Assert.True(player.MobileRig.IsShowingInteractButton);
        Assert.Equal("hand", player.InteractImage.Sprite);

        // Nothing stands behind the player, so both the button and its picture have to go away.
        player.Body.Transform.EulerAngles = new Vector3(0, 180, 0);
        input.Hold(default, 1);
        Assert.False(player.MobileRig.IsShowingInteractButton);
        Assert.False(player.InteractImage.Enabled);
    }

    /// <summary>An item as the items describe themselves: through the game manager, every frame it is aimed at.</summary>
    sealed class DescribedItem : Behaviour
    {
        /// <summary>
        /// Goes through the static Instance, so a GameManagerController must exist before the item
        /// is aimed at.
        /// </summary>
        void ShowItemDescription() => GameManagerController.Instance!.DisplayDescriptionText("Red Key");
    }

    [Fact]
    public void The_description_shows_while_an_item_is_aimed_at_and_clears_when_the_aim_leaves_it()
    {
        var (host, player, input) = Player();
        using var _ = host;
        var hud = new SceneObject("HUD");
        var description = hud.AddComponent<Text>();
        hud.AddComponent<GameManagerController>().m_DescriptionText = description;
        Target(Tags.Interactive, 3f).AddComponent<DescribedItem>();
        // The helper adds half a unit, so -4 centres the box at -3.5, and the side facing the
        // player is 3 units behind him.
        Target(Tags.Door, -3f - 1f);
        input.Hold(default, 2);
        Assert.Equal("Red Key", description.Content);

        player.Body.Transform.EulerAngles = new Vector3(0, 180, 0); // to the door
        input.Hold(default, 1);
        // One frame aimed at the door is enough to empty the text; the door sends no description
        // of its own to replace it.
        Assert.Equal("", description.Content);
        Assert.Equal("door", player.InteractImage.Sprite);
    }

    /// <summary>
    /// An item without a collider, so the ray cannot hit it and only direct calls to the hands
    /// affect it.
    /// </summary>
    static SceneObject Item(string name) => new SceneObject(name).AddComponent<Receiver>().SceneObject;

    [Fact]
    public void One_carried_item_at_a_time_dropped_where_the_crouch_state_says()
    {
        var (host, player, input) = Player();
        using var _ = host;
        var first = Item("Red Key");
        var second = Item("Blue Key");

        player.Hands.GrabItem(first, "Red Key");
        Assert.Same(first, player.Hands.heldObject);
        Assert.Same(player.Holder.Transform, first.Transform.Parent);
        Assert.Equal(player.Holder.Transform.Position, first.Transform.Position);
        Assert.Equal("Red Key", player.Hands.heldKeyValue);
        Assert.True(player.DropFrame.Enabled && player.DropText.Enabled && player.DropButton.Enabled);

        // Despite its name this hands the crouch state to the hands. They use it to choose the
        // place of release: the bottom releaser when crouching, the top one when standing.
        player.Hands.GetCrouchValue(true);
        // Grabbing with a full hand first lets the old item go, with its release message, and then
        // takes the new one. The drop button therefore stays on throughout.
        player.Hands.GrabItem(second, "Blue Key");
        Assert.Null(first.Transform.Parent);
        Assert.Equal(player.ReleaserBottom.Transform.Position, first.Transform.Position);
        Assert.Equal(new[] { "ItemReleased" }, first.GetComponent<Receiver>()!.Calls);
        Assert.Same(second, player.Hands.heldObject);
        Assert.Equal("Blue Key", player.Hands.heldKeyValue);
        Assert.True(player.DropButton.Enabled);

        player.Hands.GetCrouchValue(false);
        input.Press(new InputFrame(Drop: true));
        Assert.Null(player.Hands.heldObject);
        Assert.Equal("", player.Hands.heldKeyValue);
        Assert.Equal(player.ReleaserTop.Transform.Position, second.Transform.Position);
        Assert.Equal(new[] { "ItemReleased" }, second.GetComponent<Receiver>()!.Calls);
        // An empty hand hides the drop controls and the shoot controls alike.
        Assert.False(player.DropFrame.Enabled || player.DropText.Enabled || player.DropButton.Enabled);
        Assert.False(player.ShootGraphic.Enabled || player.ShootText.Enabled);

        input.Press(new InputFrame(Drop: true)); // empty hand: nothing
        Assert.Single(second.GetComponent<Receiver>()!.Calls);
    }

    [Fact]
    public void Facing_a_wall_up_close_the_item_is_let_go_on_the_players_side()
    {
        var (host, player, input) = Player();
        using var _ = host;
        // The wall's near face is 0.3 ahead of the body, nearer than the releasers (0.6).
        PlayerRig.Box("Wall", new Vector3(0, 1.5f, 0.4f), new Vector3(4, 3, 0.2f), layer: "Walls");
        var item = Item("Bottle");
        player.Hands.GrabItem(item, "Bottle");
        input.Press(new InputFrame(Drop: true));
        Assert.Null(player.Hands.heldObject);
        // The wall begins at z = 0.3, and the item must end up at least 0.1 before it. Letting go
        // at the releaser, 0.6 ahead, would put it beyond the wall.
        Assert.True(item.Transform.Position.Z < 0.3f - 0.1f, $"let go at z = {item.Transform.Position.Z}, in or behind the wall");
        Assert.Equal(new[] { "ItemReleased" }, item.GetComponent<Receiver>()!.Calls);
    }

    [Fact]
    public void The_level_rules_drop_the_carried_item_by_message()
    {
        var (host, player, _) = Player();
        using var __ = host;
        var item = Item("Red Key");
        player.Hands.GrabItem(item, "Red Key");
        // Sent to the camera's object, where the hands receive it; the result is the same as for a
        // press of the drop button.
        player.Camera.SendMessage(MessageNames.DropItem);
        Assert.Null(player.Hands.heldObject);
        Assert.Null(item.Transform.Parent);
        Assert.False(host.Log.Contains(LogLevel.Error, ""));
    }

    [Fact]
    public void Handing_over_empties_the_hand_but_leaves_the_drop_button()
    {
        var (host, player, input) = Player();
        using var _ = host;
        var item = Item("Gem");
        player.Hands.GrabItem(item, "Gem");
        // Unlike dropping, this sends ItemPlaced and not ItemReleased, and it leaves the drop
        // controls as they were. The hand and the key value are emptied all the same.
        player.Hands.PlaceItem();

        Assert.Null(player.Hands.heldObject);
        Assert.Equal("", player.Hands.heldKeyValue);
        Assert.Null(item.Transform.Parent);
        Assert.Equal(new[] { "ItemPlaced" }, item.GetComponent<Receiver>()!.Calls);
        Assert.True(player.DropButton.Enabled);

        // An empty hand offers the empty string to a lock.
        var receiver = Target(Tags.Lock, 2f).AddComponent<Receiver>();
        input.Press(new InputFrame(Interact: true));
        Assert.Equal(new[] { "ValidateKey ''" }, receiver.Calls);
    }

    [Fact]
    public void Switched_off_hands_keep_their_button_and_do_nothing()
    {
        var (host, player, input) = Player();
        using var _ = host;
        var receiver = Target(Tags.Door, 2f).AddComponent<Receiver>();
        // One frame with the hands switched on, so that the button is showing before they are
        // switched off.
        input.Hold(default, 1);
        Assert.True(player.MobileRig.IsShowingInteractButton);
        player.Hands.canReceiveInput = false;
        // Lifts the door out of the ray. Working hands would hide the button in the next frame, so
        // a button that still shows means the aim is no longer evaluated either.
        receiver.SceneObject.Transform.Position += new Vector3(0, 10, 0);
        input.Press(new InputFrame(Interact: true));
        Assert.True(player.MobileRig.IsShowingInteractButton);
        Assert.Empty(receiver.Calls);
    }
}
