/*
 * Drives the maze scene from its start to either ending and measures when each step comes on the
 * level's scaled clock. The constructor loads the maze from the title; each test then brings about
 * a catch, an escape or a pickup by moving the player or steering the autopilot. RunUntil advances
 * the game until a condition holds and returns the clock time of that moment, so intervals are
 * differences between two returned times. Both endings put up an interstitial that stops this
 * clock, and a test has to close it before it can wait for the next scene.
 */
using System.Numerics;
using Hollowhouse.Engine.Physics;
using Hollowhouse.Engine.Services;
using Hollowhouse.Game.Enemy.Legacy;
using Hollowhouse.Game.Level.Legacy;
using Hollowhouse.Game.System;
using static Hollowhouse.Game.Enemy.Legacy.StandalonePatrollerController;

namespace Hollowhouse.Game.Tests.Legacy;

/// <summary>The shipped maze, entered from the title as a player would, to both of its endings.</summary>
public sealed class MazePlaythroughTests : IDisposable
{
    readonly LegacyLevelHost level = new("Title");

    public MazePlaythroughTests()
    {
        level.Pilot.Wait(0.5f);
        Assert.True(level.Host.Scenes.LoadNow("Maze"), level.Errors());
        level.Pilot.Wait(1f);
    }

    public void Dispose() => level.Dispose();

    TwistwoodWorldGameController Rules => TwistwoodWorldGameController.Instance!;
    LocalAdsService Ads => (LocalAdsService)GameAds.Of(level.World);

    /// <summary>
    /// Puts the player somewhere in one step, without a walk. The position is written while the
    /// mover is disabled, so the jump is not made under a running mover; keep the three steps in
    /// this order.
    /// </summary>
    void PutPlayer(Vector3 at)
    {
        var player = level.Named("Player");
        var mover = player.GetComponent<CharacterMover>()!;
        mover.Enabled = false;
        player.Transform.Position = at;
        mover.Enabled = true;
    }

    /// <summary>Waits (the game paused, the real clock running) until the advertisement may be closed, and closes it.</summary>
    void CloseTheAdvertisement()
    {
        double scaledBefore = level.Clock;
        level.RunUntil(() => Ads.SecondsUntilClosable <= 0, 6, "the advertisement becoming closable");
        // The scaled clock must not have moved during the wait. That is what lets the callers
        // subtract times taken on either side of the advertisement.
        Assert.Equal(scaledBefore, level.Clock, 3);
        Assert.True(Ads.Close());
    }

    [Fact]
    public void Caught_the_game_over_screen_and_the_interstitial_come_at_2_5_s_and_the_maze_starts_again_3_s_later()
    {
        var walker = level.Named("Walker").GetComponent<DuskMorwenControllerScript>()!;
        // Three units along the walker's own forward axis, so the player stands before it
        // whichever way it faces.
        PutPlayer(walker.Transform.Position + walker.Transform.Forward * 3f);
        double caughtAt = level.RunUntil(() => !Rules.CanKillPlayer, 10, "the catch");
        Assert.Equal(ENEMYSTATE.KILLING, walker.State);
        Assert.True(level.Named("CaughtScreen").ActiveSelf);
        Assert.False(level.Named("Walker").ActiveSelf);

        double gameOverAt = level.RunUntil(() => level.Named("GameOverScreen").ActiveSelf, 4, "the game-over screen");
        Assert.InRange(gameOverAt - caughtAt, 2.48, 2.52);
        Assert.Equal(LocalAdsService.InterstitialPlacement, Ads.ShowingPlacement);
        CloseTheAdvertisement();

        // The game stood still under the advertisement: the scaled clock counts on from the game-over screen.
        int loads = level.Host.Scenes.LoadCount;
        // The active scene is called "Maze" before and after the restart, so its name cannot show
        // the reload. A load count above the one noted after the advertisement closed can.
        double againAt = level.RunUntil(() => level.Host.Scenes.LoadCount > loads, 4, "the maze again");
        Assert.InRange(againAt - gameOverAt, 2.98, 3.05);
        Assert.Equal("Maze", level.Scene);
        Assert.Equal("", level.Errors());
    }

    [Fact]
    public void Escaped_the_interstitial_comes_at_3_s_and_the_title_at_6_s()
    {
        PutPlayer(level.Named("Exit").Transform.Position);
        double escapedAt = level.RunUntil(() => !Rules.CanKillPlayer, 2, "the escape");
        Assert.True(level.Named("EscapedScreen").ActiveSelf);
        Assert.Null(Ads.ShowingPlacement);

        double adAt = level.RunUntil(() => Ads.ShowingPlacement == LocalAdsService.InterstitialPlacement, 4, "the interstitial");
        Assert.InRange(adAt - escapedAt, 2.98, 3.05);
        CloseTheAdvertisement();
        double titleAt = level.RunUntil(() => level.Scene == "Title", 5, "the title");
        // Counted from the escape: 3 s to the advertisement and 3 s after it. The real time spent
        // under the advertisement adds nothing.
        Assert.InRange(titleAt - escapedAt, 5.98, 6.05);
        Assert.Equal("", level.Errors());
    }

    /// <summary>Walks up to a key on its pedestal from whichever side of it is open, and takes it.</summary>
    void TakeKey(Hollowhouse.Engine.Core.SceneObject key, string label)
    {
        var at = key.Transform.Position;
        var sides = new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ };
        // The assertion does the walking: the predicate is tried side by side until one WalkTo
        // succeeds, which leaves the player standing 0.9 from the key on the first side he could
        // reach.
        Assert.Contains(sides, side => level.Pilot.WalkTo(at with { Y = 0 } + side * 0.9f, seconds: 40));
        level.Pilot.Use(at);
        level.RunUntil(() => Hollowhouse.Game.Player.PlayerInteractionController.Instance!.heldKeyValue == label, 1, $"the {label} in hand");
    }

    [Fact]
    public void With_the_walker_shut_away_the_autopilot_takes_both_keys_opens_both_gates_and_gets_out_to_the_title()
    {
        level.Named("Walker").SetActive(false);
        var pilot = level.Pilot;
        TakeKey(level.Named("IronKey"), "Iron Key");
        Assert.True(pilot.WalkTo(new Vector3(11.2f, 0, 11.3f), seconds: 60), pilot.Journal);
        pilot.Use(new Vector3(11.2f, 1.1f, 12.8f));
        pilot.Wait(0.6f);
        pilot.PressDrop();
        TakeKey(level.Named("BrassKey"), "Brass Key");
        Assert.True(pilot.WalkTo(new Vector3(11.2f, 0, 14.6f), seconds: 60), pilot.Journal);
        pilot.Use(new Vector3(11.2f, 1.1f, 16f));
        pilot.Wait(0.6f);
        // The result of this walk is not asserted, because the escape awaited next shows whether
        // the exit was reached.
        pilot.WalkTo(level.Named("Exit").Transform.Position, arriveWithin: 0.5f, seconds: 10);
        level.RunUntil(() => !Rules.CanKillPlayer, 2, "the escape");
        Assert.True(level.Named("EscapedScreen").ActiveSelf);
        level.RunUntil(() => Ads.IsShowing, 4, "the interstitial");
        CloseTheAdvertisement();
        level.RunUntil(() => level.Scene == "Title", 5, "the title");
        Assert.Equal("", level.Errors());
    }

    [Fact]
    public void The_keys_lie_on_two_different_spawn_points_and_a_trophy_quickens_the_walker()
    {
        var points = level.World.FindAllWithTag(Tags.ObjectSpawner);
        // FindIndex gives -1 for a key that lies on no point. Keys on points 0 and 2 give [0, 2]
        // and pass; two keys on point 2 give [2, 2], which Distinct shortens to one.
        var onPoints = Rules.keys.Select(k => points.FindIndex(p => Vector3.Distance(p.Transform.Position, k.Transform.Position) < 1e-3f)).ToList();
        Assert.DoesNotContain(-1, onPoints);
        Assert.Equal(onPoints.Count, onPoints.Distinct().Count());

        var agent = level.Named("Walker").GetComponent<Hollowhouse.Engine.Navigation.NavAgent>()!;
        float before = agent.Speed;
        PutPlayer(level.Named("Trophy").Transform.Position);
        level.RunUntil(() => Rules.TrophyCounter == 1, 1, "the trophy");
        Assert.True(agent.Speed > before);
        Assert.True(Rules.ValidateTrophy());
        // The first call spends the only trophy and takes the counter from 1 to 0. The second
        // finds none, returns false and leaves the counter at 0.
        Assert.False(Rules.ValidateTrophy());
        Assert.Equal(0, Rules.TrophyCounter);
    }
}
