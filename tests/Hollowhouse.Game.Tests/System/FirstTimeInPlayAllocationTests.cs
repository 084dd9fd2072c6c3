/*
 * Measures the managed bytes the current thread allocates during a short stretch of play and
 * requires the count to be zero. The tests build a scene, first run whatever may allocate once,
 * then pass only the stretch of interest to AllocatedBy. Each measured stretch is paired with a
 * check that the event really happened, since zero bytes would also come from nothing happening.
 * The last test measures nothing: it uses reflection to hold the names of delayed calls to real
 * component methods.
 */
using System.Reflection;
using System.Numerics;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Hosting;
using Hollowhouse.Engine.Physics;
using Hollowhouse.Game.Enemy;
using Hollowhouse.Game.Player;
using Hollowhouse.Game.Props;
using Hollowhouse.Game.System;
using Hollowhouse.Game.Tests.Enemy;
using Hollowhouse.Game.Tests.Items;
using Hollowhouse.Game.Tests.Player;

namespace Hollowhouse.Game.Tests.System;

/// <summary>The game's own first times in a level (the first creak, its delayed reset, a first sighting) allocate nothing.</summary>
public class FirstTimeInPlayAllocationTests
{
    const float Step = 1f / 60f;

    /// <summary>
    /// The counter belongs to the calling thread, so work done on other threads is not seen. The
    /// delegate passed in is built before the first reading and so stays out of the result.
    /// </summary>
    static long AllocatedBy(Action play)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        play();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    /// <summary>
    /// A game started afresh: a board over a volume among that many enemies, the player
    /// stepping onto it once; the bytes allocated by the creak and by the quiet time after it.
    /// </summary>
    static (long Creaking, long Resetting) FirstCreak(int enemies)
    {
        using var host = new GameHost();
        MessageNames.ExpectAll(host.World.Messages);
        CreackingFloorController floor = null!;
        SceneObject player = null!, crate = null!;
        host.Scenes.LoadPrepared("Level", _ =>
        {
            // The player goes from z = 0 to 1 and then to 5, the board's center, so only the last
            // move can make it creak.
            var board = PlayerRig.Box("CreakingFloor", new Vector3(0, 0.5f, 5), new Vector3(1.2f, 1, 1.2f));
            board.GetComponent<BoxCollider>()!.IsTrigger = true;
            floor = board.AddComponent<CreackingFloorController>();
            // This trigger has no creaking component, so the crate can enter a volume without
            // using up the floor's first creak.
            PlayerRig.Box("Other board", new Vector3(0, 0.5f, -5), new Vector3(1.2f, 1, 1.2f)).GetComponent<BoxCollider>()!.IsTrigger = true;
            for (int i = 0; i < enemies; i++) PlayerRig.Box($"Enemy {i}", new Vector3(8, 0.5f, i), new Vector3(0.5f, 0.5f, 0.5f), Tags.Enemy);
            player = PlayerRig.Box("Player", new Vector3(0, 0.5f, 0), new Vector3(0.4f, 1, 0.4f), Tags.Player);
            crate = PlayerRig.Box("Crate", new Vector3(3, 0.5f, 0), new Vector3(0.4f, 0.4f, 0.4f));
        });
        host.RunFrames(3, Step);
        // What the world makes once for anything moving into any volume is made here.
        crate.Transform.Position = new Vector3(0, 0.5f, -5);
        // Moves the player once before measuring, but stops short of the board at z = 5.
        player.Transform.Position = new Vector3(0, 0.5f, 1);
        host.RunFrames(3, Step);

        long creaking = AllocatedBy(() =>
        {
            player.Transform.Position = new Vector3(0, 0.5f, 5);
            host.RunFrames(3, Step);
        });
        // Proves the creak fell inside the measured frames; without it, a player who missed the
        // board would pass with zero bytes.
        Assert.False(floor.CanCreak);
        // Half a second more than the reset time, so the delayed reset is sure to fall inside this
        // measurement.
        long resetting = AllocatedBy(() => host.RunFor(CreackingFloorController.Time2ResetCreacking + 0.5f, Step));
        Assert.True(floor.CanCreak);
        return (creaking, resetting);
    }

    [Fact]
    public void The_first_creak_of_a_floor_and_its_reset_allocate_nothing()
    {
        // Once with few enemies, so the code has run: what is left is what the game makes.
        FirstCreak(enemies: 2);

        // The larger crowd would show a cost that grows with the number of enemies, which two
        // enemies could hide.
        Assert.Equal((0, 0), FirstCreak(enemies: 40));
    }

    /// <summary>
    /// Nothing calls GetPlayerVisibility directly: it is reached by its name, so renaming it would
    /// leave Seen at zero. Reports of not seeing the player are not counted.
    /// </summary>
    sealed class SightingCounter : Behaviour
    {
        public int Seen;
        void GetPlayerVisibility(bool visible) { if (visible) Seen++; }
    }

    [Fact]
    public void An_enemy_s_first_sight_of_the_player_allocates_nothing()
    {
        using var level = new HunterFixture(floor: false);
        MessageNames.ExpectAll(level.World.Messages);
        var enemy = SensorTests.OldEnemy();
        var counter = enemy.AddComponent<SightingCounter>();
        SensorTests.AddSensor<EnemyFOVController>(enemy);
        // Looking into the empty dark first.
        level.Run(1.0);

        long bytes = AllocatedBy(() =>
        {
            level.Player.Transform.Position = new Vector3(0, 0, 3);
            level.Run(0.5);
        });

        Assert.True(counter.Seen > 0);
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void Picking_a_key_up_again_allocates_nothing()
    {
        using var scene = new ItemScene();
        MessageNames.ExpectAll(scene.Host.World.Messages);
        var key = ItemScene.Item<KeyItemController>("Red Key");
        scene.Frames(1);
        // Picked up, dropped and landed twice: what a first grab and a first landing make is made here.
        for (int i = 0; i < 2; i++)
        {
            // Each round ends with the key dropped, so the measured Interact is a pick-up and not
            // a second use of a held key.
            key.Interact();
            scene.Player.Hands.DropItem();
            scene.Run(1);
        }

        long bytes = AllocatedBy(() =>
        {
            key.Interact();
            scene.Frames(2);
        });

        Assert.Same(key.SceneObject, scene.Player.Hands.heldObject);
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void The_body_capsule_enemies_see_crouches_with_the_player_without_allocating()
    {
        using var host = new GameHost();
        PlayerRig.Floor();
        var player = new SceneObject("Player");
        var mover = player.AddComponent<CharacterMover>();
        (mover.Height, mover.Center, mover.Radius) = (1.8f, new Vector3(0, 0.9f, 0), 0.3f);
        var bodyObject = new SceneObject("PlayerRB");
        bodyObject.Transform.SetParent(player.Transform, keepWorldPose: false);
        var capsule = bodyObject.AddComponent<CapsuleCollider>();
        bodyObject.AddComponent<PlayerBodyCollider>().mover = mover;
        host.RunFrames(3, Step);
        // Uses the same height and center as the measured crouch, so whatever preparing that size
        // makes is made before counting starts.
        mover.PrepareSize(1f, new Vector3(0, 0.5f, 0));
        host.RunFrames(2, Step);

        long crouching = AllocatedBy(() =>
        {
            (mover.Height, mover.Center) = (1f, new Vector3(0, 0.5f, 0));
            // The mover's size is set directly; the frames then let PlayerBodyCollider carry it
            // over to the capsule.
            host.RunFrames(2, Step);
        });

        Assert.Equal(0, crouching);
        // The capsule ends 0.04 above the mover's height of 1, which shows that it followed the
        // crouch from 1.8.
        Assert.Equal(1.04f, capsule.Height, 0.001f);
    }

    [Fact]
    public void Every_delayed_call_the_game_names_is_a_method_without_arguments_of_one_of_its_components()
    {
        // A private method is not found through a derived type, but it still counts when its
        // declaring component is in this list. Type.EmptyTypes accepts only the overload without
        // parameters.
        var components = typeof(MessageNames).Assembly.GetTypes().Where(type => type.IsSubclassOf(typeof(Component))).ToList();
        Assert.All(MessageNames.DelayedCalls, name => Assert.Contains(components, type =>
            type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) != null));
    }
}
