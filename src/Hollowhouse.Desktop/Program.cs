namespace Hollowhouse.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        if (!CommandLine.TryParse(args, out var options, out string error))
        {
            Console.Error.WriteLine($"error: {error}");
            return UsageError;
        }
        if (options.Command == LaunchCommand.Window && DisplayCheck.BeforeOpening() is { } noDisplay)
        {
            Console.Error.WriteLine($"error: {noDisplay}");
            return DisplayCheck.ExitCode;
        }
        try
        {
            return options.Command switch
            {
                LaunchCommand.Help => Help(),
                LaunchCommand.Simulate => Simulation.Run(options, Console.Out, Console.Error),
                LaunchCommand.Validate => Validate(options.Files),
                LaunchCommand.PlayTargets => Bots.PlayTargets.RunCommand(options.Files, Console.Out, Console.Error),
                _ => WindowApp.Run(options),
            };
        }
        catch (Exception exception) when (exception is InvalidDataException or Engine.Services.ContentNotFoundException)
        {
            // The content folder, or a content file the game cannot start without (the layer table).
            Console.Error.WriteLine($"error: {exception.Message}");
            return Failed;
        }
    }

    /// <summary>Exit codes: 0 done, 1 the run failed (an error logged, a bad file), 2 a bad command line, 3 no usable display.</summary>
    public const int Failed = 1;
    public const int UsageError = 2;

    /// <summary>Every content file by its kind (all shipped content without FILE).</summary>
    static int Validate(IReadOnlyList<string> files)
    {
        GameSetup.LoadGameComponents();
        ContentChecks.Register();
        return Engine.Scenes.SceneValidator.RunCommand(files, Console.Out);
    }

    static int Help()
    {
        Console.WriteLine(CommandLine.Usage);
        return 0;
    }
}
