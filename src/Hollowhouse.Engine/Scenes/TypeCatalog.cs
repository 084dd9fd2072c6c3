using System.Reflection;
using Hollowhouse.Engine.Core;

namespace Hollowhouse.Engine.Scenes;

/// <summary>
/// The component and data asset classes that content files may name, found by scanning
/// the assemblies that build on the engine: the loaded ones, the ones they reference and
/// the Hollowhouse assemblies beside the program. A short
/// class name is enough unless two classes share it; then the full name is needed.
/// </summary>
public static class TypeCatalog
{
    static readonly object gate = new();
    static readonly HashSet<Assembly> scanned = new();
    static readonly Dictionary<string, List<Type>> byName = new(StringComparer.Ordinal);
    static readonly List<ISceneAssetResolver> resolvers = new();
    static ISceneAssetResolver[] resolverSnapshot = [];

    /// <summary>A component class by short or full name; errors say why none fits.</summary>
    public static Type? FindComponent(string name, out string problem) => Find(name, typeof(Component), "component type", out problem);

    public static Type? FindDataAsset(string name, out string problem) => Find(name, typeof(DataAsset), "data asset type", out problem);

    internal static IReadOnlyList<ISceneAssetResolver> Resolvers
    {
        get { lock (gate) { Scan(); return resolverSnapshot; } }
    }

    static readonly Dictionary<(string, Type), Type> found = new();

    static Type? Find(string name, Type baseType, string what, out string problem)
    {
        lock (gate)
        {
            problem = "";
            if (found.TryGetValue((name, baseType), out var known)) return known;
            var type = Search(name, baseType, what, out problem);
            if (type != null) found[(name, baseType)] = type;
            return type;
        }
    }

    static Type? Search(string name, Type baseType, string what, out string problem)
    {
        Scan();
        var candidates = Candidates(name, baseType);
        if (candidates.Count == 0 && ScanNewAssemblies()) candidates = Candidates(name, baseType);
        if (candidates.Count == 1) { problem = ""; return candidates[0]; }
        if (candidates.Count > 1)
        {
            problem = $"the {what} name '{name}' is ambiguous; use one of: {string.Join(", ", candidates.Select(t => t.FullName))}";
            return null;
        }
        var known = byName.Values.SelectMany(v => v).Where(baseType.IsAssignableFrom).Select(t => t.Name).Distinct();
        problem = $"unknown {what} '{name}'" + NameHints.Hint(name, known);
        return null;
    }

    static List<Type> Candidates(string name, Type baseType)
    {
        string key = name.Replace('+', '.');
        return byName.TryGetValue(key, out var types) ? types.Where(baseType.IsAssignableFrom).ToList() : new List<Type>();
    }

    static void Scan()
    {
        if (scanned.Count == 0) ScanNewAssemblies();
    }

    /// <summary>Scans assemblies loaded since the last scan; true when any was new.</summary>
    static bool ScanNewAssemblies()
    {
        var engine = typeof(Component).Assembly;
        bool any = false;
        var pending = new Queue<Assembly>(AppDomain.CurrentDomain.GetAssemblies());
        if (scanned.Count == 0) foreach (var assembly in BesideTheProgram()) pending.Enqueue(assembly);
        while (pending.Count > 0)
        {
            var assembly = pending.Dequeue();
            if (scanned.Contains(assembly) || !BuildsOnEngine(assembly, engine)) continue;
            scanned.Add(assembly);
            any = true;
            AddTypes(assembly);
            // The game assembly is loaded lazily; a host that references it has not touched it yet.
            foreach (var reference in assembly.GetReferencedAssemblies())
            {
                if (!reference.Name!.StartsWith("Hollowhouse", StringComparison.Ordinal)) continue;
                try { pending.Enqueue(Assembly.Load(reference)); }
                catch (Exception exception) when (exception is FileNotFoundException or FileLoadException or BadImageFormatException) { }
            }
        }
        return any;
    }

    /// <summary>
    /// The game's assemblies next to the program: a host that names no game type has not
    /// loaded (or even referenced) them yet.
    /// </summary>
    static IEnumerable<Assembly> BesideTheProgram()
    {
        string[] files;
        try { files = System.IO.Directory.GetFiles(AppContext.BaseDirectory, "Hollowhouse*.dll"); }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException) { yield break; }
        foreach (var file in files)
        {
            Assembly? assembly = null;
            try { assembly = Assembly.Load(AssemblyName.GetAssemblyName(file)); }
            catch (Exception exception) when (exception is FileNotFoundException or FileLoadException or BadImageFormatException) { }
            if (assembly != null) yield return assembly;
        }
    }

    static bool BuildsOnEngine(Assembly assembly, Assembly engine)
    {
        if (assembly == engine) return true;
        if (assembly.IsDynamic) return false;
        foreach (var reference in assembly.GetReferencedAssemblies())
            if (reference.Name == engine.GetName().Name) return true;
        return false;
    }

    static void AddTypes(Assembly assembly)
    {
        Type[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException exception) { types = exception.Types.Where(t => t != null).ToArray()!; }
        foreach (var type in types)
        {
            if (type.IsAbstract || type.IsGenericTypeDefinition) continue;
            if (typeof(Component).IsAssignableFrom(type) || typeof(DataAsset).IsAssignableFrom(type))
            {
                AddName(type.Name, type);
                AddName(type.FullName!.Replace('+', '.'), type);
            }
            if (typeof(ISceneAssetResolver).IsAssignableFrom(type) && type.GetConstructor(Type.EmptyTypes) != null)
                resolvers.Add((ISceneAssetResolver)Activator.CreateInstance(type)!);
        }
        resolverSnapshot = resolvers.ToArray();
    }

    static void AddName(string name, Type type)
    {
        if (!byName.TryGetValue(name, out var list)) byName[name] = list = new List<Type>();
        if (!list.Contains(type)) list.Add(type);
    }

    /// <summary>Adds a resolver by hand (tests, or a backend that needs arguments).</summary>
    public static void AddResolver(ISceneAssetResolver resolver)
    {
        lock (gate)
        {
            Scan();
            resolvers.RemoveAll(r => r.Kind == resolver.Kind && r.AssetType == resolver.AssetType);
            resolvers.Add(resolver);
            resolverSnapshot = resolvers.ToArray();
        }
    }
}

/// <summary>
/// Turns "KIND:NAME" in a content file into an asset: "sound:door_open" into an audio
/// clip, "sprite:hand" into a sprite. The audio and rendering folders provide one per kind
/// (a class with a parameterless constructor is found by itself). Resolve returns null
/// when no asset has that name; the loader reports it.
/// </summary>
public interface ISceneAssetResolver
{
    /// <summary>The prefix before the colon, like "sound".</summary>
    string Kind { get; }
    /// <summary>The field type the assets fit (a field of this type or a base takes them).</summary>
    Type AssetType { get; }
    object? Resolve(string name);
}

/// <summary>
/// A resolver whose assets are files of their own: it reads them from the content folder
/// of the file that names them and reports their errors at their own lines.
/// </summary>
public interface IContentAssetResolver : ISceneAssetResolver
{
    object? Resolve(string name, string dataDirectory, JsonNode from, SceneErrors errors);
}
