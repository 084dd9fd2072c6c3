using System.Diagnostics;
using Hollowhouse.Engine.Hosting;

namespace Hollowhouse.Bench;

/// <summary>
/// The hunter crowd measured so that its ratios hold on a shared machine: every crowd size
/// of both buildings (the fixed one of <see cref="HunterCrowdBenchmarks"/> and the one of
/// <see cref="HunterSpreadBenchmarks"/> that grows with the crowd) is built once, then they
/// take turns in short batches for many rounds, so a slow spell of the machine falls on all
/// of them alike. Prints each one's median frame, the 200/50 ratio of the pair in each round
/// (its median over the rounds), the worst miss of a straight line fitted through
/// 1/10/50/200, and the bytes allocated per frame.
/// <c>dotnet Hollowhouse.Bench.dll crowd-table [rounds] [frames a batch] [fixed:50,spread:200,…]</c>
/// (only the cases listed, for a profiler).
/// </summary>
public static class HunterCrowdTable
{
    static readonly int[] Sizes = [1, 10, 50, 200];
    static readonly string[] Buildings = ["fixed", "spread"];
    const float Frame = 1f / 60f;

    sealed record Case(string Building, int Hunters)
    {
        public readonly GameHost Host = HunterBenchmarks.CreateHost(Hunters, sensors: false,
            Building == "fixed" ? 6 : HunterSpreadBenchmarks.RoomsFor(Hunters));
        public readonly List<double> Batches = new();
        public long Allocated;
        public long Frames;
    }

    public static void Run(string[] args)
    {
        int rounds = args.Length > 0 ? int.Parse(args[0]) : 60;
        int frames = args.Length > 1 ? int.Parse(args[1]) : 30;
        var cases = args.Length > 2
            ? args[2].Split(',').Select(item => item.Split(':')).Select(parts => new Case(parts[0], int.Parse(parts[1]))).ToList()
            : Sizes.SelectMany(hunters => Buildings.Select(building => new Case(building, hunters))).ToList();
        foreach (var each in cases) each.Host.RunFrames(120, Frame); // compiled, lists grown

        var clock = new Stopwatch();
        for (int round = 0; round < rounds; round++)
        {
            // Each round starts with another case, so none always follows the same neighbour.
            for (int turn = 0; turn < cases.Count; turn++)
            {
                var each = cases[(turn + round) % cases.Count];
                long before = GC.GetAllocatedBytesForCurrentThread();
                clock.Restart();
                each.Host.RunFrames(frames, Frame);
                clock.Stop();
                each.Allocated += GC.GetAllocatedBytesForCurrentThread() - before;
                each.Frames += frames;
                each.Batches.Add(clock.Elapsed.TotalMicroseconds / frames);
            }
        }

        Console.WriteLine($"{rounds} rounds of {frames} frames, interleaved");
        Console.WriteLine("building | hunters | median µs | p25–p75 µs  | B/frame");
        foreach (var each in cases.OrderBy(c => c.Building).ThenBy(c => c.Hunters))
            Console.WriteLine($"{each.Building,-8} | {each.Hunters,7} | {Quantile(each.Batches, 0.5),9:F1} | {Quantile(each.Batches, 0.25),5:F1}–{Quantile(each.Batches, 0.75),-5:F1} | {(double)each.Allocated / each.Frames:F2}");
        foreach (var building in Buildings)
        {
            var mine = Sizes.Select(hunters => cases.FirstOrDefault(c => c.Building == building && c.Hunters == hunters)).ToArray();
            if (mine.Any(c => c == null)) continue;
            var ratios = mine[2]!.Batches.Zip(mine[3]!.Batches, (fifty, twoHundred) => twoHundred / fifty).ToList();
            var medians = mine.Select(c => Quantile(c!.Batches, 0.5)).ToArray();
            Console.WriteLine($"{building}: 200/50 = {Quantile(ratios, 0.5):F2}x (p25–p75 {Quantile(ratios, 0.25):F2}–{Quantile(ratios, 0.75):F2}); " +
                              $"straight line through 1/10/50/200 misses by up to {WorstLineMiss(Sizes, medians) * 100:F0} %");
        }
        foreach (var each in cases) each.Host.Dispose();
    }

    /// <summary>The least-squares line through the points; its largest miss as a share of the measured value.</summary>
    static double WorstLineMiss(int[] x, double[] y)
    {
        double meanX = x.Average(), meanY = y.Average();
        double sxx = 0, sxy = 0;
        for (int i = 0; i < x.Length; i++)
        {
            sxx += (x[i] - meanX) * (x[i] - meanX);
            sxy += (x[i] - meanX) * (y[i] - meanY);
        }
        double slope = sxy / sxx, intercept = meanY - slope * meanX;
        double worst = 0;
        for (int i = 0; i < x.Length; i++) worst = Math.Max(worst, Math.Abs(intercept + slope * x[i] - y[i]) / y[i]);
        return worst;
    }

    static double Quantile(List<double> values, double q)
    {
        var sorted = values.OrderBy(v => v).ToList();
        double at = q * (sorted.Count - 1);
        int low = (int)Math.Floor(at);
        int high = Math.Min(low + 1, sorted.Count - 1);
        return sorted[low] + (sorted[high] - sorted[low]) * (at - low);
    }
}
