using System.Numerics;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Hosting;
using Hollowhouse.Engine.Physics;
using Hollowhouse.Game.Player;

namespace Hollowhouse.Game.Tests.Player;

public class PlayerGunTests
{
    sealed class Gun
    {
        public GameHost Host = null!;
        public PlayerRig Player = null!;
        public ScriptedInput Input = null!;
        public ObjectPoolController Pool = null!;
        public SceneObject Item = null!, Muzzle = null!, Flash = null!;
        public ObjectPoolController.SpawnedProjectileFields Kind => Pool.spawnedProjectileFieldsGroup[0];
    }

    /// <summary>A player with a pool of <paramref name="copies"/> bullets and <paramref name="ammo"/> rounds, and a gun item to pick up.</summary>
    static Gun Armed(int copies, int ammo, bool pickUp = true)
    {
        var gun = new Gun { Host = new GameHost(new GameHostOptions { Seed = 1 }) };
        gun.Host.World.MakeCurrent();
        PlayerRig.Floor();
        var template = new SceneObject("Bullet");
        template.AddComponent<SphereCollider>().Radius = 0.05f;
        template.AddComponent<RigidBody>().UseGravity = false;
        template.SetActive(false);
        gun.Pool = new SceneObject("Pools").AddComponent<ObjectPoolController>();
        gun.Pool.spawnedProjectileFieldsGroup = [new() { projectileLabel = "9mm", projectileTemplate = template, amountToPool = copies, projectileSpeed = 20f, currentAmmoAmount = ammo }];
        gun.Player = PlayerRig.Create(PlayerRig.OnFloor);
        gun.Player.Hands.OPC = gun.Pool;
        gun.Item = new SceneObject("Gun");
        gun.Muzzle = PlayerRig.Child(gun.Item, "Muzzle", new Vector3(0, 0, 0.3f));
        gun.Flash = PlayerRig.Child(gun.Item, "Flash", new Vector3(0, 0, 0.35f));
        gun.Flash.SetActive(false);
        gun.Input = new ScriptedInput(gun.Host);
        gun.Input.Hold(default, 2);
        if (pickUp)
        {
            gun.Player.Hands.GrabItem(gun.Item, "Gun");
            gun.Player.Hands.GetGun("9mm", gun.Muzzle, gun.Flash);
        }
        return gun;
    }

    static void Fire(Gun gun)
    {
        gun.Host.World.Input.TapButton("Fire1");
        gun.Host.Step(1f / 60f);
    }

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
        Fire(gun);
        Assert.Equal(2, InFlight(gun));
        Assert.Equal(3, gun.Kind.currentAmmoAmount);
    }

    [Fact]
    public void Dropping_the_gun_disarms_it_and_ammunition_is_capped()
    {
        var gun = Armed(copies: 3, ammo: 9);
        using var _ = gun.Host;
        gun.Player.Hands.GetAmmo("9mm", 5);
        Assert.Equal(10, gun.Kind.currentAmmoAmount);

        gun.Player.Hands.DropItem();
        Assert.False(gun.Player.Hands.HasGun);
        Assert.False(gun.Player.ShootGraphic.Enabled || gun.Player.ShootText.Enabled);
        Fire(gun);
        Assert.Equal(0, InFlight(gun));
        Assert.Equal(10, gun.Kind.currentAmmoAmount);
    }
}
