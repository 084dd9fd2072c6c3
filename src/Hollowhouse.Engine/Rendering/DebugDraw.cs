using System.Numerics;
using System.Text;
using Hollowhouse.Engine.Core;

namespace Hollowhouse.Engine.Rendering;

/// <summary>Lines and boxes in world space, drawn over the view by the debug overlay.</summary>
public interface IDebugDraw
{
    void Line(Vector3 from, Vector3 to, Color color);
    void Box(Vector3 center, Vector3 size, Quaternion rotation, Color color);
    void Sphere(Vector3 center, float radius, Color color);
}

/// <summary>A system (navigation, physics) that can show its insides in the debug overlay.</summary>
public interface IDebugDrawSource
{
    /// <summary>Name shown in the overlay's legend.</summary>
    string DebugName { get; }
    void DrawDebug(IDebugDraw draw);
}

/// <summary>A component that shows one line about itself in the debug overlay (a hunter's state).</summary>
public interface IDebugStatus
{
    /// <summary>Writes the line into the overlay's text, which is reused: nothing is allocated for it.</summary>
    void AppendDebugStatus(StringBuilder line);
}

public static class DebugStatusLines
{
    /// <summary>The line on its own, for tests and logs.</summary>
    public static string DebugStatusLine(this IDebugStatus status)
    {
        var line = new StringBuilder();
        status.AppendDebugStatus(line);
        return line.ToString();
    }
}

/// <summary>The debug drawing sources of a world. Sources add themselves once; the overlay asks them while it is open.</summary>
public sealed class DebugDrawSources
{
    readonly List<IDebugDrawSource> sources = new();

    public IReadOnlyList<IDebugDrawSource> Sources => sources;

    public static DebugDrawSources Of(GameWorld world) => world.GetService(static _ => new DebugDrawSources());

    public void Add(IDebugDrawSource source) { if (!sources.Contains(source)) sources.Add(source); }
    public void Remove(IDebugDrawSource source) => sources.Remove(source);
}
