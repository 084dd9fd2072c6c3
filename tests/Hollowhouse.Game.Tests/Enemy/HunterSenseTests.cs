/*
 * Checks what the hunter senses of the player and how its state follows from that. StandingHunter
 * gives most tests a hunter that is idle at the origin. A test then moves, hides or retags the
 * player, advances a little time so that the sensing runs, and reads the flags in detectionFields
 * and the enemy state. Detection (the ray reaches the player) and vision range (radius and cone)
 * are separate flags and can differ. The last two tests check the angle helpers on their own,
 * without moving the player.
 */
using System.Numerics;
using Hollowhouse.Engine.Core;
using Hollowhouse.Game.Enemy;
using static Hollowhouse.Game.Enemy.DynamicEnemyController;

namespace Hollowhouse.Game.Tests.Enemy;

public class HunterSenseTests
{
    // The hunter stands at the origin facing +z with its head level with the player's
    // detection point (1.5 up), so distances are exact; it does not patrol.
    static HunterFixture StandingHunter(out DynamicEnemyController hunter, Action<DynamicEnemyController>? configure = null)
    {
        var level = new HunterFixture();
        level.Waypoint(0, -10);
        hunter = level.Hunter(Vector3.Zero, 0, h =>
        {
            h.startsPatrolling = false;
            h.enemyHead!.Transform.LocalPosition = new Vector3(0, 1.5f, 0);
            // The test's own settings run last, so they can override the defaults above, as the
            // tests do that set startsPatrolling back to true.
            configure?.Invoke(h);
        });
        return level;
    }

    /// <summary>
    /// The cone edge lies near 45 degrees to either side: (4.9, 5) is about 44.4 degrees off the
    /// facing direction and is inside, while (5.1, 5) is about 45.6 and is outside. The radius
    /// includes its limit, so 12 is in range and 12.01 is not.
    /// </summary>
    public static TheoryData<string, Vector3, bool, bool> SightCases => new()
    {
        // case, player position, detected, in vision range
        { "clear line straight ahead", new Vector3(0, 0, 5), true, true },
        { "exactly at the view radius", new Vector3(0, 0, 12), true, true },
        { "just beyond the view radius", new Vector3(0, 0, 12.01f), true, false },
        { "inside the cone near its edge", new Vector3(4.9f, 0, 5), true, true },
        { "outside the cone", new Vector3(5.1f, 0, 5), true, false },
        { "behind the hunter", new Vector3(0, 0, -5), true, false },
        { "behind a wall (in the cone, but not detected)", new Vector3(3, 0, 8), false, true },
    };

    [Theory, MemberData(nameof(SightCases))]
    public void Sight_needs_the_ray_the_radius_and_the_cone(string name, Vector3 playerPosition, bool detected, bool inVision)
    {
        using var level = StandingHunter(out var hunter);
        // The wall covers x from 1.5 to 4.5 near z = 6. The line to the player at (3, 8) crosses
        // it at about x = 2.25 and is blocked, while the cases straight ahead pass to its left and
        // the cone cases at z = 5 stop in front of it.
        level.Wall(new Vector3(3, 1.5f, 6), new Vector3(3, 3, 0.2f));
        level.Player.Transform.Position = playerPosition;
        level.Run(0.1);

        Assert.True(detected == hunter.detectionFields.playerDetected, $"{name}: detected");
        Assert.True(inVision == hunter.detectionFields.playerInVisionRange, $"{name}: in vision");
    }

    [Fact]
    public void A_player_exactly_at_half_the_view_angle_is_not_in_view()
    {
        // With a view angle of 180 the half angle is 90, which is just the bearing of a player at
        // (5, 0, 0). The cone leaves its edge out, unlike the radius, which takes its limit in.
        using var level = StandingHunter(out var hunter, h => h.detectionFields.viewAngle = 180);
        level.Player.Transform.Position = new Vector3(5, 0, 0);
        level.Run(0.1);

        Assert.True(hunter.detectionFields.playerDetected);
        Assert.False(hunter.detectionFields.playerInVisionRange);
    }

    [Fact]
    public void Only_a_first_hit_tagged_PlayerRB_counts_as_the_player()
    {
        using var level = StandingHunter(out var hunter);
        // The body still stands in the ray's way, but without its tag the hit does not count, so
        // the hunter stays idle.
        level.PlayerBody.Tag = SceneObject.Untagged;
        level.Player.Transform.Position = new Vector3(0, 0, 5);
        level.Run(0.1);

        Assert.False(hunter.detectionFields.playerDetected);
        Assert.Equal(ENEMYSTATE.IDLE, hunter.enemyState);
    }

    [Fact]
    public void A_hidden_player_is_lost_when_the_ray_hits_what_is_behind_him()
    {
        using var level = StandingHunter(out var hunter);
        // This wall stands behind the player, so once he is inactive the ray still has something
        // to hit. That hit is not the player and clears the flag; with no hit at all, the flag
        // would keep its value.
        level.Wall(new Vector3(0, 1.5f, 9), new Vector3(4, 3, 0.2f));
        level.Player.Transform.Position = new Vector3(0, 0, 5);
        level.Run(0.1);
        Assert.True(hunter.detectionFields.playerDetected);

        level.Player.SetActive(false);
        level.Frame();

        Assert.False(hunter.detectionFields.playerDetected);
    }

    [Fact]
    public void A_ray_that_hits_nothing_keeps_the_last_answer()
    {
        using var level = StandingHunter(out var hunter);
        level.Player.Transform.Position = new Vector3(0, 0, 5);
        level.Run(0.1);
        Assert.True(hunter.detectionFields.playerDetected);

        level.Player.SetActive(false); // nothing behind him: the level ray flies off into the night
        level.Frame();

        Assert.True(hunter.detectionFields.playerDetected);
    }

    [Fact]
    public void Without_detection_nothing_reacts_not_even_the_kill()
    {
        using var level = StandingHunter(out var hunter, h =>
        {
            h.startsPatrolling = true;
            h.detectionFields.canDetectPlayer = false;
        });
        // A player 0.5 away is closer than the 0.8 at which the kill reach cases are caught, so
        // only the switched off detection keeps him alive here.
        level.Player.Transform.Position = new Vector3(0, 0, 0.5f);
        level.Run(1);

        Assert.False(hunter.detectionFields.playerDetected);
        Assert.Equal(ENEMYSTATE.PATROLLING, hunter.enemyState);
        Assert.False(level.Rules.PlayerIsDead);
    }

    [Fact]
    public void Hearing_and_kill_reach_are_status_flags_by_distance()
    {
        // The player is straight behind the hunter, so hearing is tested apart from sight. A
        // distance equal to the radius of 6 counts as heard and 6.5 does not. The hearing flag
        // alone does not take the hunter out of IDLE.
        using var level = StandingHunter(out var hunter, h =>
        {
            h.detectionFields.canHearPlayer = true;
            h.detectionFields.playerAuditionRadius = 6;
            h.detectionFields.canKillPlayer = false;
        });
        level.Player.Transform.Position = new Vector3(0, 0, -6);
        level.Run(0.1);
        Assert.True(hunter.detectionFields.playerInHearingRange);
        Assert.False(hunter.detectionFields.playerInKillingRange);

        level.Player.Transform.Position = new Vector3(0, 0, -6.5f);
        level.Frame();
        Assert.False(hunter.detectionFields.playerInHearingRange);
        Assert.Equal(ENEMYSTATE.IDLE, hunter.enemyState);
    }

    /// <summary>
    /// At floor level, a player 0.8 to the side is caught whether he stands or crouches, and a
    /// crouched one 1.0 away is not. The last case has the same sideways offset but is 3.2 higher,
    /// which shows that height counts too.
    /// </summary>
    public static TheoryData<string, Vector3, float, bool> KillReachCases => new()
    {
        // case, player's feet, height of his detection point above them, caught
        { "standing at arm's length", new Vector3(0.8f, 0, 0), 1.5f, true },
        { "crouched at arm's length", new Vector3(0.8f, 0, 0), 0.7f, true },
        { "crouched just out of reach", new Vector3(1.0f, 0, 0), 0.7f, false },
        { "standing on the floor above", new Vector3(0.8f, 3.2f, 0), 1.5f, false },
    };

    [Theory, MemberData(nameof(KillReachCases))]
    public void The_kill_reach_runs_from_the_hunters_body_so_a_crouched_player_beside_it_is_caught_too(string name, Vector3 feet, float eyeHeight, bool caught)
    {
        using var level = new HunterFixture();
        level.Waypoint(0, -10);
        // StandingHunter is not used here because it moves the head, and this test needs the
        // hunter as the fixture builds it.
        var hunter = level.Hunter(Vector3.Zero, 0, h => h.startsPatrolling = false);
        level.DetectionPoint.Transform.LocalPosition = new Vector3(0, eyeHeight, 0);
        level.Player.Transform.Position = feet;
        level.Run(0.1);

        Assert.True(caught == (hunter.enemyState == ENEMYSTATE.KILLING), $"{name}: {hunter.enemyState}");
        Assert.Equal(caught, hunter.detectionFields.playerInKillingRange);
    }

    [Fact]
    public void A_player_felt_from_behind_starts_a_chase_out_of_view()
    {
        // The journal is attached before any frame runs, so a chase start event raised at any
        // point in the test would be counted.
        using var level = StandingHunter(out var hunter, h => h.startsPatrolling = true);
        var journal = new EventJournal(level.World).Watch("chase start", hunter.chaseFields.chaseStartEvents.triggeredEvents);
        level.Run(0.1);
        // The offset uses the hunter's current position and facing, since it may have walked or
        // turned in the first 0.1 s. At 1.2 behind, the player is outside the view cone and
        // further off than the 1.0 that the kill reach cases leave uncaught.
        level.Player.Transform.Position = level.Hunters[0].Transform.Position - level.Hunters[0].Transform.Forward * 1.2f;
        level.Frame();

        Assert.False(hunter.detectionFields.playerInVisionRange);
        Assert.Equal(ENEMYSTATE.CHASING, hunter.enemyState);
        Assert.Equal(CHASESTATE.CHASINGPLAYER, hunter.chaseState);
        Assert.Equal(1, journal.Count("chase start"));
    }

    [Fact]
    public void The_view_cone_angle_treats_vanishing_directions_as_zero()
    {
        Assert.Equal(0f, ViewCone.AngleDegrees(Vector3.Zero, Vector3.UnitZ));
        // The exact angle here would be 180, but a vector only 1e-6 long is treated as having no
        // direction and gives 0. In the last check the lengths 3 and 2 make no difference to the
        // angle.
        Assert.Equal(0f, ViewCone.AngleDegrees(new Vector3(0, 0, 1e-6f), -Vector3.UnitZ));
        Assert.Equal(180f, ViewCone.AngleDegrees(Vector3.UnitZ, -Vector3.UnitZ), 3);
        Assert.Equal(90f, ViewCone.AngleDegrees(Vector3.UnitX * 3, Vector3.UnitZ * 2), 3);
    }

    [Fact]
    public void Directions_from_an_angle_turn_with_the_hunter_and_the_sight_sensor_unless_global()
    {
        // Hunter and sensor are both turned by 90 degrees, so a local angle of 0 points to +x and
        // a local 90 adds up to 180, which is -z. With the global flag set the turn is left out,
        // so 0 is +z and -90 is -x.
        using var level = StandingHunter(out var hunter, h => h.Transform.EulerAngles = new Vector3(0, 90, 0));
        var sensor = new SceneObject("Sensor").AddComponent<EnemyFOVController>();
        sensor.Transform.EulerAngles = new Vector3(0, 90, 0);
        foreach (var dirFromAngle in new Func<float, bool, Vector3>[] { hunter.DirFromAngle, sensor.DirFromAngle })
        {
            AssertNear(new Vector3(1, 0, 0), dirFromAngle(0, false));
            AssertNear(new Vector3(0, 0, -1), dirFromAngle(90, false));
            AssertNear(new Vector3(0, 0, 1), dirFromAngle(0, true));
            AssertNear(new Vector3(-1, 0, 0), dirFromAngle(-90, true));
        }

        // Sines and cosines in floating point rarely land exactly on 0 or 1, so directions are
        // compared by distance.
        static void AssertNear(Vector3 expected, Vector3 actual) => Assert.True(Vector3.Distance(expected, actual) < 1e-5f, $"{actual} is not {expected}");
    }
}
