using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Services;

namespace Hollowhouse.Engine.Scenes;

/// <summary>
/// Data assets (content/data/NAME.json, { "type": "ClassName", fields... }): one shared
/// instance per file per run, so every scene that names "data:NAME" sees the values the
/// last one left. A file with an error is not kept and is read again next time.
/// </summary>
public static class DataAssets
{
    static readonly object gate = new();
    static readonly Dictionary<string, DataAsset> loaded = new(StringComparer.Ordinal);

    /// <summary>The shipped data asset of that name, or null with the errors logged.</summary>
    public static T? Get<T>(string name, Log? log = null) where T : DataAsset
    {
        var errors = new SceneErrors();
        var asset = new DataAssetStore(ContentPaths.Data).Get(name, null, errors);
        foreach (var error in errors.List) log?.Error(error.ToString());
        return asset as T;
    }

    /// <summary>Forgets every loaded asset (tests; a new run).</summary>
    public static void Reset()
    {
        lock (gate) loaded.Clear();
        AnimatorAssets.Reset();
    }

    internal static DataAsset? Load(string path, string name, JsonNode? from, SceneErrors errors)
    {
        lock (gate)
        {
            if (loaded.TryGetValue(path, out var asset)) return asset;
            // Assets that refer to each other are kept only when the whole chain loaded.
            var chain = new Dictionary<string, DataAsset>(StringComparer.Ordinal);
            asset = LoadInto(chain, path, name, from, errors);
            if (asset != null)
                foreach (var (key, value) in chain) loaded[key] = value;
            return asset;
        }
    }

    /// <summary>Loads an asset as part of a chain being loaded, under the lock its first asset took.</summary>
    internal static DataAsset? LoadInto(Dictionary<string, DataAsset> chain, string path, string name, JsonNode? from, SceneErrors errors)
    {
        if (loaded.TryGetValue(path, out var known) || chain.TryGetValue(path, out known)) return known;
        var file = SceneFileSource.ReadFile(path, from, errors, what: "data asset");
        if (file == null) return null;
        var root = JsonTreeReader.Read(file, errors);
        if (root == null) return null;
        if (root.Kind != JsonKind.Object) { errors.Expected(root, "an object with \"type\" and the asset's fields"); return null; }
        var typeNode = root.Get("type");
        if (typeNode == null || typeNode.Kind != JsonKind.String)
        {
            errors.Add(typeNode ?? root, "a data asset needs \"type\": the name of its class");
            return null;
        }
        var type = TypeCatalog.FindDataAsset(typeNode.String, out string problem);
        if (type == null) { errors.Add(typeNode, problem); return null; }
        var make = FieldTable.Constructor(type);
        if (make == null) { errors.Add(typeNode, $"{type.Name} has no parameterless constructor"); return null; }

        var asset = (DataAsset)make();
        asset.AssetName = name;
        chain[path] = asset;
        int before = errors.Count;
        var store = new DataAssetStore(Path.GetDirectoryName(path)!, chain);
        var fields = ValueBinder.BindFields(root, type, new BindContext(errors, null, store), reserved: typeKey);
        if (fields == null || errors.Count > before)
        {
            chain.Remove(path);
            return null;
        }
        foreach (var assignment in fields) assignment.Field.Set(asset, assignment.Value.Make(new BuildScope()));
        return asset;
    }

    static readonly HashSet<string> typeKey = new(StringComparer.Ordinal) { "type" };
}

/// <summary>Finds data assets by name in one content folder.</summary>
internal sealed class DataAssetStore(string directory, Dictionary<string, DataAsset>? chain = null)
{
    public string Directory => directory;

    public DataAsset? Get(string name, JsonNode? from, SceneErrors errors)
    {
        if (!ContentNames.IsValid(name))
        {
            if (from != null) errors.Add(from, $"'{name}' is not a valid data asset name (letters, digits, '_', '-', '.', spaces)");
            return null;
        }
        string path = Path.GetFullPath(Path.Combine(directory, name + ".json"));
        return chain == null ? DataAssets.Load(path, name, from, errors) : DataAssets.LoadInto(chain, path, name, from, errors);
    }
}

/// <summary>Names of prefabs and data assets are plain file names inside their folder, never paths.</summary>
internal static class ContentNames
{
    public static bool IsValid(string name)
    {
        if (name.Length == 0 || name == "." || name.Contains("..")) return false;
        foreach (char c in name)
            if (!char.IsLetterOrDigit(c) && c is not ('_' or '-' or '.' or ' ')) return false;
        return true;
    }
}
