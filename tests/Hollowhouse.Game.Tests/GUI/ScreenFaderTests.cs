/*
 * Follows the nights screen through its states: DISPLAYING while the text fades in on black,
 * DISPLAYED while it is held, FADING while both go, and FADED at rest. DisplayDay starts the
 * sequence and frames of game time carry it on, so the tests step a LevelFixture in frames of 1/64
 * s and compare states and colours at counted frames. At the end the camera object receives
 * AllowInputReception, which the fixture's journal counts. Start must come before DisplayDay, and
 * changes to the fixture's set-up before Start.
 */
using Hollowhouse.Engine.Core;
using Hollowhouse.Game.GUI;
using Hollowhouse.Game.Tests.Level;
using static Hollowhouse.Game.GUI.ScreenFaderController;

namespace Hollowhouse.Game.Tests.GUI;

public class ScreenFaderTests
{
    /// <summary>
    /// Zero nights gives an empty text, one has its own wording, and larger numbers use the plural.
    /// No frame runs before the checks, so text and black cover must be set within the call.
    /// </summary>
    [Theory]
    [InlineData(0, "")]
    [InlineData(1, "Last Night")]
    [InlineData(2, "2 Nights Left")]
    [InlineData(12, "12 Nights Left")]
    public void DisplayDay_covers_the_screen_at_once_and_writes_the_nights_left(int daysLeft, string text)
    {
        using var level = new LevelFixture();
        level.Start();
        level.Fader.DisplayDay(daysLeft);
        Assert.Equal(text, level.NightsText.Content);
        Assert.Equal(Color.Black, level.FaderImage.Color);
        Assert.Equal(DISPLAYSTATE.DISPLAYING, level.Fader.displayState);
    }

    [Fact]
    public void The_text_starts_invisible_and_a_full_sequence_ends_with_one_notice_in_the_resting_colours()
    {
        using var level = new LevelFixture();
        level.Start();
        Assert.Equal(Color.Clear, level.NightsText.Color);
        var states = new List<(double, DISPLAYSTATE)>();
        double start = level.Clock;
        // Zero leaves the text empty, yet the sequence still runs through its phases and sends its
        // notice.
        level.Fader.DisplayDay(0);
        while (level.Fader.displayState != DISPLAYSTATE.FADED)
        {
            var before = level.Fader.displayState;
            level.Host.Step(LevelFixture.Step);
            if (level.Fader.displayState != before) states.Add((level.Clock - start, level.Fader.displayState));
            // After 2 s the text must have begun to fade unless the hold is still on, so it cannot
            // stay opaque into the fade-out.
            if (level.Clock - start > 2) Assert.True(level.NightsText.Color.A < 1f || level.Fader.displayState == DISPLAYSTATE.DISPLAYED);
        }
        // Each phase ends at the first frame whose summed time passes its limit of 1 s.
        Assert.Equal([(65 / 64.0, DISPLAYSTATE.DISPLAYED), (129 / 64.0, DISPLAYSTATE.FADING), (193 / 64.0, DISPLAYSTATE.FADED)], states);
        Assert.Equal(Color.Clear, level.FaderImage.Color);
        Assert.Equal(Color.Clear, level.NightsText.Color);
        Assert.Equal(1, level.Journal.Count("Camera", "AllowInputReception"));
    }

    [Fact]
    public void The_text_fades_in_to_its_own_colour()
    {
        using var level = new LevelFixture();
        level.Start();
        level.Fader.DisplayDay(2);
        level.Host.RunFrames(32, LevelFixture.Step);
        // 32 frames are half of the 1 s fade-in. The 33 after them make 65, which passes the limit
        // and must leave the exact colour.
        Assert.Equal(Color.Lerp(Color.Clear, LevelFixture.NightsTextColor, 0.5f), level.NightsText.Color);
        level.Host.RunFrames(33, LevelFixture.Step);
        Assert.Equal(LevelFixture.NightsTextColor, level.NightsText.Color);
    }

    [Fact]
    public void DisplayDay_during_the_fade_out_starts_over_and_only_the_new_sequence_notifies()
    {
        using var level = new LevelFixture();
        level.Start();
        level.Fader.DisplayDay(2);
        // 129 frames reach the fade-out and 20 more go partly through it.
        level.Host.RunFrames(129 + 20, LevelFixture.Step);
        Assert.Equal(DISPLAYSTATE.FADING, level.Fader.displayState);
        Assert.NotEqual(Color.Black, level.FaderImage.Color);

        level.Fader.DisplayDay(1);
        Assert.Equal(Color.Black, level.FaderImage.Color);
        Assert.Equal("Last Night", level.NightsText.Content);
        level.Host.Step(LevelFixture.Step);
        // One frame after the restart the text is 1/64 of the way in, so the timer began again
        // from zero.
        Assert.Equal(Color.Lerp(Color.Clear, LevelFixture.NightsTextColor, 1 / 64f), level.NightsText.Color);

        // With the frame above this makes 192, one short of the end. The abandoned sequence would
        // have ended after 44 of them, so a notice left over from it would be counted here.
        level.Host.RunFrames(191, LevelFixture.Step);
        Assert.Equal(0, level.Journal.Count("Camera", "AllowInputReception"));
        level.Host.Step(LevelFixture.Step);
        Assert.Equal(DISPLAYSTATE.FADED, level.Fader.displayState);
        Assert.Equal(1, level.Journal.Count("Camera", "AllowInputReception"));
    }

    [Fact]
    public void A_paused_game_holds_the_fader_where_it_is()
    {
        using var level = new LevelFixture();
        level.Start();
        level.Fader.DisplayDay(2);
        level.Host.RunFrames(20, LevelFixture.Step);
        var color = level.NightsText.Color;
        level.Host.World.Time.TimeScale = 0f;
        level.Host.RunFrames(600, LevelFixture.Step);
        Assert.Equal(color, level.NightsText.Color);
        Assert.Equal(DISPLAYSTATE.DISPLAYING, level.Fader.displayState);
        level.Host.World.Time.TimeScale = 1f;
        // The 20 frames before the pause and these 173 make the 193 of a full sequence, so the 600
        // paused ones counted for nothing.
        level.Host.RunFrames(173, LevelFixture.Step);
        Assert.Equal(DISPLAYSTATE.FADED, level.Fader.displayState);
    }

    [Fact]
    public void One_long_frame_that_passes_the_hold_also_begins_the_fade_out()
    {
        using var level = new LevelFixture();
        level.Fader.m_MaxAnimationTime = 2f;
        level.Start();
        level.Fader.DisplayDay(2);
        // With a limit of 2 s for the fades, 128 frames only reach it and the 129th passes it.
        level.Host.RunFrames(129, LevelFixture.Step);
        Assert.Equal(DISPLAYSTATE.DISPLAYED, level.Fader.displayState);
        // The 1.5 s outlasts the 1 s hold and also counts in full for the fade-out: 1.5 / 2 =
        // 0.75. The 0.75 s step then brings it to 2.25 s, past the limit.
        level.Host.Step(1.5f);
        Assert.Equal(DISPLAYSTATE.FADING, level.Fader.displayState);
        Assert.Equal(Color.Lerp(Color.Black, Color.Clear, 0.75f), level.FaderImage.Color);
        level.Host.Step(0.75f);
        Assert.Equal(DISPLAYSTATE.FADED, level.Fader.displayState);
        Assert.Equal(Color.Clear, level.FaderImage.Color);
    }

    [Fact]
    public void Without_a_game_manager_the_fade_out_ends_faded_and_tells_no_one()
    {
        using var level = new LevelFixture();
        // Destroyed before Start, so the fader runs its whole sequence with no manager to notify.
        // The 200 frames below outlast the 193 it needs.
        level.GameManager.SceneObject.Destroy();
        level.Start();
        level.Fader.DisplayDay(2);
        level.Host.RunFrames(200, LevelFixture.Step);
        Assert.Equal(DISPLAYSTATE.FADED, level.Fader.displayState);
        Assert.Equal(Color.Clear, level.FaderImage.Color);
        Assert.Equal(0, level.Host.Log.ErrorCount);
    }

    [Fact]
    public void A_second_fader_removes_its_own_object()
    {
        using var level = new LevelFixture();
        var second = new SceneObject("SecondFader");
        second.AddComponent<ScreenFaderController>();
        // The newcomer must destroy its whole object, not just its component, and leave Instance
        // with the first fader.
        level.Host.Step(LevelFixture.Step);
        Assert.True(second.IsDestroyed);
        Assert.Same(level.Fader, ScreenFaderController.Instance);
    }
}
