using Hollowhouse.Desktop.Bots;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Hosting;
using Hollowhouse.Engine.Scenes;
using Hollowhouse.Engine.Services;

namespace Hollowhouse.Game.Tests.Legacy;

/// <summary>A shipped older level from its file, with the shipped screens and scene list, driven frame by frame.</summary>
public sealed class LegacyLevelHost : IDisposable
{
    public readonly GameHost Host;
    public readonly Autopilot Pilot;

    public LegacyLevelHost(string scene, int seed = 7)
    {
        DataAssets.Reset();
        Host = new GameHost(new GameHostOptions { Seed = seed });
        Host.World.MakeCurrent();
        SceneFileSource.Install(Host.World);
        Pilot = new Autopilot(Host);
        Assert.True(Host.Scenes.LoadNow(scene), Errors());
        Pilot.Frame();
    }

    public GameWorld World => Host.World;
    public double Clock => Host.World.Time.Clock;
    public string Scene => Host.Scenes.ActiveSceneName;

    public string Errors() => string.Join("\n", Host.Log.Entries.Where(e => e.Level >= LogLevel.Error).Select(e => e.Message));

    public SceneObject Named(string name) => World.FindByName(name) ?? throw new Xunit.Sdk.XunitException($"no object named '{name}'");

    /// <summary>Runs until the condition holds and returns the clock then; fails after the limit.</summary>
    public double RunUntil(Func<bool> condition, float limitSeconds, string what)
    {
        Assert.True(Pilot.WaitUntil(condition, limitSeconds), $"{what} did not happen within {limitSeconds} s\n{Pilot.Journal}\n{Errors()}");
        return Clock;
    }

    public void Dispose()
    {
        Host.Dispose();
        DataAssets.Reset();
    }
}
