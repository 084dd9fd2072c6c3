using Hollowhouse.Engine.Hosting;
using Hollowhouse.Engine.Scenes;
using Hollowhouse.Engine.Services;

namespace Hollowhouse.Desktop;

/// <summary>Makes the game's host the same way for the window and for simulate: scenes, seed, log.</summary>
public static class GameSetup
{
    /// <summary>A host with every scene source; userFiles: the user's preferences and log file (the window), or none (simulate, tests).</summary>
    /// <remarks>A broken layer file stops the start with <see cref="InvalidDataException"/> naming the file and the place.</remarks>
    public static GameHost CreateHost(int seed, bool userFiles, bool logToConsole)
    {
        Engine.Core.Layers.Load(Path.Combine(ContentPaths.Root, "layers.json"));
        var host = new GameHost(new GameHostOptions
        {
            Seed = seed,
            LogToConsole = logToConsole,
            PreferencesPath = userFiles ? Preferences.DefaultPath : null,
            LogPath = userFiles ? Path.Combine(UserFolders.Data, "hollowhouse.log") : null,
        });
        // The camera speed slider's range; anything else stored is not used nor saved back.
        host.World.Preferences.ExpectNumber(Game.System.GameManagerController.PlayerCamSpeedKey, 5, 100);
        LoadGameComponents();
        Game.System.MessageNames.ExpectAll(host.World.Messages);
        SceneFileSource.Install(host.World);
        if (host.Scenes.SceneList.Count == 0) host.Scenes.SceneList.Add(Scenes.SandboxScene.Name);
        return host;
    }

    /// <summary>
    /// Scene files name the game's component classes; nothing else in this program
    /// touches that assembly, so it is loaded here for the scene loader to find them.
    /// </summary>
    public static System.Reflection.Assembly LoadGameComponents() => typeof(Game.System.Tags).Assembly;

    /// <summary>The scene to open: the one asked for, else the first of the scene list.</summary>
    public static string StartScene(GameHost host, string? asked) => asked ?? host.Scenes.SceneList[0];
}
