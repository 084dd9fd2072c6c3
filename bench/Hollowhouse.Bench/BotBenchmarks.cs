using BenchmarkDotNet.Attributes;
using Hollowhouse.Desktop;
using Hollowhouse.Desktop.Bots;
using Hollowhouse.Desktop.Input;
using Hollowhouse.Engine.Hosting;
using Hollowhouse.Engine.Scenes;
using Hollowhouse.Game.System;

namespace Hollowhouse.Bench;

/// <summary>
/// A scripted player on the shipped House: one frame of simulate's loop (input frame,
/// applier, the level's frame) with no bot and with each bot, and the bot's own part alone
/// (its decision and the input it writes); with a bot, the play report's observer watches
/// too. The hunter is off (difficulty 0) so nothing ends the walk. Budgets: a bot adds at
/// most 20 µs to a frame and allocates nothing in steady play.
/// </summary>
[MemoryDiagnoser]
public class BotFrameBenchmarks
{
    const float Step = Simulation.Step;

    [Params("none", "wander", "hide")]
    public string Bot = "none";

    GameHost host = null!;
    BotDriver? driver;
    readonly PlayObserver observer = new("House", 4, "bench");
    readonly SceneCache watched = new();
    readonly InputApplier applier = new();
    readonly InputFrame frame = new();

    [GlobalSetup]
    public void Setup()
    {
        host = GameSetup.CreateHost(4, userFiles: false, logToConsole: false);
        DataAssets.Get<PersistentValues_SO>("persistent_values")!.DIFFICULTY = 0;
        if (!host.Scenes.LoadNow("House")) throw new InvalidOperationException("House did not load");
        if (Bot != "none" && BotChoice.TryParse(Bot, out var choice, out _)) driver = new BotDriver(BotDriver.Create(choice, 4), Bindings.Defaults);
        // Past the start: floors gathered, paths planned, every list grown.
        for (int i = 0; i < 60 * 30; i++) OneFrame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        DataAssets.Reset();
    }

    [Benchmark]
    public void OneFrame()
    {
        if (driver != null) driver.Fill(frame, host.World, Step);
        else { frame.Clear(); frame.DeltaTime = Step; }
        applier.Apply(frame, host.World);
        host.Step(Step);
        if (driver != null) observer.Observe(watched, host.World, Step);
    }

    /// <summary>The report's observer alone, on a standing level.</summary>
    [Benchmark]
    public void Observation() => observer.Observe(watched, host.World, Step);

    /// <summary>The bot's part of a frame alone; the level does not move on, so this is one standing decision.</summary>
    [Benchmark]
    public void BotDecision()
    {
        if (driver != null) driver.Fill(frame, host.World, Step);
    }
}
