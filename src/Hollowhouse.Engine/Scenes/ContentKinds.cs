using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Services;

namespace Hollowhouse.Engine.Scenes;

/// <summary>
/// A kind of content file for the validator: which files it claims and how it checks one.
/// Register a new kind with <see cref="SceneValidator.Register"/>.
/// </summary>
public sealed record ContentKind(string Name, Func<ContentFile, bool> Claims, Action<ContentFile, SceneErrors> Check);

/// <summary>One content folder being checked: its scene source, with what other files' checks need to know of it.</summary>
public sealed class ContentSet(string contentRoot)
{
    readonly Dictionary<string, IReadOnlySet<Type>?> sceneComponents = new(StringComparer.Ordinal);
    List<string>? sceneList;

    public SceneFileSource Source { get; } = new(contentRoot);

    /// <summary>The scenes of scenes.json that have a file (its own errors are reported by its own check).</summary>
    public IReadOnlyList<string> SceneList => sceneList ??= Source.ReadSceneList(new SceneErrors());

    /// <summary>The component classes a scene's objects carry, or null when it has no file or does not load.</summary>
    public IReadOnlySet<Type>? ComponentsOf(string scene)
    {
        if (sceneComponents.TryGetValue(scene, out var known)) return known;
        IReadOnlySet<Type>? types = null;
        if (ContentNames.IsValid(scene) && File.Exists(Source.ScenePath(scene)))
            types = SceneValidator.ComponentTypes(Source, Source.ScenePath(scene));
        sceneComponents[scene] = types;
        return types;
    }
}

/// <summary>A file under a content folder, as kinds see it.</summary>
public sealed class ContentFile
{
    JsonNode? root;
    bool rootRead;

    internal ContentFile(ContentSet content, string path)
    {
        Content = content;
        FullPath = Path.GetFullPath(path);
        string relative = Path.GetRelativePath(content.Source.ContentRoot, FullPath).Replace('\\', '/');
        // A file outside the content folder is known by its own folder and name.
        RelativePath = relative.StartsWith("../", StringComparison.Ordinal) || Path.IsPathRooted(relative)
            ? $"{Path.GetFileName(Path.GetDirectoryName(FullPath))}/{Path.GetFileName(FullPath)}"
            : relative;
    }

    public ContentSet Content { get; }
    public string FullPath { get; }
    /// <summary>The path inside the content folder with '/' between folders: "data/bindings.json".</summary>
    public string RelativePath { get; }
    public string DisplayPath => SceneFileSource.DisplayPath(FullPath);

    /// <summary>Directly in folder, with a name ending in suffix.</summary>
    public bool IsIn(string folder, string suffix) =>
        RelativePath.StartsWith(folder + "/", StringComparison.Ordinal) && RelativePath.IndexOf('/', folder.Length + 1) < 0 && RelativePath.EndsWith(suffix, StringComparison.Ordinal);

    /// <summary>The file read as a JSON tree, or null when it is not JSON (its check reports why).</summary>
    public JsonNode? Root
    {
        get
        {
            if (rootRead) return root;
            rootRead = true;
            var errors = new SceneErrors();
            var file = SceneFileSource.ReadFile(FullPath, null, errors, what: "content");
            root = file == null ? null : JsonTreeReader.Read(file, errors);
            return root;
        }
    }

    /// <summary>The "type" of a JSON object file (a data asset's class), or null.</summary>
    public string? DataType => Root is { Kind: JsonKind.Object } tree && tree.Get("type") is { Kind: JsonKind.String } type ? type.String : null;

    /// <summary>Checks the file as a data asset; the asset when it loaded.</summary>
    public DataAsset? CheckDataAsset(SceneErrors errors) => SceneValidator.ValidateData(FullPath, errors);

    /// <summary>An error at the file's start unless it begins with one of the signatures.</summary>
    public void CheckSignature(SceneErrors errors, string what, params byte[][] signatures)
    {
        byte[] start = new byte[signatures.Max(signature => signature.Length)];
        int read;
        try
        {
            using var stream = File.OpenRead(FullPath);
            read = stream.ReadAtLeast(start, start.Length, throwOnEndOfStream: false);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            errors.Add(new SceneError(DisplayPath, 1, 1, "", $"cannot read the file: {exception.Message}"));
            return;
        }
        if (!signatures.Any(signature => read >= signature.Length && start.AsSpan(0, signature.Length).SequenceEqual(signature)))
            errors.Add(new SceneError(DisplayPath, 1, 1, "", $"not {what}"));
    }

    /// <summary>An error at node (or the file's start) in this file.</summary>
    public void Error(SceneErrors errors, JsonNode? node, string message)
    {
        if (node != null) errors.Add(node, message);
        else errors.Add(new SceneError(DisplayPath, 1, 1, "", message));
    }
}
