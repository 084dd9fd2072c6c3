using System.Globalization;
using System.Numerics;
using System.Text;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Rendering;
using Hollowhouse.Engine.UI;
using Raylib_cs;
using Color = Hollowhouse.Engine.Core.Color;

namespace Hollowhouse.Desktop.Rendering;

/// <summary>
/// F3: frame time, draw calls and what the renderer skipped, the shapes of every debug
/// drawing source (navigation, trigger volumes) over the view, and the one-line status of
/// every component that offers one, and where the player stands. Its text is rebuilt a few
/// times a second, not every frame, in one reused builder that the statuses write into; the
/// frame figures are the average over the last rebuild's span, so they show nothing until a
/// whole span has been measured. It sits under the HUD's top lines, not over them.
/// </summary>
public sealed class DebugOverlay : IDebugDraw
{
    readonly StringBuilder text = new();
    readonly List<IDebugStatus> statuses = new();
    const double RefreshSeconds = 0.25;
    /// <summary>The HUD's counters and hint fill the top 122 of 720 reference units.</summary>
    const float TopOfOverlay = 128f / 720f;
    // The text as last built, copied out of the builder so drawing it makes no string.
    char[] shown = new char[2048];
    int shownLength;
    double nextRefresh = double.NaN;
    double measuredSeconds;
    int measuredFrames;
    bool visible;

    public bool Visible
    {
        get => visible;
        set
        {
            // Opened again, it measures afresh rather than over the time it was shut.
            if (value && !visible) { nextRefresh = double.NaN; measuredSeconds = 0; measuredFrames = 0; shownLength = 0; }
            visible = value;
        }
    }

    public void Draw3D(GameWorld world)
    {
        var sources = DebugDrawSources.Of(world).Sources;
        for (int i = 0; i < sources.Count; i++) sources[i].DrawDebug(this);
    }

    public void DrawText(GameWorld world, SceneRenderer renderer, InterfaceRenderer ui, double frameSeconds, double now)
    {
        // The first frame after the overlay opens shows the text at once, without figures, and
        // starts the first span; its own time belongs to none.
        if (double.IsNaN(nextRefresh)) nextRefresh = now;
        else { measuredSeconds += frameSeconds; measuredFrames++; }
        if (now >= nextRefresh)
        {
            nextRefresh = now + RefreshSeconds;
            text.Clear();
            var invariant = CultureInfo.InvariantCulture;
            if (measuredFrames > 0 && measuredSeconds > 0)
                text.Append(invariant, $"{measuredSeconds * 1000.0 / measuredFrames:0.0} ms  {measuredFrames / measuredSeconds:0} fps");
            else text.Append("… ms  … fps");
            measuredSeconds = 0;
            measuredFrames = 0;
            text.Append(invariant, $"  {renderer.DrawCalls} draw calls  {renderer.Culled} culled ({renderer.RoomCulled} by rooms)  {renderer.LightsUsed} lamps  {renderer.BakedSurfaces} baked ({renderer.StaticBatches} batches)\n");
            text.Append(invariant, $"scene {world.Scenes.ActiveSceneName}  {world.Objects.Count} objects  time scale {world.Time.TimeScale:0.##}  render scale {RenderSettings.Of(world).RenderScale:0.##}{(renderer.Naive ? "  naive renderer" : "")}\n");
            AppendPlayer(world, invariant);
            var sources = DebugDrawSources.Of(world).Sources;
            for (int i = 0; i < sources.Count; i++) text.Append("drawing: ").Append(sources[i].DebugName).Append('\n');
            statuses.Clear();
            world.FindComponents(statuses);
            int listed = 0;
            foreach (var status in statuses)
            {
                if (listed++ == 24) { text.Append("…\n"); break; }
                string name = status is Component component ? component.SceneObject.Name : status.GetType().Name;
                text.Append(name).Append(": ");
                status.AppendDebugStatus(text);
                text.Append('\n');
            }
            shownLength = text.Length;
            if (shown.Length < shownLength) shown = new char[Math.Max(shownLength, shown.Length * 2)];
            text.CopyTo(0, shown, shownLength);
        }
        var drawn = shown.AsSpan(0, shownLength);
        int lines = 1 + drawn.Count('\n');
        int top = (int)(Raylib.GetScreenHeight() * TopOfOverlay);
        Raylib.DrawRectangle(8, top, 760, lines * 20 + 12, new Raylib_cs.Color(0, 0, 0, 170));
        ui.DrawText(drawn, new UIRect(18, top + 6, 740, lines * 20), 17f, new Color(0.75f, 1f, 0.75f), TextAlignment.Left);
    }

    void AppendPlayer(GameWorld world, CultureInfo invariant)
    {
        var player = world.FindWithTag("Player");
        if (player == null) { text.Append("player: none\n"); return; }
        var position = player.Transform.Position;
        float pitch = world.FindWithTag("MainCamera")?.Transform.LocalEulerAngles.X ?? 0f;
        if (pitch > 180f) pitch -= 360f;
        text.Append(invariant, $"player at ({position.X:0.00}, {position.Y:0.00}, {position.Z:0.00})  heading {player.Transform.EulerAngles.Y:0}°  pitch {pitch:0}°\n");
    }

    public void Line(Vector3 from, Vector3 to, Color color) =>
        Raylib.DrawLine3D(SceneRenderer.ToGL(from), SceneRenderer.ToGL(to), SceneRenderer.ToRaylib(color));

    public void Box(Vector3 center, Vector3 size, Quaternion rotation, Color color)
    {
        var half = size / 2;
        Span<Vector3> corners = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
        {
            var local = new Vector3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y, (i & 4) == 0 ? -half.Z : half.Z);
            corners[i] = center + Vector3.Transform(local, rotation);
        }
        for (int i = 0; i < 8; i++)
            for (int bit = 1; bit < 8; bit <<= 1)
                if ((i & bit) == 0) Line(corners[i], corners[i | bit], color);
    }

    public void Sphere(Vector3 center, float radius, Color color) =>
        Raylib.DrawSphereWires(SceneRenderer.ToGL(center), radius, 6, 10, SceneRenderer.ToRaylib(color));
}
