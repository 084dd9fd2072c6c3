namespace Hollowhouse.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        if (!CommandLine.TryParse(args, out var options, out string error))
        {
            Console.Error.WriteLine($"error: {error}");
            return 2;
        }
        return options.Command switch
        {
            LaunchCommand.Help => Help(),
            LaunchCommand.Simulate => Simulation.Run(options, Console.Out, Console.Error),
            LaunchCommand.Validate => Validation.Run(options.Files, Console.Out),
            _ => WindowApp.Run(options),
        };
    }

    static int Help()
    {
        Console.WriteLine(CommandLine.Usage);
        return 0;
    }
}
