using System.Numerics;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Services;

namespace Hollowhouse.Engine.Scenes;

/// <summary>
/// Prefabs: reusable object trees in content/prefabs/NAME.prefab.json (one object, the
/// root, with components and children). Ids inside a prefab belong to each placed copy.
/// A prefab is read and checked once per library; a broken one stays broken and says so
/// at every placement.
/// </summary>
public sealed class PrefabLibrary
{
    readonly Dictionary<string, (PrefabPlan? Plan, List<SceneError> Errors)> prepared = new(StringComparer.Ordinal);

    public PrefabLibrary(string prefabsDirectory, string dataDirectory)
    {
        Directory = prefabsDirectory;
        DataDirectory = dataDirectory;
    }

    public string Directory { get; }
    public string DataDirectory { get; }

    /// <summary>The world's library (the shipped content unless a scene source installed another).</summary>
    public static PrefabLibrary Of(GameWorld world) => world.GetService(static _ => new PrefabLibrary(ContentPaths.Prefabs, ContentPaths.Data));

    /// <summary>Places a copy of a prefab at a world pose; null with the errors logged when the prefab is broken.</summary>
    public static SceneObject? Instantiate(GameWorld world, string name, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Of(world).InstantiateIn(world, name, position, rotation, parent);

    public SceneObject? InstantiateIn(GameWorld world, string name, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var errors = new SceneErrors();
        var plan = Prepare(name, null, new SceneParser(errors, this, new DataAssetStore(DataDirectory), []), new HashSet<string>());
        if (plan == null)
        {
            foreach (var error in errors.List) world.Log.Error($"Prefab '{name}' was not placed: {error}");
            return null;
        }
        using (world.SuspendCreation())
        {
            var builder = new SceneBuilder(world);
            var root = builder.Build(plan.Root, parent, new BuildScope());
            root.Transform.SetPositionAndRotation(position, rotation);
            builder.SetFields();
            return root;
        }
    }

    /// <summary>
    /// Forgets every prefab read so far, so the next placement reads the files again; the
    /// returned token puts them back (a reload that failed keeps the running prefabs).
    /// </summary>
    public object Forget()
    {
        var kept = new Dictionary<string, (PrefabPlan? Plan, List<SceneError> Errors)>(prepared, StringComparer.Ordinal);
        prepared.Clear();
        return kept;
    }

    public void Restore(object forgotten)
    {
        prepared.Clear();
        foreach (var entry in (Dictionary<string, (PrefabPlan? Plan, List<SceneError> Errors)>)forgotten) prepared[entry.Key] = entry.Value;
    }

    /// <summary>Every error of one prefab file (nothing when it is sound).</summary>
    public IReadOnlyList<SceneError> Check(string name)
    {
        var errors = new SceneErrors();
        Prepare(name, null, new SceneParser(errors, this, new DataAssetStore(DataDirectory), []), new HashSet<string>());
        return errors.List;
    }

    internal PrefabPlan? Prepare(string name, JsonNode? from, SceneParser parser, HashSet<string> reported)
    {
        var errors = parser.Errors;
        if (!ContentNames.IsValid(name))
        {
            Report(errors, from, PathOf(name), $"'{name}' is not a valid prefab name (letters, digits, '_', '-', '.', spaces)");
            return null;
        }
        if (parser.PrefabChain.Contains(name))
        {
            Report(errors, from, PathOf(name), $"prefab cycle: {string.Join(" → ", parser.PrefabChain.SkipWhile(n => n != name))} → {name}");
            return null;
        }
        if (!prepared.TryGetValue(name, out var result))
        {
            string path = PathOf(name);
            if (!File.Exists(path))
            {
                Report(errors, from, path, $"missing prefab: there is no file {SceneFileSource.DisplayPath(path)}");
                return null;
            }
            result = PrepareFile(name, path, parser);
            prepared[name] = result;
        }
        if (result.Plan != null) return result.Plan;
        if (reported.Add(name)) foreach (var error in result.Errors) errors.Add(error);
        if (from != null) errors.Add(from, $"the prefab '{name}' has errors (above) and cannot be placed");
        return null;
    }

    string PathOf(string name) => Path.Combine(Directory, name + ".prefab.json");

    (PrefabPlan?, List<SceneError>) PrepareFile(string name, string path, SceneParser outer)
    {
        var errors = new SceneErrors();
        var file = SceneFileSource.ReadFile(path, null, errors, what: "prefab");
        var root = file == null ? null : JsonTreeReader.Read(file, errors);
        if (root == null) return (null, errors.List.ToList());
        var parser = new SceneParser(errors, this, outer.Data, [.. outer.PrefabChain, name]);
        var scope = new ParseScope();
        var rootPlan = parser.ParseObject(root, scope, defaultName: name);
        scope.CheckReferences(errors);
        return errors.Count == 0 && rootPlan != null ? (new PrefabPlan(name, rootPlan), []) : (null, errors.List.ToList());
    }

    static void Report(SceneErrors errors, JsonNode? from, string path, string message)
    {
        if (from != null) errors.Add(from, message);
        else errors.Add(new SceneError(SceneFileSource.DisplayPath(path), 1, 1, "", message));
    }
}
