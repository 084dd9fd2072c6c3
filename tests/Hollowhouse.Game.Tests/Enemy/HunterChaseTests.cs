/*
 * Checks the hunter's chase, its handling of echoes, the kill and the return to patrol against the
 * clock. ChaseLevel builds the house, the hunter and the journals; a test moves the player with
 * ShowPlayer and HidePlayer, steps the level, then compares the recorded state changes and events
 * with times worked out from the hunter's settings. A move takes effect in the next frame, because
 * the player's script reads the shared standing position as the level steps, so a test has to run
 * at least one frame before it checks the result.
 */
using System.Numerics;
using Hollowhouse.Engine.Core;
using Hollowhouse.Game.Enemy;
using Hollowhouse.Game.System;
using static Hollowhouse.Game.Enemy.DynamicEnemyController;

namespace Hollowhouse.Game.Tests.Enemy;

public class HunterChaseTests
{
    /// <summary>
    /// Expected times are sums of configured durations and this frame length, so they can be
    /// compared to six decimals.
    /// </summary>
    const float Step = HunterFixture.Step;

    // The player waits shut in a closet far from the patrol, steps into the hunter's view
    // when the script says so, and goes back. Every sense reaches all round (view angle
    // 360), so what the hunter sees does not depend on where it is turned.
    static readonly Vector3 Closet = new(-25, 0, 25);

    /// <summary>
    /// Owns the fixture and disposes it, so tests hold it in a using declaration.
    /// </summary>
    sealed class ChaseLevel : IDisposable
    {
        public readonly HunterFixture Level = new();
        public readonly DynamicEnemyController Hunter;
        public readonly EventJournal Events;
        public readonly List<(double Clock, string State)> States;
        /// <summary>
        /// Null until the first ShowPlayer or HidePlayer; until then the script gives no position
        /// and the player stays in the closet where the constructor put him.
        /// </summary>
        Vector3? standing;

        public ChaseLevel(Action<DynamicEnemyController>? configure = null)
        {
            Level.Closet(Closet.X, Closet.Z);
            // A second hiding place four units along, for tests that move the player from one
            // unseen spot to another.
            Level.Closet(Closet.X + 4, Closet.Z);
            Level.Player.Transform.Position = Closet;
            Level.Waypoint(0, -6);
            Level.Waypoint(6, -6);
            Hunter = Level.Hunter(Vector3.Zero, 0, h =>
            {
                h.detectionFields.viewAngle = 360;
                // Runs after the view angle is set, so a test can override it, and before the
                // journals below are attached.
                configure?.Invoke(h);
            });
            var chase = Hunter.chaseFields;
            // The labels are what the tests look up with Names, Count and TimeOf.
            Events = new EventJournal(Level.World)
                .Watch("chase start", chase.chaseStartEvents.triggeredEvents)
                .Watch("chasing shadows", chase.chasingShadowsEvents.triggeredEvents)
                .Watch("found again", chase.playerFoundAgainEvents.triggeredEvents)
                .Watch("end of shadows", chase.endChasingShadowsEvents.triggeredEvents)
                .Watch("interest lost", chase.interestLostEvents.triggeredEvents);
            States = Level.WatchStates(Hunter);
            // The lambda reads the field on each call, so changing standing is enough to move the
            // player.
            Level.PlayerScript = _ => standing;
        }

        /// <summary>From the next frame on, the player stands this far from the hunter (in view).</summary>
        public void ShowPlayer(Vector3 offset) => standing = Hunter.Transform.Position + offset;

        /// <summary>
        /// Tests pass a place of their own when the closet will not do: the second closet, or the
        /// start point after a kill.
        /// </summary>
        public void HidePlayer(Vector3? at = null) => standing = at ?? Closet;

        /// <summary>The player shows himself in view for one frame, then hides in the closet for one.</summary>
        public void GlimpseThenHide()
        {
            // One frame in view is enough to start a chase, and the hidden frame after it already
            // sends the hunter towards the closet.
            ShowPlayer(InView);
            Level.Frame();
            HidePlayer();
            Level.Frame();
        }

        public void Dispose() => Level.Dispose();
    }

    /// <summary>
    /// About 4.2 units away (the root of 9 + 9): near enough to be seen, too far to be killed at
    /// once.
    /// </summary>
    static readonly Vector3 InView = new(3, 0, 3);

    [Fact]
    public void Sight_chase_shadows_wait_and_return_to_patrol_at_their_exact_times()
    {
        using var chase = new ChaseLevel();
        var level = chase.Level;
        level.Run(1);

        chase.ShowPlayer(InView);
        level.Frame();
        double seen = level.Clock;
        // One frame short, because the frame after HidePlayer completes the half second in view.
        level.Run(0.5 - Step);
        chase.HidePlayer();
        level.Frame();
        double hidden = level.Clock;
        level.RunUntil(() => chase.Hunter.enemyState == ENEMYSTATE.PATROLLING, 10, "the return to patrol");

        // Out of sight from the frame after the player hid; the next sub-state's step runs
        // in the frame of each switch, so each later phase counts that frame.
        double shadows = hidden + 2.0;
        // With frames of 1/64 s and the player hidden at h, the shadows start at h + 2, the wait
        // at h + 4.984375 and the patrol at h + 6.96875.
        double waiting = shadows + 3.0 - Step;
        double patrol = waiting + 2.0 - Step;
        var expected = new (double, string)[]
        {
            (Step, "PATROLLING/MOVING"),
            (seen, "CHASING/CHASINGPLAYER"),
            (shadows, "CHASING/CHASINGSHADOWS"),
            (waiting, "CHASING/IDLE"),
            (patrol, "PATROLLING/MOVING"),
        };
        // The names are compared first, so a missing or extra switch shows up as a different
        // sequence and not as a bad index in the loop below.
        Assert.Equal(expected.Select(e => e.Item2), chase.States.Select(s => s.State));
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i].Item1, chase.States[i].Clock, 6);

        // "found again" must not appear, since the player stays hidden to the end.
        Assert.Equal(["chase start", "chasing shadows", "end of shadows", "interest lost"], chase.Events.Names);
        Assert.Equal(seen, chase.Events.TimeOf("chase start"), 6);
        Assert.Equal(patrol, chase.Events.TimeOf("interest lost"), 6);
        Assert.False(chase.Hunter.agent!.IsStopped);
        Assert.Equal(4f, chase.Hunter.agent.Speed); // nothing sets the patrol speed back
    }

    [Fact]
    public void A_glimpse_while_chasing_does_not_restart_the_shadows_countdown()
    {
        // Four seconds leave room for a glimpse in the middle of the countdown.
        using var chase = new ChaseLevel(h => h.chaseFields.time2StartChasingShadows = 4);
        var level = chase.Level;
        level.Run(1);
        chase.GlimpseThenHide();
        level.Run(3);

        chase.ShowPlayer(new Vector3(-3, 0, 3));
        // Long enough in view to show that sight holds the countdown and does not reset it. After
        // a reset the shadows would come a full 4 s after the second hiding, not just under 1 s.
        level.Frames(4);
        chase.HidePlayer();
        level.Frame();
        double hiddenAgain = level.Clock;
        level.RunUntil(() => chase.Hunter.chaseState == CHASESTATE.CHASINGSHADOWS, 3, "chasing shadows");

        // 3 s and the frame of the glimpse out of sight before it, the rest after it.
        Assert.Equal(hiddenAgain + 1.0 - Step, level.Clock, 6);
        Assert.Equal(1, chase.Events.Count("chase start"));
        // Seeing him during CHASINGPLAYER raises neither event again; "found again" belongs to a
        // sighting out of the shadows, as a later test shows.
        Assert.Equal(0, chase.Events.Count("found again"));
    }

    [Fact]
    public void For_a_while_after_losing_sight_the_hunter_follows_the_true_position_then_it_freezes()
    {
        var second = Closet + new Vector3(4, 0, 0);
        // The whole test stays within the 2 s before the shadows start, so the hunter is in
        // CHASINGPLAYER throughout and only the 1 s limit changes what it does.
        using var chase = new ChaseLevel(h => h.chaseFields.time2LosePlayerPosition = 1);
        var level = chase.Level;
        level.Run(1);
        chase.GlimpseThenHide();

        level.Run(0.5);
        chase.HidePlayer(second); // still within time2LosePlayerPosition: followed through the walls
        // About 0.75 s out of sight, still under the limit of 1 s.
        level.Run(0.25);
        Assert.Equal(second, chase.Hunter.agent!.Destination);

        // Brings the time out of sight to about 1.25 s, past the limit, before the player moves
        // again.
        level.Run(0.5);
        chase.HidePlayer(); // after it: the last known position stays
        level.Run(0.25);
        Assert.Equal(second, chase.Hunter.agent.Destination);
    }

    [Fact]
    public void While_the_hunter_works_on_a_door_an_unseen_player_is_not_followed()
    {
        var second = Closet + new Vector3(4, 0, 0);
        using var chase = new ChaseLevel(h => h.chaseFields.time2LosePlayerPosition = 1);
        var level = chase.Level;
        level.Run(1);
        chase.GlimpseThenHide();
        chase.Hunter.InteractingWithDoor(); // as a door zone does

        chase.HidePlayer(second);
        // Longer than the 1 s limit on purpose: had the timer run on during the door work, the
        // hunter would not follow after letting go.
        level.Run(1.5);
        // The closet is where the last frame of the glimpse sent it, and the move to the second
        // closet has not reached it.
        Assert.Equal(Closet, chase.Hunter.agent!.Destination);

        // Let go before the lost time ran out: it follows again, the timer having stood still.
        chase.Hunter.FinishedInteractingWithDoor();
        level.Run(0.5);
        Assert.Equal(second, chase.Hunter.agent.Destination);
    }

    [Fact]
    public void A_player_found_again_while_the_hunter_chases_shadows_is_chased_again()
    {
        using var chase = new ChaseLevel();
        var level = chase.Level;
        level.Run(1);
        chase.ShowPlayer(InView);
        level.Frame();
        chase.HidePlayer();
        level.RunUntil(() => chase.Hunter.chaseState == CHASESTATE.CHASINGSHADOWS, 3, "chasing shadows");
        // Well inside the 3 s of shadows, so the hunter is still searching when the player comes
        // back.
        level.Run(1);

        chase.ShowPlayer(new Vector3(0, 0, 4));
        level.Frame();

        Assert.Equal(CHASESTATE.CHASINGPLAYER, chase.Hunter.chaseState);
        // The return counts as "found again" and not as a second "chase start", so listeners can
        // tell the two apart.
        Assert.Equal(1, chase.Events.Count("found again"));
        Assert.Equal(1, chase.Events.Count("chase start"));
        Assert.False(chase.Hunter.agent!.IsStopped);
    }

    public static TheoryData<string, string, string> EchoCases => new()
    {
        // where the hunter is when the echo comes, what it does then, what it does after the walk
        { "patrolling", "PATROLLING/CHECKINGECHO", "PATROLLING/IDLE" },
        { "chasing the player", "CHASING/CHASINGPLAYER", "CHASING/CHASINGPLAYER" },
        { "chasing shadows", "CHASING/CHECKINGECHO", "CHASING/IDLE" },
        { "waiting after the shadows", "CHASING/CHECKINGECHO", "CHASING/IDLE" },
        { "excited", "CHASING/EXCITING", "CHASING/EXCITING" },
        { "deaf to echoes", "PATROLLING/MOVING", "PATROLLING/IDLE" },
    };

    /// <summary>
    /// Brings the hunter into the state named by the row, sends an echo, and checks the state one
    /// frame later and again after a walk of 5 s.
    /// </summary>
    [Theory, MemberData(nameof(EchoCases))]
    public void An_echo_draws_the_hunter_unless_it_is_chasing_the_player(string when, string right_after, string after_the_walk)
    {
        using var chase = new ChaseLevel(h =>
        {
            h.chaseFields.excitedOnPlayerSight = when == "excited";
            h.detectionFields.canHearGroundEcho = when != "deaf to echoes";
            // The player stays in view for 5 s in this case, and the hunter would otherwise reach
            // and kill him before the last check.
            h.detectionFields.canKillPlayer = when != "chasing the player";
            // Waits of 30 s keep the hunter from changing phase by itself during the test. The
            // steps below cut a wait to zero when they want the next phase.
            h.chaseFields.time2StartChasingShadows = 30;
            h.chaseFields.time2EndChasingShadows = 30;
            h.chaseFields.time2LoseInterest = 30;
            h.patrolFields.time2WaitPatrolling = 30;
        });
        var level = chase.Level;
        level.Run(0.5);
        if (when != "patrolling" && when != "deaf to echoes")
        {
            chase.ShowPlayer(InView);
            level.Frame();
            // A player left in view keeps the hunter in CHASINGPLAYER; the other cases need him
            // gone.
            if (when != "chasing the player") chase.HidePlayer();
            level.Run(when == "waiting after the shadows" ? 0.25 : 0.1);
            // With the limit at zero the time already spent out of sight is enough, so the hunter
            // turns to the shadows in the next frame.
            if (when is "chasing shadows" or "waiting after the shadows") chase.Hunter.chaseFields.time2StartChasingShadows = 0;
            level.Run(0.1);
            if (when == "waiting after the shadows")
            {
                // The same trick ends the shadows and leaves the hunter in its wait.
                chase.Hunter.chaseFields.time2EndChasingShadows = 0;
                level.Frame();
            }
        }
        var echo = chase.Hunter.Transform.Position + new Vector3(6, 0, 0);
        // The player stands on the side away from the echo, so a hunter that followed the sound
        // would head the wrong way.
        if (when == "chasing the player") chase.ShowPlayer(new Vector3(-4, 0, 0));

        // Offers the echo to the objects tagged as enemies, skipping one that has no controller.
        foreach (var enemy in level.World.FindAllWithTag(Tags.Enemy))
            enemy.GetComponent<DynamicEnemyController>()?.InvestigateEchoSound(echo);
        level.Frame();
        Assert.Equal(right_after, chase.States[^1].State);

        // Enough for the six units to the echo. The deaf hunter ends in IDLE too, but at a
        // waypoint of its patrol, where the 30 s wait holds it.
        level.Run(5);
        Assert.Equal(after_the_walk, chase.States[^1].State);
        // IDLE alone does not show where the walk ended, so the place or the destination is
        // checked as well.
        if (right_after.EndsWith("CHECKINGECHO")) Assert.True(Vector3.Distance(chase.Hunter.Transform.Position, echo) <= 0.2f);
        else Assert.NotEqual(echo, chase.Hunter.agent!.Destination);
    }

    [Fact]
    public void With_excitement_on_sight_the_hunter_stays_excited_until_the_kill()
    {
        using var chase = new ChaseLevel(h => h.chaseFields.excitedOnPlayerSight = true);
        var level = chase.Level;
        level.Run(0.5);
        chase.ShowPlayer(InView);
        level.Frame();
        chase.HidePlayer();
        // Longer than the 2 + 3 + 2 s after which a hunter without excitement would be back on
        // patrol.
        level.Run(10);
        Assert.Equal(CHASESTATE.EXCITING, chase.Hunter.chaseState);
        Assert.Equal(1, chase.Events.Count("chase start"));

        // Within reach, so the kill has to work straight from EXCITING.
        chase.ShowPlayer(new Vector3(0, 0, 0.5f));
        level.Frame();
        Assert.Equal(ENEMYSTATE.KILLING, chase.Hunter.enemyState);
    }

    public static TheoryData<string> KillStarts => new() { "patrolling", "chasing", "idle" };

    /// <summary>
    /// Runs the same catch from three starting states, because the check for reach must work in
    /// each of them.
    /// </summary>
    [Theory, MemberData(nameof(KillStarts))]
    public void The_kill_starts_in_the_frame_the_player_is_within_reach_and_calls_the_rules_once(string from)
    {
        using var chase = new ChaseLevel(h => h.startsPatrolling = from != "idle");
        var level = chase.Level;
        // A journal of its own, since the one in ChaseLevel watches chase events and the attack
        // event is made here.
        var attacks = new EventJournal(level.World);
        var startAttack = new AttackFields.StartAttackTriggeredEvents();
        chase.Hunter.attackFields.startAttackEvents = [startAttack];
        attacks.Watch("start attack", startAttack.triggeredEvents);
        level.Run(0.5);
        if (from == "chasing")
        {
            // In view but out of reach, so the hunter is chasing before the player comes close.
            chase.ShowPlayer(InView);
            level.Frame();
            Assert.Equal(ENEMYSTATE.CHASING, chase.Hunter.enemyState);
        }

        chase.ShowPlayer(new Vector3(0, 0, 0.6f));
        level.Frame();
        double caught = level.Clock;

        Assert.Equal(ENEMYSTATE.KILLING, chase.Hunter.enemyState);
        Assert.True(chase.Hunter.agent!.IsStopped);
        Assert.True(level.Rules.PlayerIsDead);
        Assert.Same(chase.Hunter.SceneObject, level.Rules.KillerEnemy);
        Assert.False(level.Player.ActiveSelf);

        // Past the strike at 1 s and the final hit at 1.5 s, but before the respawn at 2 s.
        level.Run(1.75);
        // One entry proves that the attack started once. Rounding is harmless, as multiples of
        // 1/64 s fit in six decimals.
        Assert.Equal([caught + 1.0], attacks.Entries.Select(e => Math.Round(e.Clock, 6)));
        Assert.Equal(2, level.Rules.DaysLeft); // one night, once
    }

    /// <summary>
    /// This hunter has no startingPos, so the reset messages have no place to put it.
    /// </summary>
    [Fact]
    public void After_a_kill_the_reset_messages_leave_a_hunter_without_restart_point_in_its_kill_state_and_only_StartPatrolling_brings_it_back()
    {
        using var chase = new ChaseLevel();
        var level = chase.Level;
        level.Run(0.5);
        chase.ShowPlayer(new Vector3(0, 0, 0.6f));
        level.Frame();
        // The script sets the player's position, so it must now name the start point; otherwise he
        // would be held within the hunter's reach after the respawn.
        chase.HidePlayer(level.StartPoint.Transform.Position);
        level.Run(6); // final hit at 1.5 s, respawn 0.5 s later
        level.Rules.PlayerResurrected(); // what the fader's end does

        Assert.True(level.Player.ActiveSelf);
        var caughtAt = chase.Hunter.Transform.Position;
        // None of these may wake the hunter or move it by itself.
        foreach (var message in new[] { MessageNames.ResetEnemy, MessageNames.ResumeEnemyBehaviour, MessageNames.ResetPos })
            chase.Hunter.SendMessage(message);
        level.Run(1);
        Assert.Equal(ENEMYSTATE.KILLING, chase.Hunter.enemyState);
        Assert.True(chase.Hunter.agent!.IsStopped);
        Assert.Equal(caughtAt, chase.Hunter.Transform.Position);
        Assert.Empty(level.Errors);

        chase.Hunter.StartPatrolling();
        level.Frame();
        // It walks off at once; a hunter with a restart point pauses in IDLE first, as the next
        // test shows.
        Assert.Equal((ENEMYSTATE.PATROLLING, PATROLSTATE.MOVING), (chase.Hunter.enemyState, chase.Hunter.patrolState));
        Assert.False(chase.Hunter.agent.IsStopped);
    }

    /// <summary>
    /// StartPatrolling is called here during the kill, by the attack event. The request has to be
    /// kept until PlayerResurrected, while the respawn in between moves the hunter.
    /// </summary>
    [Fact]
    public void A_hunter_told_to_patrol_at_the_strike_stands_until_the_player_has_control_and_starts_from_its_restart_point()
    {
        var restart = new SceneObject("Restart");
        restart.Transform.Position = new Vector3(-6, 0, 6);
        using var chase = new ChaseLevel(h =>
        {
            h.startingPos = restart;
            h.attackFields.startAttackEvents = [new AttackFields.StartAttackTriggeredEvents()];
            // The event comes 1 s after the catch, well before the respawn.
            h.attackFields.startAttackEvents[0].triggeredEvents.AddListener(h.StartPatrolling);
        });
        var level = chase.Level;
        level.Run(0.5);
        chase.ShowPlayer(new Vector3(0, 0, 0.6f));
        level.Frame();
        Assert.Equal(ENEMYSTATE.KILLING, chase.Hunter.enemyState);
        var caughtAt = chase.Hunter.Transform.Position;
        chase.HidePlayer(level.StartPoint.Transform.Position);

        // The strike at 1 s asks for the patrol, but the death camera still sees it stand.
        level.Run(1.5);
        Assert.Equal(ENEMYSTATE.KILLING, chase.Hunter.enemyState);
        Assert.True(Vector3.Distance(caughtAt, chase.Hunter.Transform.Position) < 0.01f, $"walked off to {chase.Hunter.Transform.Position}");

        // The respawn puts it at its restart point, where it waits while the screen is dark.
        level.Run(1.5);
        Assert.True(level.Player.ActiveSelf);
        Assert.True(Vector3.Distance(restart.Transform.Position, chase.Hunter.Transform.Position) < 0.05f, $"at {chase.Hunter.Transform.Position}");
        // Waiting longer changes nothing: the patrol depends on PlayerResurrected and not on time.
        level.Run(2);
        Assert.True(Vector3.Distance(restart.Transform.Position, chase.Hunter.Transform.Position) < 0.05f, $"at {chase.Hunter.Transform.Position}");

        Assert.Equal(ENEMYSTATE.KILLING, chase.Hunter.enemyState);

        // Once the player has control it pauses there as at a waypoint, then walks its patrol.
        level.Rules.PlayerResurrected();
        level.Frame();
        double resumed = level.Clock;
        Assert.Equal((ENEMYSTATE.PATROLLING, PATROLSTATE.IDLE), (chase.Hunter.enemyState, chase.Hunter.patrolState));
        double leaves = level.RunUntil(() => chase.Hunter.patrolState == PATROLSTATE.MOVING, 5, "the patrol");
        // Compared to one decimal, so a frame or two of difference at the start or end of the
        // pause does not matter.
        Assert.Equal(resumed + chase.Hunter.patrolFields.time2WaitPatrolling, leaves, 1);
        level.Run(1);
        Assert.False(chase.Hunter.agent!.IsStopped);
        Assert.True(Vector3.Distance(restart.Transform.Position, chase.Hunter.Transform.Position) > 1f, "walks its patrol");
    }

    [Fact]
    public void After_the_respawn_the_hunter_keeps_still_and_perceives_nothing_for_its_wait_then_hunts_again()
    {
        var restart = new SceneObject("Restart");
        restart.Transform.Position = new Vector3(-6, 0, 6);
        using var chase = new ChaseLevel(h =>
        {
            h.startingPos = restart;
            // The wait counts from the moment the player has control, and this test checks both
            // sides of it.
            h.time2WaitAfterRespawn = 2;
            h.attackFields.startAttackEvents = [new AttackFields.StartAttackTriggeredEvents()];
            h.attackFields.startAttackEvents[0].triggeredEvents.AddListener(h.StartPatrolling);
        });
        var level = chase.Level;
        level.Run(0.5);
        chase.ShowPlayer(new Vector3(0, 0, 0.6f));
        level.Frame();
        chase.HidePlayer(level.StartPoint.Transform.Position);
        level.Run(3);
        Assert.True(level.Player.ActiveSelf);

        // He gets up and walks right up to it.
        level.Rules.PlayerResurrected();
        // Replaces the script of ChaseLevel, so ShowPlayer and HidePlayer have no effect from here
        // on. Three units is in view but out of reach: the hunter should chase, not kill.
        level.PlayerScript = _ => restart.Transform.Position + new Vector3(0, 0, 3);
        // Just under the wait of 2 s, so the hunter must still ignore a player in plain view.
        level.Run(1.9);
        Assert.Equal(ENEMYSTATE.KILLING, chase.Hunter.enemyState);
        Assert.False(chase.Hunter.detectionFields.playerDetected);
        Assert.True(Vector3.Distance(restart.Transform.Position, chase.Hunter.Transform.Position) < 0.05f);
        Assert.False(level.Rules.PlayerIsDead);

        // The allowance runs to about 2.4 s after control returned, enough to cover the end of the
        // wait.
        level.RunUntil(() => chase.Hunter.enemyState == ENEMYSTATE.CHASING, 0.5, "the hunt on again");
    }

    [Fact]
    public void While_killing_the_hunter_turns_towards_the_player_a_fraction_each_frame()
    {
        using var chase = new ChaseLevel(h => h.startsPatrolling = false);
        var level = chase.Level;
        level.Frame();
        // Sets the state directly, without a catch, so that the turning can be watched alone. No
        // ShowPlayer was called, so the script leaves the player where the next line puts him.
        chase.Hunter.enemyState = ENEMYSTATE.KILLING;
        level.Player.Transform.Position = new Vector3(5, 0, 0); // straight to the right: yaw 90
        level.Frame();
        float first = chase.Hunter.Transform.EulerAngles.Y;
        level.Run(3);
        float later = chase.Hunter.Transform.EulerAngles.Y;

        // The first frame covers 2/64 of the turn: 90 × 0.03125 = 2.8 degrees.
        Assert.InRange(first, 2.5f, 3.2f); // 1/64 s × 2 of the 90 degrees
        // Each frame closes 1/32 of what is left, so after about 193 frames some 0.2 degrees
        // remain and the yaw is near 89.8. It nears 90 without swinging past it.
        Assert.InRange(later, 89f, 90.01f);
    }
}
