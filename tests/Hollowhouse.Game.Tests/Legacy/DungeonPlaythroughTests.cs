/*
 * Plays the dungeon level from its own file through LegacyLevelHost, which loads the scene and
 * runs one frame before a test begins. The first test goes in the order the level demands: keys
 * spawn, a lock refuses, keys are taken, locks come off, the exit ends the scene. The second takes
 * the player away and watches the warden's patrol.
 */
using System.Numerics;
using Hollowhouse.Engine.Physics;
using Hollowhouse.Game.Level.Legacy;
using Hollowhouse.Game.Props.Legacy;

namespace Hollowhouse.Game.Tests.Legacy;

/// <summary>The shipped dungeon, played: the keys come, the player takes them, the locks come off and the gate lets him out.</summary>
public sealed class DungeonPlaythroughTests : IDisposable
{
    readonly LegacyLevelHost level = new("Dungeon", seed: 3);

    public void Dispose() => level.Dispose();

    static DungeonLevelManager Manager => DungeonLevelManager.Instance!;

    /// <summary>
    /// Sets the player down at a point without walking there. The mover is off while the position
    /// is written and on again before the next frame, so contacts such as picking up a key work
    /// from the new place.
    /// </summary>
    void PutPlayer(Vector3 at)
    {
        var player = level.Named("Player");
        var mover = player.GetComponent<CharacterMover>()!;
        mover.Enabled = false;
        player.Transform.Position = at;
        mover.Enabled = true;
    }

    [Fact]
    public void The_keys_appear_after_a_second_in_their_ranges_show_on_the_HUD_when_taken_open_the_locks_and_the_gate_lets_the_player_out()
    {
        // The host has already run one frame since loading, so one DeltaTime is taken off to get
        // the moment of the load.
        double loadedAt = level.Clock - level.World.Time.DeltaTime;
        double spawnedAt = level.RunUntil(() => Manager.SpawnedKeys[0] != null, 2, "the keys");
        Assert.InRange(spawnedAt - loadedAt, 0.99, 1.05);

        // Each colour has its own stretch of the spawn point list, both ends included: red 0 to 2,
        // blue 3 and 4, green from 5 to the last.
        var points = Manager.KeySpawnPoints;
        (int from, int to)[] ranges = [(0, 2), (3, 4), (5, points.Count - 1)];
        string[] icons = ["RedIcon", "BlueIcon", "GreenIcon"];
        for (int colour = 0; colour < 3; colour++)
        {
            var key = Manager.SpawnedKeys[colour]!;
            // With no point within a millimetre FindIndex gives -1, which is below every range and
            // fails the next check.
            int at = points.ToList().FindIndex(p => Vector3.Distance(p.Transform.Position, key.Transform.Position) < 1e-3f);
            Assert.InRange(at, ranges[colour].from, ranges[colour].to);
            Assert.True(key.ActiveSelf);
            Assert.Equal(colour, key.GetComponent<KeyController>()!.m_KeyIndex);
            Assert.False(level.Named(icons[colour]).ActiveSelf);
        }

        // A lock tried without its key stays on.
        var redLock = level.Named("RedLock");
        PutPlayer(new Vector3(0, 0.05f, -4.8f));
        // Use must succeed even though the lock refuses: the try has to reach the lock, or its
        // staying on would prove nothing.
        Assert.True(level.Pilot.Use(redLock.Transform.Position), level.Pilot.Journal);
        level.Pilot.Wait(0.2f);
        Assert.True(redLock.ActiveSelf);

        for (int colour = 0; colour < 3; colour++)
        {
            var key = Manager.SpawnedKeys[colour]!;
            // Only the height is replaced, so the player stands on the floor at the key's own
            // spot. Touching the key takes it; nothing is used.
            PutPlayer(key.Transform.Position with { Y = 0.05f });
            level.RunUntil(() => !key.ActiveSelf, 1, $"taking key {colour}");
            Assert.True(level.Named(icons[colour]).ActiveSelf);
        }
        Assert.True(Manager.HasRedKey && Manager.HasBlueKey && Manager.HasGreenKey);

        var gate = level.Named("Gate").GetComponent<DungeonGateController>()!;
        PutPlayer(new Vector3(0, 0.05f, -4.8f));
        foreach (var name in new[] { "RedLock", "BlueLock", "GreenLock" })
        {
            var padlock = level.Named(name);
            Assert.True(level.Pilot.Use(padlock.Transform.Position), $"{name}\n{level.Pilot.Journal}");
            level.RunUntil(() => !padlock.ActiveSelf, 1, $"{name} coming off");
        }
        Assert.Equal(0, gate.LocksLeft);
        Assert.False(level.Named("Bars").ActiveSelf);

        PutPlayer(level.Named("Exit").Transform.Position);
        level.RunUntil(() => level.Scene == "Win", 2, "the win screen");
        Assert.Equal("", level.Errors());
    }

    [Fact]
    public void The_warden_waits_at_a_shut_door_then_opens_it_and_stops_under_the_low_arch()
    {
        level.Named("Player").SetActive(false);   // out of the way: the warden only patrols
        var warden = level.Named("Warden").GetComponent<Hollowhouse.Game.Enemy.Legacy.DungeonMorwenController>()!;
        var relay = level.Named("Warden").GetComponent<Hollowhouse.Game.Enemy.Legacy.EnemyDoorTriggerController>()!;
        var doors = new List<Hollowhouse.Game.Props.DoorController>();
        level.World.FindComponents(doors);
        Assert.Equal(2, doors.Count);
        // The two waits come at different times, so each is latched once seen. The open door is
        // not latched: it must be open on the frame when both flags are set.
        bool waitedAtDoor = false, waitedUnderArch = false;
        level.RunUntil(() =>
        {
            waitedAtDoor |= relay.IsUnlockingDoor && doors.Any(d => d.doorState == Hollowhouse.Game.Props.DoorController.DOORSTATE.CLOSED);
            waitedUnderArch |= warden.State == Hollowhouse.Game.Enemy.Legacy.PatrollingEnemyController.ENEMYSTATE.LOWARCHWAITING;
            return waitedAtDoor && waitedUnderArch && doors.Any(d => d.doorState == Hollowhouse.Game.Props.DoorController.DOORSTATE.OPEN);
        }, 240, "a door wait, a door opened by the warden and an arch wait");
        Assert.Equal("", level.Errors());
    }
}
