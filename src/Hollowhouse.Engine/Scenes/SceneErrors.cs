namespace Hollowhouse.Engine.Scenes;

/// <summary>One problem of a content file, at a JSON path and a line and column.</summary>
public sealed record SceneError(string File, int Line, int Column, string Path, string Message)
{
    public override string ToString() => $"{File}:{Line}:{Column}: {(Path.Length == 0 ? "(file)" : Path)}: {Message}";
}

/// <summary>Collects every error of a load, so an author sees them all at once.</summary>
public sealed class SceneErrors
{
    readonly List<SceneError> list = new();

    public IReadOnlyList<SceneError> List => list;
    public int Count => list.Count;

    public void Add(SceneError error) => list.Add(error);

    public void Add(SourceFile file, int line, int column, string path, string message) =>
        list.Add(new SceneError(file.Path, line, column, path, message));

    /// <summary>An error about a value (atKey: point at its key, for unknown names).</summary>
    public void Add(JsonNode node, string message, bool atKey = false)
    {
        var (line, column) = node.File.Position(atKey ? node.KeyOffset : node.Offset);
        list.Add(new SceneError(node.File.Path, line, column, node.Path, message));
    }

    /// <summary>An error about a value a plan kept the place of.</summary>
    public void Add(SourcePlace place, string message, bool atKey = false)
    {
        var (line, column) = place.File.Position(atKey ? place.KeyOffset : place.Offset);
        list.Add(new SceneError(place.File.Path, line, column, place.Path, message));
    }

    /// <summary>"expected X, found Y" about a value.</summary>
    public void Expected(JsonNode node, string expected) => Add(node, $"expected {expected}, found {node.Describe()}");
}

/// <summary>Suggests the closest known name for a misspelt one.</summary>
internal static class NameHints
{
    public static string Hint(string wrong, IEnumerable<string> known)
    {
        string? best = null;
        int bestDistance = int.MaxValue;
        foreach (var name in known)
        {
            int distance = Distance(wrong.ToLowerInvariant(), name.ToLowerInvariant());
            if (distance < bestDistance) { bestDistance = distance; best = name; }
        }
        if (best == null || bestDistance > Math.Max(2, wrong.Length / 2)) return "";
        return $" (did you mean '{best}'?)";
    }

    static int Distance(string a, string b)
    {
        var previous = new int[b.Length + 1];
        var current = new int[b.Length + 1];
        for (int j = 0; j <= b.Length; j++) previous[j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            current[0] = i;
            for (int j = 1; j <= b.Length; j++)
            {
                int cost = a[i - 1] == b[j - 1] ? 0 : 1;
                current[j] = Math.Min(Math.Min(current[j - 1] + 1, previous[j] + 1), previous[j - 1] + cost);
            }
            (previous, current) = (current, previous);
        }
        return previous[b.Length];
    }
}
