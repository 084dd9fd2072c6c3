using System.Text.Json;

namespace Hollowhouse.Engine.Core;

/// <summary>
/// The 32 named layers and which pairs of layers collide. Names and the ignored pairs
/// come from content/layers.json when the game loads it; until then this default table
/// stands and every layer collides with every other. Masks are bit sets of layer numbers.
/// </summary>
public static class Layers
{
    // A new table is built whole and then swapped in, so a reader on another thread (a
    // load, a test) never sees it half cleared.
    static string[] names;
    static int[] collisionMasks;

    static Layers()
    {
        names = NameTable(DefaultNames);
        collisionMasks = NewMasks();
        foreach (var (a, b) in DefaultIgnoredPairs) IgnoreCollision(NameToLayer(a), NameToLayer(b));
    }

    public static readonly IReadOnlyDictionary<int, string> DefaultNames = new Dictionary<int, string>
    {
        [0] = "Default", [1] = "TransparentFX", [2] = "Ignore Raycast", [4] = "Water", [5] = "UI",
        [8] = "Player", [9] = "Enemy", [10] = "Ground", [11] = "Props", [12] = "Doors", [13] = "Triggers", [14] = "Walls",
        [15] = "Projectile",
    };

    /// <summary>The pairs content/layers.json ignores, so that code and tests without the file behave the same.</summary>
    public static readonly IReadOnlyList<(string, string)> DefaultIgnoredPairs = [("Projectile", "Player")];

    public const int AllLayers = ~0;

    public static void SetNames(IReadOnlyDictionary<int, string> table) => names = NameTable(table);

    static string[] NameTable(IReadOnlyDictionary<int, string> table)
    {
        var built = new string[32];
        foreach (var (index, name) in table)
            if (index is >= 0 and < 32) built[index] = name;
        return built;
    }

    static int[] NewMasks()
    {
        var masks = new int[32];
        Array.Fill(masks, AllLayers);
        return masks;
    }

    /// <summary>The layer's number, or -1 when no layer has that name.</summary>
    public static int NameToLayer(string name)
    {
        var table = names;
        for (int i = 0; i < 32; i++) if (table[i] == name) return i;
        return -1;
    }

    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? names[layer] ?? "" : "";

    public static int GetMask(params string[] layerNames)
    {
        int mask = 0;
        foreach (var name in layerNames)
        {
            int layer = NameToLayer(name);
            if (layer >= 0) mask |= 1 << layer;
        }
        return mask;
    }

    public static bool Contains(int mask, int layer) => (mask & (1 << layer)) != 0;

    /// <summary>Whether colliders on these two layers block each other (and trigger volumes see each other).</summary>
    public static bool Collide(int layerA, int layerB) => (collisionMasks[layerA & 31] & (1 << (layerB & 31))) != 0;

    /// <summary>The layers a collider on this layer collides with.</summary>
    public static int CollisionMask(int layer) => collisionMasks[layer & 31];

    public static void IgnoreCollision(int layerA, int layerB, bool ignore = true) => Ignore(collisionMasks, layerA, layerB, ignore);

    static void Ignore(int[] masks, int layerA, int layerB, bool ignore)
    {
        int a = layerA & 31, b = layerB & 31;
        if (ignore)
        {
            masks[a] &= ~(1 << b);
            masks[b] &= ~(1 << a);
        }
        else
        {
            masks[a] |= 1 << b;
            masks[b] |= 1 << a;
        }
    }

    /// <summary>
    /// Reads a layer file: { "layers": { "8": "Player", ... }, "ignoreCollisions": [["Player", "Props"], ...] }.
    /// The whole file is checked before anything changes; a fault throws InvalidDataException naming the file and the place.
    /// </summary>
    public static void Load(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"{path}: cannot read the layer file: {exception.Message}", exception);
        }
        var (table, ignored) = Parse(path, text);
        var masks = NewMasks();
        foreach (var (a, b) in ignored) Ignore(masks, a, b, ignore: true);
        names = NameTable(table);
        collisionMasks = masks;
    }

    /// <summary>What is wrong with a layer file (the message Load would throw), or null; changes nothing.</summary>
    public static string? Problem(string path)
    {
        try
        {
            Parse(path, File.ReadAllText(path));
            return null;
        }
        catch (InvalidDataException exception) { return exception.Message; }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException) { return $"{path}: cannot read the layer file: {exception.Message}"; }
    }

    static (Dictionary<int, string> Names, List<(int, int)> Ignored) Parse(string path, string text)
    {
        JsonDocument document;
        try { document = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException exception)
        {
            throw new InvalidDataException($"{path}: not valid JSON (line {exception.LineNumber + 1}): {exception.Message}", exception);
        }
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw Fault(path, "(top)", "an object with \"layers\"", root);
            if (!root.TryGetProperty("layers", out var layers) || layers.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException($"{path}: \"layers\" must be an object of layer numbers to names.");

            var table = new Dictionary<int, string>();
            foreach (var entry in layers.EnumerateObject())
            {
                string place = $"layers.\"{entry.Name}\"";
                if (!int.TryParse(entry.Name, out int index) || index is < 0 or > 31)
                    throw new InvalidDataException($"{path}: {place}: layer numbers run from 0 to 31.");
                if (entry.Value.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(entry.Value.GetString()))
                    throw Fault(path, place, "a layer name", entry.Value);
                string name = entry.Value.GetString()!;
                if (table.ContainsValue(name)) throw new InvalidDataException($"{path}: {place}: the name \"{name}\" is used by another layer.");
                table[index] = name;
            }

            var ignored = new List<(int, int)>();
            if (root.TryGetProperty("ignoreCollisions", out var pairs))
            {
                if (pairs.ValueKind != JsonValueKind.Array) throw Fault(path, "ignoreCollisions", "an array of [layer, layer] pairs", pairs);
                int position = 0;
                foreach (var pair in pairs.EnumerateArray())
                {
                    string place = $"ignoreCollisions[{position++}]";
                    if (pair.ValueKind != JsonValueKind.Array || pair.GetArrayLength() != 2) throw Fault(path, place, "a pair of layer names", pair);
                    ignored.Add((LayerIn(table, path, place, pair[0]), LayerIn(table, path, place, pair[1])));
                }
            }
            return (table, ignored);
        }
    }

    static int LayerIn(Dictionary<int, string> table, string path, string place, JsonElement element)
    {
        if (element.ValueKind == JsonValueKind.String)
            foreach (var (index, name) in table)
                if (name == element.GetString()) return index;
        throw Fault(path, place, "names of layers listed in \"layers\"", element);
    }

    static InvalidDataException Fault(string path, string place, string expected, JsonElement found) =>
        new($"{path}: {place}: expected {expected}, found {found.ValueKind.ToString().ToLowerInvariant()} {Shorten(found.GetRawText())}.");

    static string Shorten(string raw) => raw.Length <= 40 ? raw : raw[..40] + "...";
}
