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
        catch (InvalidDataException exception)
        {
            // A content file the game cannot start without (the layer table).
            Console.Error.WriteLine($"error: {exception.Message}");
            return 1;
        }
    }

    /// <summary>Scene files, prefabs and data assets by the scene validator; with no file named, the controls file too.</summary>
    static int Validate(IReadOnlyList<string> files)
    {
        GameSetup.LoadGameComponents();
        int status = Engine.Scenes.SceneValidator.RunCommand(files, Console.Out);
        if (files.Count == 0 && !Input.Bindings.Check(Input.Bindings.DefaultPath, Console.Out)) status = 1;
        return status;
    }

    static int Help()
    {
        Console.WriteLine(CommandLine.Usage);
        return 0;
    }
}
