/*
 * Checks the geometry of the HUD prefab by arithmetic: rectangles are computed for a given screen
 * size, so no frame has to be run. The first test works through a table of text lines and a list
 * of elements, testing type size, room for the text, screen bounds and overlap, also against the
 * player prefab's controls. The second looks at the two full-screen overlays. Both reach elements
 * through Element, which searches the prefab's tree by name and fails with a message naming what
 * is missing.
 */
using System.Numerics;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Hosting;
using Hollowhouse.Engine.Scenes;
using Hollowhouse.Engine.UI;

namespace Hollowhouse.Game.Tests.GUI;

/// <summary>The shipped HUD prefab laid out on a desktop window and on a wide phone.</summary>
public class HudLayoutTests
{
    // The lines a player reads during play, with the longest text each usually holds.
    static readonly (string Id, string Sample)[] Lines =
    [
        ("lifeText", "X 100"), ("bulletText", "X 12"), ("objectiveText", "Find the three fuses in the cellar"),
        ("description", "Rusty Cellar Key"), ("hint", "It is locked. Maybe a key opens it."), ("nightsText", "2 Nights Left"),
        ("nightsLeft", "3 Nights Left"),
    ];

    // Elements that share the top and middle of the screen and must never cover each other.
    static readonly string[] Separate = ["healthIcon", "lifeText", "bulletIcon", "bulletText", "objectiveBar", "keySlot0", "keySlot1", "keySlot2", "settingsButton", "description", "hint", "nightsLeft"];

    /// <summary>
    /// 1280×720 and 1920×1080 share the 16:9 shape and differ in scale, while 2400×1080 is 20:9 and
    /// moves elements anchored to the sides.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(2400, 1080)]
    [InlineData(1920, 1080)]
    public void Every_line_fits_on_screen_in_a_readable_size_and_nothing_overlaps(int width, int height)
    {
        using var host = new GameHost();
        var hud = PrefabLibrary.Instantiate(host.World, "level_hud", Vector3.Zero, Quaternion.Identity);
        Assert.NotNull(hud);
        // Font sizes are in canvas units; this factor turns them into screen pixels, the unit of
        // the computed rectangles.
        float scale = hud.GetComponent<Canvas>()!.ScaleFor(width, height);
        var screen = new UIRect(0, 0, width, height);

        foreach (var (id, sample) in Lines)
        {
            var text = Element<Text>(hud, id);
            var rect = text.ComputeRect(width, height);
            float pixels = text.FontSize * scale;
            Assert.True(pixels >= 26f, $"{id} is drawn at {pixels} px");
            Assert.True(Inside(rect, screen), $"{id} at {rect} leaves the {width}×{height} screen");
            // A generous estimate of the drawn width of a sans-serif line.
            float sampleWidth = sample.Length * pixels * 0.6f;
            // For example "3 Nights Left" has 13 characters, so at 26 px it needs 13 × 26 × 0.6 =
            // 202.8 px.
            Assert.True(sampleWidth <= rect.Width, $"'{sample}' needs {sampleWidth} px, {id} has {rect.Width}");
            // A line needs about 1.1 times its font size in height, with one pixel of slack for
            // rounding: 26 px text needs a box of at least 27.6 px.
            Assert.True(pixels * 1.1f <= rect.Height + 1, $"{id} is {rect.Height} px high for {pixels} px text");
        }

        var rects = Separate.Select(id => (id, Rect: Element<UIElement>(hud, id).ComputeRect(width, height))).ToList();
        // The on-screen controls of the player prefab, also the ones the rig shows only at times;
        // the look pad is the invisible right half and lies under everything.
        var player = PrefabLibrary.Instantiate(host.World, "player", Vector3.Zero, Quaternion.Identity);
        Assert.NotNull(player);
        // Images with zero alpha are dropped along with the pad, since they hide nothing from the
        // player.
        var controls = player.GetComponentsInChildren<UIElement>(includeInactive: true)
            .Where(element => element is not TouchLookPad && element is not Image { Color.A: 0 })
            .Select(element => (id: "rig " + element.SceneObject.Name, Rect: element.ComputeRect(width, height))).ToList();
        // An empty list would let the loops below pass without comparing anything.
        Assert.NotEmpty(controls);
        foreach (var (id, rect) in rects)
            foreach (var control in controls)
                Assert.False(Overlap(rect, control.Rect), $"{id} {rect} lies under {control.id} {control.Rect}");
        foreach (var (id, rect) in rects) Assert.True(Inside(rect, screen), $"{id} at {rect} leaves the screen");
        // Starting j after i compares each pair once and no element with itself: 12 elements give
        // 66 pairs.
        for (int i = 0; i < rects.Count; i++)
            for (int j = i + 1; j < rects.Count; j++)
                Assert.False(Overlap(rects[i].Rect, rects[j].Rect), $"{rects[i].id} {rects[i].Rect} overlaps {rects[j].id} {rects[j].Rect}");
    }

    [Fact]
    public void The_overlays_cover_the_whole_screen_and_start_clear()
    {
        using var host = new GameHost();
        var hud = PrefabLibrary.Instantiate(host.World, "level_hud", Vector3.Zero, Quaternion.Identity)!;
        foreach (var id in new[] { "blood", "fader" })
        {
            var image = Element<Image>(hud, id);
            // On a 20:9 screen an overlay of fixed 16:9 shape would leave strips uncovered at the
            // sides.
            Assert.Equal(new UIRect(0, 0, 2400, 1080), image.ComputeRect(2400, 1080));
            Assert.Equal(0f, image.Color.A);
        }
        Assert.Equal("blood_overlay", Element<Image>(hud, "blood").Sprite);
        // The sprite is only a name in the prefab, so the texture file behind it is checked
        // separately.
        Assert.True(File.Exists(Path.Combine(Hollowhouse.Engine.Services.ContentPaths.Textures, "blood_overlay.png")));
    }

    /// <summary>
    /// Throws instead of returning null, so a failure tells a missing object from an object that
    /// lacks the component.
    /// </summary>
    static T Element<T>(SceneObject hud, string name) where T : class
    {
        var found = FindByName(hud.Transform, name) ?? throw new Xunit.Sdk.XunitException($"the HUD has no '{name}'");
        return found.SceneObject.GetComponent<T>() ?? throw new Xunit.Sdk.XunitException($"'{name}' has no {typeof(T).Name}");
    }

    /// <summary>
    /// Searches depth first, the object itself before its children, so the first match wins if a
    /// name occurs twice. Returns null when the whole subtree has no match.
    /// </summary>
    static Transform? FindByName(Transform from, string name)
    {
        if (from.SceneObject.Name == name) return from;
        foreach (var child in from.Children)
            if (FindByName(child, name) is { } found) return found;
        return null;
    }

    /// <summary>
    /// Allows half a pixel of rounding on each side. The far edges are compared with the screen's
    /// Width and Height alone, so the screen must start at 0, 0, as it does for the callers.
    /// </summary>
    static bool Inside(UIRect rect, UIRect screen) =>
        rect.X >= screen.X - 0.5f && rect.Y >= screen.Y - 0.5f && rect.X + rect.Width <= screen.Width + 0.5f && rect.Y + rect.Height <= screen.Height + 0.5f;

    /// <summary>
    /// The comparisons are strict, so rectangles that only touch do not overlap: one ending at x =
    /// 100 and one starting there pass.
    /// </summary>
    static bool Overlap(UIRect a, UIRect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
}
