/*
 * Checks hiding in a closet: going in, the wait, stepping out, and what others can sense
 * meanwhile. ClosetScene puts the real player in front of a closet, and its tests drive him with
 * key input, since entering switches off his body, his controls and his view and leaving must give
 * them all back. The way out opens half a second after entering, so the tests count frames or run
 * time before the second press. The last test uses a hunter's level instead and sends the closet
 * its message directly.
 */
using System.Numerics;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Physics;
using Hollowhouse.Engine.Rendering;
using Hollowhouse.Engine.Services;
using Hollowhouse.Game.Props;
using static Hollowhouse.Game.Enemy.DynamicEnemyController;
using Hollowhouse.Game.System;
using Hollowhouse.Game.Tests.Enemy;
using Hollowhouse.Game.Tests.Items;
using Hollowhouse.Game.Tests.Player;

namespace Hollowhouse.Game.Tests.Hiding;

public class ClosetTests
{
    /// <summary>The real player facing a closet 3 ahead whose doors face him; its exit marker is in front of the doors, facing away.</summary>
    sealed class ClosetScene : IDisposable
    {
        /// <summary>
        /// Owns the game host and the player; disposing the closet scene disposes this.
        /// </summary>
        public readonly ItemScene Scene = new();
        public readonly ClosetController Closet;
        public readonly SceneObject HiddenCamera, Exit, LeftDoor, RightDoor;

        /// <summary>
        /// The tag decides how the player's hands treat the closet, so a test can try the same
        /// closet as a door or as an interactive object.
        /// </summary>
        public ClosetScene(string tag)
        {
            var closet = new SceneObject("Closet") { Tag = tag };
            closet.Transform.Position = new Vector3(0, 0, 3);
            // Half a turn points the closet's +z at the player. The child offsets below turn with
            // it: the exit at local (0.2, 0, 0.95) stands at world (-0.2, 0, 2.05).
            closet.Transform.EulerAngles = new Vector3(0, 180, 0);
            var box = closet.AddComponent<BoxCollider>();
            box.Center = new Vector3(0, 1.05f, 0);
            box.Size = new Vector3(1.2f, 2.1f, 0.7f);
            HiddenCamera = PlayerRig.Child(closet, "HiddenCamera", new Vector3(0, 1.55f, 0));
            HiddenCamera.AddComponent<Camera>();
            // Off until the player hides, so the test can see the view switch over to it.
            HiddenCamera.SetActive(false);
            Exit = PlayerRig.Child(closet, "Exit", new Vector3(0.2f, 0, 0.95f));
            // Ten degrees off straight, so that a player merely turned to face away would not pass
            // for one turned like the marker.
            Exit.Transform.LocalEulerAngles = new Vector3(0, 10, 0);
            LeftDoor = PlayerRig.Child(closet, "LeftHinge", new Vector3(0.58f, 0, 0.36f));
            RightDoor = PlayerRig.Child(closet, "RightHinge", new Vector3(-0.58f, 0, 0.36f));
            Closet = closet.AddComponent<ClosetController>();
            Closet.m_HiddenCamera = HiddenCamera;
            Closet.m_PlayerExitTransform = Exit;
            Closet.m_LDoor = LeftDoor;
            Closet.m_RDoor = RightDoor;
            // One frame runs with every field set before a test presses anything.
            Scene.Frames(1);
        }

        public PlayerRig Player => Scene.Player;

        public void Dispose() => Scene.Dispose();
    }

    /// <summary>
    /// Both tags must lead to the same hiding; they differ in the picture left on the button.
    /// </summary>
    [Theory]
    [InlineData(Tags.Interactive)]
    [InlineData(Tags.Door)]
    public void The_player_hides_is_held_for_half_a_second_and_steps_out_at_the_exit_marker(string tag)
    {
        using var closet = new ClosetScene(tag);
        var player = closet.Player;
        player.Look.SetCameraInput(true);
        // A tilted view, so that the level view after stepping out shows that the pitch was
        // cleared.
        player.Camera.Transform.LocalEulerAngles = new Vector3(20, 0, 0);

        // The press that enters is counted as the first frame inside.
        closet.Scene.Input.Hold(new InputFrame(Interact: true), 1, ItemScene.Step);
        Assert.True(closet.Closet.IsHidden);
        Assert.True(closet.HiddenCamera.ActiveSelf);
        Assert.False(player.Body.ActiveSelf);
        // The doors stand 45 degrees open, in opposite directions, while the player is inside.
        Assert.Equal(Transform.EulerToQuaternion(new Vector3(0, 45, 0)), closet.LeftDoor.Transform.LocalRotation);
        Assert.Equal(Transform.EulerToQuaternion(new Vector3(0, -45, 0)), closet.RightDoor.Transform.LocalRotation);
        // Movement, look and hands are blocked separately, so each is checked here and again after
        // leaving.
        Assert.False(player.Movement.CanReceiveMovementInput);
        Assert.False(player.Look.CanReceiveInput);
        Assert.False(player.Hands.canReceiveInput);
        Assert.True(player.MobileRig.IsShowingInteractButton);
        // The closet asks for the door picture; on an "Interactive" closet the hands, acting after
        // it in the same frame, put their own hand picture on the button.
        Assert.Equal(tag == Tags.Door ? 1 : 0, player.MobileRig.CurrentInteractIndex);

        // Pressing during the wait does nothing; 0.5 s in (32 frames of 1/64) the way out opens.
        for (int frame = 2; frame <= 31; frame++)
        {
            // Pressed on even frames and released on odd ones, so the closet gets many fresh
            // presses, not one long hold that it might see once.
            closet.Scene.Input.Hold(new InputFrame(Interact: frame % 2 == 0), 1, ItemScene.Step);
            Assert.True(closet.Closet.IsHidden, $"frame {frame}");
        }
        // 31 frames are about 0.484 s, just short of the half second; the next frame reaches it.
        Assert.False(closet.Closet.CanLeave);
        closet.Scene.Frames(1);
        Assert.True(closet.Closet.CanLeave);

        // The same key that went in now leads out, as the wait is over.
        closet.Scene.Input.Hold(new InputFrame(Interact: true), 1, ItemScene.Step);
        Assert.False(closet.Closet.IsHidden);
        Assert.True(player.Body.ActiveSelf);
        Assert.False(closet.HiddenCamera.ActiveSelf);
        Assert.Equal(closet.Exit.Transform.Position, player.Body.Transform.Position);
        Assert.True(Quaternion.Dot(closet.Exit.Transform.Rotation, player.Body.Transform.Rotation) > 0.99999f);
        // Both the stored pitch and the camera's own rotation must be level, or the next look
        // input would make the view jump.
        Assert.Equal(0f, player.Look.CameraPitch);
        Assert.Equal(Quaternion.Identity, player.Camera.Transform.LocalRotation);
        Assert.True(player.Movement.CanReceiveMovementInput);
        Assert.True(player.Look.CanReceiveInput);
        Assert.True(player.Hands.canReceiveInput);
        // The doors are shut again in the same frame in which the player steps out.
        Assert.Equal(Quaternion.Identity, closet.LeftDoor.Transform.LocalRotation);
        Assert.Equal(Quaternion.Identity, closet.RightDoor.Transform.LocalRotation);
        Assert.False(closet.Scene.Host.Log.Contains(LogLevel.Error, ""));
        closet.Scene.Frames(1);
        // Facing away from the closet, the player sees nothing to interact with.
        Assert.False(player.MobileRig.IsShowingInteractButton);
    }

    [Fact]
    public void A_hidden_player_is_found_by_no_ray_or_sphere_and_is_found_again_once_out()
    {
        using var closet = new ClosetScene(Tags.Interactive);
        var player = closet.Player;
        int playerMask = Layers.GetMask("Player");
        // Room for more than the one collider expected, so a second hit would show in the count.
        var colliders = new Collider[4];
        // Looks at the player from the side, along a line that stays clear of the closet at z = 3.
        var from = new Vector3(-6, 1, 0);
        bool Seen() => GamePhysics.Raycast(from, Vector3.Normalize(new Vector3(0, 1, 0) - from), out _, 20, playerMask);
        int Touching() => GamePhysics.OverlapSphere(new Vector3(0, 1, 0), 1.5f, colliders, playerMask);
        Assert.True(Seen());
        Assert.Equal(1, Touching());

        // Hiding switches the player's body off, and that takes it out of rays, overlaps and
        // sphere checks alike.
        closet.Scene.Press(new InputFrame(Interact: true));
        Assert.False(Seen());
        Assert.Equal(0, Touching());
        Assert.False(GamePhysics.CheckSphere(new Vector3(0, 1, 0), 1.5f, playerMask));

        // A full second, well past the half-second wait, so the next press is accepted.
        closet.Scene.Run(1);
        closet.Scene.Press(new InputFrame(Interact: true));
        // The sphere is now centred on where he stepped out, 1 above his feet, not on his old
        // place.
        Assert.Equal(1, GamePhysics.OverlapSphere(player.Body.Transform.Position + Vector3.UnitY, 1.5f, colliders, playerMask));
    }

    [Fact]
    public void Interact_while_hidden_does_nothing_more()
    {
        using var closet = new ClosetScene(Tags.Interactive);
        closet.Scene.Press(new InputFrame(Interact: true));
        closet.Scene.Run(0.25);
        // Sent straight to the closet, past the player's blocked hands, halfway through the wait.
        // Had it restarted the wait, the way out would open a quarter of a second too late for the
        // check below.
        closet.Closet.SceneObject.SendMessage(MessageNames.Interact);
        closet.Scene.Run(0.25);
        // The wait was not restarted: half a second after entering the way out is open.
        Assert.True(closet.Closet.CanLeave);
    }

    [Fact]
    public void A_hunter_that_saw_the_player_loses_him_in_a_closet_and_goes_back_to_its_patrol()
    {
        using var level = new HunterFixture();
        level.Waypoint(0, -6);
        level.Player.Transform.Position = new Vector3(0, 0, 7);
        // The closet stands right behind the player, with its front at z = 7.65, and is an
        // obstacle on the walls layer.
        var closetObject = level.Box("Closet", new Vector3(0, 1.05f, 8), new Vector3(1.2f, 2.1f, 0.7f), HunterFixture.WallsLayer, Tags.Interactive);
        var closet = closetObject.AddComponent<ClosetController>();
        // This closet has a camera and an exit but no doors; the check for errors at the end
        // covers that as well.
        closet.m_HiddenCamera = PlayerRig.Child(closetObject, "HiddenCamera", Vector3.Zero);
        closet.m_HiddenCamera.SetActive(false);
        // The 1.05 down cancels the height of the box's centre, so the exit is on the floor in
        // front of the closet.
        closet.m_PlayerExitTransform = PlayerRig.Child(closetObject, "Exit", new Vector3(0, -1.05f, -1));
        var hunter = level.Hunter(Vector3.Zero, 0, h => h.patrolFields.time2WaitPatrolling = 60);
        // Recording starts before the chase, so a state that lasted a moment is still in the list.
        var states = level.WatchStates(hunter);

        // The hunter must have seen the player first; hiding earlier would test nothing.
        level.RunUntil(() => hunter.enemyState == ENEMYSTATE.CHASING, 2, "the chase");
        closetObject.SendMessage(MessageNames.Interact);
        level.Run(15);

        Assert.False(level.Player.ActiveSelf);
        Assert.False(level.Rules.PlayerIsDead);
        // Looks through the whole history, since an attack that was begun and broken off would not
        // show in the final state.
        Assert.DoesNotContain(states, s => s.State is "ATTACKING" or "KILLING");
        // Having lost sight of him, the hunter first goes through this part of the chase before it
        // gives up.
        Assert.Contains(states, s => s.State == "CHASING/CHASINGSHADOWS");
        Assert.Equal(ENEMYSTATE.PATROLLING, hunter.enemyState);
        Assert.Empty(level.Errors);
    }
}
