/*
 * Drops a key beside a waiting hunter and checks what the landing sets off, by surface and by
 * hearing. Each test starts from DroppedKey, which builds the floor, hunter and key, lets the
 * hunter settle into IDLE and only then releases the key. The tests then run the level and read
 * two results: the sounds kept by the SoundRecorder and the hunter's patrol state. The fixture
 * comes back with the key, so each test disposes it.
 */
using System.Numerics;
using Hollowhouse.Engine.Audio;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Physics;
using Hollowhouse.Engine.Services;
using Hollowhouse.Game.Props;
using Hollowhouse.Game.System;
using Hollowhouse.Game.Tests.Enemy;
using static Hollowhouse.Game.Enemy.DynamicEnemyController;

namespace Hollowhouse.Game.Tests.Items;

public class LandingNoiseTests
{
    /// <summary>A key released 1.2 above the floor beside a patrolling hunter that waits long at its waypoint.</summary>
    static (HunterFixture level, KeyItemController key, SoundRecorder sounds) DroppedKey(string surfaceTag, bool hearsEchoes = true)
    {
        var level = new HunterFixture(floor: false);
        var sounds = SoundRecorder.On(level.World);
        // The box is 1 thick with its centre at -0.5, so its top lies at height 0 and the fall is
        // measured from there.
        level.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(80, 1, 80), HunterFixture.GroundLayer, surfaceTag);
        level.Waypoint(0, -6);
        var hunter = level.Hunter(new Vector3(0, 0, -6), 0, h =>
        {
            // A minute's wait outlasts every run here, so a change of state comes from the noise
            // and not from the patrol going on.
            h.patrolFields.time2WaitPatrolling = 60;
            h.detectionFields.canHearGroundEcho = hearsEchoes;
        });
        // An "Enemy" that is no hunter is passed over.
        new SceneObject("Statue") { Tag = Tags.Enemy };

        var keyObject = new SceneObject("Key") { Tag = Tags.Interactive, Layer = Layers.NameToLayer("Props") };
        keyObject.Transform.Position = new Vector3(6, 1.2f, 0);
        var collider = keyObject.AddComponent<BoxCollider>();
        collider.Size = new Vector3(0.26f, 0.05f, 0.1f);
        keyObject.AddComponent<RigidBody>().IsKinematic = true;
        keyObject.AddComponent<AudioSource>();
        var key = keyObject.AddComponent<KeyItemController>();
        key.itemKeyValue = "Red Key";
        key.itemColliders = [collider];
        key.hitSFX = SoundLibrary.Get("item_hit");

        // The hunter stands on its only waypoint already. Half a second lets it reach IDLE before
        // the key can make any noise.
        level.Run(0.5);
        Assert.Equal(PATROLSTATE.IDLE, hunter.patrolState);
        key.ItemReleased();
        return (level, key, sounds);
    }

    [Fact]
    public void A_key_that_lands_on_the_ground_draws_the_hunter_to_it_and_clinks_once()
    {
        var (level, key, sounds) = DroppedKey(Tags.Ground);
        using var _ = level;
        var hunter = level.Hunters[0];
        double released = level.Clock;
        double landed = level.RunUntil(() => sounds.Count("Key", "item_hit") > 0, 2, "the landing");
        Assert.Equal(PATROLSTATE.CHECKINGECHO, hunter.patrolState);
        // The position told is where the key was as it touched down: 1.5 m/s forward for the
        // ≈0.49 s of a 1.175 m fall.
        var told = hunter.agent!.Destination;
        Assert.InRange(told.Y, 0f, 0.1f);
        Assert.True(Vector2.Distance(new Vector2(told.X, told.Z), new Vector2(6, 0.73f)) < 0.1f, $"told {told}");

        // From (0, -6) to about (6, 0.73) is 9 m, so eight seconds are for the walk. They also
        // give the key time to settle, and the count must still be one afterwards.
        level.Run(8);
        Assert.Equal(1, sounds.Count("Key", "item_hit"));
        Assert.True(Vector3.Distance(hunter.Transform.Position, told) <= 0.3f, $"hunter at {hunter.Transform.Position}");
        Assert.InRange(landed - released, 0.45, 0.55);
        Assert.Empty(level.Errors);
    }

    [Theory]
    [InlineData("Untagged")]
    [InlineData("Floor")]
    public void A_key_that_lands_on_anything_else_is_silent_and_alerts_nobody(string surfaceTag)
    {
        var (level, key, sounds) = DroppedKey(surfaceTag);
        using var _ = level;
        level.Run(3);
        // The height shows that the key did come down, so the silence is not that of a key still
        // in the air.
        Assert.InRange(key.Transform.Position.Y, 0f, 0.1f);
        Assert.Empty(sounds.Started);
        Assert.Equal(PATROLSTATE.IDLE, level.Hunters[0].patrolState);
    }

    [Fact]
    public void A_hunter_deaf_to_echoes_stays_but_the_key_still_clinks()
    {
        var (level, _, sounds) = DroppedKey(Tags.Ground, hearsEchoes: false);
        using var __ = level;
        level.Run(3);
        Assert.Equal(1, sounds.Count("Key", "item_hit"));
        Assert.Equal(PATROLSTATE.IDLE, level.Hunters[0].patrolState);
    }
}
