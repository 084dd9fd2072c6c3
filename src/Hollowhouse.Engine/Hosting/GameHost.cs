using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Services;

namespace Hollowhouse.Engine.Hosting;

public sealed class GameHostOptions
{
    public int Seed { get; init; } = 1;
    /// <summary>Preferences file; null keeps them in memory (tests).</summary>
    public string? PreferencesPath { get; init; }
    /// <summary>Log file; null writes none.</summary>
    public string? LogPath { get; init; }
    public bool LogToConsole { get; init; }
}

/// <summary>
/// Owns one world and runs its frames with a given step, so a test or the simulate
/// command is exact and repeatable. The desktop program drives the same host from its
/// window loop.
/// </summary>
public sealed class GameHost : IDisposable
{
    public GameHost() : this(new GameHostOptions()) { }

    public GameHost(GameHostOptions options)
    {
        Options = options;
        Log = new Log(options.LogToConsole, options.LogPath);
        var preferences = new Preferences(Log, options.PreferencesPath);
        World = new GameWorld(Log, preferences, options.Seed);
        Scenes.AddSource(Code);
    }

    public GameHostOptions Options { get; }
    public GameWorld World { get; }
    public Log Log { get; }
    public Scenes.SceneManager Scenes => World.Scenes;

    /// <summary>Scenes built by code; scene files add their own source.</summary>
    public Scenes.CodeSceneSource Code { get; } = new();

    /// <summary>Called before each frame, after the backends: scripts write input here.</summary>
    public Action<GameWorld>? BeforeFrame { get; set; }

    public void Step(float deltaTime)
    {
        World.MakeCurrent();
        BeforeFrame?.Invoke(World);
        World.Step(deltaTime);
    }

    /// <summary>Runs whole frames of <paramref name="deltaTime"/> until at least <paramref name="seconds"/> of unscaled time passed.</summary>
    public void RunFor(float seconds, float deltaTime = 1f / 60f)
    {
        if (deltaTime <= 0) throw new ArgumentOutOfRangeException(nameof(deltaTime));
        // Float steps rarely divide evenly (0.3 / 0.01f is 30.0000012): a ten-thousandth of a frame is rounding, not a frame.
        long frames = (long)Math.Ceiling(seconds / (double)deltaTime - 1e-4);
        for (long i = 0; i < frames; i++) Step(deltaTime);
    }

    public void RunFrames(int frames, float deltaTime = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) Step(deltaTime);
    }

    public void Dispose()
    {
        World.MakeCurrent();
        World.DestroySceneObjectsIncludingKept();
        Log.Dispose();
    }
}
