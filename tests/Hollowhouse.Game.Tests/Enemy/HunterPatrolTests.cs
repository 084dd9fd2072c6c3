/*
 * Runs patrolling hunters on small fixture floors and checks which waypoint they choose, how long
 * they pause and when their random events fire. Each test sets its waypoints and hunter fields
 * before the first frame, then advances in 1/64 s frames and reads patrolState, the agent or a
 * journal. The frame length sums exactly, so times on the level clock can be compared to six
 * decimals.
 */
using System.Numerics;
using Hollowhouse.Game.Enemy;
using static Hollowhouse.Game.Enemy.DynamicEnemyController;

namespace Hollowhouse.Game.Tests.Enemy;

public class HunterPatrolTests
{
    /// <summary>The index of each waypoint the hunter sets out for, in order.</summary>
    static List<int> WatchChoices(HunterFixture level, DynamicEnemyController hunter)
    {
        var choices = new List<int>();
        var last = PATROLSTATE.NONE;
        level.AfterFrame.Add(() =>
        {
            // Only the change into MOVING counts, so a long walk adds one entry. States are
            // sampled after a frame, so a choice made and reached within one frame is not
            // recorded. A destination that matches no waypoint adds -1.
            if (hunter.patrolState == PATROLSTATE.MOVING && last != PATROLSTATE.MOVING)
                choices.Add(level.Waypoints.FindIndex(w => Vector3.Distance(w.Transform.Position, hunter.agent!.Destination) < 1e-4f));
            last = hunter.patrolState;
        });
        // The list is still empty here and fills as later frames run, so read it after the run.
        return choices;
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 1)]
    [InlineData(2, 7)]
    [InlineData(3, 1)]
    [InlineData(5, 3)]
    public void The_patrol_never_picks_the_same_waypoint_twice_in_a_row(int count, int seed)
    {
        using var level = new HunterFixture(seed);
        // Points sit 1.3 rad apart on a circle of radius 3, so no leg is longer than 6. At speed 2
        // with a 0.25 s pause a leg takes about 3.25 s at worst, which leaves room for well over
        // 10 choices in 60 s.
        for (int i = 0; i < count; i++) level.Waypoint(MathF.Cos(i * 1.3f) * 3, MathF.Sin(i * 1.3f) * 3);
        var hunter = level.Hunter(Vector3.Zero, 0, h => h.patrolFields.time2WaitPatrolling = 0.25f);
        var choices = WatchChoices(level, hunter);
        level.Run(60);

        Assert.DoesNotContain(-1, choices);
        if (count == 1)
        {
            // It walks to its only waypoint and from then on chooses it again at each pause,
            // arriving in the same frame.
            Assert.Equal([0], choices);
            Assert.Equal(PATROLSTATE.IDLE, hunter.patrolState);
            Assert.True(Vector3.Distance(hunter.Transform.Position, level.Waypoints[0].Transform.Position) <= 0.2f);
        }
        else
        {
            Assert.True(choices.Count >= 10, $"only {choices.Count} choices");
            for (int i = 1; i < choices.Count; i++) Assert.NotEqual(choices[i - 1], choices[i]);
            // diceRoll starts at 0, so the first choice is never waypoint 0.
            Assert.NotEqual(0, choices[0]);
        }
        // With two waypoints, never repeating leaves only strict alternation, here 1, 0, 1, 0,
        // whatever the seed.
        if (count == 2) Assert.Equal(Enumerable.Range(0, choices.Count).Select(i => i % 2 == 0 ? 1 : 0), choices);
    }

    [Fact]
    public void At_each_waypoint_the_hunter_stops_and_pauses_its_wait_time_exactly()
    {
        using var level = new HunterFixture();
        level.Waypoint(0, 3);
        level.Waypoint(0, -3);
        var hunter = level.Hunter(Vector3.Zero);
        var states = level.WatchStates(hunter);

        double arrived = level.RunUntil(() => hunter.patrolState == PATROLSTATE.IDLE, 5, "arrival");
        Assert.True(hunter.agent!.IsStopped);
        // Waypoint 1 comes first because the opening choice excludes index 0.
        Assert.True(Vector3.Distance(hunter.Transform.Position, level.Waypoints[1].Transform.Position) <= 0.2f);
        double leaves = level.RunUntil(() => hunter.patrolState == PATROLSTATE.MOVING, 5, "leaving");

        // Neither the fixture nor this test sets the wait time, so the 3 s comes from the hunter's
        // own default.
        Assert.Equal(arrived + 3.0, leaves, 6);
        Assert.False(hunter.agent.IsStopped);
        Assert.Equal(level.Waypoints[0].Transform.Position, hunter.agent.Destination);
        Assert.Equal(["PATROLLING/MOVING", "PATROLLING/IDLE", "PATROLLING/MOVING"], states.Select(s => s.State));
    }

    [Fact]
    public void A_hunter_standing_still_short_of_its_waypoint_counts_it_reached_after_the_stuck_time()
    {
        using var level = new HunterFixture();
        level.Waypoint(6, 0);
        level.Waypoint(0, 6); // the first choice, one unit ahead
        // Held in place against something from the first frame on.
        var hunter = level.Hunter(new Vector3(0, 0, 5), 0, h => h.patrolFields.agentSpeed = 0);

        double reached = level.RunUntil(() => hunter.patrolState == PATROLSTATE.IDLE, 5, "giving up on the waypoint");

        // The clock starts at 0 and the hunter never moves, so this is the whole stuck time. The
        // distance stays at 6 - 5 = 1, which shows the waypoint was given up and not walked to.
        Assert.Equal(3.0, reached, 6);
        Assert.Equal(1, Vector3.Distance(hunter.Transform.Position, level.Waypoints[1].Transform.Position), 3);
    }

    [Fact]
    public void An_echo_from_an_item_on_a_table_is_reached_at_the_end_of_the_path_beneath_it_without_a_stuck_wait()
    {
        using var level = new HunterFixture();
        level.Waypoint(0, -6);
        level.Waypoint(0, -3);
        var hunter = level.Hunter(Vector3.Zero);
        // Half a second at speed 2 takes the hunter about 1 unit towards (0, 0, -3), so the echo
        // interrupts a walk already under way.
        level.Run(0.5);

        hunter.InvestigateEchoSound(new Vector3(3, 0.9f, 0)); // 0.9 above the floor: never within the stopping distance
        double heard = level.Clock;
        double arrived = level.RunUntil(() => hunter.patrolState == PATROLSTATE.IDLE, 5, "arrival at the echo");

        // The limit is 3 / 2 + 0.5 = 2 s. The walk is about 3.2 units, or 1.6 s, so it fits, while
        // an added 3 s stuck wait would not.
        Assert.True(arrived - heard < 3 / hunter.patrolFields.agentSpeed + 0.5, $"stood {arrived - heard:0.00} s before counting the echo reached");
        // Height is left out because the echo's 0.9 would keep a 3D distance above the stopping
        // distance.
        Assert.True(Vector2.Distance(new Vector2(3, 0), new Vector2(hunter.Transform.Position.X, hunter.Transform.Position.Z)) <= hunter.patrolFields.waypointStoppingDistance + 0.05f);
    }

    [Fact]
    public void Patrol_random_events_fire_every_four_seconds_alternating_from_the_second_group()
    {
        using var level = new HunterFixture();
        level.Waypoint(0, 3);
        var hunter = level.Hunter(Vector3.Zero, 0, h => h.patrolFields.searchRandomEvents =
            [new PatrolFields.SearchEventsGroup(), new PatrolFields.SearchEventsGroup()]);
        var journal = new EventJournal(level.World)
            .Watch("group0", hunter.patrolFields.searchRandomEvents[0].TriggeredEvents)
            .Watch("group1", hunter.patrolFields.searchRandomEvents[1].TriggeredEvents);
        // Firings at 3, 7 and 11 s fit in 12 s; the next would come at 15.
        level.Run(12);

        // 3 s on the timer, then 1 s locked out while the timer stands still.
        Assert.Equal(["group1", "group0", "group1"], journal.Names);
        Assert.Equal([3.0, 7.0, 11.0], journal.Entries.Select(e => Math.Round(e.Clock, 6)));
    }

    [Fact]
    public void A_single_patrol_random_event_repeats()
    {
        using var level = new HunterFixture();
        level.Waypoint(0, 3);
        var hunter = level.Hunter(Vector3.Zero, 0, h => h.patrolFields.searchRandomEvents = [new PatrolFields.SearchEventsGroup()]);
        var journal = new EventJournal(level.World).Watch("group0", hunter.patrolFields.searchRandomEvents[0].TriggeredEvents);
        // With no other group to alternate with, the same one fires at 3 s and again at 7 s, and
        // the run ends before 11.
        level.Run(8);

        Assert.Equal(2, journal.Count("group0"));
    }

    [Fact]
    public void A_hunter_that_does_not_start_patrolling_waits_for_StartPatrolling()
    {
        using var level = new HunterFixture();
        level.Waypoint(0, 3);
        level.Waypoint(0, -3);
        var hunter = level.Hunter(Vector3.Zero, 0, h => h.startsPatrolling = false);
        level.Run(2);
        Assert.Equal((ENEMYSTATE.IDLE, PATROLSTATE.NONE), (hunter.enemyState, hunter.patrolState));
        Assert.Equal(Vector3.Zero, hunter.Transform.Position);

        hunter.StartPatrolling();
        // No frame runs after the call, so StartPatrolling itself must set both states and the
        // agent's speed, which comes from the fixture's agentSpeed of 2.
        Assert.Equal((ENEMYSTATE.PATROLLING, PATROLSTATE.MOVING), (hunter.enemyState, hunter.patrolState));
        Assert.Equal(2f, hunter.agent!.Speed);
    }

    [Fact]
    public void A_level_without_waypoints_leaves_the_hunter_where_it_stands()
    {
        using var level = new HunterFixture();
        // The fixture leaves startsPatrolling on, so this hunter does try to patrol with no
        // waypoint to pick. It must neither move nor log an error.
        var hunter = level.Hunter(new Vector3(2, 0, 2));
        level.Run(10);

        Assert.Equal(new Vector3(2, 0, 2), hunter.Transform.Position);
        Assert.Empty(level.Errors);
    }
}
