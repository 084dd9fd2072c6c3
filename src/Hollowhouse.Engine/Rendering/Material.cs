using System.Numerics;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Scenes;
using Hollowhouse.Engine.Services;

namespace Hollowhouse.Engine.Rendering;

/// <summary>
/// How a surface looks, shared by every renderer that names it:
/// content/data/materials/NAME.material.json, referenced as "material:NAME". One instance
/// per file per run; swap a renderer's material rather than change a shared one.
/// </summary>
public sealed class Material : ISharedAsset
{
    public Color Color = new(0.7f, 0.7f, 0.7f);
    /// <summary>Light the surface gives off by itself, as on a renderer.</summary>
    public Color Emission = Color.Black;
    /// <summary>Name of a texture in content/textures (null: plain colour).</summary>
    public string? Texture;
    public Vector2 TextureTiling = Vector2.One;
    /// <summary>A liquid's texture drifts across the surface by <see cref="LiquidFlow"/>.</summary>
    public bool Liquid;
    /// <summary>How far the texture drifts per second, in texture widths.</summary>
    public Vector2 LiquidFlow = new(0.05f, 0.02f);

    /// <summary>The file's name without its extension.</summary>
    public string Name { get; internal set; } = "";

    /// <summary>Where the texture stands at a time: drifted for a liquid, still otherwise; wrapped to [0, 1).</summary>
    public Vector2 TextureOffset(float time)
    {
        if (!Liquid) return Vector2.Zero;
        var offset = LiquidFlow * time;
        return offset - new Vector2(MathF.Floor(offset.X), MathF.Floor(offset.Y));
    }

    public override string ToString() => $"material:{Name}";
}

/// <summary>
/// Loads materials from a content folder's data/materials, once per file per run. A file
/// with an error is not kept, so fixing it and loading again works.
/// </summary>
public static class Materials
{
    public const string Suffix = ".material.json";
    static readonly object gate = new();
    static readonly Dictionary<string, Material> loaded = new(StringComparer.Ordinal);
    static readonly HashSet<string> reserved = new(StringComparer.Ordinal);

    public static string Directory(string contentRoot) => Path.Combine(contentRoot, "data", "materials");

    /// <summary>The shipped material of that name, or null with the reason in <paramref name="problem"/>.</summary>
    public static Material? Get(string name, out string problem) => Get(ContentPaths.Root, name, out problem);

    public static Material? Get(string contentRoot, string name, out string problem)
    {
        var errors = new SceneErrors();
        var material = Load(contentRoot, name, errors);
        // A broken file's errors name that file; an unknown name needs only the message.
        problem = string.Join("; ", errors.List.Select(e => e.File.Length == 0 ? e.Message : e.ToString()));
        return material;
    }

    internal static Material? Load(string contentRoot, string name, SceneErrors errors)
    {
        string directory = Directory(contentRoot);
        if (!ContentNames.IsValid(name))
        {
            errors.Add(new SceneError("", 1, 1, "", $"'{name}' is not a valid material name (letters, digits, '_', '-', '.', spaces)"));
            return null;
        }
        string path = Path.GetFullPath(Path.Combine(directory, name + Suffix));
        lock (gate)
        {
            if (loaded.TryGetValue(path, out var known)) return known;
            if (!File.Exists(path))
            {
                var names = System.IO.Directory.Exists(directory)
                    ? System.IO.Directory.GetFiles(directory, "*" + Suffix).Select(f => Path.GetFileName(f)[..^Suffix.Length])
                    : [];
                errors.Add(new SceneError("", 1, 1, "",
                    $"missing asset: there is no material named '{name}'" + NameHints.Hint(name, names)));
                return null;
            }
            var material = Read(path, name, contentRoot, errors);
            if (material != null) loaded[path] = material;
            return material;
        }
    }

    static Material? Read(string path, string name, string contentRoot, SceneErrors errors)
    {
        var file = SceneFileSource.ReadFile(path, null, errors, what: "material");
        if (file == null) return null;
        var root = JsonTreeReader.Read(file, errors);
        if (root == null) return null;
        if (root.Kind != JsonKind.Object) { errors.Expected(root, "an object of material fields (Color, Emission, Texture, ...)"); return null; }
        int before = errors.Count;
        var context = new BindContext(errors, null, new DataAssetStore(Path.Combine(contentRoot, "data")));
        var fields = ValueBinder.BindFields(root, typeof(Material), context, reserved);
        if (fields == null || errors.Count > before) return null;
        var material = new Material { Name = name };
        foreach (var assignment in fields) assignment.Field.Set(material, assignment.Value.Make(new BuildScope()));
        if (material.Texture != null && !TextureExists(contentRoot, material.Texture))
        {
            errors.Add(root.Get("Texture")!, $"there is no texture '{material.Texture}' (content/textures/{material.Texture}.png)");
            return null;
        }
        return material;
    }

    static bool TextureExists(string contentRoot, string texture) =>
        ContentNames.IsValid(texture) && File.Exists(Path.Combine(contentRoot, "textures", texture + ".png"));

    /// <summary>One material file, wherever it is: its folder's content root is the one above data/materials.</summary>
    public static void ValidateFile(string path, SceneErrors errors)
    {
        string full = Path.GetFullPath(path);
        string contentRoot = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(full)!, "..", ".."));
        Read(full, Path.GetFileName(full)[..^Suffix.Length], contentRoot, errors);
    }

    /// <summary>Every material file of a content folder, each checked on its own; how many there were.</summary>
    public static int ValidateFolder(string contentRoot, SceneErrors errors)
    {
        string directory = Directory(contentRoot);
        if (!System.IO.Directory.Exists(directory)) return 0;
        var files = System.IO.Directory.GetFiles(directory, "*" + Suffix);
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var file in files) Load(contentRoot, Path.GetFileName(file)[..^Suffix.Length], errors);
        return files.Length;
    }
}

/// <summary>"material:NAME" in a content file: the material file of that name.</summary>
public sealed class MaterialAssetResolver : IContentAssetResolver
{
    public string Kind => "material";
    public Type AssetType => typeof(Material);
    public object? Resolve(string name) => Materials.Get(name, out _);

    public object? Resolve(string name, string dataDirectory, JsonNode from, SceneErrors errors)
    {
        var material = Materials.Get(Path.GetDirectoryName(dataDirectory)!, name, out string problem);
        if (material == null && problem.Length > 0) errors.Add(from, problem);
        return material;
    }
}
