/*
 * Follows items through the player's hands: taken, carried, dropped, placed or swapped for
 * another. ItemScene supplies the player with holder and releaser and sets items in his line of
 * sight. Most tests run a frame, press Interact to grab what is aimed at, and then release it by
 * input or by calling the hands directly. Parent, colliders, kinematic flag and held label change
 * together on a grab or release, so they are checked together.
 */
using System.Numerics;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Physics;
using Hollowhouse.Engine.Services;
using Hollowhouse.Game.Props;
using Hollowhouse.Game.Tests.Player;

namespace Hollowhouse.Game.Tests.Items;

public class CarryTests
{
    [Fact]
    public void A_key_is_carried_with_its_colliders_off_and_dropped_forward_with_its_impulse()
    {
        using var scene = new ItemScene();
        // Half a kilogram tells an impulse from a plain change of speed: 1.5 / 0.5 gives 3 units
        // per second, where ignoring the mass would give 1.5.
        var key = ItemScene.Item<KeyItemController>("Red Key", mass: 0.5f);
        var body = key.GetComponent<RigidBody>()!;
        var collider = key.GetComponent<BoxCollider>()!;
        scene.Frames(1);

        scene.Press(new InputFrame(Interact: true));
        // Being a child of the holder is what makes the key follow the player, and being kinematic
        // keeps physics from pulling it away.
        Assert.Same(scene.Player.Holder.Transform, key.Transform.Parent);
        Assert.Equal(scene.Player.Holder.Transform.Position, key.Transform.Position);
        Assert.False(collider.Enabled);
        Assert.True(body.IsKinematic);
        Assert.Equal("Red Key", scene.Player.Hands.heldKeyValue);

        // Carried, it goes where the player goes.
        scene.Player.Body.Transform.Position = new Vector3(3, 0, -2);
        scene.Frames(1);
        Assert.Equal(scene.Player.Holder.Transform.Position, key.Transform.Position);

        // Held for exactly one step, because the key is compared with the releaser's position and
        // its starting velocity, and further steps would carry it away from both.
        scene.Input.Hold(new InputFrame(Drop: true), 1, ItemScene.Step);
        var releaser = scene.Player.ReleaserTop.Transform;
        Assert.Null(key.Transform.Parent);
        Assert.Equal(releaser.Position, key.Transform.Position);
        Assert.True(collider.Enabled);
        Assert.False(body.IsKinematic);
        // An impulse of forward × 1.5 on half a kilogram.
        AssertClose(releaser.Forward * (1.5f / 0.5f), body.Velocity);
        Assert.Equal("", scene.Player.Hands.heldKeyValue);
    }

    /// <summary>
    /// Placing and dropping both detach the key, but placing keeps it kinematic with its colliders
    /// off, so it neither falls nor makes a hit sound.
    /// </summary>
    [Fact]
    public void A_placed_item_stays_put_with_its_colliders_off_while_a_dropped_one_falls()
    {
        using var scene = new ItemScene();
        var key = ItemScene.Item<KeyItemController>("Red Key");
        scene.Frames(1);
        scene.Press(new InputFrame(Interact: true));

        scene.Player.Hands.PlaceItem();
        var placedAt = key.Transform.Position;
        scene.Run(1);
        Assert.Null(key.Transform.Parent);
        Assert.Equal(placedAt, key.Transform.Position);
        Assert.True(key.GetComponent<RigidBody>()!.IsKinematic);
        Assert.False(key.GetComponent<BoxCollider>()!.Enabled);
        Assert.Equal(0, scene.Hits(key));

        // Picked up again and dropped, it falls to the floor.
        key.Interact();
        scene.Player.Hands.DropItem();
        scene.Run(2);
        Assert.InRange(key.Transform.Position.Y, 0f, 0.2f);
    }

    [Fact]
    public void Picking_up_a_second_item_drops_the_first_which_lands_with_one_noise()
    {
        using var scene = new ItemScene();
        var first = ItemScene.Item<KeyItemController>("Red Key");
        // Stands behind the first key on the same line of sight, so it can only be aimed at once
        // the first is out of the way.
        var second = ItemScene.Item<KeyItemController>("Blue Key", distance: 3f);
        scene.Frames(1);
        scene.Press(new InputFrame(Interact: true));
        Assert.Same(first.SceneObject, scene.Player.Hands.heldObject);

        // The first key, in hand, no longer stops the ray: the second one is aimed at.
        scene.Press(new InputFrame(Interact: true));
        Assert.Same(second.SceneObject, scene.Player.Hands.heldObject);
        Assert.Equal("Blue Key", scene.Player.Hands.heldKeyValue);
        Assert.Null(first.Transform.Parent);
        Assert.False(first.GetComponent<RigidBody>()!.IsKinematic);

        scene.Run(3);
        Assert.InRange(first.Transform.Position.Y, 0f, 0.2f);
        // Exactly one noise for the whole fall, counted after the key has had time to land. The
        // key still in hand stays silent.
        Assert.Equal(1, scene.Hits(first));
        Assert.Equal(0, scene.Hits(second));
        Assert.False(scene.Host.Log.Contains(LogLevel.Error, ""));
    }

    /// <summary>
    /// The base controller reacts to Interact without going into the hands, so its parent and
    /// collider are left as they were.
    /// </summary>
    [Fact]
    public void A_plain_item_is_not_picked_up()
    {
        using var scene = new ItemScene();
        var item = ItemScene.Item<InteractiveItemController>("Vase");
        scene.Frames(1);
        scene.Press(new InputFrame(Interact: true));
        Assert.Null(scene.Player.Hands.heldObject);
        Assert.Null(item.Transform.Parent);
        Assert.True(item.GetComponent<BoxCollider>()!.Enabled);
    }

    [Fact]
    public void Without_a_body_or_a_collider_list_grabbing_and_dropping_leave_those_alone()
    {
        using var scene = new ItemScene();
        var key = ItemScene.Item<KeyItemController>("Red Key", withBody: false);
        // Grabbing switches off only the listed colliders, so with no list the key's box stays
        // enabled even in the hand. Without a body there is nothing to make kinematic or to push,
        // and the dropped key stays where it was released.
        key.itemColliders = null;
        scene.Frames(1);

        scene.Press(new InputFrame(Interact: true));
        Assert.Same(key.SceneObject, scene.Player.Hands.heldObject);
        Assert.True(key.GetComponent<BoxCollider>()!.Enabled);
        scene.Player.Hands.DropItem();
        var droppedAt = key.Transform.Position;
        scene.Run(1);
        Assert.Equal(droppedAt, key.Transform.Position);
        Assert.False(scene.Host.Log.Contains(LogLevel.Error, ""));
    }

    /// <summary>
    /// Checks the far side of the key against the near face of the wall, not its centre, since a
    /// centre in front of the wall could still leave half the key inside it.
    /// </summary>
    [Theory]
    [InlineData(0.5f)]  // the wall cuts through where the holder is: the key comes in
    [InlineData(0.75f)] // the wall is just beyond the key's far side: pulled in a little
    [InlineData(3f)]    // nothing near: the key stays at the holder
    public void A_carried_item_is_pulled_in_towards_the_eye_so_it_never_lies_in_a_wall(float wallDistance)
    {
        using var scene = new ItemScene();
        var key = ItemScene.Item<KeyItemController>("Red Key", distance: 0.4f);
        var collider = key.GetComponent<BoxCollider>()!;
        scene.Frames(1);
        scene.Press(new InputFrame(Interact: true));
        // Put up a wall whose near face is wallDistance ahead of the eye, under the carried key.
        var eye = scene.Player.Camera.Transform.Position;
        // Added only after the pick-up, so it cannot get between the eye and the key. The box is 1
        // deep and placed by its centre, hence the extra 0.5: for a distance of 0.75 the centre
        // lies 1.25 ahead and the near face 0.75.
        PlayerRig.Box("Wall", new Vector3(0, 1, eye.Z + wallDistance + 0.5f), new Vector3(4, 4, 1), layer: "Walls");
        scene.Frames(2);

        var holder = scene.Player.Holder.Transform.Position;
        // Carried, its collider is out of the physics world: its far side from its authored size (the view looks along +z).
        float farSide = key.Transform.Position.Z + collider.Size.Z / 2;
        Assert.True(farSide <= eye.Z + wallDistance + 1e-3f, $"the key reaches z {farSide}, the wall starts at {eye.Z + wallDistance}");
        // With the wall at 3 the key must sit exactly at the holder. For the two near walls only a
        // shorter distance to the eye is required, as the exact spot depends on how far the key
        // had to come in.
        if (wallDistance >= 3f) Assert.Equal(holder, key.Transform.Position);
        else Assert.True(Vector3.Distance(key.Transform.Position, eye) < Vector3.Distance(holder, eye), "pulled towards the eye");
        // Dropped, it goes back to the releaser as before.
        scene.Input.Hold(new InputFrame(Drop: true), 1, ItemScene.Step);
        Assert.Null(key.Transform.Parent);
    }

    /// <summary>
    /// Allows for rounding, which an exact comparison of computed vectors would not.
    /// </summary>
    static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, was {actual}");
}
