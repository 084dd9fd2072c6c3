/*
 * Plays the intro level from its file, with the autopilot walking or the player set down where a
 * scene needs him. Each test gets a fresh LegacyLevelHost and follows one thread: the beast's
 * catch and reset, the placing of items, the way out, the stalker's stab, or a creaking board.
 * Timed checks use the clock returned by RunUntil when a condition first holds.
 */
using System.Numerics;
using Hollowhouse.Engine.Physics;
using Hollowhouse.Game.Enemy.Legacy;
using Hollowhouse.Game.Level.Legacy;
using Hollowhouse.Game.Props;
using Hollowhouse.Game.Player;
using Hollowhouse.Game.System;
using static Hollowhouse.Game.Enemy.Legacy.StandalonePatrollerController;

namespace Hollowhouse.Game.Tests.Legacy;

/// <summary>The shipped intro, played: caught by the beast and put back, and out through the gate.</summary>
public sealed class IntroPlaythroughTests : IDisposable
{
    readonly LegacyLevelHost level = new("Intro");

    public void Dispose() => level.Dispose();

    /// <summary>
    /// The instance is held under its base type, so the cast also checks that the level carries
    /// this very controller.
    /// </summary>
    BrammsIntroLevelController Rules => (BrammsIntroLevelController)IntroLevelTemplate.Instance!;
    FrostmaneEnemyController Beast => level.Named("Beast").GetComponent<FrostmaneEnemyController>()!;

    [Fact]
    public void Caught_by_the_beast_the_game_over_screen_comes_at_2_5_s_and_3_s_later_player_and_beast_are_back_on_their_points()
    {
        var player = level.Named("Player");
        var caught = level.Named("CaughtScreen");
        var gameOver = level.Named("GameOverScreen");
        Assert.False(caught.ActiveSelf);

        // Stand in the beast's way, in its sight, and let it come.
        var beast = Beast;
        var mover = player.GetComponent<CharacterMover>()!;
        mover.Enabled = false;
        player.Transform.Position = beast.Transform.Position + beast.Transform.Forward * 4f;
        mover.Enabled = true;
        // CanKillPlayer turns false when the catch begins, so it marks the start from which the
        // 2.5 s are counted.
        double caughtAt = level.RunUntil(() => !Rules.CanKillPlayer, 10, "the catch");
        Assert.Equal(ENEMYSTATE.KILLING, beast.State);
        Assert.True(caught.ActiveSelf);
        Assert.False(player.ActiveSelf);

        double gameOverAt = level.RunUntil(() => gameOver.ActiveSelf, 4, "the game-over screen");
        Assert.InRange(gameOverAt - caughtAt, 2.5 - 0.02, 2.5 + 0.02);
        Assert.False(caught.ActiveSelf);

        // The game-over screen going away marks the reset, 3 s after it came and so about 5.5 s
        // after the catch. Player, beast and rules must all be restored by that same frame.
        double resetAt = level.RunUntil(() => !gameOver.ActiveSelf, 4, "the reset");
        Assert.InRange(resetAt - gameOverAt, 3 - 0.02, 3 + 0.02);
        Assert.True(player.ActiveSelf);
        Assert.True(Rules.CanKillPlayer);
        Assert.True(Vector3.Distance(level.Named("PlayerStart").Transform.Position, player.Transform.Position) < 0.2f, $"player at {player.Transform.Position}");
        Assert.True(Vector3.Distance(level.Named("BeastStart").Transform.Position, beast.Transform.Position) < 0.3f, $"beast at {beast.Transform.Position}");
        Assert.Equal(ENEMYSTATE.IDLE, beast.State);
        Assert.Equal("", level.Errors());
    }

    [Fact]
    public void The_items_lie_on_points_of_their_own_label_and_the_buttons_on_their_own_spawners()
    {
        // Placing happens after loading, so a moment passes before positions are read. The items
        // may be 5 cm off their points, the buttons only a millimetre.
        level.Pilot.Wait(0.2f);
        AssertOnPointLabelled("GateKey", "KeySpot");
        AssertOnPointLabelled("Bottle", "BottleSpot");
        Assert.Contains(level.World.Objects.Where(o => o.Name == "ShedButtonSpot"), p => Vector3.Distance(p.Transform.Position, level.Named("ShedButton").Transform.Position) < 1e-3f);
        Assert.Contains(level.World.Objects.Where(o => o.Name == "LampButtonSpot"), p => Vector3.Distance(p.Transform.Position, level.Named("LampButton").Transform.Position) < 1e-3f);
    }

    /// <summary>
    /// Passes if the item is near any one point with the label, since which of them is drawn is
    /// left to chance. The filter reads SpawnerLabel without a null check, so the tagged points
    /// need that component.
    /// </summary>
    void AssertOnPointLabelled(string item, string label)
    {
        var at = level.Named(item).Transform.Position;
        var points = level.World.FindAllWithTag(Tags.ObjectSpawner).Where(p => p.GetComponent<SpawnerLabel>()!.label == label);
        Assert.Contains(points, p => Vector3.Distance(p.Transform.Position, at) < 0.05f);
    }

    [Fact]
    public void With_its_creatures_shut_away_the_autopilot_steps_on_the_plate_takes_the_key_from_the_shed_and_leaves_by_the_gate_to_the_win_screen()
    {
        level.Named("Beast").SetActive(false);
        level.Named("Stalker").SetActive(false);
        var pilot = level.Pilot;
        var plate = level.Named("ShedButton").Transform.Position;
        Assert.True(pilot.WalkTo(plate, arriveWithin: 0.3f), pilot.Journal);
        // The plate reports itself disabled once it has been stepped on, which shows that it fired
        // and was not merely reached.
        level.RunUntil(() => level.Named("ShedButton").GetComponent<TriggerZoneController>()!.IsDisabled, 1, "the plate");

        // Up to the shelf or bench the key lies on, from the middle of the shed, and take it.
        var key = level.Named("GateKey");
        var keyAt = key.Transform.Position;
        var shedMiddle = new Vector3(8, 0, 8);
        // Heights are dropped and the player stands 1.1 m from the key towards the middle of the
        // shed. A key above (8, 0, 10) gives the direction (0, 0, -1) and the spot (8, 0, 8.9).
        // The key must not lie exactly over the middle, where there is no direction.
        var standAt = keyAt with { Y = 0 } + Vector3.Normalize(shedMiddle - (keyAt with { Y = 0 })) * 1.1f;
        Assert.True(pilot.WalkTo(standAt), pilot.Journal);
        // The result is not checked here; the held key value on the next line is the proof.
        pilot.Use(keyAt);
        level.RunUntil(() => PlayerInteractionController.Instance!.heldKeyValue == "Gate Key", 1, "the key in hand");

        Assert.True(pilot.WalkTo(new Vector3(0, 0, -10.6f)), pilot.Journal);
        pilot.Use(new Vector3(0, 1.1f, -12));
        // Reaching the exit can load the win scene before the walk counts as arrived, so either
        // outcome passes.
        Assert.True(pilot.WalkTo(level.Named("Exit").Transform.Position, arriveWithin: 0.5f, seconds: 10) || level.Scene == "Win", pilot.Journal);
        level.RunUntil(() => level.Scene == "Win", 2, "the win screen");
        Assert.Equal("", level.Errors());
    }

    [Fact]
    public void Stepping_into_the_stalkers_reach_ends_in_its_stab_and_the_death_scene()
    {
        level.Named("Beast").SetActive(false);
        var stalker = level.Named("Stalker");
        var player = level.Named("Player");
        var mover = player.GetComponent<CharacterMover>()!;
        mover.Enabled = false;
        // Half a metre in front of the stalker is within its reach, so the stab has to start
        // within a second.
        player.Transform.Position = stalker.Transform.Position + stalker.Transform.Forward * 0.5f;
        mover.Enabled = true;
        var main = stalker.GetComponent<VelmoraMainController>()!;
        double stabbedAt = level.RunUntil(() => main.State == VelmoraMainController.ENEMYSTATE.ENDGAME, 1, "the stab");
        double deadAt = level.RunUntil(() => level.Scene == "Death", 3, "the death scene");
        Assert.InRange(deadAt - stabbedAt, 1.1, 1.3);   // the end of the stab clip, not the fallback
        Assert.Equal("", level.Errors());
    }

    [Fact]
    public void A_creaking_board_sends_the_beast_to_look()
    {
        var board = level.World.FindComponent<CreackingFloorController>()!;
        var player = level.Named("Player");
        var mover = player.GetComponent<CharacterMover>()!;
        level.Pilot.Wait(0.1f);
        mover.Enabled = false;
        player.Transform.Position = board.Transform.Position;
        mover.Enabled = true;
        level.RunUntil(() => !board.CanCreak, 1, "the creak");
        // The player is standing on the board, so the beast may catch sight of him on hearing it.
        // Inspecting and chasing are both right, and the echo position shows that the board was
        // heard.
        Assert.True(Beast.State is ENEMYSTATE.INSPECTING or ENEMYSTATE.CHASING, $"{Beast.State}");
        Assert.Equal(board.Transform.Position, Beast.EchoPosition);
    }
}
