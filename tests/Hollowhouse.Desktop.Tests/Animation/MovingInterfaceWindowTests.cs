/*
 * Renders a small scene in the real game window and checks single pixels of its screenshot. The
 * test copies the game content to a temporary folder, adds its own scene and animator there, and
 * runs the program on that copy. It then loads the picture and probes places a correct element
 * must cover, and places it would cover only if its rotation were ignored. The probed positions
 * follow from the 1280x720 window and the anchors in the scene, so these must change together.
 */
using Hollowhouse.Engine.Services;
using Raylib_cs;

namespace Hollowhouse.Desktop.Tests.Animation;

/// <summary>The window draws UI elements turned by their transform or by a clip, and faded by their opacity.</summary>
public class MovingInterfaceWindowTests
{
    /// <summary>
    /// At 1280x720 the anchors put the centres at x = 0.5 × 1280 = 640, 0.25 × 1280 = 320 and 0.75
    /// × 1280 = 960, with y = 360 for all three.
    /// </summary>
    const string Scene = """
        { "name": "Motion", "objects": [
          { "name": "Camera", "position": [0, 1, -5], "components": [ { "type": "Camera" } ] },
          { "name": "Canvas", "components": [ { "type": "Canvas" } ], "children": [
            // 400×40 at the centre, turned upright.
            { "name": "Upright", "rotation": [0, 0, 90], "components": [ { "type": "Image", "Color": [1, 1, 1, 1],
                "AnchorMin": [0.5, 0.5], "AnchorMax": [0.5, 0.5], "OffsetMin": [-200, -20], "OffsetMax": [200, 20] } ] },
            // 300×20 round the left quarter, tilted 45° clockwise by its animator.
            { "name": "Tilted", "components": [ { "type": "Image", "Color": [0, 1, 0, 1],
                "AnchorMin": [0.25, 0.5], "AnchorMax": [0.25, 0.5], "OffsetMin": [-150, -10], "OffsetMax": [150, 10] },
                { "type": "Animator", "Controller": "animator:tilt" } ] },
            // Half-transparent red round the right quarter.
            { "name": "Faded", "components": [ { "type": "Image", "Color": [1, 0, 0, 1], "Opacity": 0.5,
                "AnchorMin": [0.75, 0.5], "AnchorMax": [0.75, 0.5], "OffsetMin": [-50, -50], "OffsetMax": [50, 50] } ] } ] } ] }
        """;

    /// <summary>
    /// The only key gives the clip one value, 45°, so it does not matter at which moment of the
    /// loop the screenshot is taken.
    /// </summary>
    const string Tilt = """
        { "parameters": [],
          "states": [ { "name": "Tilted", "clip": "Tilt" } ],
          "clips": [ { "name": "Tilt", "length": 1, "loop": true,
            "tracks": [ { "path": "", "property": "rotation", "keys": [[0, [0, 0, 45]]] } ] } ] }
        """;

    [Fact]
    public unsafe void Turned_and_faded_elements_are_drawn_turned_and_faded()
    {
        string root = Directory.CreateTempSubdirectory("hollowhouse-motion").FullName;
        string shot = Path.Combine(root, "motion.png");
        try
        {
            // Works on a copy because the files written below would otherwise land in the content
            // that other tests use.
            foreach (var file in Directory.GetFiles(ContentPaths.Root, "*", SearchOption.AllDirectories))
            {
                string target = Path.Combine(root, "content", Path.GetRelativePath(ContentPaths.Root, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }
            string content = Path.Combine(root, "content");
            // Replaces the copied scene list, leaving Motion as its one entry.
            File.WriteAllText(Path.Combine(content, "scenes", "scenes.json"), """{ "scenes": ["Motion"] }""");
            File.WriteAllText(Path.Combine(content, "scenes", "Motion.scene.json"), Scene);
            File.WriteAllText(Path.Combine(content, "data", "animators", "tilt.animator.json"), Tilt);

            var (exitCode, output) = WindowSmokeTests.RunWindow($"--scene Motion --frames 10 --screenshot {shot} --size 1280x720",
                new Dictionary<string, string> { ["HOLLOWHOUSE_CONTENT"] = content });
            Assert.True(exitCode == 0, $"exit code {exitCode}:\n{output}");
            Assert.DoesNotContain("[error]", output);

            var image = Raylib.LoadImage(shot);
            var colors = Raylib.LoadImageColors(image);
            try
            {
                // Pixels are stored row by row: in a picture 1280 wide, (640, 180) is entry 180 ×
                // 1280 + 640 = 231040.
                Color At(int x, int y) => colors[y * image.Width + x];
                // Upright: along the vertical axis, not where the flat bar would lie.
                Assert.All(new[] { At(640, 180), At(640, 540), At(640, 360) }, c => Assert.True(c.R > 240 && c.G > 240 && c.B > 240, $"expected white, found {c}"));
                // Unturned, the bar would span x 440 to 840 and cover this point; upright it spans
                // only x 620 to 660.
                Assert.True(At(800, 360).G < 200, $"the flat bar's place is drawn: {At(800, 360)}");
                // Tilted: along the clockwise diagonal through its centre (320, 360).
                Assert.All(new[] { At(320 + 95, 360 + 95), At(320 - 95, 360 - 95) }, c => Assert.True(c.G > 200 && c.R < 60, $"expected green, found {c}"));
                // The untilted bar would reach x = 470. Tilted by 45°, its centre line passes
                // about 92 pixels from this point, far beyond its half thickness of 10.
                Assert.True(At(320 + 130, 360).G < 150, $"the untilted bar's end is drawn: {At(450, 360)}");
                // Faded: red at about half strength over the dark view.
                var faded = At(960, 360);
                // Half of 255 is about 128; the wide range leaves room for what the background
                // adds.
                Assert.True(faded.R is > 100 and < 180 && faded.G < 60, $"expected half red, found {faded}");
            }
            finally
            {
                // Raylib allocates both in native memory, which the garbage collector does not
                // free, so a failed assertion must release them too.
                Raylib.UnloadImageColors(colors);
                Raylib.UnloadImage(image);
            }
        }
        finally { Directory.Delete(root, recursive: true); }
    }
}
