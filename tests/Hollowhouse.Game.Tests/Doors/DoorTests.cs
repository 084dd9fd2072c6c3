/*
 * Tests hinged doors, a sliding drawer and a door blocker, from locks and keys to motion, sound,
 * events and resets. DoorLevel adds a hint display, a game manager and the player's hands to a
 * HunterFixture and builds doors in it. Tests mostly send Interact or ResetPos as messages, then
 * step exact frames of 1/64 s to look at a motion before and after its end. A door, its trigger
 * zone and its navigation obstacle hold separate states, which the assertions compare.
 */
using System.Numerics;
using Hollowhouse.Engine.Audio;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Physics;
using Hollowhouse.Engine.UI;
using Hollowhouse.Game.Player;
using Hollowhouse.Game.Props;
using Hollowhouse.Game.System;
using Hollowhouse.Game.Tests.Enemy;
using static Hollowhouse.Game.Props.DoorController;

namespace Hollowhouse.Game.Tests.Doors;

public class DoorTests
{
    const string Hint = "It won't budge.";

    /// <summary>
    /// Owns the fixture and disposes it with itself, so a test needs only one using statement.
    /// </summary>
    sealed class DoorLevel : IDisposable
    {
        public readonly HunterFixture Level = new();
        public readonly Text HintText;
        public readonly PlayerInteractionController Hands;

        /// <summary>
        /// Field initialisers run before this body, so the fixture and its player already exist
        /// when the camera is attached to them.
        /// </summary>
        public DoorLevel()
        {
            var canvas = new SceneObject("HUD");
            canvas.AddComponent<Canvas>();
            var hint = new SceneObject("Hint");
            hint.Transform.SetParent(canvas.Transform, keepWorldPose: false);
            HintText = hint.AddComponent<Text>();
            var manager = new SceneObject("GameManager").AddComponent<GameManagerController>();
            manager.m_HintText = HintText;
            var camera = new SceneObject("Camera") { Tag = Tags.MainCamera };
            camera.Transform.SetParent(Level.Player.Transform, keepWorldPose: false);
            Hands = camera.AddComponent<PlayerInteractionController>();
        }

        /// <summary>
        /// Doors stand at one fixed place. The zone is optional because it decides whether a shut
        /// door blocks the hunters' paths.
        /// </summary>
        public DoorController Door(DOORSTATE state = DOORSTATE.CLOSED, bool withZone = true)
        {
            var (door, _) = Level.Door(new Vector3(-0.6f, 1.1f, 5), withZone, state);
            door.m_HintValue = Hint;
            door.audioS = door.SceneObject.AddComponent<AudioSource>();
            door.sfxDoorOpen = SoundLibrary.Get("door_open");
            door.sfxDoorClosed = SoundLibrary.Get("door_slam");
            return door;
        }

        public void Dispose() => Level.Dispose();
    }

    static Collider LeafCollider(DoorController door) => door.GetComponent<Collider>()!;

    /// <summary>
    /// Counts the voices now held by the audio system under that clip name, so a result of 1 also
    /// rules out a doubled sound.
    /// </summary>
    static int Playing(DoorLevel level, string clip) => AudioSystem.Of(level.Level.World).Voices.Count(v => v.Clip.Name == clip);

    [Fact]
    public void A_door_opens_in_just_over_its_motion_time_with_its_collider_off_during_the_swing()
    {
        using var level = new DoorLevel();
        var door = level.Door();
        level.Level.Frame();

        door.SendMessage(MessageNames.Interact);
        Assert.Equal(DOORSTATE.OPENING, door.doorState);
        Assert.Equal(1, Playing(level, "door_open"));
        Assert.False(LeafCollider(door).Enabled);
        Assert.False(door.doorNavObstacle!.Enabled);

        // The motion ends on the first frame whose summed time exceeds 0.4 s: frame 26 of 1/64 s.
        level.Level.Frames(25);
        Assert.Equal(DOORSTATE.OPENING, door.doorState);
        // A motion of 0.4 s spans 25.6 frames, so after 25 of them the leaf has turned 25 / 25.6
        // of its 90 degrees, about -87.9.
        Assert.Equal(-90 * 25 / 25.6f, Signed(door.Transform.LocalEulerAngles.Y), 3);
        level.Level.Frame();
        Assert.Equal(DOORSTATE.OPEN, door.doorState);
        // The collider returns once the leaf has stopped, but the obstacle stays off for as long
        // as the door is open.
        Assert.True(LeafCollider(door).Enabled);
        Assert.False(door.doorNavObstacle.Enabled);
        Assert.Equal(-90, Signed(door.Transform.LocalEulerAngles.Y), 3);
        Assert.Equal(0, Playing(level, "door_slam"));
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_door_closes_with_its_collider_on_from_the_start_and_carves_again_unless_its_zone_lets_hunters_through(bool withZone, bool carves)
    {
        using var level = new DoorLevel();
        var door = level.Door(withZone: withZone);
        level.Level.Frame();
        // Without a zone the shut door blocks paths; with one, a plain closed door leaves them
        // open.
        Assert.Equal(carves, door.doorNavObstacle!.Enabled);
        door.SendMessage(MessageNames.Interact);
        level.Level.Run(0.5);

        door.SendMessage(MessageNames.Interact);
        Assert.Equal(DOORSTATE.CLOSING, door.doorState);
        // The slam belongs to the end of the motion, so it must not be heard yet; after 26 frames
        // it is.
        Assert.Equal(0, Playing(level, "door_slam"));
        Assert.True(LeafCollider(door).Enabled);
        Assert.Equal(carves, door.doorNavObstacle!.Enabled);
        level.Level.Frames(26);
        Assert.Equal(DOORSTATE.CLOSED, door.doorState);
        Assert.Equal(0, Signed(door.Transform.LocalEulerAngles.Y), 3);
        Assert.Equal(1, Playing(level, "door_slam"));
    }

    [Fact]
    public void Interact_during_a_motion_is_ignored()
    {
        using var level = new DoorLevel();
        var door = level.Door();
        level.Level.Frame();
        door.SendMessage(MessageNames.Interact);
        // The 10 frames before the second Interact and the 16 after it add up to the usual 26, so
        // the ignored call neither restarts nor reverses the motion.
        level.Level.Frames(10);
        door.SendMessage(MessageNames.Interact);
        Assert.Equal(DOORSTATE.OPENING, door.doorState);
        level.Level.Frames(16);
        Assert.Equal(DOORSTATE.OPEN, door.doorState);
    }

    [Fact]
    public void The_external_event_fires_when_the_first_opening_ends_and_never_again()
    {
        using var level = new DoorLevel();
        var door = level.Door();
        int fired = 0;
        door.triggeredObjects.AddListener(() => fired++);
        level.Level.Frame();

        door.SendMessage(MessageNames.Interact);
        level.Level.Frames(25);
        Assert.Equal(0, fired);
        level.Level.Frame();
        Assert.Equal(1, fired);

        // The reset shuts the door at once, so the next Interact opens it a second time. The count
        // staying at 1 shows that a reset does not rearm the event.
        door.SendMessage(MessageNames.ResetPos);
        door.SendMessage(MessageNames.Interact);
        level.Level.Run(1);
        Assert.Equal(DOORSTATE.OPEN, door.doorState);
        Assert.Equal(1, fired);
    }

    /// <summary>
    /// Key labels are compared with case, so "red key" fails against "Red Key". A sealed door
    /// refuses even the right key and, unlike the other locks, shows no hint.
    /// </summary>
    public static TheoryData<DOORSTATE, string, DOORSTATE, string> LockCases => new()
    {
        // starting state, held key label, state after "Interact", hint shown
        { DOORSTATE.SIMPLELOCKED, "", DOORSTATE.SIMPLELOCKED, Hint },
        { DOORSTATE.KEYLOCKED, "Red Key", DOORSTATE.OPENING, "" },
        { DOORSTATE.KEYLOCKED, "red key", DOORSTATE.KEYLOCKED, Hint },
        { DOORSTATE.KEYLOCKED, "", DOORSTATE.KEYLOCKED, Hint },
        { DOORSTATE.SEALED, "Red Key", DOORSTATE.SEALED, "" },
    };

    [Theory, MemberData(nameof(LockCases))]
    public void Locked_doors_answer_by_their_lock_and_the_exact_key_label(DOORSTATE start, string held, DOORSTATE after, string hint)
    {
        using var level = new DoorLevel();
        var door = level.Door(start);
        door.keyValue = "Red Key";
        level.Level.Frame();
        // Sets only the label; the door judges by this text, so no key object is needed in the
        // hand.
        level.Hands.heldKeyValue = held;

        door.SendMessage(MessageNames.Interact);

        Assert.Equal(after, door.doorState);
        Assert.Equal(hint, level.HintText.Content);
    }

    [Fact]
    public void The_right_key_unlocks_for_good_and_the_zone_learns_the_door_is_open()
    {
        using var level = new DoorLevel();
        var door = level.Door(DOORSTATE.KEYLOCKED);
        door.keyValue = "Red Key";
        level.Level.Frame();
        Assert.Equal(DoorTriggerZoneController.DOORSTATE.KEYLOCKED, door.DTZC!.doorstate);
        level.Hands.heldKeyValue = "Red Key";

        door.SendMessage(MessageNames.Interact);
        level.Level.Run(0.5);

        Assert.Equal(DOORSTATE.OPEN, door.doorState);
        Assert.Equal(LOCKSTATE.NONE, door.lockstate);
        Assert.Equal(DoorTriggerZoneController.DOORSTATE.OPEN, door.DTZC.doorstate);
        // Using the key cleared the lock state, so the reset brings back CLOSED and not KEYLOCKED.
        // A door merely forced open gets its lock back, as the reset cases show.
        door.SendMessage(MessageNames.ResetPos);
        Assert.Equal(DOORSTATE.CLOSED, door.doorState);
    }

    public static TheoryData<DOORSTATE, DOORSTATE, DoorTriggerZoneController.DOORSTATE, bool> ResetCases => new()
    {
        // authored state, state after opening-or-not and a reset, zone state after the reset,
        // and whether the shut door cuts the hunters' way (only where they cannot open it)
        { DOORSTATE.CLOSED, DOORSTATE.CLOSED, DoorTriggerZoneController.DOORSTATE.CLOSED, false },
        { DOORSTATE.SIMPLELOCKED, DOORSTATE.SIMPLELOCKED, DoorTriggerZoneController.DOORSTATE.SIMPLELOCKED, false },
        { DOORSTATE.KEYLOCKED, DOORSTATE.KEYLOCKED, DoorTriggerZoneController.DOORSTATE.KEYLOCKED, true },
        { DOORSTATE.SEALED, DOORSTATE.SEALED, DoorTriggerZoneController.DOORSTATE.SEALED, true },
    };

    [Theory, MemberData(nameof(ResetCases))]
    public void A_reset_puts_the_door_back_in_its_starting_lock_and_pose(DOORSTATE authored, DOORSTATE afterReset, DoorTriggerZoneController.DOORSTATE zoneAfterReset, bool carves)
    {
        using var level = new DoorLevel();
        var door = level.Door(authored);
        level.Level.Frame();
        // OpenStarts skips the lock check and leaves the lock state alone, which is why the reset
        // can restore even a sealed door.
        door.OpenStarts(); // forced open, as the hunters force a simply locked door
        level.Level.Run(0.5);
        Assert.Equal(DOORSTATE.OPEN, door.doorState);

        door.SendMessage(MessageNames.ResetPos);

        // Read without running a frame: state, zone, angle, collider and obstacle must all be back
        // as soon as the message returns.
        Assert.Equal(afterReset, door.doorState);
        Assert.Equal(zoneAfterReset, door.DTZC!.doorstate);
        Assert.Equal(0, Signed(door.Transform.LocalEulerAngles.Y), 3);
        Assert.True(LeafCollider(door).Enabled);
        Assert.Equal(carves, door.doorNavObstacle!.Enabled);
    }

    [Fact]
    public void An_unlocked_door_tags_itself_and_a_locked_one_keeps_its_tag()
    {
        using var level = new DoorLevel();
        var open = level.Door();
        var locked = level.Door(DOORSTATE.KEYLOCKED);
        // A locked door keeps whatever tag it was given, so one is set here to be found again
        // after start-up.
        locked.Tag = "Interactive";
        level.Level.Frame();

        Assert.Equal(Tags.Door, open.Tag);
        Assert.Equal("Interactive", locked.Tag);
    }

    [Fact]
    public void Lock_and_Unlock_change_only_the_door_state()
    {
        using var level = new DoorLevel();
        var door = level.Door();
        level.Level.Frame();
        door.Lock();
        Assert.Equal((DOORSTATE.SIMPLELOCKED, LOCKSTATE.SIMPLE), (door.doorState, door.lockstate));
        // Lock does not inform the zone, which still reports CLOSED while the door is locked.
        Assert.Equal(DoorTriggerZoneController.DOORSTATE.CLOSED, door.DTZC!.doorstate);
        door.Unlock();
        Assert.Equal((DOORSTATE.CLOSED, LOCKSTATE.NONE), (door.doorState, door.lockstate));
    }

    [Fact]
    public void A_sliding_door_keeps_moving_when_interacted_with_and_is_closed_at_once_by_a_reset()
    {
        using var level = new DoorLevel();
        var drawer = new SceneObject("Drawer") { Tag = Tags.Door };
        drawer.Transform.Position = new Vector3(2, 1, 2);
        var goal = new SceneObject("DrawerOpen");
        goal.Transform.Position = new Vector3(2, 1, 2.8f);
        var sliding = drawer.AddComponent<SlidingDoorController>();
        sliding.goalPos = goal;
        level.Level.Frame();

        drawer.SendMessage(MessageNames.Interact);
        // Thirteen frames are about half of the motion, so the second Interact arrives while the
        // drawer is still moving.
        level.Level.Frames(13);
        drawer.SendMessage(MessageNames.Interact);
        Assert.Equal(SlidingDoorController.DRAWERSTATE.OPENING, sliding.drawerState);
        // The way from z = 2 to z = 2.8 is covered evenly: 0.8 * 13 / 25.6 is about 0.406, which
        // puts the drawer near 2.406.
        Assert.Equal(2 + 0.8f * 13 / 25.6f, drawer.Transform.Position.Z, 4);
        level.Level.Frames(13);
        Assert.Equal(SlidingDoorController.DRAWERSTATE.OPEN, sliding.drawerState);
        Assert.Equal(2.8f, drawer.Transform.Position.Z, 4);

        drawer.SendMessage(MessageNames.ResetPos);
        Assert.Equal(SlidingDoorController.DRAWERSTATE.CLOSED, sliding.drawerState);
        // The reset has to restore the exact starting position, without a closing motion or a
        // frame in between.
        Assert.Equal(new Vector3(2, 1, 2), drawer.Transform.Position);
    }

    [Fact]
    public void A_door_blocker_shows_its_hint_every_time()
    {
        using var level = new DoorLevel();
        var blocker = new SceneObject("Planks").AddComponent<DoorBlockerController>();
        blocker.m_HintValue = "Nailed shut.";
        level.Level.Frame();
        blocker.Interact();
        Assert.Equal("Nailed shut.", level.HintText.Content);
    }

    /// <summary>
    /// Turns an angle reported from 0 to 360 into a signed one, so 270 becomes -90 and a leaf near
    /// rest compares close to 0 from either side; exactly 180 stays as it is.
    /// </summary>
    static float Signed(float degrees) => degrees > 180 ? degrees - 360 : degrees;
}
