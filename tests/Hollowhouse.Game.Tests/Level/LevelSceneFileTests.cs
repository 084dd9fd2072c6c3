/*
 * Plays the level rules from scene and prefab files rather than from objects built in code, as far
 * as the death scene, the win scene and a respawn after a catch. The constructor assembles a
 * content folder, Load opens a scene from it in a seeded host and returns that host with a
 * journal, and Dispose deletes the folder. The flow tests then call
 * HideAndSeekGameTemplate.Instance directly or let the hunter act, and step the host by hand to
 * move the clock.
 */
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Hosting;
using Hollowhouse.Engine.Scenes;
using Hollowhouse.Engine.Services;
using Hollowhouse.Game.Level;
using Hollowhouse.Game.System;

namespace Hollowhouse.Game.Tests.Level;

/// <summary>
/// The level flow from a scene file: the test project's scenes (with its stand-ins) and
/// the shipped HUD prefab, put together in a throwaway content folder.
/// </summary>
public sealed class LevelSceneFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the random name gives every test a folder of
    /// its own.
    /// </summary>
    readonly string root = Path.Combine(Path.GetTempPath(), "hollowhouse-level-" + Guid.NewGuid().ToString("N"));

    public LevelSceneFileTests()
    {
        CopyTree(Path.Combine(AppContext.BaseDirectory, "Level", "Content"), root);
        Directory.CreateDirectory(Path.Combine(root, "prefabs"));
        // These copies do not overwrite, so a prefab of the same name in the test content would
        // throw here instead of being replaced.
        foreach (var prefab in new[] { "level_hud", "options_menu", "player", "bullet", "hunter" })
            File.Copy(Path.Combine(ContentPaths.Prefabs, prefab + ".prefab.json"), Path.Combine(root, "prefabs", prefab + ".prefab.json"));
        CopyTree(Path.Combine(ContentPaths.Data, AnimatorAssets.Folder), Path.Combine(root, "data", AnimatorAssets.Folder));
    }

    /// <summary>
    /// Rebuilds each file's path relative to the source under the target. Only files are walked, so
    /// an empty subfolder is not copied.
    /// </summary>
    static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    public void Dispose()
    {
        // A file still in use makes the delete throw an IOException, which must not fail a
        // finished test.
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }

    (GameHost Host, MessageJournal Journal) Load(string scene = "LevelFlow")
    {
        var host = new GameHost(new GameHostOptions { Seed = 3 });
        // The source has to be installed before LoadNow, which asks for the scene by name. If
        // loading fails, the host's log becomes the assertion message.
        SceneFileSource.Install(host.World, root);
        Assert.True(host.Scenes.LoadNow(scene), string.Join("\n", host.Log.Entries.Select(entry => entry.Message)));
        var journal = new MessageJournal();
        foreach (var camera in Find<StandInCamera>(host)) camera.Journal = journal;
        foreach (var hunter in Find<StandInHunter>(host)) hunter.Journal = journal;
        foreach (var door in Find<StandInDoor>(host)) door.Journal = journal;
        // Half a second covers the rules' delayed start, about 0.08 s by the timing in
        // PlacementTests, so callers find the first objective set and the items placed.
        host.RunFor(0.5f, LevelFixture.Step);
        return (host, journal);
    }

    static List<T> Find<T>(GameHost host) where T : class
    {
        var found = new List<T>();
        host.World.FindComponents(found, includeInactive: true);
        return found;
    }

    [Fact]
    public void The_level_file_is_well_formed()
    {
        var host = new GameHost();
        using var _ = host;
        var source = SceneFileSource.Install(host.World, root);
        var (errors, files) = SceneValidator.ValidateContent(root);
        Assert.True(errors.Count == 0, string.Join("\n", errors));
        // The lower bound keeps a folder with too few files from passing merely because it has no
        // errors.
        Assert.True(files >= 6);
    }

    [Fact]
    public void Three_catches_by_the_hunter_end_in_the_death_scene()
    {
        var (host, journal) = Load();
        using var _ = host;
        var rules = HideAndSeekGameTemplate.Instance!;
        Assert.Equal("Find the fuse", rules.currentObjectiveDescription);
        var hunter = host.World.FindByName("Hunter")!;
        var head = host.World.FindByName("Head")!;
        var nights = new List<string>();
        // A round lasts 6.5 s: the night text is read after 1.5 s, then 5 s let the sequence
        // finish before the next catch. A "?" in the list would mean that the label was missing.
        for (int death = 0; death < 3; death++)
        {
            rules.GotPlayer(true, hunter, head, 1.5f);
            host.RunFor(1.5f, LevelFixture.Step);
            nights.Add(host.World.FindByName("nightsText")?.GetComponent<Hollowhouse.Engine.UI.Text>()?.Content ?? "?");
            host.RunFor(5f, LevelFixture.Step);
        }
        Assert.Equal(["2 Nights Left", "Last Night", ""], nights);
        Assert.Equal("Death", host.Scenes.ActiveSceneName);
        // The third catch still triggers the kill, but it leads to the death scene and not to
        // another night, so the hunter resumes and the door resets only twice.
        Assert.Equal(3, journal.Count("Hunter", "TriggerKillPlayer"));
        Assert.Equal(2, journal.Count("Hunter", "ResumeEnemyBehaviour"));
        Assert.Equal(2, journal.Count("Door", "ResetPos"));
        Assert.Equal(0, host.Log.ErrorCount);
    }

    [Fact]
    public void The_objectives_lead_to_the_win_scene()
    {
        var (host, _) = Load();
        using var __ = host;
        var rules = HideAndSeekGameTemplate.Instance!;
        var fuse = host.World.FindByName("Fuse")!;
        // Placement makes an item the child of its spawn point, so the parent's name tells where
        // the fuse went.
        Assert.Equal("Drawer", fuse.Transform.Parent?.SceneObject.Name);
        rules.GetObjectiveItem("Fuse");
        Assert.Equal("Get out", rules.currentObjectiveDescription);
        host.RunFor(0.1f, LevelFixture.Step);
        Assert.NotEqual("Win", host.Scenes.ActiveSceneName);
        rules.GetObjectiveItem("Exit");
        host.Step(LevelFixture.Step);
        Assert.Equal("Win", host.Scenes.ActiveSceneName);
        Assert.Equal(0, host.Log.ErrorCount);
    }

    [Fact]
    public void The_shipped_hunter_catching_the_shipped_player_runs_the_night_sequence()
    {
        var (host, _) = Load("HunterCatch");
        using var __ = host;
        var rules = HideAndSeekGameTemplate.Instance!;
        var body = host.World.FindByName("Player")!;
        var deathCam = host.World.FindByName("DeathCam")!;
        double caught = -1;
        // The value -1 means not caught yet. The hunter gets at most 192 frames, and the loop
        // stops at the catch so that the waits below are counted from it.
        for (int frame = 0; frame < 64 * 3 && caught < 0; frame++)
        {
            host.Step(LevelFixture.Step);
            if (rules.PlayerIsDead) caught = host.World.Time.Clock;
        }
        Assert.True(caught > 0, "the hunter did not catch the player: " + string.Join("\n", host.Log.Entries.Select(entry => entry.Message)));
        // While the catch plays, the player's body is off and the death camera is on; the respawn
        // swaps them back.
        Assert.False(body.ActiveSelf);
        Assert.True(deathCam.ActiveSelf);
        Assert.Same(host.World.FindByName("Hunter"), rules.KillerEnemy);

        host.RunFor(3f, LevelFixture.Step);                 // past the final hit and the respawn
        Assert.Equal(2, rules.DaysLeft);
        Assert.True(body.ActiveSelf);
        Assert.False(deathCam.ActiveSelf);
        Assert.Equal(-6f, body.Transform.Position.X, 3);     // the mover may lift him by its skin
        Assert.Equal(-6f, body.Transform.Position.Z, 3);
        Assert.Equal("2 Nights Left", host.World.FindByName("nightsText")!.GetComponent<Hollowhouse.Engine.UI.Text>()!.Content);

        host.RunFor(5f, LevelFixture.Step);                 // the fader has ended
        Assert.False(rules.PlayerIsDead);
        Assert.True(Hollowhouse.Game.Player.PlayerCameraLook.Instance!.CanReceiveInput);
        Assert.Equal(0, host.Log.ErrorCount);
    }
}
