/*
 * Checks the older enemies by calling the methods through which their sensors report, such as
 * GetPlayerVisibility, CheckEcho and GetPlayerKillingRange. The helper Enemy builds an enemy in
 * code, and AwakeCreature and StruggleOverlay add what the grabbing tests need. A report can
 * change the state at once, while waits, walks and jumps need the fixture to run frames. Some
 * tests write enemystate directly to start from a state that would otherwise take time to reach.
 * The creature that holds the player is kept in a static field, so Dispose clears it.
 */
using System.Numerics;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Navigation;
using Hollowhouse.Engine.UI;
using Hollowhouse.Game.Enemy;
using Hollowhouse.Game.Enemy.Legacy;
using Hollowhouse.Game.System;
using static Hollowhouse.Game.Enemy.Legacy.PatrollingEnemyController;

namespace Hollowhouse.Game.Tests.Enemy;

/// <summary>The older enemies on the hunters' test building, driven through their sensor reports.</summary>
public sealed class PatrollingEnemyTests : IDisposable
{
    /// <summary>
    /// One frame lasts 1/64 s. Since that is an exact binary fraction, whole frames add up without
    /// rounding, and a test can stop exactly one frame before a limit.
    /// </summary>
    const float Step = HunterFixture.Step;
    readonly HunterFixture level = new();

    public void Dispose()
    {
        // Left set, this static reference would make a creature in the next test unable to take
        // hold of the player.
        GrimtartController.ACTIVEGRIMTART = null;
        level.Dispose();
    }

    T Enemy<T>(Vector3 at, Action<T>? configure = null) where T : PatrollingEnemyController, new()
    {
        var enemyObject = new SceneObject(typeof(T).Name) { Tag = Tags.Enemy, Layer = HunterFixture.EnemyLayer };
        enemyObject.Transform.Position = at;
        var agent = enemyObject.AddComponent<NavAgent>();
        agent.Radius = 0.3f;
        agent.Speed = 3;
        var enemy = enemyObject.AddComponent<T>();
        // The settings are applied after the component is added but before a frame runs, so the
        // first frame already works with them.
        configure?.Invoke(enemy);
        return enemy;
    }

    /// <summary>A creature already out of its cabinet and awake where it stands.</summary>
    GrimtartController AwakeCreature(Vector3 at) => Enemy<GrimtartController>(at, c =>
    {
        c.startsPatrolling = false;
        // Setting the state by hand skips the cabinet and the jump out of it.
        c.enemystate = ENEMYSTATE.IDLE;
        c.time2Respawn = 1;
        // A plain object stands for the visible body, so a test can see it being hidden during a
        // hold and shown again after it.
        c.grimtartMR = new SceneObject("Body");
    });

    GrimtartGUIController StruggleOverlay()
    {
        var overlay = new SceneObject("Struggle").AddComponent<GrimtartGUIController>();
        overlay.fillTapIMG = new SceneObject("Fill").AddComponent<Image>();
        overlay.grimtartGUI = new SceneObject("GUI");
        // The panel starts hidden, so a test can tell whether a hold or a release left it showing.
        overlay.grimtartGUI.SetActive(false);
        return overlay;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_dice_roll_never_repeats_the_current_waypoint_when_there_is_another(int count)
    {
        for (int i = 0; i < count; i++) level.Waypoint(4 * i, 0);
        var walker = Enemy<DerpGhostController>(new Vector3(0, 0, -4), g => g.m_Waypoints.AddRange(level.Waypoints));
        level.Frame();
        // The choice is random, so one pass would prove little. With two waypoints, a roll that
        // could repeat would slip through twenty trials about once in a million runs.
        for (int trial = 0; trial < 20; trial++)
        {
            int before = walker.CurrentWaypointIndex;
            walker.enemystate = ENEMYSTATE.DECEIVED;       // a deception of 0 s ends in a dice roll
            level.Frame();
            Assert.Equal(ENEMYSTATE.PATROLLING, walker.State);
            // With a single waypoint there is no other choice, so the index stays at 0 rather than
            // the roll looking for another one without end.
            if (count == 1) Assert.Equal(0, walker.CurrentWaypointIndex);
            else Assert.NotEqual(before, walker.CurrentWaypointIndex);
            Assert.InRange(walker.CurrentWaypointIndex, 0, count - 1);
        }
    }

    [Fact]
    public void Without_waypoints_the_enemy_waits_where_it_stands_instead_of_failing()
    {
        var walker = Enemy<DerpGhostController>(new Vector3(0, 0, 0), g => g.startsPatrolling = true);
        // Eight seconds gives the enemy time to switch between patrolling and waiting. Either
        // state is accepted, but it must not move or log an error.
        level.Run(8);
        Assert.Contains(walker.State, new[] { ENEMYSTATE.PATROLLING, ENEMYSTATE.WAITING });
        Assert.True(Vector3.Distance(walker.Transform.Position, Vector3.Zero) < 0.01f);
        Assert.Empty(level.Errors);
    }

    [Fact]
    public void A_player_seen_then_lost_is_followed_for_the_interest_time_then_his_last_position_for_the_shadow_time()
    {
        level.Waypoint(-20, -20);
        var walker = Enemy<MorwenController>(new Vector3(0, 0, 0), m =>
        {
            m.startsPatrolling = true;
            m.m_Time2LoseInterest = 1;
            m.m_Time2BreakChasingShadows = 2;
        });
        // The player moves a little in every frame, so a position that is still being followed can
        // be told from one that was frozen.
        level.PlayerScript = clock => new Vector3(10 + (float)clock, 0, 30);
        level.Frame();
        walker.GetPlayerVisibility(true);
        Assert.Equal(ENEMYSTATE.CHASING, walker.State);
        walker.GetPlayerVisibility(false);
        double lost = level.Clock;

        // One frame before the interest time of 1 s is over, the enemy still knows where the
        // player really is. In the next frame the shadow chase starts and his position is taken
        // for the last time.
        level.RunUntil(lost + 1 - Step);
        Assert.False(walker.IsChasingShadows);
        Assert.Equal(level.Player.Transform.Position, walker.PlayersLastPosition);
        level.Frame();
        Assert.True(walker.IsChasingShadows);
        var frozen = walker.PlayersLastPosition;
        Assert.Equal(level.Player.Transform.Position, frozen);

        // The shadow chase counts from the frame it began in.
        level.RunUntil(lost + 3 - 2 * Step);
        Assert.True(walker.IsChasingShadows);
        Assert.Equal(frozen, walker.PlayersLastPosition);
        Assert.Equal(frozen, walker.Agent!.Destination);
        level.Frame();
        Assert.False(walker.IsChasingShadows);
        Assert.Equal(ENEMYSTATE.PATROLLING, walker.State);
    }

    [Fact]
    public void Noises_are_ignored_while_chasing_or_under_a_low_arch_and_an_unreachable_one_is_only_remembered()
    {
        level.Waypoint(-10, 0);
        var walker = Enemy<MorwenController>(new Vector3(0, 0, 0), m =>
        {
            m.startsPatrolling = true;
            m.m_CanHearEcho = true;
            m.m_Time2BreakInspect = 10;
        });
        level.Frame();

        // This point cannot be reached, so the enemy stores it but goes on patrolling. The stored
        // value also serves below to show that the noise under the arch was not taken in.
        walker.CheckEcho(new Vector3(300, 0, 300));
        Assert.Equal(ENEMYSTATE.PATROLLING, walker.State);
        Assert.Equal(new Vector3(300, 0, 300), walker.EchoPosition);

        walker.LowArchWait();
        walker.CheckEcho(new Vector3(5, 0, 5));
        Assert.Equal(ENEMYSTATE.LOWARCHWAITING, walker.State);
        Assert.Equal(new Vector3(300, 0, 300), walker.EchoPosition);

        walker.GetPlayerVisibility(true);
        walker.CheckEcho(new Vector3(5, 0, 5));
        Assert.Equal(ENEMYSTATE.CHASING, walker.State);

        walker.GetPlayerVisibility(false);
        // The chase is ended by hand, because losing sight of the player would otherwise keep it
        // going for the interest time.
        walker.enemystate = ENEMYSTATE.WAITING;
        walker.CheckEcho(new Vector3(5, 0, 5));
        Assert.Equal(ENEMYSTATE.INSPECTING, walker.State);
        // The noise is about 7.1 away, which takes around 2.4 s at a speed of 3. That is far below
        // the 10 s after which an inspection is broken off, so it ends here by arriving.
        level.RunUntil(() => walker.State != ENEMYSTATE.INSPECTING, 6, "arriving at the noise");
        Assert.Equal(ENEMYSTATE.DECEIVED, walker.State);
        Assert.True(Vector3.Distance(walker.Transform.Position, new Vector3(5, 0, 5)) <= 1.05f);
    }

    [Fact]
    public void Of_two_creatures_that_reach_the_player_only_the_first_holds_him_and_the_release_stuns_it()
    {
        var overlay = StruggleOverlay();
        var first = AwakeCreature(new Vector3(0, 0, 0));
        var second = AwakeCreature(new Vector3(2, 0, 0));
        level.Frame();

        first.GetPlayerKillingRange(true);
        // The hold belongs to one creature at a time. While the static field names the first, the
        // second one's report is ignored and it stays idle.
        second.GetPlayerKillingRange(true);
        Assert.Equal(ENEMYSTATE.KILLING, first.State);
        Assert.Equal(ENEMYSTATE.IDLE, second.State);
        Assert.Same(first, GrimtartController.ACTIVEGRIMTART);
        Assert.True(overlay.isGrabbedByGrimtart);
        Assert.False(first.grimtartMR!.ActiveSelf);

        // Ten presses are enough to break free, and the release stuns the creature that held the
        // player.
        for (int press = 0; press < 10; press++) overlay.TapToRelease();
        Assert.False(overlay.isGrabbedByGrimtart);
        Assert.Equal(ENEMYSTATE.RESPAWNING, first.State);
        Assert.True(first.grimtartMR.ActiveSelf);
        Assert.Null(GrimtartController.ACTIVEGRIMTART);

        // Stunned, it holds no one however close he stands; the second one may now.
        first.GetPlayerKillingRange(true);
        Assert.Equal(ENEMYSTATE.RESPAWNING, first.State);
        second.GetPlayerKillingRange(true);
        Assert.Same(second, GrimtartController.ACTIVEGRIMTART);
    }

    [Fact]
    public void A_release_with_no_one_held_changes_nothing_and_one_with_no_creature_frees_without_a_stun()
    {
        var overlay = StruggleOverlay();
        var creature = AwakeCreature(new Vector3(0, 0, 0));
        level.Frame();

        overlay.ReleasePlayer();
        Assert.False(overlay.isGrabbedByGrimtart);
        Assert.Equal(ENEMYSTATE.IDLE, creature.State);

        // This puts the overlay into its grabbed state with no creature behind it. The release
        // must then still free the player and hide the panel, and the idle creature must not be
        // stunned.
        overlay.EnableGrimtartCamera();
        overlay.ReleasePlayer();
        Assert.False(overlay.isGrabbedByGrimtart);
        Assert.False(overlay.grimtartGUI!.ActiveSelf);
        Assert.Equal(ENEMYSTATE.IDLE, creature.State);
        Assert.Empty(level.Errors);
    }

    [Fact]
    public void A_stunned_creature_waits_its_respawn_time_and_patrols_again_when_its_reset_ends()
    {
        StruggleOverlay();
        level.Waypoint(8, 8);
        var creature = AwakeCreature(new Vector3(0, 0, 0));
        level.Frame();
        creature.GotPlayer();
        creature.StunGrimtart();
        // No frame runs between the stun and this call, so the return to patrolling comes from the
        // reset itself and not from the respawn time running out.
        creature.GrimtartReset();                 // the end of a reset that was never started still sends it off
        Assert.Equal(ENEMYSTATE.PATROLLING, creature.State);
        // The waypoint is about 11.3 away, or 3.8 s at a speed of 3, so 5 s is enough to get
        // there.
        level.Run(5);
        Assert.True(Vector3.Distance(creature.Transform.Position, new Vector3(8, 0, 8)) < 1f, $"at {creature.Transform.Position}");
    }

    /// <summary>
    /// The cases are a timed jump to a goal, a jump that takes no time, and a creature that no spot
    /// has been given.
    /// </summary>
    public static TheoryData<float, string> Spawns => new()
    {
        { 0.4f, "given" },
        { 0f, "given" },
        { 0.4f, "none" },
    };

    [Theory]
    [MemberData(nameof(Spawns))]
    public void A_sprung_creature_jumps_from_its_cabinet_to_its_goal_growing_to_full_size(float spawnTime, string spawnPoint)
    {
        var cabinet = new Vector3(0, 0, 0);
        var goal = new Vector3(0, 0, 2);
        var creature = Enemy<GrimtartController>(cabinet, c =>
        {
            c.spawnsInCabinet = true;
            c.maxSpawnAnimationTime = spawnTime;
        });
        var marker = new SceneObject("Goal");
        marker.Transform.Position = goal;
        var spot = new SceneObject("Spot") { Tag = Tags.LootEnemySpawner };
        spot.Transform.Position = cabinet;
        var spawner = spot.AddComponent<LootEnemySpawnerController>();
        spawner.lootEnemyGoalPositioner = marker;
        level.Frames(2);
        // While it is shut in, the creature is at half size and its agent is off. The jump sets
        // its position directly, and the agent is switched on once it is out.
        Assert.Equal(new Vector3(0.5f), creature.Transform.LocalScale);
        Assert.False(creature.Agent!.Enabled);
        if (spawnPoint == "given") spawner.SetLootEnemy(creature.SceneObject);
        // Without a spot the creature has no goal, so it grows where it stands and its target is
        // the cabinet itself.
        var target = spawnPoint == "given" ? goal : cabinet;

        spawner.TriggerLootEnemyTrap();
        spawner.TriggerLootEnemyTrap();
        if (spawnPoint == "none")
        {
            Assert.False(spawner.EventWasTriggered);
            // The spawner has no creature to spring, so the jump is started on the creature
            // directly.
            creature.GrimtartTriggered();
        }
        Assert.Equal(ENEMYSTATE.TRIGGERED, creature.State);
        if (spawnTime > 0)
        {
            level.Frames(13);                     // 13/64 s of 0.4 s
            float t = 13 * Step / spawnTime;
            // Position and size both grow evenly with time. After 13 frames t is 0.203 / 0.4, or
            // about 0.508, so on the way to z = 2 the creature is at about z = 1.016 and its scale
            // is about 0.754.
            Assert.True(Vector3.Distance(cabinet + (target - cabinet) * t, creature.Transform.Position) < 1e-4f, $"at {creature.Transform.Position}");
            Assert.Equal(0.5f + 0.5f * t, creature.Transform.LocalScale.X, 4);
            level.RunUntil(() => creature.State != ENEMYSTATE.TRIGGERED, 0.5, "the jump");
        }
        else level.Frame();
        Assert.Equal(ENEMYSTATE.IDLE, creature.State);
        Assert.Equal(Vector3.One, creature.Transform.LocalScale);
        Assert.True(creature.Agent.Enabled);
        // Only the distance on the floor is compared, so a difference in height after the agent is
        // switched on does not matter.
        var flat = new Vector2(creature.Transform.Position.X - target.X, creature.Transform.Position.Z - target.Z);
        Assert.True(flat.Length() < 0.2f, $"at {creature.Transform.Position}");
        Assert.Empty(level.Errors);
    }

    [Fact]
    public void A_creature_that_springs_at_the_sight_of_the_player_chases_him_once_out_though_he_never_left_its_view()
    {
        level.Waypoint(-10, 0);
        var creature = Enemy<GrimtartController>(Vector3.Zero, c => c.spawnsInCabinet = true);
        level.Frames(2);
        // The sighting is reported just once, while the creature is still shut in. It has to be
        // remembered through the jump, as no second report comes to start the chase.
        creature.GetPlayerVisibility(true);
        Assert.Equal(ENEMYSTATE.TRIGGERED, creature.State);
        Assert.Contains(level.Host.Log.Entries, e => e.Message == TriggeredLogLine);
        level.Run(0.5);
        Assert.Equal(ENEMYSTATE.CHASING, creature.State);
    }

    [Fact]
    public void The_spider_wakes_its_hearing_and_kill_sensors_and_chases()
    {
        var spider = Enemy<SpiderChaserController>(Vector3.Zero, s =>
        {
            s.EHZC = s.SceneObject.AddComponent<EnemyHearingZoneController>();
            s.EKZC = s.SceneObject.AddComponent<EnemyKillZoneController>();
            // The sensors start switched off, so finding them on later shows that waking the
            // spider did it.
            s.EHZC.Enabled = false;
            s.EKZC.Enabled = false;
        });
        level.Frame();
        spider.ResetPosition();                       // asleep: stays asleep
        Assert.Equal(ENEMYSTATE.DORMANT, spider.State);
        // The end of the waking is called directly, so the test does not depend on an animation to
        // reach it.
        spider.EndSpiderAwake();
        Assert.True(spider.EHZC!.Enabled && spider.EKZC!.Enabled);
        Assert.Equal(ENEMYSTATE.CHASING, spider.State);
    }
}
