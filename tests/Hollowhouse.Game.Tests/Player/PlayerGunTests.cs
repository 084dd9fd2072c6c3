/*
 * Tests shooting from the press of the fire button to the bullet's end: ammunition, the limited
 * pool of bullet copies, the muzzle flash, the counter text and hits. Armed builds the scene and,
 * unless told otherwise, puts the gun in the player's hands; Fire presses the button for one
 * frame; Wait lets time pass. A shot needs a gun, a round and an idle copy, and the tests take
 * these away one at a time. The pool entry holds both the rounds and the copies, so the results
 * are mostly read from there.
 */
using System.Numerics;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Hosting;
using Hollowhouse.Engine.Physics;
using Hollowhouse.Engine.UI;
using Hollowhouse.Game.Enemy;
using Hollowhouse.Game.Player;
using Hollowhouse.Game.System;

namespace Hollowhouse.Game.Tests.Player;

public class PlayerGunTests
{
    /// <summary>
    /// Gathers what Armed builds, so a test can reach each part. The test that receives it disposes
    /// Host.
    /// </summary>
    sealed class Gun
    {
        public GameHost Host = null!;
        public PlayerRig Player = null!;
        public ScriptedInput Input = null!;
        public ObjectPoolController Pool = null!;
        public SceneObject Item = null!, Muzzle = null!, Flash = null!;
        public Text Counter = null!;
        /// <summary>
        /// Looks up the pool's first entry at each use, so it works only once the group has been
        /// assigned. Armed creates just one entry.
        /// </summary>
        public ObjectPoolController.SpawnedProjectileFields Kind => Pool.spawnedProjectileFieldsGroup[0];
    }

    /// <summary>A player with a pool of <paramref name="copies"/> bullets and <paramref name="ammo"/> rounds, and a gun item to pick up.</summary>
    static Gun Armed(int copies, int ammo, bool pickUp = true)
    {
        var gun = new Gun { Host = new GameHost(new GameHostOptions { Seed = 1 }) };
        gun.Host.World.MakeCurrent();
        PlayerRig.Floor();
        var template = new SceneObject("Bullet") { Layer = Layers.NameToLayer("Projectile") };
        template.AddComponent<SphereCollider>().Radius = 0.05f;
        var body = template.AddComponent<RigidBody>();
        body.UseGravity = false;
        body.IsFast = true;
        template.AddComponent<PlayerBulletController>();
        // Switched off before the pool receives it, so the template itself is not a bullet lying
        // in the scene.
        template.SetActive(false);
        gun.Counter = new SceneObject("BulletCounter").AddComponent<Text>();
        new SceneObject("GameManager").AddComponent<GameManagerController>().bulletCounterText = gun.Counter;
        gun.Pool = new SceneObject("Pools").AddComponent<ObjectPoolController>();
        gun.Pool.spawnedProjectileFieldsGroup = [new() { projectileLabel = "9mm", projectileTemplate = template, amountToPool = copies, projectileSpeed = 20f, currentAmmoAmount = ammo }];
        gun.Player = PlayerRig.Create(PlayerRig.OnFloor);
        // The hands take bullets and rounds from this pool, so it is connected before the first
        // frame runs.
        gun.Player.Hands.OPC = gun.Pool;
        gun.Item = new SceneObject("Gun");
        gun.Muzzle = PlayerRig.Child(gun.Item, "Muzzle", new Vector3(0, 0, 0.3f));
        gun.Flash = PlayerRig.Child(gun.Item, "Flash", new Vector3(0, 0, 0.35f));
        gun.Flash.SetActive(false);   // authored off, so nothing is scheduled before the first shot
        gun.Flash.AddComponent<GunFireSpriteController>();
        gun.Input = new ScriptedInput(gun.Host);
        // Frames run before the gun is picked up; by the end of the setup the pool holds its
        // copies, which the first shot depends on.
        gun.Input.Hold(default, 2);
        if (pickUp)
        {
            // Two calls are needed: GrabItem makes the object the carried item, and GetGun arms
            // the hands with the kind of round, the muzzle and the flash. The label must match a
            // projectileLabel in the pool.
            gun.Player.Hands.GrabItem(gun.Item, "Gun");
            gun.Player.Hands.GetGun("9mm", gun.Muzzle, gun.Flash);
        }
        return gun;
    }

    /// <summary>
    /// The tap is read in the single frame stepped here. That frame also takes 1/60 s, which counts
    /// in the tests that measure time.
    /// </summary>
    static void Fire(Gun gun)
    {
        gun.Host.World.Input.TapButton("Fire1");
        gun.Host.Step(1f / 60f);
    }

    /// <summary>
    /// A copy is active only while it flies; a spent one is switched off and can be fired again.
    /// </summary>
    static int InFlight(Gun gun) => gun.Kind.pooledObjects.Count(o => o.ActiveSelf);

    [Fact]
    public void A_shot_leaves_the_muzzle_at_the_pool_speed_and_uses_one_round()
    {
        var gun = Armed(copies: 3, ammo: 5);
        using var _ = gun.Host;
        Assert.True(gun.Player.ShootGraphic.Enabled && gun.Player.DropButton.Enabled);
        Assert.Equal(3, gun.Kind.pooledObjects.Count);

        Fire(gun);
        var bullet = gun.Kind.pooledObjects.Single(o => o.ActiveSelf);
        Assert.Equal(4, gun.Kind.currentAmmoAmount);
        Assert.True(gun.Flash.ActiveSelf);
        // Compared right after the firing frame. The template has gravity off, so the velocity is
        // still exactly the muzzle's direction times projectileSpeed.
        Assert.Equal(gun.Muzzle.Transform.Forward * 20f, bullet.GetComponent<RigidBody>()!.Velocity);
    }

    [Theory]
    [InlineData(3, 0, true)]    // no rounds
    [InlineData(3, 5, false)]   // no gun carried
    public void Fire_without_rounds_or_without_a_gun_does_nothing(int copies, int ammo, bool pickUp)
    {
        var gun = Armed(copies, ammo, pickUp);
        using var _ = gun.Host;
        Fire(gun);
        Assert.Equal(0, InFlight(gun));
        Assert.Equal(ammo, gun.Kind.currentAmmoAmount);
        Assert.False(gun.Flash.ActiveSelf);
    }

    [Fact]
    public void With_every_copy_in_flight_a_shot_fires_nothing_and_keeps_its_round()
    {
        var gun = Armed(copies: 2, ammo: 5);
        using var _ = gun.Host;
        Fire(gun);
        Fire(gun);
        // Both copies are out, so the third press finds none idle. Rounds go 5, 4, 3 and stay at
        // 3, since a round is taken only when a bullet leaves.
        Fire(gun);
        Assert.Equal(2, InFlight(gun));
        Assert.Equal(3, gun.Kind.currentAmmoAmount);
    }

    [Fact]
    public void Dropping_the_gun_disarms_it_and_ammunition_is_capped()
    {
        var gun = Armed(copies: 3, ammo: 9);
        using var _ = gun.Host;
        // 9 + 5 would be 14; the count stops at 10. Dropping the gun leaves the rounds in the
        // pool, so they are still there after the refused shot.
        gun.Player.Hands.GetAmmo("9mm", 5);
        Assert.Equal(10, gun.Kind.currentAmmoAmount);

        gun.Player.Hands.DropItem();
        Assert.False(gun.Player.Hands.HasGun);
        Assert.False(gun.Player.ShootGraphic.Enabled || gun.Player.ShootText.Enabled);
        Fire(gun);
        Assert.Equal(0, InFlight(gun));
        Assert.Equal(10, gun.Kind.currentAmmoAmount);
    }

    const float Frame = 1f / 60f;

    static void Wait(Gun gun, float seconds) => gun.Host.RunFor(seconds, Frame);

    [Theory]
    // Three copies that live 3 s: a fourth shot inside 3 s of the first fires nothing and keeps
    // its round; once the first copy is back, the gun fires again.
    [InlineData(new[] { 0f, 0.5f, 0.5f, 0.5f }, 3, 7)]
    [InlineData(new[] { 0f, 0.5f, 0.5f, 1.9f }, 3, 7)]
    [InlineData(new[] { 0f, 0.5f, 0.5f, 2.1f }, 3, 6)]
    public void Three_copies_that_live_three_seconds_allow_three_shots_in_flight(float[] gaps, int inFlight, int roundsLeft)
    {
        var gun = Armed(copies: 3, ammo: 10);
        using var _ = gun.Host;
        // Each gap is the wait before a shot, and each shot adds a frame. The fourth therefore
        // comes about 1.55, 2.95 or 3.15 s after the first. Only in the last case has the first
        // copy returned: four rounds are spent, 10 - 4 = 6, and the second, third and fourth
        // bullets are flying.
        foreach (float gap in gaps)
        {
            Wait(gun, gap);
            Fire(gun);
        }
        Assert.Equal(inFlight, InFlight(gun));
        Assert.Equal(roundsLeft, gun.Kind.currentAmmoAmount);
        Assert.Equal($"X {roundsLeft}", gun.Counter.Content);
    }

    [Theory]
    [InlineData(9, 5, 10)]
    [InlineData(0, 3, 3)]
    [InlineData(10, 1, 10)]
    [InlineData(2, 0, 2)]
    public void Picked_up_rounds_are_capped_and_shown(int held, int pickedUp, int expected)
    {
        var gun = Armed(copies: 3, ammo: held);
        using var _ = gun.Host;
        // The sum is cut at 10: 9 + 5 and 10 + 1 both end there, while 0 + 3 stays below it and is
        // kept whole.
        gun.Player.Hands.GetAmmo("9mm", pickedUp);
        gun.Player.Hands.GetAmmo("12gauge", 5);   // a kind the pool does not have changes nothing
        Assert.Equal(expected, gun.Kind.currentAmmoAmount);
        Assert.Equal($"X {expected}", gun.Counter.Content);
    }

    [Fact]
    public void The_last_round_fires_the_counter_reads_zero_and_the_next_press_does_nothing()
    {
        var gun = Armed(copies: 3, ammo: 1);
        using var _ = gun.Host;
        Fire(gun);
        Assert.Equal(1, InFlight(gun));
        Assert.Equal("X 0", gun.Counter.Content);
        // The first bullet still flies but two copies are idle, so the second press is refused for
        // want of rounds and not of copies.
        Wait(gun, 0.1f);
        Fire(gun);
        Assert.Equal(1, InFlight(gun));
        Assert.Equal(0, gun.Kind.currentAmmoAmount);
    }

    [Fact]
    public void The_flash_hides_one_second_after_the_shot()
    {
        var gun = Armed(copies: 3, ammo: 5);
        using var _ = gun.Host;
        Fire(gun);
        Assert.True(gun.Flash.ActiveSelf);
        // With the firing frame this is about 0.97 s after the shot, just inside the second; the
        // next wait takes it to about 1.07 s. The shot after that shows that the flash can light
        // again once it has been hidden.
        Wait(gun, 0.95f);
        Assert.True(gun.Flash.ActiveSelf);
        Wait(gun, 0.1f);
        Assert.False(gun.Flash.ActiveSelf);
        Fire(gun);
        Assert.True(gun.Flash.ActiveSelf);
    }

    /// <summary>
    /// Adds nothing, so the damage records checked below come from the base enemy class.
    /// </summary>
    sealed class Target : DynamicEnemyController { }

    [Theory]
    [InlineData("wall", 0)]
    [InlineData("hunter", 1)]
    public void A_shot_disappears_on_what_it_hits_and_hurts_only_a_hunter(string what, int hits)
    {
        var gun = Armed(copies: 3, ammo: 5);
        using var _ = gun.Host;
        // At 20 units a second the bullet covers these 4 units in about 0.2 s. The half second
        // waited below is enough for the hit and far short of the 3 s lifetime, so a bullet that
        // is gone must have struck something.
        var ahead = gun.Muzzle.Transform.Position + gun.Muzzle.Transform.Forward * 4f;
        var target = PlayerRig.Box(what, ahead, new Vector3(2, 3, 0.2f), layer: what == "wall" ? "Walls" : "Enemy");
        var hunter = what == "hunter" ? target.AddComponent<Target>() : null;
        // Kinematic, so neither gravity nor the bullet moves the target away from where the
        // distance is measured.
        target.AddComponent<RigidBody>().IsKinematic = true;
        Fire(gun);
        var shot = gun.Kind.pooledObjects.Single(o => o.ActiveSelf);
        Wait(gun, 0.5f);
        Assert.False(shot.ActiveSelf, $"the shot is still flying at {shot.Transform.Position}");
        // A spent copy keeps the place where it was switched off, which tells a hit on the target
        // from a stop somewhere on the way.
        Assert.True(Vector3.Distance(shot.Transform.Position, ahead) < 0.5f, $"it stopped at {shot.Transform.Position}, not at the {what}");
        if (hunter != null)
        {
            Assert.Equal(hits, hunter.DamageHitsReceived);
            Assert.Equal((10, PlayerDamageController.TYPEOFDAMAGE.NORMAL), hunter.LastDamageReceived);
        }
    }

    [Fact]
    public void A_shot_fired_from_inside_the_body_is_not_stopped_by_the_player()
    {
        var gun = Armed(copies: 3, ammo: 5);
        using var _ = gun.Host;
        // The muzzle inside the player's own capsule, as when he shoots at a wall he stands against.
        gun.Muzzle.Transform.Position = gun.Player.Body.Transform.Position + new Vector3(0, 1.2f, 0);
        Fire(gun);
        var shot = gun.Kind.pooledObjects.Single(o => o.ActiveSelf);
        // 0.2 s at 20 units a second is about 4 units, so a bullet more than 2 away has left the
        // capsule and not been held in it.
        Wait(gun, 0.2f);
        Assert.True(shot.ActiveSelf);
        Assert.True(Vector3.Distance(shot.Transform.Position, gun.Player.Body.Transform.Position) > 2f);
    }
}
