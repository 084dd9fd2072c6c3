/*
 * Runs one of two tables when the first argument names it, passing on the rest; otherwise
 * BenchmarkDotNet's switcher gets all the arguments.
 */
using BenchmarkDotNet.Running;

namespace Hollowhouse.Bench;

public static class Program
{
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "crowd-table") HunterCrowdTable.Run(args[1..]);
        else if (args.Length > 0 && args[0] == "load-table") SceneLoadTable.Run(args[1..]);
        else BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
