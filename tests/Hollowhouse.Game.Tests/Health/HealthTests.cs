/*
 * Checks the player's health with what follows from it: the counter text, the blood image,
 * respawning, and a swaying camera. Each test builds its own level, adds its listeners before
 * starting it, and then changes health through the stats object, whose effects are read at once or
 * after a counted number of frames. A frame is 1/64 s, so the blood's 3 s hold and 3 s fade are
 * 192 frames each and their ends can be checked to the frame.
 */
using System.Numerics;
using Hollowhouse.Engine.Core;
using Hollowhouse.Game.Player;
using Hollowhouse.Game.Tests.Level;
using static Hollowhouse.Game.Player.BloodScreenController;

namespace Hollowhouse.Game.Tests.Health;

public class HealthTests
{
    /// <summary>
    /// The rows cover a heal past the top (80 + 50 stops at 100), one that fits (30 + 20), and a
    /// heal of nothing at full health.
    /// </summary>
    [Theory]
    [InlineData(80, 50, 100)]
    [InlineData(30, 20, 50)]
    [InlineData(100, 0, 100)]
    public void Healing_stops_at_full_health_and_shows_on_the_counter(int damageFirst, int heal, int expected)
    {
        using var level = new LevelFixture();
        int healed = 0;
        level.Stats.healedTriggeredEvents.AddListener(() => healed++);
        level.Start();
        // damageFirst is the health to heal from, not the size of the hit: 80 makes a hit of 20.
        level.Stats.DecreaseHealth(100 - damageFirst);
        level.Stats.IncreaseHealth(heal);
        Assert.Equal(expected, level.Stats.ValidateHealthValue());
        Assert.Equal($"X {expected}", level.LifeText.Content);
        // The event runs once for a heal, even in the row where nothing was gained.
        Assert.Equal(1, healed);
    }

    [Fact]
    public void A_hit_shows_the_blood_at_the_share_of_health_lost_holds_it_then_fades_it_out()
    {
        using var level = new LevelFixture();
        int hits = 0;
        level.Stats.damagedTriggeredEvents.AddListener(() => hits++);
        level.Start();
        Assert.Equal(100, level.Blood.playerMaxHealth);
        level.Stats.DecreaseHealth(40);
        Assert.Equal(1, hits);
        Assert.Equal("X 60", level.LifeText.Content);
        // 40 of 100 health lost gives an opacity of 0.4, set by the hit itself before any frame
        // runs.
        Assert.Equal(0.4f, level.BloodImage.Color.A, 5);

        level.Host.RunFrames(192, LevelFixture.Step);     // 3 s of hold
        Assert.Equal(BLOODSCREENSTATE.FADING, level.Blood.bloodscreenstate);
        // One fade frame is already done, so 95 more make 96 of 192, and 0.4 has come down to 0.2.
        level.Host.RunFrames(95, LevelFixture.Step);      // half the fade: it began in the hold's last frame
        Assert.Equal(0.2f, level.BloodImage.Color.A, 5);
        // The other half of the fade; the state must be back to idle on its last frame.
        level.Host.RunFrames(96, LevelFixture.Step);
        Assert.Equal(BLOODSCREENSTATE.IDLE, level.Blood.bloodscreenstate);
        Assert.Equal(0f, level.BloodImage.Color.A);
        // The fade changes the opacity and leaves the red of the image alone.
        Assert.Equal(1f, level.BloodImage.Color.R);
    }

    [Fact]
    public void A_hit_during_the_fade_restarts_a_full_hold_at_the_new_opacity()
    {
        using var level = new LevelFixture();
        level.Start();
        level.Stats.DecreaseHealth(40);
        // The whole hold and then 32 frames of fading, so the opacity is already below 0.4 when
        // the next hit comes.
        level.Host.RunFrames(192 + 32, LevelFixture.Step);
        Assert.Equal(BLOODSCREENSTATE.FADING, level.Blood.bloodscreenstate);
        level.Stats.DecreaseHealth(30);
        Assert.Equal(BLOODSCREENSTATE.FRESHDAMAGE, level.Blood.bloodscreenstate);
        // The opacity follows the total health lost, 40 + 30 of 100, and does not build on the
        // partly faded value.
        Assert.Equal(0.7f, level.BloodImage.Color.A, 5);
        // One frame short of a full hold. Had the second hit not restarted the hold, the image
        // would be fading by now.
        level.Host.RunFrames(191, LevelFixture.Step);
        Assert.Equal(BLOODSCREENSTATE.FRESHDAMAGE, level.Blood.bloodscreenstate);
        Assert.Equal(0.7f, level.BloodImage.Color.A, 5);
    }

    [Fact]
    public void Death_by_damage_respawns_at_once_without_a_night_and_shows_full_blood()
    {
        using var level = new LevelFixture();
        level.Start();
        level.Stats.DecreaseHealth(80);
        // Moved far from the start point, so that being back there proves a respawn.
        level.Player.Transform.Position = new Vector3(20, 0, 20);
        // Takes 30 from the 20 left. No frame runs before the checks below, so the whole respawn
        // has to happen inside this call.
        level.Stats.DecreaseHealth(30);

        Assert.Equal(100, level.Stats.ValidateHealthValue());
        Assert.Equal("X 100", level.LifeText.Content);
        // Health is full again by now, but the blood shows the fatal hit at full opacity.
        Assert.Equal(1f, level.BloodImage.Color.A);
        Assert.Equal(level.StartPoint.Transform.Position, level.Player.Transform.Position);
        Assert.Equal(1, level.Journal.Count("Hunter", "ResetEnemy"));
        // Three is the count the level begins with, so this death has cost no night.
        Assert.Equal(3, level.Rules.DaysLeft);
        Assert.False(level.Rules.PlayerIsDead);

        level.Run(10);
        // The hunter was reset on the death, and even 10 s later it has had no message to resume.
        Assert.Equal(0, level.Journal.Count("Hunter", "ResumeEnemyBehaviour"));
        // A small hit after getting up hurts; it is not a second death.
        level.Stats.DecreaseHealth(10);
        Assert.Equal(90, level.Stats.ValidateHealthValue());
        Assert.Equal(level.StartPoint.Transform.Position, level.Player.Transform.Position);
    }

    [Fact]
    public void After_a_death_by_a_hunter_health_is_full_and_the_counter_says_so()
    {
        using var level = new LevelFixture();
        level.Start();
        // Leaves 75 and some blood on the screen. Nothing in the test heals, so full health and a
        // clear image later must come from the death by the hunter.
        level.Stats.DecreaseHealth(25);
        level.Rules.GotPlayer(true, level.Hunter, level.HunterHead, 1f);
        level.Run(6);
        Assert.Equal(100, level.Stats.ValidateHealthValue());
        Assert.Equal("X 100", level.LifeText.Content);
        Assert.Equal(0f, level.BloodImage.Color.A);
    }

    [Fact]
    public void The_sway_camera_keeps_its_pose_with_zero_amplitudes_and_sways_around_it_otherwise()
    {
        using var level = new LevelFixture();
        var still = new SceneObject("Still");
        still.Transform.EulerAngles = new Vector3(10, 200, 0);
        // Left at its default settings, this camera is the one that must stay still.
        still.AddComponent<GrimtartCameraController>();
        var sway = new SceneObject("Sway");
        sway.Transform.EulerAngles = new Vector3(10, 200, 0);
        var swaying = sway.AddComponent<GrimtartCameraController>();
        swaying.yAmp = 5f;
        // With a frequency of pi the sway peaks after half a second, where yaw is 200 + 5 = 205.
        swaying.yFreq = MathF.PI;
        var startRotation = still.Transform.Rotation;
        level.Host.RunFrames(32, LevelFixture.Step);     // clock 0.5 s: sin(pi/2) = 1
        // Compares rotations by their dot product, which is 1 for equal ones, so rounding does not
        // fail the test.
        Assert.True(Quaternion.Dot(startRotation, still.Transform.Rotation) > 0.99999f);
        Assert.Equal(205f, sway.Transform.EulerAngles.Y, 2);
        Assert.Equal(10f, sway.Transform.EulerAngles.X, 2);
    }
}
