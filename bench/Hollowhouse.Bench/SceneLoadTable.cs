using System.Diagnostics;
using System.Diagnostics.Tracing;
using Hollowhouse.Engine.Hosting;
using Hollowhouse.Engine.Scenes;

namespace Hollowhouse.Bench;

/// <summary>
/// The scene load of <see cref="SceneBenchmarks"/> measured so that its growth holds on a
/// shared machine: the sizes take turns load after load for many rounds, so a slow spell
/// falls on all of them alike. Prints each size's median time split into its stages (a new
/// host, the load itself, the first frame, unloading), the collections a load took besides
/// the one that starts its pause, the memory pages it touched for the first time (Linux),
/// the bytes it allocated per object, and the growth from one size to the next (the median
/// over rounds of that round's ratio; the sizes are fourfold, so 4.0 is linear).
/// <c>dotnet Hollowhouse.Bench.dll load-table [rounds] [500,2000,…] [wiredEvery] [types] [replace]</c>
/// (types: also the allocation by type, sampled by the runtime every 100 KB or so; replace:
/// each measured load replaces a level of its own size in a host that has one running).
/// </summary>
public static class SceneLoadTable
{
    sealed class Case(int objects, int wiredEvery)
    {
        public readonly int Objects = objects;
        public readonly SceneBenchmarks Scene = new()
        {
            ObjectCount = objects,
            WiredEvery = wiredEvery,
            Root = Path.Combine(Path.GetTempPath(), $"hollowhouse-load-table-{wiredEvery}-{objects}"),
        };
        public readonly List<double[]> Stages = new(); // ms: host, load, first frame, unload, total
        public readonly List<double> Collections = new();
        public readonly List<double> PageFaults = new();
        public long Allocated;
        public int Loads;
    }

    static AllocationSampler? sampler;

    static readonly string[] StageNames = ["host", "load", "frame", "unload", "total"];

    public static void Run(string[] args)
    {
        int rounds = args.Length > 0 ? int.Parse(args[0]) : 15;
        int[] sizes = args.Length > 1 ? args[1].Split(',').Select(int.Parse).ToArray() : [500, 2000, 8000, 32000];
        int wiredEvery = args.Length > 2 ? int.Parse(args[2]) : 4;
        bool types = args.Skip(3).Contains("types");
        bool replacing = args.Skip(3).Contains("replace");
        var cases = sizes.Select(objects => new Case(objects, wiredEvery)).ToList();
        foreach (var each in cases)
        {
            each.Scene.Setup();
            Load(each, replacing, measure: false); // compiled, pools filled
        }

        using var sampler = types ? new AllocationSampler() : null;
        SceneLoadTable.sampler = sampler;
        for (int round = 0; round < rounds; round++)
            for (int turn = 0; turn < cases.Count; turn++)
                Load(cases[(turn + round) % cases.Count], replacing, measure: true);
        sampler?.Pause(true);

        Console.WriteLine($"{rounds} rounds, interleaved, every {wiredEvery}th object wired" + (replacing ? ", each load replacing a level of its size" : ""));
        Console.WriteLine($"objects | {string.Join(" | ", StageNames.Select(name => $"{name} ms"))} | GCs | new pages/object | KiB/object | growth");
        for (int i = 0; i < cases.Count; i++)
        {
            var each = cases[i];
            var medians = Enumerable.Range(0, StageNames.Length).Select(stage => Median(each.Stages.Select(s => s[stage]))).ToArray();
            string growth = i == 0 ? "" : $"{Median(each.Stages.Zip(cases[i - 1].Stages, (now, before) => now[^1] / before[^1])):F2}x";
            Console.WriteLine($"{each.Objects,7} | {string.Join(" | ", medians.Select(m => $"{m,8:F2}"))} | {Median(each.Collections),3} | {Median(each.PageFaults) / each.Objects,16:F2} | {each.Allocated / 1024.0 / each.Loads / each.Objects,10:F2} | {growth}");
        }
        if (sampler == null) return;
        long objects = cases.Sum(c => (long)c.Objects * c.Loads);
        Console.WriteLine("B/object | type (sampled)");
        foreach (var (type, bytes) in sampler.ByType.OrderByDescending(p => p.Value).Take(30)) Console.WriteLine($"{bytes / (double)objects,8:F1} | {type}");
    }

    static void Load(Case each, bool replacing, bool measure)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        int collections = GC.CollectionCount(0);
        long faults = MinorPageFaults();
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        var stages = new double[StageNames.Length];
        var host = new GameHost(new GameHostOptions { Seed = 1 });
        SceneFileSource.Install(host.World, each.Scene.Root);
        if (replacing)
        {
            // The measured load replaces a level of its own size, as a level after a level does in play.
            sampler?.Pause(true);
            if (!host.Scenes.LoadNow("Big")) throw new InvalidOperationException("the benchmark scene did not load");
            host.Step(1f / 60f);
            sampler?.Pause(false);
            collections = GC.CollectionCount(0);
            faults = MinorPageFaults();
            allocated = GC.GetAllocatedBytesForCurrentThread();
            clock.Restart();
        }
        stages[0] = clock.Elapsed.TotalMilliseconds;
        if (!host.Scenes.LoadNow("Big")) throw new InvalidOperationException("the benchmark scene did not load");
        stages[1] = clock.Elapsed.TotalMilliseconds;
        host.Step(1f / 60f);
        stages[2] = clock.Elapsed.TotalMilliseconds;
        host.Dispose();
        stages[3] = clock.Elapsed.TotalMilliseconds;
        stages[4] = stages[3];
        for (int stage = 3; stage > 0; stage--) stages[stage] -= stages[stage - 1];
        if (!measure) return;
        each.Stages.Add(stages);
        // The collector pause starts with a collection of its own.
        each.Collections.Add(GC.CollectionCount(0) - collections - 1);
        each.PageFaults.Add(MinorPageFaults() - faults);
        each.Allocated += GC.GetAllocatedBytesForCurrentThread() - allocated;
        each.Loads++;
    }

    /// <summary>Pages the process touched for the first time (from /proc; 0 where there is none).</summary>
    static long MinorPageFaults()
    {
        const string stat = "/proc/self/stat";
        if (!File.Exists(stat)) return 0;
        // Fields after the command name's closing bracket: state is the 3rd field, minflt the 10th.
        var fields = File.ReadAllText(stat).Split(')')[^1].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return long.Parse(fields[7]);
    }

    static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length == 0 ? 0 : sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }

    /// <summary>The runtime's allocation samples (one about every 100 KB, naming the type that crossed it), summed by type.</summary>
    sealed class AllocationSampler : EventListener
    {
        public readonly Dictionary<string, long> ByType = new();
        volatile bool paused;

        public void Pause(bool pause) => paused = pause;

        protected override void OnEventSourceCreated(EventSource source)
        {
            const EventKeywords collector = (EventKeywords)0x1;
            if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, collector);
        }

        protected override void OnEventWritten(EventWrittenEventArgs sample)
        {
            if (paused || sample.EventName != "GCAllocationTick_V4" || sample.Payload == null || sample.PayloadNames == null) return;
            string type = sample.Payload[sample.PayloadNames.IndexOf("TypeName")] as string ?? "?";
            if (Convert.ToInt32(sample.Payload[sample.PayloadNames.IndexOf("AllocationKind")]) == 1) type = "(large) " + type;
            long bytes = Convert.ToInt64(sample.Payload[sample.PayloadNames.IndexOf("AllocationAmount64")]);
            lock (ByType) ByType[type] = ByType.GetValueOrDefault(type) + bytes;
        }
    }
}
