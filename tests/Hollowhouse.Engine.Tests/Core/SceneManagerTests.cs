/*
 * Pins down when scenes change and what survives the change. Scenes are builder functions
 * registered by name, and the probes they create show in a journal when the old scene leaves and
 * the new one arrives. LoadScene records a request that the end of the next step carries out;
 * LoadNow loads at once unless a frame is running. Failed loads end up in the log instead of
 * throwing into the test.
 */
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Hosting;
using Hollowhouse.Engine.Services;

namespace Hollowhouse.Engine.Tests.Core;

public class SceneManagerTests
{
    /// <summary>
    /// Gives a host with three listed scenes, each building one probed root named after it. List
    /// order sets the index: Title 0, House 1, Win 2.
    /// </summary>
    static GameHost MakeHost(List<string> journal)
    {
        var host = new GameHost();
        host.Scenes.SceneList.AddRange(new[] { "Title", "House", "Win" });
        foreach (var name in host.Scenes.SceneList)
        {
            string scene = name;
            host.Code.Add(scene, world => Probe.On(new SceneObject(world, scene + "Root"), journal));
        }
        // Registered as a builder but left out of the scene list, so it can be loaded by name
        // while the list still counts 3.
        host.Code.Add("Broken", _ => throw new InvalidOperationException("builder bug"));
        return host;
    }

    [Fact]
    public void Loads_by_index_and_name_at_the_end_of_the_frame_keeping_kept_objects()
    {
        var journal = new List<string>();
        using var host = MakeHost(journal);
        // No frame is running, so the scene is in place when this returns and the keeper below is
        // created after TitleRoot.
        Assert.True(host.Scenes.LoadNow("Title"));
        var keeper = new SceneObject("AdsManager");
        var keptChild = new SceneObject("Banner");
        keptChild.Transform.SetParent(keeper.Transform);
        Probe.On(keeper, journal);
        host.Scenes.KeepAcrossScenes(keptChild); // keeps the whole tree it belongs to
        host.Step(0.1f);
        journal.Clear();

        host.Scenes.LoadScene(1);
        Assert.Equal("Title", host.Scenes.ActiveSceneName);
        host.Step(0.1f);
        // The old scene runs its whole frame first, then goes, and then the new one is built.
        // AdsManager gets no disable or destroy, and HouseRoot has no first-frame hook yet.
        Assert.Equal(new[] { "TitleRoot:frame", "AdsManager:frame", "TitleRoot:disable", "TitleRoot:destroy", "HouseRoot:create", "HouseRoot:enable" }, journal);
        Assert.Equal(("House", 1), (host.Scenes.ActiveSceneName, host.Scenes.ActiveSceneIndex));
        Assert.False(keeper.IsDestroyed);
        Assert.False(keptChild.IsDestroyed);

        journal.Clear();
        host.Scenes.LoadScene("Win");
        host.Step(0.1f);
        Assert.Contains("HouseRoot:destroy", journal);
        // Kept objects stay in front of those the new scene adds.
        Assert.Equal(new[] { "AdsManager", "Banner", "WinRoot" }, host.World.Objects.Select(o => o.Name));
        Assert.Equal(2, host.Scenes.ActiveSceneIndex);
    }

    [Theory]
    [InlineData("Nowhere", "no scene named 'Nowhere'")]
    [InlineData("Broken", "builder bug")]
    public void A_scene_that_cannot_load_is_logged(string name, string expected)
    {
        var journal = new List<string>();
        using var host = MakeHost(journal);
        host.Scenes.LoadNow("Title");
        host.Scenes.LoadScene(name);
        host.Step(0.1f);
        Assert.True(host.Log.Contains(LogLevel.Error, expected));
        if (name == "Nowhere") Assert.Equal("Title", host.Scenes.ActiveSceneName); // the old scene goes on
        // A bad index is reported right at the call, with no step needed; a bad name is checked
        // here after a step.
        host.Scenes.LoadScene(7);
        Assert.True(host.Log.Contains(LogLevel.Error, "Cannot load scene 7: the scene list has 3 scenes."));
    }
}

/// <summary>
/// Covers a load requested from inside a frame hook, where replacing the scene at once would pull
/// objects out from under the running frame.
/// </summary>
public class SceneLoadDuringFrameTests
{
    sealed class Loader : Behaviour
    {
        protected internal override void OnFrame() => World.Scenes.LoadNow("Next");
    }

    [Fact]
    public void Loading_at_once_inside_a_frame_waits_for_its_end()
    {
        var journal = new List<string>();
        using var host = new GameHost();
        host.Code.Add("First", world =>
        {
            // Created before "after", so the load is requested first and "after" must still get
            // its frame in the same step.
            new SceneObject(world, "loader").AddComponent<Loader>();
            Probe.On(new SceneObject(world, "after"), journal);
        });
        host.Code.Add("Next", world => Probe.On(new SceneObject(world, "next"), journal));
        host.Scenes.LoadNow("First");
        host.Step(0.1f);
        Assert.Equal(new[] { "after:create", "after:enable", "after:first", "after:frame", "after:disable", "after:destroy", "next:create", "next:enable" }, journal);
        Assert.Equal("Next", host.Scenes.ActiveSceneName);
    }
}
