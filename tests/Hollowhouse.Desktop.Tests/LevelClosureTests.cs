/*
 * Checks from two sides that the player cannot get out of a level unnoticed. LevelClosureTests
 * asks Containment.OpenEdges about the geometry of shipped scenes and of a small room built here.
 * ContainmentTests runs a whole Simulation in which a Teleporter puts the player somewhere, then
 * judges the exit code, log and output. Both build their rooms with Box. The closure tests make
 * the host's world current and step it once before asking for open edges.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Physics;
using Hollowhouse.Engine.Services;

namespace Hollowhouse.Desktop.Tests;

public class LevelClosureTests
{
    /// <summary>The shipped scenes that place the player: the levels.</summary>
    public static TheoryData<string> Levels()
    {
        var levels = new TheoryData<string>();
        // A scene counts as a level when its raw text mentions the player prefab or a
        // CharacterMover, so menus without a player are skipped. Ordinal sorting keeps the order
        // independent of culture.
        foreach (string file in Directory.GetFiles(ContentPaths.Scenes, "*.scene.json").Order(StringComparer.Ordinal))
            if (Regex.IsMatch(File.ReadAllText(file), "\"prefab\": *\"player\"|\"type\": *\"CharacterMover\""))
                levels.Add(Path.GetFileName(file)[..^".scene.json".Length]);
        return levels;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_level_is_closed(string scene)
    {
        using var host = GameSetup.CreateHost(1, userFiles: false, logToConsole: false);
        Assert.True(host.Scenes.LoadNow(scene));
        host.World.MakeCurrent();
        host.Step(1f / 60f);
        var open = Containment.OpenEdges(host.World);
        // The message lists at most 20 open points, so a badly open level stays readable.
        Assert.True(open.Count == 0, $"{scene} is open at: {string.Join("; ", open.Take(20))}");
    }

    [Theory]
    [InlineData(4, 0)]
    [InlineData(3, 1)]   // the north wall left out: its whole rim is a way out
    public void A_floor_with_a_side_left_unwalled_is_open_there(int walls, int openSides)
    {
        using var host = GameSetup.CreateHost(1, userFiles: false, logToConsole: false);
        host.World.MakeCurrent();
        // The centre at -0.1 with height 0.2 puts the walking surface at y 0; the edges lie at 3
        // and -3.
        Box("Floor", new Vector3(0, -0.1f, 0), new Vector3(6, 0.2f, 6), "Ground", "Ground");
        // Order matters: the loop takes the first walls from this list, so a count of 3 drops the
        // last one, at z 3.
        var sides = new[] { (new Vector3(0, 1, -3), new Vector3(6, 2, 0.2f)), (new Vector3(-3, 1, 0), new Vector3(0.2f, 2, 6)), (new Vector3(3, 1, 0), new Vector3(0.2f, 2, 6)), (new Vector3(0, 1, 3), new Vector3(6, 2, 0.2f)) };
        for (int i = 0; i < walls; i++) Box($"Wall{i}", sides[i].Item1, sides[i].Item2, "Walls", SceneObject.Untagged);
        var player = new SceneObject("Player") { Layer = Layers.NameToLayer("Player") };
        player.AddComponent<CharacterMover>();
        host.Step(1f / 60f);
        var open = Containment.OpenEdges(host.World);
        Assert.Equal(openSides == 0, open.Count == 0);
        // Passes trivially on an empty list; with the wall missing, each open point must lie on
        // the z 3 rim.
        Assert.All(open, point => Assert.Equal(3f, point.Z, 0.01f));
    }

    /// <summary>
    /// The position is the box's centre. The object is made without naming a world, so one must be
    /// current.
    /// </summary>
    internal static void Box(string name, Vector3 position, Vector3 size, string layer, string tag)
    {
        var box = new SceneObject(name) { Layer = Layers.NameToLayer(layer), Tag = tag };
        box.Transform.Position = position;
        box.AddComponent<BoxCollider>().Size = size;
    }
}

public class ContainmentTests
{
    /// <summary>Puts the player at a place for a while, then back.</summary>
    sealed class Teleporter : Behaviour
    {
        public Vector3 Place;
        /// <summary>
        /// Frame numbers. Each move happens once, on the exact frame, and the player is not held
        /// there; a From of -1 never matches.
        /// </summary>
        public int From, To;

        protected override void OnFrame()
        {
            var player = World.FindComponent<CharacterMover>()!;
            if (GameTime.FrameCount == From) player.Transform.Position = Place;
            if (GameTime.FrameCount == To) player.Transform.Position = Vector3.Zero;
        }
    }

    /// <summary>
    /// Frames run at 60 a second, so 300 is five seconds out and 45 stays under the one-second
    /// limit. Each place breaks a different rule of the room built below: x 40 is past everything,
    /// x 8 is within the bounds but past the floors, and y -3 is under the main floor though still
    /// above the lower slab.
    /// </summary>
    [Theory]
    [InlineData(40f, 0f, 0f, 300, "outside its bounds")]
    [InlineData(0f, -30f, 0f, 300, "below its lowest floor")]
    [InlineData(2f, -3f, 0f, 300, "below its lowest floor")]
    [InlineData(8f, 0f, 0f, 300, "over no floor")]
    [InlineData(0f, 0f, 0f, 0, null)]        // never moved
    [InlineData(40f, 0f, 0f, 45, null)]      // out for three quarters of a second
    public void A_player_outside_the_level_for_over_a_second_fails_the_run(float x, float y, float z, int frames, string? message)
    {
        var output = new StringWriter();
        Engine.Services.Log? log = null;
        // Eight seconds cover the longest case: out at second 1, back at second 6, two more to
        // finish.
        int code = Simulation.Run(new LaunchOptions { Command = LaunchCommand.Simulate, Scene = "Walled", Seconds = 8 }, output, new StringWriter(), host =>
        {
            log = host.Log;
            host.Log.ToConsole = false;
            host.Code.Add("Walled", _ =>
            {
                LevelClosureTests.Box("Floor", new Vector3(0, -0.1f, 0), new Vector3(8, 0.2f, 8), "Ground", "Ground");
                // Untagged, unlike the main floor. The case at y -3 expects "below its lowest
                // floor", so this slab must not count as the lowest one.
                LevelClosureTests.Box("Below", new Vector3(0, -5.1f, 0), new Vector3(10, 0.2f, 10), "Ground", SceneObject.Untagged);
                // Stretches the level's bounds to x 12.5, which lets x 8 be inside them yet over
                // no floor.
                LevelClosureTests.Box("Shed", new Vector3(12, 1, 0), new Vector3(1, 2, 1), "Walls", SceneObject.Untagged);
                foreach (var (position, size) in new[] { (new Vector3(0, 1, -4), new Vector3(8, 2, 0.2f)), (new Vector3(-4, 1, 0), new Vector3(0.2f, 2, 8)), (new Vector3(4, 1, 0), new Vector3(0.2f, 2, 8)), (new Vector3(0, 1, 4), new Vector3(8, 2, 0.2f)) })
                    LevelClosureTests.Box("Wall", position, size, "Walls", SceneObject.Untagged);
                var player = new SceneObject("Player") { Layer = Layers.NameToLayer("Player") };
                player.AddComponent<CharacterMover>();
                var teleporter = new SceneObject("Teleporter").AddComponent<Teleporter>();
                teleporter.Place = new Vector3(x, y, z);
                teleporter.From = frames == 0 ? -1 : 60;
                // With frames 0 this still fires at frame 60, but only puts the player at the
                // origin, inside the room.
                teleporter.To = 60 + frames;
            });
        });
        Assert.Equal(message == null ? 0 : 1, code);
        // The error has to name the place the player was put, not where it is by the time the
        // second has run out.
        if (message != null) Assert.True(log!.Contains(Engine.Services.LogLevel.Error, $"the player left the level at ({x}, {y}, {z}), {message}"), string.Join("\n", log.Entries.Select(entry => entry.Message)));
        else Assert.Contains("0 s outside the level", output.ToString());
    }
}
