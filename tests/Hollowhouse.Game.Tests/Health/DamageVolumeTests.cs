/*
 * Checks how damage volumes and enemy shots hurt the player, run against a level whose player has
 * been given a body. The constructor parks the player outside and starts the level; a test then
 * builds a volume or a shot, moves the player with StandInside and StepOut, and reads health and
 * the recorded sounds. Volume builds the trigger, its sounds and its damage component, and Shot
 * extends that object with a solid ball and a moving body. Time advances in fixed steps, so hits
 * can be counted exactly.
 */
using System.Numerics;
using Hollowhouse.Engine.Audio;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Physics;
using Hollowhouse.Game.Enemy.Legacy;
using Hollowhouse.Game.System;
using Hollowhouse.Game.Tests.Items;
using Hollowhouse.Game.Tests.Level;

namespace Hollowhouse.Game.Tests.Health;

/// <summary>Damage volumes and enemy shots against the level fixture's player, given a body.</summary>
public sealed class DamageVolumeTests : IDisposable
{
    /// <summary>
    /// Volumes stand around the origin and reach 1 out from it, so a player of radius 0.35 at (5,
    /// 0, 5) is well clear of them.
    /// </summary>
    static readonly Vector3 Outside = new(5, 0, 5), Inside = new(0, 0, 0);
    /// <summary>
    /// The clips are silent samples; the tests tell them apart by name in what the recorder took
    /// down.
    /// </summary>
    static readonly AudioClip Hurt = new("hurt", new float[8], 8000), Death = new("death", new float[8], 8000);

    readonly LevelFixture level = new();
    readonly SoundRecorder sounds;

    public DamageVolumeTests()
    {
        level.Host.World.FixedDeltaTime = LevelFixture.Step;   // one physics step a frame
        sounds = SoundRecorder.On(level.Host.World);
        level.Player.Layer = Layers.NameToLayer("Player");
        var mover = level.Player.AddComponent<CharacterMover>();
        mover.Height = 1.8f;
        mover.Radius = 0.35f;
        // Half of the height, so the body stands on the player's position: its feet are at y = 0
        // and its top is at 1.8.
        mover.Center = new Vector3(0, 0.9f, 0);
        // The player must be outside before time runs, or a volume built later at the origin would
        // be entered before the test means it to be.
        level.Player.Transform.Position = Outside;
        level.Start();
    }

    public void Dispose() => level.Dispose();

    /// <summary>
    /// Read afresh from the player's stats at each use; the tests count down from a full 100.
    /// </summary>
    int Health => level.Stats.ValidateHealthValue();

    /// <summary>
    /// Builds a 2 x 2 x 2 trigger around the given point. The type parameter lets the shot tests
    /// use the same set-up with a bullet's damage component in place of the plain one.
    /// </summary>
    static T Volume<T>(Vector3 at, int damage, bool withSoundPlayer = true) where T : EnemyDamageController, new()
    {
        var volume = new SceneObject("Steam") { Layer = Layers.NameToLayer("Triggers") };
        volume.Transform.Position = at;
        var box = volume.AddComponent<BoxCollider>();
        box.Size = new Vector3(2, 2, 2);
        box.IsTrigger = true;
        box.IgnoreStaticColliders = true;
        // Leaving the sound player out gives the silent case; the damage component still gets both
        // clips.
        if (withSoundPlayer) volume.AddComponent<AudioSource>();
        var damager = volume.AddComponent<T>();
        damager.damageValue = damage;
        damager.moderatedDamageSFX = Hurt;
        damager.deathDamageSFX = Death;
        return damager;
    }

    /// <summary>
    /// Places the player in the volume without walking, so the entry falls on the first step of the
    /// run and the seconds count from there.
    /// </summary>
    void StandInside(float seconds)
    {
        level.Player.Transform.Position = Inside;
        level.Run(seconds);
    }

    void StepOut()
    {
        level.Player.Transform.Position = Outside;
        // The exit has to be seen by a physics step, so moving the player away is not enough
        // without running some time.
        level.Run(2 * LevelFixture.Step);
    }

    [Theory]
    // Hit on entry, then once the interval has run out, at the next step: about every second.
    [InlineData(0.5f, 1)]
    [InlineData(1.1f, 2)]
    [InlineData(2.1f, 3)]
    [InlineData(3.1f, 4)]
    public void Standing_inside_is_hit_on_entry_and_then_once_per_interval(float seconds, int hits)
    {
        // With its centre at y = 1 the box spans heights 0 to 2 and covers the whole standing
        // body.
        Volume<EnemyDamageController>(new Vector3(0, 1, 0), damage: 10);
        StandInside(seconds);
        // For example, 2.1 s gives hits at about 0, 1 and 2 s, which leaves 100 - 30 = 70.
        Assert.Equal(100 - 10 * hits, Health);
        Assert.Equal(hits, sounds.Count("Steam", "hurt"));
    }

    [Fact]
    public void Leaving_re_arms_the_volume_so_coming_straight_back_hurts_at_once()
    {
        Volume<EnemyDamageController>(new Vector3(0, 1, 0), damage: 10);
        StandInside(0.2f);
        Assert.Equal(90, Health);
        StepOut();
        // The second hit comes about a quarter of a second after the first, far inside the
        // one-second interval, so it can come from the new entry but not from the interval running
        // out.
        StandInside(2 * LevelFixture.Step);
        Assert.Equal(80, Health);
    }

    /// <summary>
    /// The rows sit on both sides of the limit: 1 - 1 and 10 - 10 leave nothing, while 3 - 1 leaves
    /// 2 and 11 - 10 leaves 1.
    /// </summary>
    [Theory]
    [InlineData(1, 1, "death")]
    [InlineData(3, 1, "hurt")]
    [InlineData(10, 10, "death")]
    [InlineData(11, 10, "hurt")]
    public void The_death_sound_plays_for_the_hit_that_leaves_no_health(int health, int damage, string sound)
    {
        // Brings full health down to the row's value: for 11 it takes away 89.
        level.Stats.DecreaseHealth(100 - health);
        Volume<EnemyDamageController>(new Vector3(0, 1, 0), damage);
        StandInside(0.1f);
        // Compares the whole list, so the fatal hit must play the death sound in place of the hurt
        // sound, not after it.
        Assert.Equal(new[] { ("Steam", sound) }, sounds.Started);
    }

    [Fact]
    public void Only_the_player_is_hurt_and_a_volume_without_a_sound_player_hurts_silently()
    {
        Volume<EnemyDamageController>(new Vector3(0, 1, 0), damage: 10, withSoundPlayer: false);
        var crate = new SceneObject("Crate") { Layer = Layers.NameToLayer("Props") };
        crate.Transform.Position = new Vector3(0.5f, 0.3f, 0);
        crate.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 0.4f, 0.4f);
        // Kinematic, so the crate stays put inside the box for the whole half second in which it
        // must not cause a hit.
        crate.AddComponent<RigidBody>().IsKinematic = true;
        // The player is still outside here, so any loss of health would have come from the crate.
        level.Run(0.5f);
        Assert.Equal(100, Health);
        StandInside(0.1f);
        Assert.Equal(90, Health);
        Assert.Empty(sounds.Started);
    }

    [Fact]
    public void Death_by_a_volume_puts_the_player_back_at_the_start_without_counting_a_night()
    {
        int nights = level.Rules.DaysLeft;
        Volume<EnemyDamageController>(new Vector3(0, 1, 0), damage: 60);
        // Two hits fit in 1.2 s: the first leaves 40, and the second, about a second later, takes
        // more than is left and kills.
        StandInside(1.2f);
        Assert.Equal(level.StartPoint.Transform.Position, level.Player.Transform.Position);
        Assert.Equal(nights, level.Rules.DaysLeft);
        Assert.Equal(new[] { ("Steam", "hurt"), ("Steam", "death") }, sounds.Started);
    }

    // ---- the enemy shot ---------------------------------------------------------------------

    static BulletController Shot(Vector3 at, Vector3 velocity, int damage = 10)
    {
        // The shot keeps the 2-wide trigger and the sounds of a volume, so it can hurt in two
        // ways: through the trigger, or through the ball added below.
        var shot = Volume<BulletController>(at, damage);
        // Sounds are looked up by object name, so the name given by Volume has to be replaced.
        shot.SceneObject.Name = "Shot";
        shot.SceneObject.Layer = Layers.NameToLayer("Enemy");
        var solid = shot.SceneObject.AddComponent<SphereCollider>();
        solid.Radius = 0.05f;
        var body = shot.SceneObject.AddComponent<RigidBody>();
        body.UseGravity = false;
        body.IsFast = true;
        body.Velocity = velocity;
        return shot;
    }

    [Fact]
    public void An_enemy_shot_does_not_hurt_on_entry_but_does_on_the_next_step_inside()
    {
        level.Player.Transform.Position = Inside;
        level.Run(LevelFixture.Step);
        Shot(new Vector3(0.9f, 1, 0), Vector3.Zero);   // the trigger reaches the player, the solid ball does not
        level.Run(LevelFixture.Step);
        Assert.Equal(100, Health);
        // The first step inside took nothing; this one brings the first hit, and the 1.1 s run
        // further down has room for one more after the interval.
        level.Run(LevelFixture.Step);
        Assert.Equal(90, Health);
        level.Run(1.1f);
        Assert.Equal(80, Health);
    }

    [Fact]
    public void An_enemy_shot_whose_ball_reaches_the_player_first_still_hurts_and_vanishes()
    {
        level.Player.Transform.Position = Inside;
        // The gap to the player's body is about 5.6, which 24 per second covers in under a quarter
        // of a second, well within the run.
        var shot = Shot(new Vector3(0, 1, -6), new Vector3(0, 0, 24));
        var trigger = shot.SceneObject.GetComponent<BoxCollider>()!;
        trigger.Size = new Vector3(0.05f, 0.05f, 0.05f);  // smaller than the ball: only the ball can touch him
        level.Run(0.5f);
        Assert.False(shot.SceneObject.ActiveSelf);
        Assert.Equal(90, Health);
        Assert.Equal(1, sounds.Count("Shot", "hurt"));
    }

    [Fact]
    public void An_enemy_shot_that_hits_a_wall_vanishes_and_hurts_nobody()
    {
        var wall = new SceneObject("Wall") { Layer = Layers.NameToLayer("Walls") };
        wall.Transform.Position = new Vector3(0, 1, -2);
        // The wall fills z from -2.1 to -1.9, between the shot's start and the player.
        wall.AddComponent<BoxCollider>().Size = new Vector3(4, 4, 0.2f);
        var shot = Shot(new Vector3(0, 1, -6), new Vector3(0, 0, 24));
        level.Player.Transform.Position = Inside;
        level.Run(0.5f);
        Assert.False(shot.SceneObject.ActiveSelf);
        // The ball must have stopped on the near side of the wall. From there its trigger reaches
        // 1 ahead, to about z = -1.15, still short of the player's body at -0.35.
        Assert.True(shot.Transform.Position.Z < -2f);
        Assert.Equal(100, Health);
    }
}
