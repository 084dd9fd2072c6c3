using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Services;

namespace Hollowhouse.Engine.Scenes;

/// <summary>
/// Checks content files without running them: each scene is read, checked and built into
/// a throwaway world that never runs a frame or a creation hook, then every component that
/// declares authoring invariants is asked about them. Prefabs and data assets are read and
/// checked on their own.
/// </summary>
public static class SceneValidator
{
    /// <summary>The validate command: every shipped file, or the given ones. Prints FILE:LINE:COL: PATH: message lines; 0 when all are valid.</summary>
    public static int RunCommand(IReadOnlyList<string> files, TextWriter output)
    {
        List<SceneError> errors;
        int checkedFiles;
        try
        {
            (errors, checkedFiles) = files.Count == 0 ? ValidateContent(ContentPaths.Root) : ValidateFiles(files);
        }
        catch (DirectoryNotFoundException exception)
        {
            output.WriteLine($"validate: {exception.Message}");
            return 1;
        }
        foreach (var error in errors) output.WriteLine(error.ToString());
        output.WriteLine(errors.Count == 0
            ? $"validate: {checkedFiles} file(s), no errors"
            : $"validate: {checkedFiles} file(s), {errors.Count} error(s)");
        return errors.Count == 0 ? 0 : 1;
    }

    /// <summary>Every scene, prefab and data asset of a content folder, and the scene list.</summary>
    public static (List<SceneError> Errors, int Files) ValidateContent(string contentRoot)
    {
        var source = new SceneFileSource(contentRoot);
        var errors = new SceneErrors();
        source.ReadSceneList(errors);
        int files = 1;
        foreach (var path in FilesIn(source.ScenesDirectory, "*.scene.json")) { ValidateScene(source, path, errors); files++; }
        foreach (var path in FilesIn(source.Prefabs.Directory, "*.prefab.json")) { ValidatePrefab(source, path, errors); files++; }
        foreach (var path in FilesIn(source.Prefabs.DataDirectory, "*.json"))
        {
            if (IsSettingsFile(path)) continue;
            ValidateData(source, path, errors);
            files++;
        }
        files += Rendering.Materials.ValidateFolder(contentRoot, errors);
        files += AnimatorAssets.ValidateFolder(source.Prefabs.DataDirectory, errors);
        return (Distinct(errors), files);
    }

    /// <summary>Named files: scenes (*.scene.json), prefabs (*.prefab.json) or data assets (*.json in a data folder).</summary>
    public static (List<SceneError> Errors, int Files) ValidateFiles(IEnumerable<string> paths)
    {
        var errors = new SceneErrors();
        int files = 0;
        foreach (var path in paths)
        {
            files++;
            var source = new SceneFileSource(ContentRootOf(path));
            if (!File.Exists(path)) errors.Add(new SceneError(SceneFileSource.DisplayPath(path), 1, 1, "", "there is no such file"));
            else if (path.EndsWith(".scene.json", StringComparison.Ordinal)) ValidateScene(source, path, errors);
            else if (path.EndsWith(".prefab.json", StringComparison.Ordinal)) ValidatePrefab(source, path, errors);
            else if (path.EndsWith(Rendering.Materials.Suffix, StringComparison.Ordinal)) Rendering.Materials.ValidateFile(path, errors);
            else if (path.EndsWith(AnimatorAssets.Suffix, StringComparison.Ordinal)) AnimatorAssets.Read(path, errors);
            else if (path.EndsWith(".json", StringComparison.Ordinal)) ValidateData(source, path, errors);
            else errors.Add(new SceneError(SceneFileSource.DisplayPath(path), 1, 1, "", "not a content file (expected NAME.scene.json, NAME.prefab.json or a data asset NAME.json)"));
        }
        return (Distinct(errors), files);
    }

    /// <summary>
    /// The data folder also holds settings files that their own code reads and checks
    /// (controls, ads identifiers): well-formed JSON objects without a "type". A data asset
    /// that lost its "type" is still reported by every scene that names it.
    /// </summary>
    static bool IsSettingsFile(string path)
    {
        var errors = new SceneErrors();
        var file = SceneFileSource.ReadFile(path, null, errors, what: "data");
        var root = file == null ? null : JsonTreeReader.Read(file, errors);
        return root != null && root.Kind == JsonKind.Object && root.Get("type") == null;
    }

    static IEnumerable<string> FilesIn(string directory, string pattern)
    {
        if (!System.IO.Directory.Exists(directory)) return [];
        var files = System.IO.Directory.GetFiles(directory, pattern).Where(f => !f.EndsWith("scenes.json", StringComparison.Ordinal)).ToList();
        if (pattern == "*.json") files.RemoveAll(f => f.EndsWith(".scene.json", StringComparison.Ordinal) || f.EndsWith(".prefab.json", StringComparison.Ordinal));
        files.Sort(StringComparer.Ordinal);
        return files;
    }

    /// <summary>The folder above scenes/, prefabs/ or data/, where the file's prefabs and data assets live.</summary>
    static string ContentRootOf(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        return Path.GetFileName(folder) is "scenes" or "prefabs" or "data" ? Path.GetDirectoryName(folder)! : ContentPaths.Root;
    }

    static string NameOf(string path, string suffix) => Path.GetFileName(path)[..^suffix.Length];

    static void ValidatePrefab(SceneFileSource source, string path, SceneErrors errors)
    {
        var library = new PrefabLibrary(Path.GetDirectoryName(Path.GetFullPath(path))!, source.Prefabs.DataDirectory);
        foreach (var error in library.Check(NameOf(path, ".prefab.json"))) errors.Add(error);
    }

    static void ValidateData(SceneFileSource source, string path, SceneErrors errors) =>
        new DataAssetStore(Path.GetDirectoryName(Path.GetFullPath(path))!).Get(NameOf(path, ".json"), null, errors);

    internal static void ValidateScene(SceneFileSource source, string path, SceneErrors errors)
    {
        var scene = source.PrepareFile(path, errors);
        if (scene == null) return;
        var previous = GameWorld.CurrentOrNull;
        using var log = new Log();
        var world = new GameWorld(log, new Preferences(log, null), seed: 1);
        try
        {
            // Creation stays suspended until every object is gone again: no component code runs.
            using (world.SuspendCreation())
            {
                var sources = new Dictionary<Component, ComponentSource>();
                scene.Build(world, sources);
                var report = new AuthoringReport(world);
                foreach (var component in sources.Keys)
                {
                    if (component is not IAuthoringChecks checks) continue;
                    try { checks.CheckAuthoring(report); }
                    catch (Exception exception)
                    {
                        report.Error(component, "", $"its authoring check failed: {exception.GetType().Name}: {exception.Message}");
                    }
                }
                foreach (var problem in report.Problems) errors.Add(Locate(problem, sources, scene.File));
                world.DestroySceneObjectsIncludingKept();
            }
        }
        finally { previous?.MakeCurrent(); }
    }

    /// <summary>Points an authoring problem at its component's field in the file (or at the placement of the prefab it came from).</summary>
    static SceneError Locate(AuthoringProblem problem, Dictionary<Component, ComponentSource> sources, SourceFile sceneFile)
    {
        string what = $"{problem.Component.GetType().Name}{(problem.Field.Length > 0 ? "." + problem.Field : "")}: {problem.Message}";
        if (!sources.TryGetValue(problem.Component, out var source))
            return new SceneError(sceneFile.Path, 1, 1, "", what);
        var node = (problem.Field.Length > 0 ? source.Plan.Node.Get(problem.Field) : null) ?? source.Plan.Node;
        if (source.Placement == null)
        {
            var (line, column) = node.File.Position(node.KeyOffset);
            return new SceneError(node.File.Path, line, column, node.Path, what);
        }
        var (prefabLine, prefabColumn) = node.File.Position(node.KeyOffset);
        var (placementLine, placementColumn) = source.Placement.File.Position(source.Placement.Offset);
        return new SceneError(source.Placement.File.Path, placementLine, placementColumn, source.Placement.Path,
            $"{what} (in the prefab at {node.File.Path}:{prefabLine}:{prefabColumn}: {node.Path})");
    }

    static List<SceneError> Distinct(SceneErrors errors) => errors.List.Distinct().ToList();
}
