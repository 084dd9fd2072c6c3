/*
 * Turns the program's arguments into one immutable options record, or into a single message saying
 * what is wrong. TryParse settles the command word first, then reads the flags left to right, each
 * one replacing the record with a changed copy. Only when the whole line is read does it check
 * that the flags suit the command and each other, since such a verdict needs all of them. The
 * parser starts nothing; its one look outside the arguments is at the disk, for the folder a
 * recording would go to. A new flag needs a case in the switch, a place in the flag tables and a
 * line in the usage text.
 */
using System.Globalization;

namespace Hollowhouse.Desktop;

/// <summary>
/// Window is what a line without a command word gets. Help is set by its flag at whatever point the
/// reading meets it, the others by the first argument.
/// </summary>
public enum LaunchCommand { Window, Simulate, Validate, Help, PlayTargets }

/// <summary>What the command line asked for, checked.</summary>
public sealed record LaunchOptions
{
    public LaunchCommand Command { get; init; } = LaunchCommand.Window;
    public string? Scene { get; init; }
    /// <summary>
    /// Null when no limit was given; a parsed value lies between 1 and MaximumFrames.
    /// </summary>
    public int? Frames { get; init; }
    public string? Screenshot { get; init; }
    public int Seed { get; init; } = 1;
    /// <summary>
    /// Tells a typed --seed 1 from the default 1, which Seed alone cannot show. SizeGiven does the
    /// same for the size.
    /// </summary>
    public bool SeedGiven { get; init; }
    public bool Fullscreen { get; init; }
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool SizeGiven { get; init; }
    /// <summary>--windowed or --fullscreen was given: it wins over the display the player chose in the options.</summary>
    public bool DisplayGiven { get; init; }
    /// <summary>
    /// Stays 0 when not given. The parser refuses 0 and below, so the later check for simulate can
    /// read 0 as missing.
    /// </summary>
    public float Seconds { get; init; }
    public bool Monkey { get; init; }
    public string? Record { get; init; }
    public string? Replay { get; init; }
    /// <summary>The baseline renderer (every lamp per pixel, no culling), for comparison.</summary>
    public bool NaiveRenderer { get; init; }
    /// <summary>The 3D view's size against the window's (0.25 to 1); null: the game's own setting.</summary>
    public float? RenderScale { get; init; }
    /// <summary>The render scale follows the frame rate.</summary>
    public bool AutomaticRenderScale { get; init; }
    /// <summary>Start with the debug overlay shown (F3 toggles it).</summary>
    public bool DebugOverlay { get; init; }
    /// <summary>Level authoring: F5 reloads the running scene from disk.</summary>
    public bool Dev { get; init; }
    /// <summary>
    /// For validate the files named, empty when there were none; for play-targets exactly one
    /// entry, either the folder or the literal text --plan.
    /// </summary>
    public IReadOnlyList<string> Files { get; init; } = Array.Empty<string>();
    /// <summary>The scripted player simulate runs (instead of nothing or the monkey).</summary>
    public Bots.BotChoice? Bot { get; init; }
    /// <summary>Where simulate writes the play report (JSON).</summary>
    public string? Report { get; init; }
    /// <summary>The difficulty a level starts at; null: what the game's values say.</summary>
    public int? Difficulty { get; init; }
}

/// <summary>Reads the command line. Every mistake is a message that names the argument; nothing runs on a bad line.</summary>
public static class CommandLine
{
    /// <summary>
    /// Plain text, not built from the constants or the parser, so a changed limit, default or flag
    /// has to be changed here by hand too. The indentation of the closing quotes is cut from each
    /// line.
    /// </summary>
    public const string Usage = """
        Hollowhouse — a first-person hide-and-seek horror game.

        Usage:
          Hollowhouse [options]                      open the window at the first scene of the list
          Hollowhouse simulate --scene NAME --seconds S [--seed N] [--monkey | --bot BOT] [--report FILE]
                               [--difficulty 0|1|2] [--record FILE | --replay FILE]
                                                     run headless at full speed; one summary line;
                                                     exit code 1 when an error was logged
          Hollowhouse validate [FILE...]             check scene files (all shipped scenes without FILE)
          Hollowhouse play-targets --plan | DIR      list the play target runs, or check their reports in DIR
                                                     (scripts/play-report.sh does both)
          Hollowhouse --help                         this text

        Window options:
          --scene NAME       start in this scene
          --frames N         quit after N frames
          --screenshot FILE  save the last frame as PNG
          --seed N           seed of the game's random numbers (default 1)
          --windowed         a window (default)
          --fullscreen       the whole screen
          --size WxH         window size in pixels (default 1280x720)
          --record FILE      store every frame's input in FILE
          --replay FILE      play the input stored in FILE instead of the devices
          --render-scale S   draw the 3D view at S times the window's size (0.25 to 1), or
                             auto: as large as still keeps 60 frames/s
          --naive            draw with the baseline renderer (for measuring)
          --debug            start with the debug overlay shown
          --dev              level authoring: F5 reloads the scene's file and prefabs

        Simulate options:
          --bot BOT          a scripted player: wander, hide, objective or still:x,y,z[,crouch]
          --report FILE      write the play report (hunters' and player's figures) as JSON
          --difficulty N     start levels at difficulty 0, 1 or 2

        Exit codes: 0 done, 1 the run failed (an error was logged or a file is damaged),
        2 a mistake on the command line, 3 no usable display or OpenGL.

        In the window: F3 shows the debug overlay (F5 there reloads the scene); Esc opens the settings. docs/controls.md lists the controls.
        """;

    /// <summary>
    /// Returns true with error empty, or false with error set. After a failure options holds
    /// whatever was read before the mistake, so use it only on true.
    /// </summary>
    public static bool TryParse(IReadOnlyList<string> args, out LaunchOptions options, out string error)
    {
        options = new LaunchOptions();
        error = "";
        int i = 0;
        if (args.Count > 0 && args[0] == "play-targets")
        {
            // Exactly one argument must follow. An empty one is refused, and so is one starting
            // with two dashes unless it is --plan, so a mistyped flag is not taken for a folder.
            // This branch returns before the general loop, and so the flag tables play no part in
            // it.
            if (args.Count != 2 || args[1].Length == 0 || (args[1].StartsWith("--", StringComparison.Ordinal) && args[1] != "--plan"))
                return Fail("play-targets takes --plan or the folder of the reports", out error);
            options = options with { Command = LaunchCommand.PlayTargets, Files = [args[1]] };
            return true;
        }
        // The command word counts only in first place: in "--seed 3 simulate" the last word falls
        // through to the unknown argument message.
        if (args.Count > 0 && args[0] is "simulate" or "validate")
        {
            options = options with { Command = args[0] == "simulate" ? LaunchCommand.Simulate : LaunchCommand.Validate };
            i = 1;
        }
        var files = new List<string>();
        // Flags as typed, kept for the check after the loop. Values do not get in, as Value moves
        // the index past them.
        var given = new List<string>();
        for (; i < args.Count; i++)
        {
            string arg = args[i];
            if (arg.StartsWith("--", StringComparison.Ordinal)) given.Add(arg);
            // Takes the next argument as the flag's value and steps the loop over it, so call it
            // once per flag. An argument starting with two dashes is left alone: "--seconds --seed
            // 5" reports a missing number of seconds instead of swallowing --seed. A single dash
            // passes, which lets "--seed -5" work.
            string? Value()
            {
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                return null;
            }
            switch (arg)
            {
                // Returns at once, skipping the checks below, so "validate --debug --help" shows
                // the help. A mistake further left has already failed by then.
                case "--help" or "-h":
                    options = options with { Command = LaunchCommand.Help };
                    return true;
                case "--scene":
                    if (Value() is not { Length: > 0 } scene) return Fail($"{arg} needs a scene name", out error);
                    // A scene is named, not a path: the name picks a file inside content/scenes.
                    if (scene.Contains('/') || scene.Contains('\\') || scene.Contains("..")) return Fail($"{arg} takes a scene's name, not a path: '{scene}'", out error);
                    options = options with { Scene = scene };
                    break;
                case "--frames":
                    // A missing value comes through as null, fails to parse and gives the same
                    // message as a bad number.
                    if (!TryPositive(Value(), out int frames) || frames > MaximumFrames) return Fail($"{arg} needs a whole number of frames from 1 to {MaximumFrames}", out error);
                    options = options with { Frames = frames };
                    break;
                case "--seed":
                    if (!int.TryParse(Value(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int seed)) return Fail($"{arg} needs a whole number", out error);
                    options = options with { Seed = seed, SeedGiven = true };
                    break;
                case "--seconds":
                    // The float style also reads exponents, so 1e3 is 1000, and the words for NaN
                    // and infinity, which is why the finite check is there.
                    if (!float.TryParse(Value(), NumberStyles.Float, CultureInfo.InvariantCulture, out float seconds) || !float.IsFinite(seconds) || seconds <= 0 || seconds > MaximumSeconds)
                        return Fail($"{arg} needs a number of seconds above 0 and at most {MaximumSeconds}", out error);
                    options = options with { Seconds = seconds };
                    break;
                case "--size":
                    if (!TryParseSize(Value(), out int width, out int height)) return Fail($"{arg} needs WIDTHxHEIGHT, e.g. 1280x720 (each 320 to 7680)", out error);
                    options = options with { Width = width, Height = height, SizeGiven = true };
                    break;
                case "--screenshot" or "--record" or "--replay":
                    if (Value() is not { Length: > 0 } path) return Fail($"{arg} needs a file name", out error);
                    // The three flags share the file name check, and the flag itself picks the
                    // property to fill.
                    options = arg switch
                    {
                        "--screenshot" => options with { Screenshot = path },
                        "--record" => options with { Record = path },
                        _ => options with { Replay = path },
                    };
                    break;
                case "--bot":
                    if (Value() is not { Length: > 0 } botText) return Fail($"{arg} needs a bot: {Bots.BotChoice.Forms}", out error);
                    if (!Bots.BotChoice.TryParse(botText, out var bot, out string botError)) return Fail($"{arg}: {botError}", out error);
                    options = options with { Bot = bot };
                    break;
                case "--report":
                    if (Value() is not { Length: > 0 } reportPath) return Fail($"{arg} needs a file name", out error);
                    options = options with { Report = reportPath };
                    break;
                case "--difficulty":
                    // NumberStyles.None allows digits only, so -1 already fails to parse and just
                    // the upper end needs a test.
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out int difficulty) || difficulty > 2)
                        return Fail($"{arg} needs 0, 1 or 2", out error);
                    options = options with { Difficulty = difficulty };
                    break;
                case "--render-scale":
                    string? scaleText = Value();
                    // The number and auto exclude each other: each clears the other's property, so
                    // the last --render-scale on the line wins.
                    if (scaleText == "auto") { options = options with { AutomaticRenderScale = true, RenderScale = null }; break; }
                    // Written as a negated range so that NaN, for which both comparisons are
                    // false, is refused too.
                    if (!float.TryParse(scaleText, NumberStyles.Float, CultureInfo.InvariantCulture, out float scale) || !(scale >= 0.25f && scale <= 1f))
                        return Fail($"{arg} needs a number from 0.25 to 1, or auto", out error);
                    options = options with { RenderScale = scale, AutomaticRenderScale = false };
                    break;
                                case "--windowed": options = options with { Fullscreen = false, DisplayGiven = true }; break;
                case "--fullscreen": options = options with { Fullscreen = true, DisplayGiven = true }; break;
                case "--monkey": options = options with { Monkey = true }; break;
                case "--naive": options = options with { NaiveRenderer = true }; break;
                case "--debug": options = options with { DebugOverlay = true }; break;
                case "--dev": options = options with { Dev = true }; break;
                default:
                    // Bare words are files for validate only. For the other commands a stray or
                    // misspelt word, such as "simulat", ends in the message below.
                    if (options.Command == LaunchCommand.Validate && !arg.StartsWith("--", StringComparison.Ordinal)) { files.Add(arg); break; }
                    return Fail($"unknown argument '{arg}' (see --help)", out error);
            }
        }
        options = options with { Files = files };
        // Runs after the loop so that a later --help still wins. For the window, --bot gives
        // "belongs to simulate"; for simulate, --frames gives "does not apply", because simulate
        // does not take it.
        foreach (string flag in given)
            if (!Applies(flag, options.Command))
                return Fail(Applies(flag, LaunchCommand.Simulate) && !Applies(flag, LaunchCommand.Window) ? $"{flag} belongs to simulate" : $"{flag} does not apply to {CommandName(options.Command)} (see --help)", out error);
        if (options.Record != null && RecordProblem(options.Record) is { } problem) return Fail($"--record {problem}", out error);
        if (options.Record != null && options.Replay != null) return Fail("--record and --replay cannot be used together", out error);
        if (options.Command == LaunchCommand.Simulate)
        {
            // A replay stands in for both the scene and the length, so "simulate --replay FILE" is
            // complete without either.
            if (options.Replay == null && options.Scene == null) return Fail("simulate needs --scene NAME", out error);
            if (options.Replay == null && options.Seconds <= 0) return Fail("simulate needs --seconds S", out error);
            if (options.Monkey && options.Replay != null) return Fail("--monkey and --replay cannot be used together: a replay plays stored input", out error);
            // Monkey together with replay has already failed above, so just one of the two can be
            // set here and the message names the right one.
            if (options.Bot != null && (options.Monkey || options.Replay != null))
                return Fail($"--bot and {(options.Monkey ? "--monkey" : "--replay")} cannot be used together: each one plays", out error);
        }
        return true;
    }

    /// <summary>A day and more of simulated play, far beyond any soak, still ends in minutes.</summary>
    public const float MaximumSeconds = 100_000f;
    /// <summary>
    /// The highest count accepted, itself included; at 60 frames a second that is about 46 hours.
    /// </summary>
    public const int MaximumFrames = 10_000_000;

    /// <summary>
    /// Flags are matched by exact text, case included. A flag the switch reads but neither table
    /// lists is refused for every command; --help escapes that by returning early.
    /// </summary>
    static readonly string[] WindowFlags = { "--scene", "--frames", "--screenshot", "--seed", "--windowed", "--fullscreen", "--size", "--record", "--replay", "--render-scale", "--naive", "--debug", "--dev" };
    static readonly string[] SimulateFlags = { "--scene", "--seconds", "--seed", "--monkey", "--record", "--replay", "--bot", "--report", "--difficulty" };

    /// <summary>
    /// Validate falls to the last arm and so takes no flags, just file names.
    /// </summary>
    static bool Applies(string flag, LaunchCommand command) => command switch
    {
        LaunchCommand.Window => Array.IndexOf(WindowFlags, flag) >= 0,
        LaunchCommand.Simulate => Array.IndexOf(SimulateFlags, flag) >= 0,
        _ => false,
    };

    /// <summary>
    /// Used in messages. Help and play-targets return before the flag check, so the last arm stands
    /// for the window alone.
    /// </summary>
    static string CommandName(LaunchCommand command) => command switch
    {
        LaunchCommand.Simulate => "simulate",
        LaunchCommand.Validate => "validate",
        _ => "the window",
    };

    /// <summary>Why a recording cannot be written at path, or null: found before anything starts.</summary>
    static string? RecordProblem(string path)
    {
        // Made absolute first, so a bare name like "run.rec" is checked against the current
        // folder.
        string full = Path.GetFullPath(path);
        if (Directory.Exists(full)) return $"needs a file name, but '{path}' is a folder";
        string? folder = Path.GetDirectoryName(full);
        if (folder != null && !Directory.Exists(folder)) return $"'{path}': the folder '{folder}' does not exist";
        return null;
    }

    /// <summary>
    /// Returns false so that a caller can set the message and leave in one statement.
    /// </summary>
    static bool Fail(string message, out string error)
    {
        error = message;
        return false;
    }

    static bool TryPositive(string? text, out int value) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value) && value > 0;

    static bool TryParseSize(string? text, out int width, out int height)
    {
        // Set first because both must have a value even when the text is null or has the wrong
        // number of parts.
        width = height = 0;
        var parts = text?.Split('x', 'X');
        // "1280x720" splits into two parts; "1280" gives one and "1x2x3" three, and both are
        // refused. Digits only, so signs and spaces fail as well. Width may be 320 to 7680, height
        // 240 to 4320.
        return parts is { Length: 2 } &&
               int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width) &&
               int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height) &&
               width is >= 320 and <= 7680 && height is >= 240 and <= 4320;
    }
}
