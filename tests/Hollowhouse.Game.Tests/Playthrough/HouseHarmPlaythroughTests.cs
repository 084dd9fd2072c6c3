/*
 * Runs the House scene in fixed frames and checks how harm reaches its target: the player's shots
 * against walls and the hunter, then steam and a dart trap against the player. Each test loads the
 * scene with StartHouse, and the shooting tests must then call ArmFromTheStudy, which supplies the
 * gun and five rounds. StandAt sets the body's pose directly instead of walking it, and Fire
 * presses the button for one frame. Results are read through static accessors over the singletons,
 * the projectile pool and the HUD texts, which need a loaded scene.
 */
using System.Numerics;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Hosting;
using Hollowhouse.Engine.Scenes;
using Hollowhouse.Engine.Services;
using Hollowhouse.Game.Enemy;
using Hollowhouse.Game.Enemy.Legacy;
using Hollowhouse.Game.Level;
using Hollowhouse.Game.Player;
using Hollowhouse.Game.System;

namespace Hollowhouse.Game.Tests.Playthrough;

/// <summary>
/// The shipped House from its file: the gun found on the study desk and fired, the hunter
/// shot, a death in the steam and the dart trap, with the shipped player, HUD and prefabs.
/// </summary>
public sealed class HouseHarmPlaythroughTests : IDisposable
{
    const float Frame = 1f / 60f;
    readonly GameHost host;

    public HouseHarmPlaythroughTests()
    {
        // DataAssets is static and StartHouse writes the difficulty into it, so it is reset here
        // and again in Dispose to keep tests independent.
        DataAssets.Reset();
        host = new GameHost(new GameHostOptions { Seed = 7 });
        host.World.MakeCurrent();
        SceneFileSource.Install(host.World);
    }

    public void Dispose()
    {
        host.Dispose();
        DataAssets.Reset();
    }

    void StartHouse(int difficulty)
    {
        DataAssets.Get<PersistentValues_SO>("persistent_values")!.DIFFICULTY = difficulty;
        Assert.True(host.Scenes.LoadNow("House"), Errors());
        host.RunFor(0.5f, Frame);
    }

    string Errors() => string.Join("\n", host.Log.Entries.Where(e => e.Level >= LogLevel.Warning).Select(e => e.Message));

    static SceneObject Body => SceneObject.FindWithTag(Tags.Player)!;
    static PlayerStatsController Stats => PlayerStatsController.Instance!;
    static ObjectPoolController Pool => PlayerInteractionController.Instance!.OPC!;
    static ObjectPoolController.SpawnedProjectileFields Rounds => Pool.spawnedProjectileFieldsGroup[0];
    static string Counter => GameManagerController.Instance!.bulletCounterText!.Content;
    /// <summary>
    /// Active pooled rounds are the ones in flight. The query is lazy, so each use counts them
    /// afresh at that moment.
    /// </summary>
    static IEnumerable<SceneObject> InFlight => Rounds.pooledObjects.Where(o => o.ActiveSelf);

    /// <summary>
    /// Yaw turns about Y from +Z: 0 faces +Z, 90 faces +X, 180 faces -Z and -90 faces -X. The two
    /// frames after the jump let the scene catch up with the new pose before anything is fired or
    /// measured.
    /// </summary>
    void StandAt(Vector3 feet, float yawDegrees)
    {
        Body.Transform.SetPositionAndRotation(feet, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f));
        host.RunFrames(2, Frame);
    }

    /// <summary>Takes the gun from the study desk and one box of rounds, as the hands' "Interact" would.</summary>
    void ArmFromTheStudy()
    {
        // Single demands exactly one gun, while First below accepts any of several ammunition
        // boxes.
        var gun = SceneObject.FindAllWithTag(Tags.Interactive).Single(o => o.Name == "Gun");
        // The height range shows the gun is still lying on the desk after the opening half second
        // and has not dropped through it.
        Assert.InRange(gun.Transform.Position.Y, 3.9f, 4.1f);
        gun.SendMessage(MessageNames.Interact);
        var rounds = SceneObject.FindAllWithTag(Tags.Interactive).First(o => o.Name == "Ammunition");
        rounds.SendMessage(MessageNames.Interact);
        Assert.True(PlayerInteractionController.Instance!.HasGun);
        Assert.Equal("X 5", Counter);
    }

    /// <summary>
    /// The tap must be followed by a step for the scene to see it; when this returns, the counter
    /// already reflects the shot.
    /// </summary>
    void Fire()
    {
        host.World.Input.TapButton(InputNames.Fire1);
        host.Step(Frame);
    }

    [Fact]
    public void Four_shots_over_the_fence_in_three_seconds_fire_three_and_the_counter_follows()
    {
        StartHouse(difficulty: 0);
        ArmFromTheStudy();
        StandAt(new Vector3(0, 0.05f, -12f), 180f);   // in the garden, facing away over the low fence
        var shotsAt = new[] { 0f, 0.8f, 1.6f, 2.4f };
        var counters = new List<string>();
        float clock = 0f;
        foreach (float at in shotsAt)
        {
            // Plays only the time since the previous shot, 0.8 seconds from the second one on. The
            // single frame inside Fire is not counted in the clock, so shots drift late by a frame
            // each.
            host.RunFor(at - clock, Frame);
            clock = at;
            Fire();
            counters.Add(Counter);
        }
        // The fourth press changes nothing: the first three rounds are all still in flight at 2.4
        // seconds, so no round is spent and the counter stays at 2.
        Assert.Equal(new[] { "X 4", "X 3", "X 2", "X 2" }, counters);
        Assert.Equal(3, InFlight.Count());
        Assert.Equal(2, Rounds.currentAmmoAmount);

        // Once the first has flown its three seconds, the gun fires again.
        host.RunFor(0.7f, Frame);
        // 2.4 plus 0.7 seconds is past the first round's three seconds of flight, so a round is
        // free again and the count goes from 2 to 1.
        Fire();
        Assert.Equal("X 1", Counter);
    }

    [Fact]
    public void Shots_at_the_house_walls_stop_on_this_side_of_them()
    {
        StartHouse(difficulty: 0);
        ArmFromTheStudy();
        // In the hall, facing the west wall, the south wall and the front door's wall in turn.
        var aims = new (float Yaw, Func<Vector3, bool> OnThisSide)[]
        {
            (-90f, p => p.X > -2f),
            (180f, p => p.Z > -8f),
            (90f, p => p.X < 2f),
        };
        foreach (var (yaw, onThisSide) in aims)
        {
            StandAt(new Vector3(0, 0.05f, -6.6f), yaw);
            Fire();
            // Single also relies on the previous aim's shot being inactive by now, which the
            // assert at the end of each pass guarantees.
            var shot = InFlight.Single();
            host.RunFor(0.5f, Frame);
            Assert.False(shot.ActiveSelf, $"the shot still flies at {shot.Transform.Position}");
            // The position is read after the round was switched off, so it is where the shot
            // ended.
            Assert.True(onThisSide(shot.Transform.Position), $"facing {yaw} the shot ended at {shot.Transform.Position}, beyond the wall");
        }
        // Five rounds less one for each of the three aims.
        Assert.Equal("X 2", Counter);
    }

    [Fact]
    public void A_shot_at_the_hunter_reaches_its_ReceiveDamage_with_ten_and_normal()
    {
        StartHouse(difficulty: 1);
        ArmFromTheStudy();
        var hunter = SceneObject.FindWithTag(Tags.Enemy)!.GetComponent<DynamicEnemyController>()!;
        var at = hunter.Transform.Position;
        // Three metres in front of it, on its floor, looking at it.
        var feet = at + Vector3.Transform(new Vector3(0, 0, 3f), hunter.Transform.Rotation);
        // Vector from the player back to the hunter. Atan2(x, z) turns it into StandAt's yaw: for
        // a hunter 3 metres away along -Z it is Atan2(0, -3), or 180 degrees.
        var to = at - feet;
        StandAt(feet with { Y = at.Y + 0.05f }, MathF.Atan2(to.X, to.Z) * 180f / MathF.PI);
        Fire();
        host.RunFor(0.4f, Frame);
        Assert.Equal(1, hunter.DamageHitsReceived);
        Assert.Equal((10, PlayerDamageController.TYPEOFDAMAGE.NORMAL), hunter.LastDamageReceived);
        // The round is gone after the hit, so it cannot go on to strike a second time.
        Assert.Empty(InFlight);
    }

    [Fact]
    public void A_death_in_the_steam_puts_the_player_back_at_the_start_without_counting_a_night()
    {
        StartHouse(difficulty: 0);
        var rules = HideAndSeekGameTemplate.Instance!;
        int nights = rules.DaysLeft;
        var start = rules.playerStartingPoint!.Transform.Position;
        // Lowers health first so that the steam is enough to kill within the half second played
        // below.
        Stats.DecreaseHealth(95);
        var steam = SceneObject.FindAllWithTag(SceneObject.Untagged).First(o => o.Name == "SteamVent");
        StandAt(steam.Transform.Position + new Vector3(0, 0.05f, 0), 0f);
        host.RunFor(0.5f, Frame);
        Assert.True(Vector3.Distance(start, Body.Transform.Position) < 0.3f, $"the player is at {Body.Transform.Position}, not at the start {start}");
        // Contrast with being caught by the hunter, which costs a night; here the count must equal
        // the one read before the death.
        Assert.Equal(nights, rules.DaysLeft);
        Assert.False(rules.PlayerIsDead);
    }

    [Fact]
    public void The_dart_trap_by_the_vent_fires_across_its_zone_and_hurts_once()
    {
        StartHouse(difficulty: 0);
        var trap = SceneObject.FindAllWithTag(SceneObject.Untagged).First(o => o.Name == "ProjectileTrap");
        var dart = trap.Transform.Find("Dart")!.SceneObject;
        StandAt(trap.Transform.Position + new Vector3(0, 0.05f, 0), 0f);
        // Still active after StandAt's two frames, so the inactive dart below shows that it flew
        // and was spent during the 1.5 seconds.
        Assert.True(dart.ActiveSelf);
        host.RunFor(1.5f, Frame);
        Assert.False(dart.ActiveSelf);
        // A second hit would take the value below 90, so this also proves the dart hurts once.
        Assert.Equal(90, Stats.ValidateHealthValue());
        Assert.Equal("X 90", GameManagerController.Instance!.lifeText!.Content);
    }
}
