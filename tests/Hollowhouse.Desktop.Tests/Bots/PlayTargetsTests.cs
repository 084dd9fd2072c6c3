/*
 * Tests PlayTargets.Check, which reads a folder of reports and logs, prints a line per target and
 * returns 0 when all hold or 1 when one fails. Good makes a report that meets the targets, and the
 * local Check method writes a full set of them, lets the test spoil some, and runs the real check.
 * Each fault is chosen to break one target and leave the other eight standing. The file names
 * written here are the ones the check looks for.
 */
using Hollowhouse.Desktop.Bots;

namespace Hollowhouse.Desktop.Tests.Bots;

/// <summary>The target checks on a folder of made-up reports: every target met, then each one broken.</summary>
public sealed class PlayTargetsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so every case starts with an empty folder and
    /// Dispose removes only its own.
    /// </summary>
    readonly string folder = Directory.CreateTempSubdirectory("play-targets-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// The values sit inside the limits but often close to them, so small changes break a target.
    /// Wander's first catches run from 110 to 180 s over eight seeds, a median of 145 s. Objective
    /// wins in seeds 1 to 4 only, exactly the four required. The still bots are caught at 4 s of
    /// their 30 s.
    /// </summary>
    static PlayReport Good(string bot, int seed) => new()
    {
        Scene = "House", Seed = seed, Seconds = bot.StartsWith("still", StringComparison.Ordinal) ? 30 : 600, Bot = bot,
        Hunters = [new HunterReport { Name = "Hunter", WaypointsReached = 11, WaypointsTotal = 11, Catches = 1, LongestStuckSeconds = 2.5 }],
        Player = new PlayerReport
        {
            FirstCatchSeconds = bot.StartsWith("still", StringComparison.Ordinal) ? 4 : 100 + seed * 10,
            FirstCatchAfterRespawnSeconds = 30,
            Outcome = bot == "objective" && seed <= 4 ? "win" : "none",
        },
    };

    /// <summary>Writes a full set of good reports, with one changed by the test.</summary>
    int Check(Action<string, PlayReport>? change, out string printed, int caughtHiding = 0)
    {
        foreach (string bot in new[] { "wander", "hide", "objective" })
        {
            for (int seed = 1; seed <= PlayTargets.Seeds; seed++)
            {
                var report = Good(bot, seed);
                // The change gets the name without its extension, such as "wander-3", and edits
                // the report before it is written.
                change?.Invoke($"{bot}-{seed}", report);
                report.Write(Path.Combine(folder, $"{bot}-{seed}.json"));
                // The hide target is read from the log text, not from the report. Eight logs with
                // 3 hidings each make the 24 in the expected line, and the caught number goes into
                // seed 1 alone so that the sum equals caughtHiding.
                if (bot == "hide") File.WriteAllText(Path.Combine(folder, $"hide-{seed}.log"), $"simulate House: ...\nhide: 3 hidings reached unseen, {(seed == 1 ? caughtHiding : 0)} caught there\n");
            }
        }
        foreach (string name in new[] { "still-standing", "still-crouched" })
        {
            // Both still reports come from the same "still" bot and seed 1; only the file name
            // tells standing from crouched.
            var report = Good("still", 1);
            change?.Invoke(name, report);
            report.Write(Path.Combine(folder, name + ".json"));
        }
        var output = new StringWriter();
        int status = PlayTargets.Check(folder, output);
        printed = output.ToString();
        return status;
    }

    [Fact]
    public void Reports_that_meet_every_target_pass_and_print_every_run()
    {
        Assert.Equal(0, Check(null, out string printed));
        Assert.Contains("play targets: all hold", printed);
        Assert.DoesNotContain("FAIL", printed);
        Assert.Contains("wander-8", printed);
        Assert.Contains("still-crouched", printed);
    }

    /// <summary>
    /// The first string picks the case in Each_target_fails_on_its_own_fault, the second is the
    /// line that must be printed. The two places have to be changed together.
    /// </summary>
    public static TheoryData<string, string> Broken => new()
    {
        { "wander-3 waypoints", "FAIL  wander: every waypoint reached in every seed: 7 of 8 seeds; least 10 of 11" },
        { "wander-2 stuck", "FAIL  wander: no stuck spell over 3 s with a complete path: longest 3.5 s" },
        { "wander no catches", "FAIL  wander: at least one catch in 6 of 8 seeds: 5 of 8" },
        { "wander early catches", "FAIL  wander: median first catch 60-400 s: 20.0 s" },
        { "objective-5 respawn", "FAIL  fair: no catch within 10 s of regaining control (wander, hide, objective): shortest 9.9 s" },
        { "still-crouched not caught", "FAIL  still crouched 3 m in front of the hunter: caught within 10 s: not caught in 30 s" },
        { "objective losses", "FAIL  objective: wins in at least 4 of 8 seeds: 3 of 8" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void Each_target_fails_on_its_own_fault(string fault, string line)
    {
        void Change(string name, PlayReport report)
        {
            var hunter = report.Hunters[0];
            var player = report.Player;
            // A fault that matches no case leaves every report good, so the status would be 0 and
            // the test would fail rather than pass unnoticed.
            switch (fault)
            {
                case "wander-3 waypoints" when name == "wander-3": hunter.WaypointsReached = 10; break;
                case "wander-2 stuck" when name == "wander-2": hunter.LongestStuckSeconds = 3.5; break;
                // Leaves 5 seeds with a catch. The median stays in range: 140 to 180 s plus three
                // at 600 gives (170 + 180) / 2 = 175 s, so only the catch target fails. Catches is
                // still 1 here, so the 5 comes from FirstCatchSeconds.
                case "wander no catches" when name is "wander-1" or "wander-2" or "wander-3": player.FirstCatchSeconds = null; break;
                // All wander seeds are changed, because a single early catch would hardly move the
                // median.
                case "wander early catches" when name.StartsWith("wander", StringComparison.Ordinal): player.FirstCatchSeconds = 20; break;
                case "objective-5 respawn" when name == "objective-5": player.FirstCatchAfterRespawnSeconds = 9.9; break;
                case "still-crouched not caught" when name == "still-crouched": player.FirstCatchSeconds = null; break;
                // Seed 4 is one of the four winners, so losing it leaves 3.
                case "objective losses" when name == "objective-4": player.Outcome = "death"; break;
            }
        }
        Assert.Equal(1, Check(Change, out string printed));
        Assert.Contains(line, printed);
        // Exactly one failure shows that the fault did not spill over into another target.
        Assert.Contains("play targets: 1 of 9 fail", printed);
    }

    [Fact]
    public void A_catch_in_a_closet_reached_unseen_fails_the_hide_target()
    {
        Assert.Equal(1, Check(null, out string printed, caughtHiding: 1));
        Assert.Contains("FAIL  hide: never caught in a closet reached unseen: 24 hidings reached unseen, 1 caught there", printed);
    }

    [Fact]
    public void A_missing_report_is_named()
    {
        // Run only to fill the folder. The second call goes straight to PlayTargets.Check, since
        // the helper would write the deleted report again.
        Check(null, out _);
        File.Delete(Path.Combine(folder, "objective-6.json"));
        // A missing report throws instead of counting as a failed target with status 1.
        var error = Assert.Throws<InvalidDataException>(() => PlayTargets.Check(folder, TextWriter.Null));
        Assert.Contains("objective-6.json", error.Message);
    }
}
