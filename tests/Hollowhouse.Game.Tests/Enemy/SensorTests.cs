using System.Numerics;
using Hollowhouse.Engine.Core;
using Hollowhouse.Game.Enemy;

namespace Hollowhouse.Game.Tests.Enemy;

public class SensorTests
{
    /// <summary>Stands in for the older enemies that receive the sensors' reports.</summary>
    sealed class ReportJournal : Behaviour
    {
        public readonly List<(string Message, bool Value, double Clock)> Reports = new();
        void GetPlayerVisibility(bool value) => Reports.Add(("GetPlayerVisibility", value, World.Time.Clock));
        void GetPlayerSoundRange(bool value) => Reports.Add(("GetPlayerSoundRange", value, World.Time.Clock));
        void GetPlayerKillingRange(bool value) => Reports.Add(("GetPlayerKillingRange", value, World.Time.Clock));
    }

    static (T Sensor, ReportJournal Journal) Sensor<T>(HunterFixture level) where T : EnemySensorController, new()
    {
        var journal = OldEnemy().AddComponent<ReportJournal>();
        return (AddSensor<T>(journal.SceneObject), journal);
    }

    /// <summary>An older enemy with its eye 1 above the floor at the origin, no sensor yet.</summary>
    internal static SceneObject OldEnemy()
    {
        var enemy = new SceneObject("OldEnemy") { Layer = HunterFixture.EnemyLayer };
        enemy.Transform.Position = new Vector3(0, 1, 0);
        return enemy;
    }

    /// <summary>A sensor looking for the player's layer from the enemy's own place, walls blocking it.</summary>
    internal static T AddSensor<T>(SceneObject enemy) where T : EnemySensorController, new()
    {
        var sensor = enemy.AddComponent<T>();
        sensor.m_PlayerMask = 1 << HunterFixture.PlayerLayer;
        sensor.visibilityLayerMask = 1 << HunterFixture.WallsLayer;
        sensor.m_HeadTransform = enemy.Transform;
        return sensor;
    }

    public static TheoryData<string, Vector3, bool[]> SightCases => new()
    {
        // The player's body is the candidate; its object stands on the floor, 1 below the eye.
        { "3 ahead with a clear line", new Vector3(0, 0, 3), [true] },
        { "30 degrees off the axis", new Vector3(3 * MathF.Sin(MathF.PI / 6), 0, 3 * MathF.Cos(MathF.PI / 6)), [false] },
        { "wholly beyond the radius", new Vector3(0, 0, 4.5f), [false] },
        { "behind a wall", new Vector3(0, 0, 3.5f), [false] },
    };

    [Theory, MemberData(nameof(SightCases))]
    public void The_sight_cone_reports_once_per_candidate_each_scan(string name, Vector3 playerPosition, bool[] expected)
    {
        using var level = new HunterFixture(floor: false);
        var (sensor, journal) = Sensor<EnemyFOVController>(level);
        sensor.m_PlayerOffset = new Vector3(0, 1, 0);
        if (name == "behind a wall") level.Wall(new Vector3(0, 1, 2), new Vector3(2, 3, 0.2f));
        level.Player.Transform.Position = playerPosition;

        level.Frames(12); // 0.1875 s: no scan yet
        Assert.Empty(journal.Reports);

        level.Frames(1);
        Assert.True(expected.SequenceEqual(journal.Reports.Select(r => r.Value)), $"{name}: {string.Join(",", journal.Reports)}");
        Assert.All(journal.Reports, r => Assert.Equal("GetPlayerVisibility", r.Message));
    }

    [Fact]
    public void Each_routine_scans_every_fifth_of_a_second_and_stops_when_disabled()
    {
        using var level = new HunterFixture(floor: false);
        var (sensor, journal) = Sensor<EnemyKillZoneController>(level);
        level.Player.Transform.Position = new Vector3(0, 0, 1);

        // Each routine waits 0.2 s after its last scan, so at 1/64 s frames it scans every
        // 13th frame; the one started at enable and the one started at the first frame
        // make 4 scans each in the first second.
        level.Run(1.0);
        Assert.Equal(8, journal.Reports.Count);
        Assert.All(journal.Reports, r => Assert.Equal(("GetPlayerKillingRange", true), (r.Message, r.Value)));

        sensor.Enabled = false;
        level.Run(1.0);
        Assert.Equal(8, journal.Reports.Count);

        // A later enable starts one routine only.
        sensor.Enabled = true;
        level.Run(1.0);
        Assert.Equal(12, journal.Reports.Count);
    }

    [Fact]
    public void A_wall_blocks_hearing_like_sight()
    {
        using var level = new HunterFixture(floor: false);
        var (sensor, journal) = Sensor<EnemyHearingZoneController>(level);
        level.Player.Transform.Position = new Vector3(0, 0, 1.5f);
        level.Run(0.25);
        Assert.True(journal.Reports.Count > 0);
        Assert.All(journal.Reports, r => Assert.Equal(("GetPlayerSoundRange", true), (r.Message, r.Value)));
        Assert.Single(sensor.visibleTargets);

        level.Wall(new Vector3(0, 1, 0.8f), new Vector3(2, 3, 0.2f));
        journal.Reports.Clear();
        level.Run(0.25);
        Assert.All(journal.Reports, r => Assert.False(r.Value));
        Assert.Empty(sensor.visibleTargets);
    }

    [Fact]
    public void A_hidden_player_is_one_negative_report_per_scan()
    {
        using var level = new HunterFixture(floor: false);
        var (_, journal) = Sensor<EnemyHearingZoneController>(level);
        level.Player.Transform.Position = new Vector3(0, 0, 1);
        level.Player.SetActive(false);
        level.Frames(14); // one scan of each routine

        Assert.Equal([false, false], journal.Reports.Select(r => r.Value));
    }
}
