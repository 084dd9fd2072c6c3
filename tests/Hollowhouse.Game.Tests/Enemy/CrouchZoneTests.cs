/*
 * Checks how a hunter goes down for narrow zones and gets up again, and when the events along the
 * way fire. Level builds the fixture, hands out one hunter with a journal, and gives it as many
 * timed enter and exit events as the test asks for. Some tests carry the hunter through trigger
 * volumes, while others call DoInteractWithNarrowZone and EndInteractionWithNarrowZone directly
 * and so leave the volumes out. The two sequences share a timer and an index, so leaving early
 * affects what the exit sequence does. The last test adds a kill, to show how crouching changes
 * the delay of the final hit.
 */
using System.Numerics;
using Hollowhouse.Game.Enemy;
using static Hollowhouse.Game.Enemy.DynamicEnemyController;
using static Hollowhouse.Game.Enemy.DynamicEnemyController.CrouchFields;

namespace Hollowhouse.Game.Tests.Enemy;

public class CrouchZoneTests
{
    // A hunter that stands still (not patrolling, so the shared action timer is the
    // sequences' alone) and is carried in and out of zones by hand.
    static HunterFixture Level(out DynamicEnemyController hunter, out EventJournal journal, int enterEvents, int exitEvents)
    {
        var level = new HunterFixture();
        level.Waypoint(0, 20);
        hunter = level.Hunter(new Vector3(0, 0, 0), 0, h => h.startsPatrolling = false);
        journal = new EventJournal(level.World);
        var enter = new OnEnterTriggeredEvents[enterEvents];
        for (int i = 0; i < enterEvents; i++)
        {
            // The delays grow by entry, 0.5, 1.0 and 1.5, and each counts from the entry before.
            // Three entries therefore fall due at 0.5, 1.5 and 3.0 after the start, and a mixed-up
            // index would show in the times.
            enter[i] = new OnEnterTriggeredEvents { timeToTrigger = 0.5f * (i + 1) };
            journal.Watch($"enter{i}", enter[i].triggeredEvents);
        }
        var exit = new OnExitTriggeredEvents[exitEvents];
        for (int i = 0; i < exitEvents; i++)
        {
            exit[i] = new OnExitTriggeredEvents { timeToTrigger = 1 };
            journal.Watch($"exit{i}", exit[i].triggeredEvents);
        }
        // A count of zero gives an empty array, and the sequence then finishes without firing
        // anything.
        hunter.crouchFields.enterCrouchingEvents = enter;
        hunter.crouchFields.exitCrouchingEvents = exit;
        return level;
    }

    [Fact]
    public void The_enter_sequence_fires_each_entry_its_delay_after_the_one_before()
    {
        using var level = Level(out var hunter, out var journal, enterEvents: 2, exitEvents: 1);
        level.CrouchZone(new Vector3(0, 1, 5), new Vector3(2, 2, 2));
        level.Run(0.5);
        double entered = level.Clock + HunterFixture.Step;
        hunter.Transform.Position = new Vector3(0, 0, 5);
        level.RunUntil(() => hunter.crouchState == CROUCHSTATE.CROUCHING, 3, "crouching");

        Assert.Equal(["enter0", "enter1"], journal.Names);
        // The frame of entering already counts towards the delay, so the step added above cancels
        // out. If the clock reads 0.50 at the move, enter0 is due at 1.00 and enter1 at 2.00.
        Assert.Equal(entered + 0.5 - HunterFixture.Step, journal.TimeOf("enter0"), 6);
        Assert.Equal(journal.TimeOf("enter0") + 1.0, journal.TimeOf("enter1"), 6);
    }

    [Fact]
    public void Leaving_walks_out_the_exit_wait_and_then_the_exit_sequence()
    {
        using var level = Level(out var hunter, out var journal, enterEvents: 0, exitEvents: 1);
        hunter.DoInteractWithNarrowZone();
        // With no enter events, a single frame is enough to be fully down.
        level.Frame();
        Assert.Equal(CROUCHSTATE.CROUCHING, hunter.crouchState);

        hunter.EndInteractionWithNarrowZone();
        // The state changes within the call itself, so the clock can be read without running a
        // frame first.
        double left = level.Clock;
        Assert.Equal(CROUCHSTATE.STARTRETURNINGFROMCROUCHING, hunter.crouchState);
        level.RunUntil(() => hunter.crouchState == CROUCHSTATE.NONE, 3, "standing");

        // time2ExitCrouch 1, then the single exit event 1 s later.
        Assert.Equal(left + 2.0, journal.TimeOf("exit0"), 6);
    }

    [Fact]
    public void Leaving_after_the_first_of_three_enter_events_abandons_the_rest_and_shares_the_index()
    {
        using var level = Level(out var hunter, out var journal, enterEvents: 3, exitEvents: 1);
        hunter.DoInteractWithNarrowZone();
        level.RunUntil(() => journal.Count("enter0") == 1, 1, "first enter event");
        hunter.EndInteractionWithNarrowZone();
        // The other two entries would have been due 1.0 and 2.5 after the first, so three seconds
        // is enough to show that they were dropped.
        level.Run(3);

        // The exit sequence starts at the shared index 1, past its only entry: it ends at once.
        Assert.Equal(["enter0"], journal.Names);
        Assert.Equal(CROUCHSTATE.NONE, hunter.crouchState);
    }

    [Fact]
    public void A_second_overlapping_zone_cuts_the_enter_sequence_short_and_keeps_the_hunter_down()
    {
        using var level = Level(out var hunter, out var journal, enterEvents: 2, exitEvents: 0);
        level.CrouchZone(new Vector3(0, 1, 5), new Vector3(2, 2, 2));
        // The first zone spans z = 4 to 6 and this one 5.5 to 7.5, so they share the stretch from
        // 5.5 to 6.
        level.CrouchZone(new Vector3(0, 1, 6.5f), new Vector3(2, 2, 2));
        hunter.Transform.Position = new Vector3(0, 0, 5);
        level.Frames(2);
        Assert.Equal(CROUCHSTATE.STARTCROUCHING, hunter.crouchState);

        hunter.Transform.Position = new Vector3(0, 0, 5.75f); // in both
        level.Frames(2);
        // Entering the second zone ends the sequence before the first delay of 0.5 has run out,
        // which is why the journal is still empty.
        Assert.Equal(CROUCHSTATE.CROUCHING, hunter.crouchState);
        Assert.Empty(journal.Names);

        hunter.Transform.Position = new Vector3(0, 0, 7); // only in the second
        level.Run(1.5);
        Assert.Equal(CROUCHSTATE.CROUCHING, hunter.crouchState);

        hunter.Transform.Position = new Vector3(0, 0, 12); // out of both while the window is open
        level.Run(0.5);
        // Half a second after leaving, the hunter may be anywhere in its way up; what counts is
        // that it no longer stays down.
        Assert.NotEqual(CROUCHSTATE.CROUCHING, hunter.crouchState);
        level.RunUntil(() => hunter.crouchState == CROUCHSTATE.NONE, 3, "standing up outside every zone");
    }

    [Fact]
    public void Zones_whose_tag_is_not_the_label_and_an_unset_label_are_ignored()
    {
        using var level = Level(out var hunter, out _, enterEvents: 0, exitEvents: 0);
        var zone = level.CrouchZone(new Vector3(0, 1, 0), new Vector3(2, 2, 2));
        zone.Tag = "Untagged";
        level.Frames(3);
        Assert.Equal(CROUCHSTATE.NONE, hunter.crouchState);

        zone.Tag = "";
        // Tag and label are now equal, so comparing them alone would give a match; an unset label
        // must still match no zone.
        hunter.crouchFields.crouchTriggerZoneLabel = "";
        // The hunter is carried out and back to make a fresh entry, since it stood inside while
        // the tag and label were changed.
        hunter.Transform.Position = new Vector3(0, 0, 10);
        level.Frames(3);
        hunter.Transform.Position = Vector3.Zero;
        level.Frames(3);
        Assert.Equal(CROUCHSTATE.NONE, hunter.crouchState);
    }

    [Fact]
    public void A_hunter_that_cannot_crouch_marks_itself_inside_but_runs_no_sequence()
    {
        using var level = Level(out var hunter, out var journal, enterEvents: 1, exitEvents: 1);
        hunter.crouchFields.canCrouch = false;
        hunter.DoInteractWithNarrowZone();
        // Long enough for the enter event at 0.5, just as the three seconds below cover an exit
        // wait and the exit event after it.
        level.Run(2);
        hunter.EndInteractionWithNarrowZone();
        level.Run(3);

        Assert.Empty(journal.Names);
        Assert.Equal(CROUCHSTATE.NONE, hunter.crouchState);
    }

    /// <summary>
    /// The number is the time in seconds from the catch to the final hit. The longer crouched delay
    /// holds on through the exit wait and ends with it.
    /// </summary>
    public static TheoryData<string, double> FinalHitCases => new()
    {
        { "standing", 1.5 },
        { "crouched", 2.5 },
        { "in the exit wait", 2.5 },
        { "after the exit wait", 1.5 },
    };

    [Theory, MemberData(nameof(FinalHitCases))]
    public void A_kill_hands_the_level_rules_the_final_hit_delay_of_the_crouch(string when, double finalHit)
    {
        using var level = Level(out var hunter, out _, enterEvents: 0, exitEvents: 0);
        hunter.startsPatrolling = true;
        hunter.crouchFields.time2ExitCrouch = 1;
        level.Run(0.5);
        if (when != "standing") hunter.DoInteractWithNarrowZone();
        level.Frame();
        if (when is "in the exit wait" or "after the exit wait") hunter.EndInteractionWithNarrowZone();
        // Against the exit wait of 1 set above, 0.5 is still inside it and 1.1 is just past it.
        level.Run(when == "after the exit wait" ? 1.1 : 0.5);

        level.Player.Transform.Position = hunter.Transform.Position + hunter.Transform.Forward * 0.5f;
        level.Frame();
        double caught = level.Clock;
        Assert.Equal(ENEMYSTATE.KILLING, hunter.enemyState);
        Assert.True(level.Rules.PlayerIsDead);

        // The rules count the night down when the final hit lands.
        level.RunUntil(() => level.Rules.DaysLeft == 2, 4, "the final hit");
        Assert.Equal(caught + finalHit, level.Clock, 6);
    }
}
