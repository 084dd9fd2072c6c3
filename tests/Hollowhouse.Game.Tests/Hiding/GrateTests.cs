/*
 * Checks a grate that slides, swings or does both between a closed and an open pose. GrateScene
 * builds one with its goal marker and records its two events; the tests activate it, run a counted
 * number of 1/64 s frames, and read its state and pose. A full motion takes 0.4 s and ends on the
 * 26th frame. An activation during a motion turns it back in the share of the time already
 * covered, and fires no event, unlike one made at rest.
 */
using System.Numerics;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Hosting;
using Hollowhouse.Game.Props;
using Hollowhouse.Game.System;
using Hollowhouse.Game.Tests.Enemy;
using static Hollowhouse.Game.Props.GrateController;

namespace Hollowhouse.Game.Tests.Hiding;

public class GrateTests
{
    const float Step = 1f / 64f;
    static readonly Vector3 Closed = new(2, 0, 1);
    /// <summary>
    /// Straight above the closed place by 1.2, so the height alone tells how far the grate has
    /// come.
    /// </summary>
    static readonly Vector3 Open = new(2, 1.2f, 1);

    sealed class GrateScene : IDisposable
    {
        public readonly GameHost Host = new(new GameHostOptions { Seed = 1 });
        public readonly GrateController Grate;
        public readonly SceneObject Part;
        public readonly EventJournal Events;

        /// <summary>
        /// The defaults give a sliding grate; openRot counts when isRotator is set, and goal moves
        /// the open marker.
        /// </summary>
        public GrateScene(bool isMovable = true, bool isRotator = false, Vector3? openRot = null, Vector3? goal = null)
        {
            // The objects below are made without naming a world, so this one has to be the current
            // one first.
            Host.World.MakeCurrent();
            var root = new SceneObject("Grate");
            root.Transform.Position = Closed;
            Part = new SceneObject("Bars");
            // The bars take the root's pose with no offset, so their world position starts at
            // Closed.
            Part.Transform.SetParent(root.Transform, keepWorldPose: false);
            var goalMarker = new SceneObject("OpenPosition");
            // The marker is not a child of the grate, so its position is a fixed place in the
            // world.
            goalMarker.Transform.Position = goal ?? Open;
            Grate = root.AddComponent<GrateController>();
            Grate.grate = Part;
            Grate.goalPos = goalMarker;
            Grate.isMovable = isMovable;
            Grate.isRotator = isRotator;
            Grate.openRot = openRot ?? new Vector3(0, 90, 0);
            // Both events go into one journal, so the tests can check their order as well as their
            // number.
            Events = new EventJournal(Host.World).Watch("opening", Grate.openingTriggeredEvents).Watch("closing", Grate.closingTriggeredEvents);
            Frames(1);
        }

        public void Frames(int count) => Host.RunFrames(count, Step);

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// A rotation and its negated quaternion are the same turn, so a dot product near -1 counts as
    /// equal too.
    /// </summary>
    static void AssertAngles(Vector3 expected, SceneObject part) =>
        Assert.True(Quaternion.Dot(Transform.EulerToQuaternion(expected), part.Transform.LocalRotation) is > 0.99999f or < -0.99999f,
            $"expected {expected}, was {part.Transform.LocalEulerAngles}");

    [Fact]
    public void Activated_at_rest_it_opens_in_the_full_time_and_closes_the_same_way_with_their_events()
    {
        using var scene = new GrateScene();
        scene.Grate.Activate();
        Assert.Equal(STATE.OPENING, scene.Grate.grateState);
        // 0.4 s: the motion ends on the first frame past it, the 26th of 1/64 s.
        scene.Frames(25);
        Assert.Equal(STATE.OPENING, scene.Grate.grateState);
        scene.Frames(1);
        Assert.Equal(STATE.OPEN, scene.Grate.grateState);
        // An exact comparison: the last frame must put the grate on the goal, not merely near it.
        Assert.Equal(Open, scene.Part.Transform.Position);

        // The message must do the same as calling the method directly.
        scene.Grate.SceneObject.SendMessage(MessageNames.Activate);
        Assert.Equal(STATE.CLOSING, scene.Grate.grateState);
        scene.Frames(26);
        Assert.Equal(STATE.CLOSED, scene.Grate.grateState);
        Assert.Equal(Closed, scene.Part.Transform.Position);
        Assert.Equal(["opening", "closing"], scene.Events.Names);
    }

    [Fact]
    public void Activated_again_a_tenth_of_a_second_into_its_opening_it_turns_back_in_that_share_of_the_time()
    {
        using var scene = new GrateScene();
        scene.Grate.Activate();
        scene.Frames(6);
        // 6/64 s of 0.4 s: the way covered is 0.234 of 1.2.
        Assert.Equal(Closed.Y + 1.2f * (6f / 64f / 0.4f), scene.Part.Transform.Position.Y, 4);

        scene.Grate.Activate();
        Assert.Equal(STATE.CLOSING, scene.Grate.grateState);
        // The way back takes as long as the way out did, 6/64 s or about 0.094 s, not the full 0.4
        // s.
        Assert.InRange(scene.Grate.GoalAnimationTime, 6f / 64f - 1e-5f, 6f / 64f + 1e-5f);
        // 5 frames are still short of 6/64 s; the two after them go past it.
        scene.Frames(5);
        Assert.Equal(STATE.CLOSING, scene.Grate.grateState);
        scene.Frames(2);
        Assert.Equal(STATE.CLOSED, scene.Grate.grateState);
        Assert.Equal(Closed, scene.Part.Transform.Position);
        // The turn back ended in the closed pose, yet no closing event was recorded.
        Assert.Equal(["opening"], scene.Events.Names);

        // Reversed while closing, it heads for the open pose again, still without events.
        scene.Grate.Activate();
        // About half open, at a height near 0.61. The grate is then turned back for three frames
        // and turned again, so the second reversal starts from a closing motion.
        scene.Frames(13);
        scene.Grate.Activate();
        scene.Frames(3);
        scene.Grate.Activate();
        Assert.Equal(STATE.OPENING, scene.Grate.grateState);
        // Enough for a full opening, so it is enough for whatever part of the way is left.
        scene.Frames(26);
        Assert.Equal(Open, scene.Part.Transform.Position);
        // The second entry is from the activation at rest; the two reversals after it added
        // nothing.
        Assert.Equal(["opening", "opening"], scene.Events.Names);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void A_grate_moves_swings_or_does_both_as_it_is_set(bool isMovable, bool isRotator)
    {
        using var scene = new GrateScene(isMovable, isRotator);
        scene.Grate.Activate();
        // 13 frames are 0.508 of the motion, which puts a sliding grate at about 0.61, inside the
        // range checked below.
        scene.Frames(13);
        var halfway = scene.Part.Transform.Position;
        scene.Frames(13);
        Assert.Equal(isMovable ? Open : Closed, scene.Part.Transform.Position);
        AssertAngles(isRotator ? new Vector3(0, 90, 0) : Vector3.Zero, scene.Part);
        // A grate that does not slide stays at height 0, so the range check must then be false.
        Assert.Equal(isMovable, halfway.Y is > 0.5f and < 0.7f);
    }

    [Fact]
    public void A_swing_to_a_negative_angle_turns_back_the_short_way()
    {
        // The goal is the closed place, which leaves the swing as the one thing that changes.
        using var scene = new GrateScene(isMovable: false, isRotator: true, openRot: new Vector3(0, -90, 0), goal: Closed);
        scene.Grate.Activate();
        scene.Frames(26);
        AssertAngles(new Vector3(0, -90, 0), scene.Part);
        scene.Grate.Activate();
        // 13 of the closing's frames cover 0.508 of the 90 degrees, so about -44.3 is expected.
        scene.Frames(13);
        // Half of a 0.4 s closing: -45, not a turn through +135.
        AssertAngles(new Vector3(0, -90 + 90 * (13f / 64f / 0.4f), 0), scene.Part);
    }

    [Fact]
    public void A_reversal_with_no_way_to_go_ends_at_once()
    {
        // The open marker on the grate's own position: every reversal has no distance to cover.
        using var scene = new GrateScene(isMovable: false, isRotator: true, goal: Closed);
        scene.Grate.Activate();
        // The swing is about 35 degrees along when it is turned back.
        scene.Frames(10);
        scene.Grate.Activate();
        // No frame has run since the second activation: with no distance to cover, the motion ends
        // inside that call and the swing is put back at once.
        Assert.Equal(STATE.CLOSED, scene.Grate.grateState);
        AssertAngles(Vector3.Zero, scene.Part);
        scene.Frames(3);
        Assert.Equal(STATE.CLOSED, scene.Grate.grateState);
        // A share worked out over a distance of zero would show up here as a position that is not
        // a number.
        Assert.False(float.IsNaN(scene.Part.Transform.Position.X));
    }

    /// <summary>
    /// Index 1 means open; 0 and a number out of range such as 7 both mean closed.
    /// </summary>
    [Theory]
    [InlineData(1, STATE.OPEN)]
    [InlineData(0, STATE.CLOSED)]
    [InlineData(7, STATE.CLOSED)]
    public void ResetPos_puts_the_grate_open_or_closed_at_once_and_fires_nothing(int index, STATE expected)
    {
        // Not movable: the position is set all the same.
        using var scene = new GrateScene(isMovable: false, isRotator: true);
        scene.Grate.Activate();
        // The reset comes in the middle of an opening and has to stop it.
        scene.Frames(5);
        scene.Grate.ResetPos(index);
        Assert.Equal(expected, scene.Grate.grateState);
        Assert.Equal(expected == STATE.OPEN ? Open : Closed, scene.Part.Transform.Position);
        AssertAngles(expected == STATE.OPEN ? new Vector3(0, 90, 0) : Vector3.Zero, scene.Part);
        // Longer than the whole motion, so an opening that had not been cancelled would have
        // finished and changed the state.
        scene.Frames(30);
        Assert.Equal(expected, scene.Grate.grateState);
        Assert.Equal(["opening"], scene.Events.Names);
    }

    [Fact]
    public void An_activation_from_its_own_opening_event_is_ignored()
    {
        using var scene = new GrateScene();
        // The listener activates the grate again from inside the first activation, before it has
        // moved. Taken as a reversal, that would have no distance to cover and would shut the
        // grate at once.
        scene.Grate.openingTriggeredEvents.AddListener(scene.Grate.Activate);
        scene.Grate.Activate();
        Assert.Equal(STATE.OPENING, scene.Grate.grateState);
        // The full time is still set, so the inner call has not shortened the motion.
        Assert.Equal(0.4f, scene.Grate.GoalAnimationTime);
        Assert.Equal(["opening"], scene.Events.Names);
    }
}
