/*
 * Loads real content end to end: the shipped Sandbox scene, which is validated and then simulated
 * without a window, and the example scene taken from the authoring guide's text. Both tests use
 * NeedsRenderingFact, which skips them when the engine assembly has no MeshRenderer type.
 */
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Hosting;
using Hollowhouse.Engine.Scenes;
using Hollowhouse.Engine.Services;

namespace Hollowhouse.Engine.Tests.Scenes;

/// <summary>Runs while the engine has the drawing components the shipped Sandbox names.</summary>
public sealed class NeedsRenderingFactAttribute : FactAttribute
{
    public NeedsRenderingFactAttribute()
    {
        // Looking the type up by name gives null when it is absent, where a direct reference would
        // not compile. Setting Skip makes xUnit report the test as skipped.
        if (typeof(Component).Assembly.GetType("Hollowhouse.Engine.Rendering.MeshRenderer") == null)
            Skip = "MeshRenderer, Light and Camera are not in the engine yet";
    }
}

public class SandboxSceneTests
{
    [NeedsRenderingFact]
    public void The_shipped_sandbox_validates_loads_and_runs_headless()
    {
        var (errors, _) = SceneValidator.ValidateFiles([Path.Combine(ContentPaths.Scenes, "Sandbox.scene.json"), Path.Combine(ContentPaths.Prefabs, "crate.prefab.json")]);
        Assert.Empty(errors);

        using var host = new GameHost(new GameHostOptions { Seed = 1 });
        SceneFileSource.Install(host.World);
        Assert.Contains("Sandbox", host.Scenes.SceneList);
        Assert.True(host.Scenes.LoadNow("Sandbox"));
        // Three seconds at 1/60 s is about 180 steps, time for the crates to settle before their
        // heights are checked.
        host.RunFor(3f, 1f / 60f);

        Assert.Equal(0, host.Log.ErrorCount);
        Assert.NotNull(host.World.FindWithTag("MainCamera"));
        Assert.NotNull(host.World.FindWithTag("Ground"));
        // The crates rest on the floor instead of falling through it.
        Assert.InRange(host.World.FindByName("Crate")!.Transform.Position.Y, 0.4f, 0.6f);
        Assert.InRange(host.World.FindByName("HeavyCrate")!.Transform.Position.Y, 0.5f, 0.7f);
    }

    [NeedsRenderingFact]
    public void The_example_scene_of_the_authoring_guide_loads()
    {
        string guide = File.ReadAllText(Path.Combine(ContentPaths.Root, "..", "docs", "level-authoring.md"));
        int start = guide.IndexOf("// content/scenes/Cellar.scene.json", StringComparison.Ordinal);
        // The slice runs from the path comment to the closing fence, so the scene text starts with
        // a comment line that the loader must accept. If the guide loses that marker, the search
        // throws and the test fails.
        string example = guide[start..guide.IndexOf("```", start, StringComparison.Ordinal)];
        using var content = new TempContent();
        content.Scene("Cellar", example);
        // The host reads from the temporary folder, so the crate prefab has to be copied there
        // before loading.
        File.Copy(Path.Combine(ContentPaths.Prefabs, "crate.prefab.json"), Path.Combine(content.Root, "prefabs", "crate.prefab.json"));

        using var host = content.Host();
        Assert.True(host.Scenes.LoadNow("Cellar"), string.Join("\n", host.Log.Entries));
        host.World.FindByName("LightsOff")!.GetComponent<Hollowhouse.Engine.UI.Button>()!.Click();
        Assert.False(host.World.FindByName("Lamp")!.ActiveSelf);
    }
}
