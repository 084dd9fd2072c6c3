/*
 * Plays a scene without a window and reports frames, timings, logged errors and a hash of the end
 * state. Run is the command's entry: it calls Simulate, turns file and data failures into a
 * message and exit code 1, then prints the summary and writes the report. Simulate builds the host
 * and loads the scene, after which its local function Advance does one frame: it fills the shared
 * InputFrame from the chosen source, records it, applies it, steps the host and lets the observers
 * look. The objective bot calls Advance from its own steps, and the loop after it plays whatever
 * time is left.
 */
using System.Diagnostics;
using System.Globalization;
using Hollowhouse.Desktop.Input;
using Hollowhouse.Engine.Services;

namespace Hollowhouse.Desktop;

/// <summary>The outcome of a headless run.</summary>
public sealed record SimulationResult(long Frames, double SimulatedSeconds, double WallSeconds, int Errors, ulong StateHash, string Scene, double SecondsOutside = 0)
{
    /// <summary>The play report, when a bot played or one was asked for.</summary>
    public Bots.PlayReport? Report { get; init; }
    /// <summary>What the bot itself counted, one line (the hide bot's hidings).</summary>
    public string? BotNote { get; init; }
}

/// <summary>
/// Runs a scene without a window at full speed with a fixed step, fed by nothing, by the
/// monkey, or by a recording; can record what it fed. One summary line; exit code 1 when
/// anything logged an error.
/// </summary>
public static class Simulation
{
    public const float Step = 1f / 60f;

    public static int Run(LaunchOptions options, TextWriter output, TextWriter errorOutput, Action<Engine.Hosting.GameHost>? prepare = null)
    {
        SimulationResult result;
        try { result = Simulate(options, prepare); }
        catch (InvalidDataException exception)
        {
            errorOutput.WriteLine($"simulate: {exception.Message}");
            return 1;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            errorOutput.WriteLine($"simulate: {exception.Message}");
            return 1;
        }
        output.WriteLine(Summary(result));
        if (result.BotNote != null) output.WriteLine(result.BotNote);
        if (result.Report != null && options.Report != null)
        {
            try { result.Report.Write(options.Report); }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
            {
                errorOutput.WriteLine($"simulate: cannot write the report '{options.Report}': {exception.Message}");
                return 1;
            }
        }
        return result.Errors > 0 ? 1 : 0;
    }

    /// <summary>
    /// Formatted with the invariant culture, so the line has the same decimal points on any
    /// machine. A wall time of zero prints 0 frames/s instead of dividing by it; 600 frames in 2 s
    /// print 300.
    /// </summary>
    public static string Summary(SimulationResult result) => string.Create(CultureInfo.InvariantCulture,
        $"simulate {result.Scene}: {result.Frames} frames, {result.SimulatedSeconds:0.###} simulated s, {result.WallSeconds:0.###} wall s ({(result.WallSeconds > 0 ? result.Frames / result.WallSeconds : 0):0} frames/s), {result.Errors} errors logged, {result.SecondsOutside:0.###} s outside the level, state {result.StateHash:x16}");

    /// <summary>One headless run; prepare may add scenes built in code (tests).</summary>
    public static SimulationResult Simulate(LaunchOptions options, Action<Engine.Hosting.GameHost>? prepare = null)
    {
        using var playback = options.Replay != null ? new InputPlayback(options.Replay) : null;
        if (playback is { CutShort: true }) Console.Error.WriteLine($"simulate: '{options.Replay}' has no end mark (its run ended abruptly); playing its {playback.FrameCount} whole frames");
        // A scene or seed given in the options wins over the one stored in the recording.
        string? scene = options.Scene ?? playback?.Scene;
        int seed = playback != null && !options.SeedGiven ? playback.Seed : options.Seed;
        using var host = GameSetup.CreateHost(seed, userFiles: false, logToConsole: true);
        host.Log.ConsoleLevel = LogLevel.Warning;
        prepare?.Invoke(host);
        // Set before the scene is loaded, so that objects reading the difficulty while they start
        // find the chosen value.
        if (options.Difficulty is { } difficulty && Engine.Scenes.DataAssets.Get<Game.System.PersistentValues_SO>("persistent_values", host.Log) is { } values)
            values.DIFFICULTY = difficulty;
        scene = GameSetup.StartScene(host, scene);
        var clock = Stopwatch.StartNew();
        int errorsBefore = host.Log.ErrorCount;
        // A failed load counts as at least one error even if nothing was logged, so Run still
        // returns 1. The recorder is opened after this point, so no recording is begun for a scene
        // that did not load.
        if (!host.Scenes.LoadNow(scene))
            return new SimulationResult(0, 0, clock.Elapsed.TotalSeconds, Math.Max(1, host.Log.ErrorCount - errorsBefore), 0, scene);

        using var recorder = options.Record != null ? new InputRecorder(options.Record, scene, seed) : null;
        var monkey = options.Monkey ? new Monkey(seed, Bindings.Defaults) : null;
        // The objective bot is left out here because it is no per-frame input source: it drives
        // the run itself through the autopilot further down.
        var bot = options.Bot is { Kind: not Bots.BotKind.Objective } choice ? new Bots.BotDriver(Bots.BotDriver.Create(choice, seed), Bindings.Defaults) : null;
        var observer = options.Bot != null || options.Report != null ? new Bots.PlayObserver(scene, seed, options.Bot?.ToString() ?? (monkey != null ? "monkey" : "none")) : null;
        var watched = observer != null ? new Bots.SceneCache() : null;
        Bots.Autopilot? pilot = null;
        var adCloser = new Bots.AdCloser();
        var applier = new InputApplier();
        var frame = new InputFrame();
        var containment = new Containment();
        long frames = 0;
        double simulated = 0;
        // The small subtraction keeps rounding noise from adding a frame: a quotient of
        // 600.0000004 gives 600, not 601, while 600.5 still gives 601. A replay has no limit
        // unless seconds were asked for, and then it stops at whichever end comes first.
        long wanted = playback != null ? long.MaxValue : (long)Math.Ceiling(options.Seconds / Step - 1e-6);
        if (playback != null && options.Seconds > 0) wanted = (long)Math.Ceiling(options.Seconds / Step - 1e-6);

        // One frame of the run; false once it is over. The objective bot calls it from its own steps.
        bool Advance()
        {
            if (frames >= wanted) return false;
            // The first source present wins: recording, monkey, bot, autopilot, then empty input.
            // A recording that has run out ends the run before the frame is counted or recorded.
            if (playback != null) { if (!playback.TryRead(frame)) return false; }
            else if (monkey != null) monkey.Fill(frame, Step);
            else if (bot != null) bot.Fill(frame, host.World, Step);
            else if (pilot != null)
            {
                pilot.Fill(frame, Bindings.Defaults);
                adCloser.Press(frame, host.World, Step);
            }
            else { frame.Clear(); frame.DeltaTime = Step; }
            recorder?.Write(frame);
            host.World.MakeCurrent();
            try
            {
                applier.Apply(frame, host.World);
                host.Step(frame.DeltaTime);
            }
            catch (Exception exception)
            {
                // A throwing frame is logged and still counted, and the run goes on; the logged
                // error makes the exit code 1.
                host.Log.Error($"simulate: frame {frames + 1} failed: {exception}");
            }
            observer?.Observe(watched!, host.World, frame.DeltaTime);
            containment.Check(host.World, frame.DeltaTime);
            frames++;
            simulated += frame.DeltaTime;
            return true;
        }

        if (options.Bot?.Kind == Bots.BotKind.Objective)
        {
            // The pilot must be assigned before Play starts, because Advance reads this captured
            // variable to choose its input.
            pilot = new Bots.Autopilot(host, Advance);
            new Bots.ObjectiveBot(pilot).Play();
        }
        while (Advance()) { }
        clock.Stop();
        if (observer != null) observer.Report.Player.SecondsOutsideLevel = containment.SecondsOutside;
        return new SimulationResult(frames, simulated, clock.Elapsed.TotalSeconds, host.Log.ErrorCount - errorsBefore, WorldState.Hash(host.World), scene, containment.SecondsOutside)
        {
            Report = observer?.Report,
            BotNote = bot?.Bot is Bots.HideBot hide ? $"hide: {hide.HidingsUnseen} hidings reached unseen, {hide.CaughtHidingUnseen} caught there"
                : pilot != null ? $"objective: its last steps:\n{pilot.JournalTail(12)}" : null,
        };
    }
}
