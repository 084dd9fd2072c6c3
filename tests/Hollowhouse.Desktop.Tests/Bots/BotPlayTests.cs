using System.Numerics;
using Hollowhouse.Desktop.Bots;
using Hollowhouse.Desktop.Input;
using Hollowhouse.Engine.Scenes;
using Hollowhouse.Game.System;

namespace Hollowhouse.Desktop.Tests.Bots;

/// <summary>The bots in the shipped House, fed to the game through the input frames like any device.</summary>
public sealed class BotPlayTests : IDisposable
{
    const float Step = Simulation.Step;

    public void Dispose() => DataAssets.Reset();

    /// <summary>Plays House with a bot; the hunter stays away at difficulty 0, so nothing sends the player back.</summary>
    static void Play(BotChoice choice, float seconds, int difficulty, Action<SceneCache> afterEachFrame)
    {
        using var host = GameSetup.CreateHost(5, userFiles: false, logToConsole: false);
        DataAssets.Get<PersistentValues_SO>("persistent_values")!.DIFFICULTY = difficulty;
        Assert.True(host.Scenes.LoadNow("House"));
        var driver = new BotDriver(BotDriver.Create(choice, 5), Bindings.Defaults);
        var applier = new InputApplier();
        var frame = new InputFrame();
        for (int i = 0; i < (int)(seconds / Step); i++)
        {
            driver.Fill(frame, host.World, Step);
            applier.Apply(frame, host.World);
            host.Step(Step);
            afterEachFrame(driver.Cache);
        }
        Assert.Equal(0, host.Log.ErrorCount);
    }

    [Fact]
    public void The_wander_bot_walks_both_floors_and_through_the_rooms()
    {
        bool upstairs = false, downstairs = false;
        var cells = new HashSet<(int, int, int)>();
        Play(new BotChoice(BotKind.Wander), 240, difficulty: 0, cache =>
        {
            if (!cache.PlayerActive) return;
            var feet = cache.Feet;
            upstairs |= feet.Y > 3f;
            downstairs |= feet.Y < 0.5f;
            cells.Add(((int)MathF.Floor(feet.X / 2), (int)MathF.Round(feet.Y), (int)MathF.Floor(feet.Z / 2)));
        });
        Assert.True(upstairs && downstairs, $"upstairs {upstairs}, downstairs {downstairs}");
        // Room to room, not round one spot: many 2 m squares of the house.
        Assert.True(cells.Count >= 25, $"stood in only {cells.Count} squares of 2 m");
    }

    /// <summary>
    /// A person runs from a hunter coming up the stairs at him, and not from one chasing on
    /// the floor below, through the ceiling: the way there decides, not the straight line.
    /// </summary>
    [Theory]
    [InlineData(0.9f, 3.25f, 5.6f, 1.1f, 1.2f, 3.4f, true)]   // at the top of the stairs, the hunter half way up
    [InlineData(-6f, 3.25f, -4f, -6f, 0f, -4f, false)]       // in the bedroom, the hunter in the living room below
    [InlineData(-6f, 3.25f, -4f, -3f, 3.2f, -4f, true)]      // in the bedroom, the hunter at its door
    public void The_wander_bot_runs_from_a_chasing_hunter_by_the_way_he_would_come(float px, float py, float pz, float hx, float hy, float hz, bool runs)
    {
        using var host = GameSetup.CreateHost(5, userFiles: false, logToConsole: false);
        DataAssets.Get<PersistentValues_SO>("persistent_values")!.DIFFICULTY = 1;
        Assert.True(host.Scenes.LoadNow("House"));
        host.Step(Step);
        var cache = new SceneCache();
        cache.Refresh(host.World);
        var hunter = cache.Hunters.Find(h => h.Name == "Hunter")!;
        cache.Player!.Transform.Position = new Vector3(px, py, pz);
        hunter.Transform.Position = new Vector3(hx, hy, hz);
        hunter.enemyState = Game.Enemy.DynamicEnemyController.ENEMYSTATE.CHASING;
        Assert.Equal(runs, new WanderBot(1).Pursuer(cache) != null);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_still_bot_holds_its_spot_standing_or_crouched(bool crouch)
    {
        var spot = new Vector3(3, 0.05f, -4);
        var farthest = 0f;
        bool crouching = false;
        Play(new BotChoice(BotKind.Still, spot, crouch), 10, difficulty: 0, cache =>
        {
            farthest = MathF.Max(farthest, Vector2.Distance(new Vector2(cache.Feet.X, cache.Feet.Z), new Vector2(spot.X, spot.Z)));
            crouching = BotBody.IsCrouching;
        });
        Assert.True(farthest < 0.05f, $"moved {farthest} m off its spot");
        Assert.Equal(crouch, crouching);
    }

    [Fact]
    public void The_hide_bot_gets_into_a_closet_when_the_hunter_comes_and_out_again_once_it_is_quiet()
    {
        bool hid = false, cameOut = false;
        Play(new BotChoice(BotKind.Hide), 240, difficulty: 1, cache =>
        {
            if (cache.Hiding != null) hid = true;
            else if (hid && cache.PlayerActive) cameOut = true;
        });
        Assert.True(hid && cameOut, $"hid {hid}, came out {cameOut}");
    }

    [Fact]
    public void The_objective_bot_plays_House_to_the_win_screen()
    {
        var options = new LaunchOptions { Command = LaunchCommand.Simulate, Scene = "House", Seconds = 300, Seed = 3, SeedGiven = true, Bot = new BotChoice(BotKind.Objective), Difficulty = 0 };
        var played = Simulation.Simulate(options);
        Assert.Equal(0, played.Errors);
        Assert.Equal(("win", 4, 0), (played.Report!.Player.Outcome, played.Report.Player.ObjectivesDone, played.Report.Player.NightsLost));
    }

    [Fact]
    public void A_recorded_bot_run_replays_to_the_same_state()
    {
        string path = Path.Combine(Path.GetTempPath(), $"bot-{Guid.NewGuid():N}.input");
        try
        {
            var options = new LaunchOptions { Command = LaunchCommand.Simulate, Scene = "House", Seconds = 20, Seed = 2, SeedGiven = true, Bot = new BotChoice(BotKind.Wander), Difficulty = 1, Record = path };
            var played = Simulation.Simulate(options);
            var replayed = Simulation.Simulate(new LaunchOptions { Command = LaunchCommand.Simulate, Replay = path, Difficulty = 1 });
            Assert.Equal((played.Frames, played.StateHash), (replayed.Frames, replayed.StateHash));
            Assert.NotNull(played.Report);
        }
        finally { File.Delete(path); }
    }
}
