/*
 * Plans a fixed set of bot runs and later judges their reports against play targets. RunCommand is
 * the entry: with --plan it prints the runs for a script to start, otherwise it hands a folder to
 * Check. The two halves share no state, only file names: Plan names each run, and Check looks for
 * NAME.json, plus NAME.log for the hide runs, under those same names. The planned runs must
 * therefore all have finished before Check is called. The constants feed the runs, the limits and
 * the printed wording alike, so changing one that shapes a run calls for new reports.
 */
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Hollowhouse.Engine.Navigation;
using Hollowhouse.Game.Enemy;

namespace Hollowhouse.Desktop.Bots;

/// <summary>
/// What House must play like, measured by the bots with fixed seeds: the runs to make
/// (<see cref="Plan"/>, which scripts/play-report.sh runs side by side, each writing
/// NAME.json and NAME.log) and the targets their reports must meet (<see cref="Check"/>).
/// </summary>
public static partial class PlayTargets
{
    public const string Scene = "House";
    public const int Difficulty = 1;
    /// <summary>
    /// Seeds run from 1 to this number, in Plan and in Read alike, so raising it makes Check demand
    /// reports that an older set of runs doesn't have.
    /// </summary>
    public const int Seeds = 8;
    public const float Seconds = 600;
    /// <summary>How far in front of the hunter the still player stands, and how soon he must be caught.</summary>
    public const float StillDistance = 3f, StillCaughtWithin = 10f;
    /// <summary>
    /// Longer than StillCaughtWithin, so that a catch that comes too late is still measured and
    /// shown, instead of appearing as no catch.
    /// </summary>
    public const float StillSeconds = 30;
    public const double LongestStuckAtMost = 3;
    public const int SeedsWithACatchAtLeast = 6;
    /// <summary>
    /// Both ends are allowed: a median of exactly 60 or 400 holds.
    /// </summary>
    public const double MedianFirstCatchFrom = 60, MedianFirstCatchTo = 400;
    public const double NoCatchAfterRespawnWithin = 10;
    public const int ObjectiveWinsAtLeast = 4;

    public sealed record Run(string Name, BotChoice Bot, int Seed, float Seconds)
    {
        /// <summary>
        /// The invariant culture keeps a fractional number of seconds written with a point,
        /// whatever the machine's language. The bot part is BotChoice's own text form, which
        /// simulate must be able to parse.
        /// </summary>
        public string Arguments => string.Create(CultureInfo.InvariantCulture,
            $"simulate --scene {Scene} --seconds {Seconds} --seed {Seed} --difficulty {Difficulty} --bot {Bot}");
    }

    /// <summary>Every run the targets need; the still spots stand in front of each hunter as the level places it.</summary>
    public static List<Run> Plan()
    {
        var runs = new List<Run>();
        // Three bots over 8 seeds give 24 runs, and the two still runs below make 26. The name
        // prefixes are the ones Check passes to Read.
        for (int seed = 1; seed <= Seeds; seed++)
        {
            runs.Add(new Run($"wander-{seed}", new BotChoice(BotKind.Wander), seed, Seconds));
            runs.Add(new Run($"hide-{seed}", new BotChoice(BotKind.Hide), seed, Seconds));
            runs.Add(new Run($"objective-{seed}", new BotChoice(BotKind.Objective), seed, Seconds));
        }
        // Worked out once, so the standing and the crouched run differ only in posture.
        var spot = InFrontOfTheHunter();
        runs.Add(new Run("still-standing", new BotChoice(BotKind.Still, spot), 1, StillSeconds));
        runs.Add(new Run("still-crouched", new BotChoice(BotKind.Still, spot, Crouch: true), 1, StillSeconds));
        return runs;
    }

    /// <summary>The walkable point <see cref="StillDistance"/> in front of the first hunter where the level starts it.</summary>
    static Vector3 InFrontOfTheHunter()
    {
        // The scene is loaded only to read the hunter's start, and the host is disposed on return.
        // Nothing steps the world in between, so the hunter is read before it has walked anywhere.
        using var host = GameSetup.CreateHost(1, userFiles: false, logToConsole: false);
        if (!host.Scenes.LoadNow(Scene)) throw new InvalidDataException($"play-targets: the scene '{Scene}' does not load");
        var hunters = new List<DynamicEnemyController>();
        host.World.FindComponents(hunters);
        if (hunters.Count == 0) throw new InvalidDataException($"play-targets: the scene '{Scene}' has no hunter");
        var start = hunters[0].Transform;
        // Height is dropped from the facing before it is normalized, so a tilted hunter still gets
        // the full distance along the floor: from (2, 0, 5) facing +Z the point is (2, 0, 8). The
        // facing needs some horizontal part, as a zero vector can't be normalized.
        var wanted = start.Position + Vector3.Normalize(new Vector3(start.Forward.X, 0, start.Forward.Z)) * StillDistance;
        // When no walkable point is found near the wanted one, the wanted point itself is used.
        return NavMesh.For(host.World).SamplePosition(wanted, 1f, out var onFloor) ? onFloor : wanted;
    }

    /// <summary>
    /// Must match the summary line in a hide run's log word for word, from line start to line end;
    /// rewording that line breaks HideCounts.
    /// </summary>
    [GeneratedRegex(@"^hide: (\d+) hidings reached unseen, (\d+) caught there$", RegexOptions.Multiline)]
    private static partial Regex HideLine();

    /// <summary>Reads the runs' reports in the folder, prints the figures and each target; 0 when every target holds.</summary>
    /// <summary>The command: with --plan, one line a run (name, a tab, simulate's arguments); with a folder, <see cref="Check"/>.</summary>
    public static int RunCommand(IReadOnlyList<string> arguments, TextWriter output, TextWriter errorOutput)
    {
        try
        {
            // Matches only when --plan is the sole argument; otherwise the first argument is taken
            // as the report folder.
            if (arguments is ["--plan"])
            {
                // Plan builds the whole list before the first line is printed, so a scene that
                // fails to load leaves no partial plan on the output.
                foreach (var run in Plan()) output.WriteLine($"{run.Name}\t{run.Arguments}");
                return 0;
            }
            return Check(arguments[0], output);
        }
        catch (Exception exception) when (exception is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            // InvalidDataException messages thrown here and by PlayReport already say where they
            // come from, so only the system's own file errors get the prefix. The exit code is 1,
            // the same as for a failed target.
            errorOutput.WriteLine(exception is InvalidDataException ? exception.Message : $"play-targets: {exception.Message}");
            return 1;
        }
    }

    /// <summary>
    /// Returns 0 when every target holds and 1 when any fails. A missing or unreadable report
    /// throws before anything is printed, so a table always covers the full set of runs.
    /// </summary>
    public static int Check(string directory, TextWriter output)
    {
        var wander = Read(directory, "wander");
        var hide = Read(directory, "hide");
        var objective = Read(directory, "objective");
        var standing = ReadOne(directory, "still-standing");
        var crouched = ReadOne(directory, "still-crouched");

        output.WriteLine("run            seed  waypoints  doors  chases  lost  catches  stuck s  longest s  in view s  objectives  nights  outcome  first catch  after respawn  outside s");
        foreach (var (name, report) in wander.Concat(hide).Concat(objective).Append(("still-standing", standing)).Append(("still-crouched", crouched)))
            output.WriteLine(Row(name, report));

        var targets = new List<(string Target, bool Holds, string Measured)>();
        var wanderReports = wander.Select(w => w.Report).ToList();
        // The count is tested first because All is true for an empty list: a report without
        // hunters would otherwise pass as full coverage.
        int fullCoverage = wanderReports.Count(r => r.Hunters.Count > 0 && r.Hunters.All(h => h.WaypointsReached == h.WaypointsTotal));
        targets.Add(($"wander: every waypoint reached in every seed", fullCoverage == Seeds && wanderReports.Count == Seeds,
            $"{fullCoverage} of {Seeds} seeds; least {Least(wanderReports, h => h.WaypointsReached)} of {wanderReports.SelectMany(r => r.Hunters).Select(h => h.WaypointsTotal).DefaultIfEmpty(0).Max()}"));
        // Max throws on an empty sequence of numbers, so 0 stands in when no report has a hunter.
        double longest = wanderReports.SelectMany(r => r.Hunters).Select(h => h.LongestStuckSeconds).DefaultIfEmpty(0).Max();
        targets.Add(($"wander: no stuck spell over {LongestStuckAtMost} s with a complete path", longest <= LongestStuckAtMost, $"longest {Seconds1(longest)} s"));
        int withCatch = wanderReports.Count(r => r.Player.FirstCatchSeconds != null);
        targets.Add(($"wander: at least one catch in {SeedsWithACatchAtLeast} of {Seeds} seeds", withCatch >= SeedsWithACatchAtLeast, $"{withCatch} of {wanderReports.Count}"));
        double median = MedianFirstCatch(wanderReports);
        // A NaN median fails both comparisons, so the target fails with it.
        targets.Add(($"wander: median first catch {MedianFirstCatchFrom}-{MedianFirstCatchTo} s", median >= MedianFirstCatchFrom && median <= MedianFirstCatchTo, $"{Seconds1(median)} s"));
        // Takes the shortest time over the 24 wander, hide and objective runs. Infinity stands for
        // no catch after a respawn anywhere, which meets the limit and is worded separately below.
        var afterRespawn = wanderReports.Concat(hide.Select(h => h.Report)).Concat(objective.Select(o => o.Report))
            .Select(r => r.Player.FirstCatchAfterRespawnSeconds).Where(s => s != null).Select(s => s!.Value).DefaultIfEmpty(double.PositiveInfinity).Min();
        targets.Add(($"fair: no catch within {NoCatchAfterRespawnWithin} s of regaining control (wander, hide, objective)", afterRespawn >= NoCatchAfterRespawnWithin,
            double.IsPositiveInfinity(afterRespawn) ? "no catch after a respawn" : $"shortest {Seconds1(afterRespawn)} s"));
        // A null first catch fails the pattern, so a player who was never caught fails the target.
        foreach (var (name, report) in new[] { ("standing", standing), ("crouched", crouched) })
            targets.Add(($"still {name} {StillDistance} m in front of the hunter: caught within {StillCaughtWithin} s", report.Player.FirstCatchSeconds is { } caught && caught <= StillCaughtWithin,
                report.Player.FirstCatchSeconds is { } at ? $"caught at {Seconds1(at)} s" : $"not caught in {report.Seconds:0} s"));
        var (reachedUnseen, caughtThere) = HideCounts(directory, hide.Select(h => h.Name));
        // At least one hiding must have been reached unseen; zero catches out of zero hidings
        // proves nothing and fails.
        targets.Add(("hide: never caught in a closet reached unseen", reachedUnseen > 0 && caughtThere == 0,
            $"{reachedUnseen} hidings reached unseen, {caughtThere} caught there"));
        int wins = objective.Count(o => o.Report.Player.Outcome == "win");
        targets.Add(($"objective: wins in at least {ObjectiveWinsAtLeast} of {Seeds} seeds", wins >= ObjectiveWinsAtLeast, $"{wins} of {objective.Count}"));

        output.WriteLine();
        foreach (var (target, holds, measured) in targets)
            output.WriteLine($"{(holds ? "PASS" : "FAIL")}  {target}: {measured}");
        // One failed target is enough for exit code 1, but all of them are printed first.
        int failed = targets.Count(t => !t.Holds);
        output.WriteLine(failed == 0 ? "play targets: all hold" : $"play targets: {failed} of {targets.Count} fail");
        return failed == 0 ? 0 : 1;
    }

    /// <summary>A seed with no catch counts as caught at the end of its run: later than every seed that had one.</summary>
    public static double MedianFirstCatch(IReadOnlyList<PlayReport> reports)
    {
        if (reports.Count == 0) return double.NaN;
        // Uses the length recorded in each report, not the Seconds constant. With catches at 100,
        // 200 and 300 and one 600-second run without any, the sorted list is 100, 200, 300, 600
        // and the median is (200 + 300) / 2 = 250.
        var firsts = reports.Select(r => r.Player.FirstCatchSeconds ?? r.Seconds).Order().ToList();
        int middle = firsts.Count / 2;
        return firsts.Count % 2 == 1 ? firsts[middle] : (firsts[middle - 1] + firsts[middle]) / 2;
    }

    /// <summary>
    /// The lowest figure of any single hunter over all the reports, or 0 when there are none; it
    /// only feeds the printed measurement.
    /// </summary>
    static int Least(List<PlayReport> reports, Func<HunterReport, int> figure) =>
        reports.SelectMany(r => r.Hunters).Select(figure).DefaultIfEmpty(0).Min();

    /// <summary>
    /// Returns the reports in seed order, exactly one per seed, since ReadOne throws when a file is
    /// missing.
    /// </summary>
    static List<(string Name, PlayReport Report)> Read(string directory, string bot)
    {
        var found = new List<(string, PlayReport)>();
        for (int seed = 1; seed <= Seeds; seed++) found.Add(($"{bot}-{seed}", ReadOne(directory, $"{bot}-{seed}")));
        return found;
    }

    static PlayReport ReadOne(string directory, string name)
    {
        string path = Path.Combine(directory, name + ".json");
        if (!File.Exists(path)) throw new InvalidDataException($"play-targets: no report '{path}' (did its run fail? see {name}.log)");
        return PlayReport.Read(path);
    }

    /// <summary>
    /// Adds up the counts over all the named logs. A log that is absent or lacks the line stops the
    /// check, because counting it as zero would hide a run that broke off.
    /// </summary>
    static (int ReachedUnseen, int CaughtThere) HideCounts(string directory, IEnumerable<string> names)
    {
        int reached = 0, caught = 0;
        foreach (string name in names)
        {
            string path = Path.Combine(directory, name + ".log");
            // Match.Empty reports no success, so a missing file and a missing line end in the same
            // error. Only the first matching line in a log counts.
            var match = File.Exists(path) ? HideLine().Match(File.ReadAllText(path)) : Match.Empty;
            if (!match.Success) throw new InvalidDataException($"play-targets: '{path}' has no line 'hide: N hidings reached unseen, M caught there'");
            reached += int.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture);
            caught += int.Parse(match.Groups[2].Value, CultureInfo.InvariantCulture);
        }
        return (reached, caught);
    }

    /// <summary>
    /// The widths in the format line up with the heading printed by Check, so a changed column must
    /// change in both. Figures are summed over the run's hunters, except the longest stuck spell,
    /// which is the largest of any one hunter.
    /// </summary>
    static string Row(string name, PlayReport report)
    {
        var hunters = report.Hunters;
        string Sum(Func<HunterReport, double> figure, string format) => hunters.Sum(figure).ToString(format, CultureInfo.InvariantCulture);
        string Max(Func<HunterReport, double> figure) => hunters.Select(figure).DefaultIfEmpty(0).Max().ToString("0.0", CultureInfo.InvariantCulture);
        string Optional(double? seconds) => seconds is { } s ? Seconds1(s) : "-";
        var player = report.Player;
        return string.Create(CultureInfo.InvariantCulture,
            $"{name,-14} {report.Seed,4}  {hunters.Sum(h => h.WaypointsReached),4}/{hunters.Sum(h => h.WaypointsTotal),-4}  {Sum(h => h.DoorsOpened, "0"),5}  {Sum(h => h.Chases, "0"),6}  {Sum(h => h.ChasesLost, "0"),4}  {Sum(h => h.Catches, "0"),7}  {Sum(h => h.StuckSeconds, "0.0"),7}  {Max(h => h.LongestStuckSeconds),9}  {Sum(h => h.StoppedInViewSeconds, "0.0"),9}  {player.ObjectivesDone,10}  {player.NightsLost,6}  {player.Outcome,-7}  {Optional(player.FirstCatchSeconds),11}  {Optional(player.FirstCatchAfterRespawnSeconds),13}  {Seconds1(player.SecondsOutsideLevel),9}");
    }

    /// <summary>
    /// Rounds for display only; targets compare the unrounded value. A longest spell of 3.04 s
    /// prints as 3.0 and still fails a limit of 3.
    /// </summary>
    static string Seconds1(double seconds) => seconds.ToString("0.0", CultureInfo.InvariantCulture);
}
