using System.Globalization;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Scenes;
using Hollowhouse.Engine.Services;
using Hollowhouse.Engine.UI;

namespace Hollowhouse.Desktop.Tests.Layout;

/// <summary>
/// Every shipped canvas laid out at the window shapes players have, from 4:3 to a phone
/// held upright: no two widgets shown together overlap, and no text is wider or taller
/// than its box. Widgets count as shown together when they are on screen as the scene
/// starts, or when they sit in the same panel (a canvas child, such as the pause panel).
/// </summary>
public class CanvasLayoutTests
{
    static readonly (int Width, int Height)[] Shapes = [(800, 600), (1280, 720), (1920, 1080), (1080, 2400)];
    static readonly FontMetrics Font = new(Path.Combine(ContentPaths.Fonts, "DejaVuSans.ttf"));

    public static TheoryData<string> Scenes()
    {
        var data = new TheoryData<string>();
        foreach (var file in Directory.GetFiles(Path.Combine(ContentPaths.Root, "scenes"), "*.scene.json").Order(StringComparer.Ordinal))
            data.Add(Path.GetFileName(file).Replace(".scene.json", "", StringComparison.Ordinal));
        return data;
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Widgets_do_not_overlap_and_texts_fit_at_every_screen_shape(string scene)
    {
        using var host = GameSetup.CreateHost(seed: 1, userFiles: false, logToConsole: false);
        // The controls page lists the window's bindings.
        host.World.SetService<Engine.Input.IInputRebinding>(new Input.ControlsRebinding(Input.Bindings.Defaults, host.World.Preferences, host.Log));
        Assert.True(host.Scenes.LoadNow(scene));
        host.RunFrames(3); // texts filled in at start (counters, titles) are in place
        var problems = new List<string>();
        var canvases = new List<Canvas>();
        host.World.FindComponents(canvases, includeInactive: true);
        foreach (var canvas in canvases)
            foreach (var group in ShownTogether(canvas))
                foreach (var (width, height) in Shapes)
                    Check(group, width, height, problems);
        Assert.True(problems.Count == 0, string.Join("\n", problems.Distinct()));
    }

    /// <summary>
    /// The widgets on screen now, and those of each panel as it looks when opened: a panel is
    /// a switched-off object whose parents are all on (the pause panel, the options pages).
    /// </summary>
    static IEnumerable<List<UIElement>> ShownTogether(Canvas canvas)
    {
        var now = new List<UIElement>();
        Collect(canvas.Transform, onlyActive: true, now);
        yield return now;
        var panels = new List<Transform>();
        FindPanels(canvas.Transform, panels);
        foreach (var panel in panels)
        {
            var opened = new List<UIElement>();
            Collect(panel, onlyActive: false, opened);
            yield return opened;
        }
    }

    static void FindPanels(Transform at, List<Transform> panels)
    {
        foreach (var child in at.Children)
        {
            if (!child.SceneObject.ActiveSelf) panels.Add(child);
            else FindPanels(child, panels);
        }
    }

    static void Collect(Transform at, bool onlyActive, List<UIElement> into)
    {
        if (onlyActive && !at.SceneObject.ActiveInHierarchy) return;
        foreach (var element in at.SceneObject.GetComponents<UIElement>())
            if (element.Enabled && Counts(element)) into.Add(element);
        foreach (var child in at.Children)
            if (onlyActive || child.SceneObject.ActiveSelf) Collect(child, onlyActive, into);
    }

    /// <summary>What a player reads or presses; backgrounds, full-screen tints and the look pad's half screen are not widgets.</summary>
    static bool Counts(UIElement element) => element switch
    {
        TouchLookPad => false,
        Text text => text.Content.Length > 0,
        Image image => image.AnchorMin == image.AnchorMax && !image.Transform.Children.Any(child => child.SceneObject.GetComponent<UIElement>() != null),
        _ => element is IPointerTarget,
    };

    static void Check(List<UIElement> widgets, int width, int height, List<string> problems)
    {
        string shape = string.Create(CultureInfo.InvariantCulture, $"{width}x{height}");
        var rects = widgets.Select(widget => widget.ComputePose(width, height).Rect).ToList();
        for (int i = 0; i < widgets.Count; i++)
        {
            float scale = widgets[i].FindCanvas()!.ScaleFor(width, height);
            if (Overflow(widgets[i], rects[i], scale) is { } overflow) problems.Add($"{shape}: {Name(widgets[i])}: {overflow}");
            var screen = new UIRect(0, 0, width, height);
            if (!Inside(rects[i], screen)) problems.Add($"{shape}: {Name(widgets[i])} is off the screen at {rects[i]}");
            for (int j = i + 1; j < widgets.Count; j++)
            {
                if (Related(widgets[i], widgets[j]) || !Overlap(rects[i], rects[j])) continue;
                if (LabelOf(widgets[i], rects[i], widgets[j], rects[j]) || LabelOf(widgets[j], rects[j], widgets[i], rects[i])) continue;
                problems.Add($"{shape}: {Name(widgets[i])} {rects[i]} overlaps {Name(widgets[j])} {rects[j]}");
            }
        }
    }

    static string? Overflow(UIElement widget, UIRect rect, float scale)
    {
        (string text, float size, float room) = widget switch
        {
            Text t => (t.Content, t.FontSize * scale, rect.Width),
            Button b => (b.Label, b.FontSize * scale, rect.Width),
            Toggle t => (t.Label, t.FontSize * scale, rect.Width - rect.Height * 1.3f),
            Dropdown d => (LongestOption(d), d.FontSize * scale, rect.Width - 24 * scale - d.FontSize * scale * 0.7f),
            _ => ("", 0f, 0f),
        };
        if (text.Length == 0) return null;
        string[] lines = text.Split('\n');
        float widest = lines.Max(line => Font.Width(line, size));
        if (widest > room + 1) return string.Create(CultureInfo.InvariantCulture, $"\"{text}\" is {widest:0} px wide in {room:0} px");
        if (size * lines.Length > rect.Height * 1.05f + 1) return string.Create(CultureInfo.InvariantCulture, $"\"{text}\" is {size * lines.Length:0} px tall in {rect.Height:0} px");
        return null;
    }

    /// <summary>A text laid wholly over a control is that control's label.</summary>
    static bool LabelOf(UIElement text, UIRect textRect, UIElement control, UIRect controlRect) =>
        text is Text && control is IPointerTarget && Inside(textRect, controlRect);

    static string LongestOption(Dropdown dropdown) => dropdown.Options.OrderByDescending(option => option.Length).FirstOrDefault() ?? "";

    static bool Related(UIElement a, UIElement b) => Below(a.Transform, b.Transform) || Below(b.Transform, a.Transform);

    static bool Below(Transform child, Transform parent)
    {
        for (var at = child; at != null; at = at.Parent) if (at == parent) return true;
        return false;
    }
    static bool Overlap(UIRect a, UIRect b) =>
        a.X + 1 < b.X + b.Width && b.X + 1 < a.X + a.Width && a.Y + 1 < b.Y + b.Height && b.Y + 1 < a.Y + a.Height;
    static bool Inside(UIRect rect, UIRect outer) =>
        rect.X >= outer.X - 1 && rect.Y >= outer.Y - 1 && rect.X + rect.Width <= outer.X + outer.Width + 1 && rect.Y + rect.Height <= outer.Y + outer.Height + 1;

    static string Name(UIElement element)
    {
        var names = new List<string>();
        for (var at = element.Transform; at != null; at = at.Parent) names.Add(at.SceneObject.Name);
        names.Reverse();
        return $"{string.Join("/", names)} ({element.GetType().Name})";
    }
}
