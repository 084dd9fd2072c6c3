/*
 * Follows the sequence that Rules.GotPlayer starts, from the catch to the respawn or the death
 * scene. The tests step a LevelFixture to chosen frames and compare its state, and the times in
 * its message journal, with offsets from the catch. With the death camera and a final hit at 2 s,
 * the kill is triggered at 1 s, the night is counted and the fader starts at 2 s, the player
 * returns at 2.5 s and the hunter resumes when the fader ends. Further tests cover the last night,
 * a repeated catch, pausing, the camera's aim and a catch without the death camera.
 */
using System.Numerics;
using Hollowhouse.Engine.Core;
using Hollowhouse.Game.GUI;

namespace Hollowhouse.Game.Tests.Level;

public class DeathSequenceTests
{
    /// <summary>
    /// Seconds from the catch to the final hit, passed to GotPlayer; the later steps of the
    /// sequence are counted from it.
    /// </summary>
    const float FinalHit = 2f;

    // The fader's phases each end at the first frame whose summed time passes the limit
    // (strictly), and the notice comes in the frame that ends the fade-out.
    static readonly double FaderLength = 3 + LevelFixture.Step;

    [Fact]
    public void One_death_runs_at_its_exact_times_and_ends_with_the_player_back()
    {
        using var level = new LevelFixture();
        level.Start();
        // Health is lowered first so that the final check for 100 proves the respawn restores it.
        level.Stats.DecreaseHealth(40);
        double caught = level.Clock;
        level.Rules.GotPlayer(true, level.Hunter, level.HunterHead, FinalHit);

        // These checks run before any further frame, so GotPlayer itself must swap the player for
        // the death camera, message the camera and copy the eye position.
        Assert.False(level.Player.ActiveSelf);
        Assert.True(level.DeathCam.ActiveSelf);
        Assert.Equal(["DropItem", "ResetCameraRotation"], level.Journal.Messages("Camera"));
        Assert.Equal(level.Camera.Transform.Position, level.DeathCam.Transform.Position);

        // Goes to about 6.6 s after the catch, well past the fader's end, so each journal time
        // below has been written.
        level.RunUntil(caught + 3.5 + FaderLength + 0.1);

        Assert.Equal(caught + 1, level.Journal.TimeOf("Hunter", "TriggerKillPlayer"), 6);
        Assert.Equal(caught + FinalHit + 0.5, level.Journal.TimeOf("Hunter", "ResetEnemy"), 6);
        Assert.Equal(caught + FinalHit + 0.5, level.Journal.TimeOf("Door", "ResetPos"), 6);
        Assert.Equal(caught + FinalHit + FaderLength, level.Journal.TimeOf("Hunter", "ResumeEnemyBehaviour"), 6);
        Assert.Equal(caught + FinalHit + FaderLength, level.Journal.TimeOf("Camera", "AllowInputReception"), 6);
        Assert.Equal(2, level.Rules.DaysLeft);
        Assert.True(level.Player.ActiveSelf);
        Assert.False(level.DeathCam.ActiveSelf);
        Assert.Equal(level.StartPoint.Transform.Position, level.Player.Transform.Position);
        Assert.False(level.Rules.PlayerIsDead);
        Assert.Equal(100, level.Stats.ValidateHealthValue());
    }

    [Fact]
    public void The_night_is_counted_and_shown_at_the_final_hit_and_the_respawn_half_a_second_later()
    {
        using var level = new LevelFixture();
        level.Start();
        double caught = level.Clock;
        level.Rules.GotPlayer(true, level.Hunter, level.HunterHead, FinalHit);

        // Stops one frame short of the final hit, to show that the night is not counted early.
        level.RunUntil(caught + FinalHit - LevelFixture.Step);
        Assert.Equal(3, level.Rules.DaysLeft);
        Assert.Equal(ScreenFaderController.DISPLAYSTATE.FADED, level.Fader.displayState);

        level.RunUntil(caught + FinalHit);
        Assert.Equal(2, level.Rules.DaysLeft);
        Assert.Equal(ScreenFaderController.DISPLAYSTATE.DISPLAYING, level.Fader.displayState);
        Assert.Equal("2 Nights Left", level.NightsText.Content);
        // The screen is fully black in the very frame of the hit, without a gradual fade-in, which
        // hides the respawn half a second later.
        Assert.Equal(Color.Black, level.FaderImage.Color);

        level.RunUntil(caught + FinalHit + 0.5 - LevelFixture.Step);
        Assert.False(level.Player.ActiveSelf);
        level.RunUntil(caught + FinalHit + 0.5);
        Assert.True(level.Player.ActiveSelf);
        // The player object is back but still counts as dead; the flag is clear once the whole
        // sequence has run, as the first test shows.
        Assert.True(level.Rules.PlayerIsDead);
    }

    [Fact]
    public void Three_deaths_show_two_nights_then_the_last_night_then_load_the_death_scene()
    {
        using var level = new LevelFixture();
        level.Start();
        var shown = new List<string>();
        for (int death = 0; death < 3; death++)
        {
            level.Rules.GotPlayer(true, level.Hunter, level.HunterHead, FinalHit);
            // The text is read in the frame of the final hit, since the third death loads another
            // scene soon after.
            level.Run(FinalHit);
            shown.Add(level.NightsText.Content);
            // Together with the 2 s above, each round lasts about 5.6 s, longer than the 5.015625
            // s sequence, so the next catch starts afresh.
            level.Run(0.5 + FaderLength + 0.1);
        }
        Assert.Equal(["2 Nights Left", "Last Night", ""], shown);
        Assert.Equal(LevelFixture.DeathScene, level.Host.Scenes.ActiveSceneName);
        // Two resets for three deaths: the last one ends the level instead of respawning the
        // player.
        Assert.Equal(2, level.Journal.Count("Hunter", "ResetEnemy"));
    }

    [Fact]
    public void A_single_night_ends_the_level_half_a_second_after_the_final_hit()
    {
        // The number of nights is set through configure so that it is in place before the level's
        // first frame.
        using var level = new LevelFixture(configure: fixture => fixture.Rules.m_NumberOfDays = 1);
        level.Start();
        double caught = level.Clock;
        level.Rules.GotPlayer(true, level.Hunter, level.HunterHead, FinalHit);
        level.RunUntil(caught + FinalHit);
        // No night is left to announce, so the screen goes black without text.
        Assert.Equal("", level.NightsText.Content);
        Assert.Equal(Color.Black, level.FaderImage.Color);
        level.RunUntil(caught + FinalHit + 0.5 - LevelFixture.Step);
        Assert.NotEqual(LevelFixture.DeathScene, level.Host.Scenes.ActiveSceneName);
        level.RunUntil(caught + FinalHit + 0.5);
        Assert.Equal(LevelFixture.DeathScene, level.Host.Scenes.ActiveSceneName);
    }

    [Fact]
    public void A_second_catch_during_the_sequence_changes_nothing()
    {
        using var level = new LevelFixture();
        var other = new SceneObject("OtherHunter");
        other.AddComponent<StandInHunter>().Journal = level.Journal;
        level.Start();
        level.Rules.GotPlayer(true, level.Hunter, level.HunterHead, FinalHit);
        // Were this catch accepted, its 0.1 s final hit would count a night early and make the
        // other hunter the killer.
        level.Rules.GotPlayer(true, other, other, 0.1f);
        // Runs past the final hit at 2 s and the respawn at 2.5 s, so a second night taken off by
        // the other catch would show.
        level.Run(FinalHit + 0.6);
        Assert.Same(level.Hunter, level.Rules.KillerEnemy);
        Assert.Equal(1, level.Journal.Count("Hunter", "TriggerKillPlayer"));
        Assert.Equal(0, level.Journal.Count("OtherHunter", "TriggerKillPlayer"));
        Assert.Equal(2, level.Rules.DaysLeft);
    }

    [Fact]
    public void Pausing_holds_every_delayed_call_of_the_sequence()
    {
        using var level = new LevelFixture();
        level.Start();
        double caught = level.Clock;
        level.Rules.GotPlayer(true, level.Hunter, level.HunterHead, FinalHit);
        // Stops before the first delayed call, the kill trigger at 1 s, so the hunter has had no
        // message when the pause begins.
        level.Run(0.5);
        level.GameManager.SettingsMenuButton();
        Assert.Equal(0f, level.Host.World.Time.TimeScale);
        // Steps 1280 frames, 20 s of unscaled time. RunUntil can't be used here, because it waits
        // for the scaled clock, which stands still while paused.
        level.Host.RunFrames(64 * 20, LevelFixture.Step);
        Assert.Empty(level.Journal.Messages("Hunter"));
        Assert.Equal(3, level.Rules.DaysLeft);
        Assert.False(level.Player.ActiveSelf);

        level.GameManager.SettingsMenuButton();
        // The scaled clock goes on from where it stopped, so the offsets from the catch are the
        // same as without a pause.
        level.RunUntil(caught + FinalHit + 0.5);
        Assert.Equal(caught + 1, level.Journal.TimeOf("Hunter", "TriggerKillPlayer"), 6);
        Assert.Equal(2, level.Rules.DaysLeft);
        Assert.True(level.Player.ActiveSelf);
    }

    [Fact]
    public void The_death_camera_starts_at_the_eye_and_faces_the_killers_head_every_frame()
    {
        using var level = new LevelFixture();
        level.Start();
        // Read before the catch, as the eye pose the death camera has to take over.
        var eye = level.Camera.Transform.Position;
        level.Rules.GotPlayer(true, level.Hunter, level.HunterHead, FinalHit);
        level.Host.Step(LevelFixture.Step);
        AssertFaces(level.DeathCam, level.HunterHead.Transform.Position);
        Assert.Equal(eye, level.DeathCam.Transform.Position);

        // Moves the head in world space from (5, 1.8, 8) to (7, 1.2, 8); the camera must follow it
        // on the next frame instead of keeping its first aim.
        level.HunterHead.Transform.LocalPosition = new Vector3(2, 1.2f, 0);
        level.Host.Step(LevelFixture.Step);
        AssertFaces(level.DeathCam, level.HunterHead.Transform.Position);
    }

    /// <summary>
    /// Passes when the camera's forward points at the target within 1e-4 and its right vector stays
    /// level, so it may turn and pitch but not roll.
    /// </summary>
    static void AssertFaces(SceneObject camera, Vector3 target)
    {
        var expected = Vector3.Normalize(target - camera.Transform.Position);
        var forward = camera.Transform.Forward;
        Assert.True(Vector3.Distance(expected, forward) < 1e-4f, $"faces {forward}, expected {expected}");
        Assert.True(Vector3.Cross(camera.Transform.Right, Vector3.UnitY).LengthSquared() > 0 && MathF.Abs(camera.Transform.Right.Y) < 1e-4f, "the camera rolled");
    }

    [Fact]
    public void A_grabbed_player_is_released_when_a_hunter_gets_him()
    {
        using var level = new LevelFixture();
        level.Start();
        var struggle = Hollowhouse.Game.Enemy.Legacy.GrimtartGUIController.Instance!;
        struggle.EnableGrimtartCamera();
        Assert.True(struggle.isGrabbedByGrimtart);
        level.Rules.GotPlayer(true, level.Hunter, level.HunterHead, FinalHit);
        Assert.False(struggle.isGrabbedByGrimtart);
    }

    [Fact]
    public void Without_the_death_camera_the_night_is_counted_at_once_and_the_camera_keeps_its_last_pose()
    {
        using var level = new LevelFixture();
        level.Start();
        var pose = new Vector3(7, 2, 7);
        // A pose unlike the eye's, so that a copy of the eye position would be noticed.
        level.DeathCam.Transform.Position = pose;
        double caught = level.Clock;
        // With false as the first argument the wait for the final hit is skipped: the night is
        // counted inside this call and the respawn follows 0.5 s later, with no kill trigger.
        level.Rules.GotPlayer(false, level.Hunter, level.HunterHead, FinalHit);
        Assert.Equal(2, level.Rules.DaysLeft);
        Assert.Equal(ScreenFaderController.DISPLAYSTATE.DISPLAYING, level.Fader.displayState);
        Assert.True(level.DeathCam.ActiveSelf);
        Assert.False(level.Player.ActiveSelf);
        Assert.Equal(pose, level.DeathCam.Transform.Position);
        Assert.Equal(["DropItem", "ResetCameraRotation"], level.Journal.Messages("Camera"));

        level.RunUntil(caught + 0.5);
        Assert.True(level.Player.ActiveSelf);
        Assert.Equal(caught + 0.5, level.Journal.TimeOf("Hunter", "ResetEnemy"), 6);
        Assert.Equal(0, level.Journal.Count("Hunter", "TriggerKillPlayer"));
    }
}
