using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Services;

namespace Hollowhouse.Engine.Scenes;

/// <summary>
/// Checks content files without running them: each scene is read, checked and built into
/// a throwaway world that never runs a frame or a creation hook, then every component that
/// declares authoring invariants is asked about them. Every other file is checked by its
/// kind (<see cref="ContentKind"/>): the first registered kind that claims a file checks it,
/// then the built-in ones; a file no kind claims is an error, so nothing ships unchecked.
/// </summary>
public static class SceneValidator
{
    static readonly object gate = new();
    static readonly List<ContentKind> registered = new();

    /// <summary>Adds a kind of content file, checked before the built-in kinds; one of the same name is replaced.</summary>
    public static void Register(ContentKind kind)
    {
        lock (gate)
        {
            registered.RemoveAll(known => known.Name == kind.Name);
            registered.Add(kind);
        }
    }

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

    /// <summary>Every file of a content folder, each by its kind.</summary>
    public static (List<SceneError> Errors, int Files) ValidateContent(string contentRoot)
    {
        var errors = new SceneErrors();
        var content = new ContentSet(contentRoot);
        var paths = Directory.GetFiles(content.Source.ContentRoot, "*", SearchOption.AllDirectories)
            .Where(path => !Path.GetFileName(path).StartsWith('.'))
            .Order(StringComparer.Ordinal)
            .ToList();
        foreach (var path in paths) Check(content, path, errors);
        return (Distinct(errors), paths.Count);
    }

    /// <summary>Named files, each by its kind: the folder above scenes/, prefabs/ or data/ is taken as their content folder.</summary>
    public static (List<SceneError> Errors, int Files) ValidateFiles(IEnumerable<string> paths)
    {
        var errors = new SceneErrors();
        int files = 0;
        foreach (var path in paths)
        {
            files++;
            if (!File.Exists(path)) errors.Add(new SceneError(SceneFileSource.DisplayPath(path), 1, 1, "", "there is no such file"));
            else Check(new ContentSet(ContentRootOf(path)), path, errors);
        }
        return (Distinct(errors), files);
    }

    static void Check(ContentSet content, string path, SceneErrors errors)
    {
        var file = new ContentFile(content, path);
        ContentKind[] kinds;
        lock (gate) kinds = [.. registered, .. BuiltIn];
        foreach (var kind in kinds)
        {
            if (!kind.Claims(file)) continue;
            kind.Check(file, errors);
            return;
        }
        errors.Add(new SceneError(file.DisplayPath, 1, 1, "", $"not a content file the game reads ({file.RelativePath}; expected {string.Join(", ", kinds.Select(kind => kind.Name))})"));
    }

    static readonly ContentKind[] BuiltIn =
    [
        new("layer table", file => file.RelativePath == "layers.json", CheckLayers),
        new("scene list", file => file.RelativePath == "scenes/scenes.json", (file, errors) => file.Content.Source.ReadSceneList(errors)),
        new("scene", file => file.IsIn("scenes", ".scene.json"), (file, errors) => ValidateScene(file.Content.Source, file.FullPath, errors)),
        new("prefab", file => file.IsIn("prefabs", ".prefab.json"), (file, errors) => ValidatePrefab(file.Content.Source, file.FullPath, errors)),
        new("animator", file => file.IsIn("data/animators", AnimatorAssets.Suffix), (file, errors) => AnimatorAssets.Read(file.FullPath, errors)),
        new("material", file => file.IsIn("data/materials", Rendering.Materials.Suffix), (file, errors) => Rendering.Materials.ValidateFile(file.FullPath, errors)),
        new("data asset", file => file.IsIn("data", ".json"), (file, errors) => file.CheckDataAsset(errors)),
        new("font", file => file.IsIn("fonts", ".ttf") || file.IsIn("fonts", ".otf"), (file, errors) => file.CheckSignature(errors, "a TrueType or OpenType font", [0x00, 0x01, 0x00, 0x00], "OTTO"u8.ToArray(), "true"u8.ToArray())),
        new("licence text", file => file.IsIn("fonts", ".txt"), (_, _) => { }),
        new("texture", file => file.IsIn("textures", ".png"), (file, errors) => file.CheckSignature(errors, "a PNG image", [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0d, 0x0a, 0x1a, 0x0a])),
        new("sound", file => file.IsIn("sounds", ".wav") || file.IsIn("sounds", ".ogg"), (file, errors) => file.CheckSignature(errors, "a WAV or Ogg sound", "RIFF"u8.ToArray(), "OggS"u8.ToArray())),
    ];

    static void CheckLayers(ContentFile file, SceneErrors errors)
    {
        if (Layers.Problem(file.FullPath) is not { } problem) return;
        // The layer table names its file itself; the error line does that already.
        string named = file.FullPath + ": ";
        errors.Add(new SceneError(file.DisplayPath, 1, 1, "", problem.StartsWith(named, StringComparison.Ordinal) ? problem[named.Length..] : problem));
    }

    /// <summary>The folder above scenes/, prefabs/ or data/, where the file's prefabs and data assets live.</summary>
    static string ContentRootOf(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        if (Path.GetFileName(folder) is "scenes" or "prefabs" or "data" or "fonts" or "textures" or "sounds") return Path.GetDirectoryName(folder)!;
        if (Path.GetFileName(folder) is "animators" or "materials" && Path.GetFileName(Path.GetDirectoryName(folder)) == "data") return Path.GetDirectoryName(Path.GetDirectoryName(folder))!;
        return File.Exists(Path.Combine(folder, "layers.json")) || Directory.Exists(Path.Combine(folder, "scenes")) ? folder : ContentPaths.Root;
    }

    static string NameOf(string path, string suffix) => Path.GetFileName(path)[..^suffix.Length];

    static void ValidatePrefab(SceneFileSource source, string path, SceneErrors errors)
    {
        var library = new PrefabLibrary(Path.GetDirectoryName(Path.GetFullPath(path))!, source.Prefabs.DataDirectory);
        foreach (var error in library.Check(NameOf(path, ".prefab.json"))) errors.Add(error);
    }

    internal static DataAsset? ValidateData(string path, SceneErrors errors) =>
        new DataAssetStore(Path.GetDirectoryName(Path.GetFullPath(path))!).Get(NameOf(path, ".json"), null, errors);

    internal static void ValidateScene(SceneFileSource source, string path, SceneErrors errors)
    {
        var scene = source.PrepareFile(path, errors);
        if (scene == null) return;
        InThrowawayWorld(scene, (world, sources) =>
        {
            var report = new AuthoringReport(world);
            foreach (var component in sources.Keys)
            {
                CheckPhysicsRanges(component, report);
                if (component is not IAuthoringChecks checks) continue;
                try { checks.CheckAuthoring(report); }
                catch (Exception exception)
                {
                    report.Error(component, "", $"its authoring check failed: {exception.GetType().Name}: {exception.Message}");
                }
            }
            foreach (var problem in report.Problems) errors.Add(Locate(problem, sources, scene.File));
        });
    }

    /// <summary>The component classes of a scene file's objects, or null when it does not load.</summary>
    internal static IReadOnlySet<Type>? ComponentTypes(SceneFileSource source, string path)
    {
        var scene = source.PrepareFile(path, new SceneErrors());
        if (scene == null) return null;
        var types = new HashSet<Type>();
        InThrowawayWorld(scene, (_, sources) => types.UnionWith(sources.Keys.Select(component => component.GetType())));
        return types;
    }

    static void InThrowawayWorld(PreparedScene scene, Action<GameWorld, Dictionary<Component, ComponentSource>> inspect)
    {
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
                inspect(world, sources);
                world.DestroySceneObjectsIncludingKept();
            }
        }
        finally { previous?.MakeCurrent(); }
    }

    /// <summary>Far beyond any room or prop, still well inside what the physics computes with.</summary>
    internal const float MaximumColliderSize = 10_000f;
    internal const float MaximumCoordinate = 1_000_000f;

    /// <summary>A collider's size and place, scale included, must be numbers the physics can take.</summary>
    static void CheckPhysicsRanges(Component component, AuthoringReport report)
    {
        if (component is not Physics.Collider collider) return;
        var transform = collider.Transform;
        var scale = collider.UsesScale ? transform.LossyScale : System.Numerics.Vector3.One;
        var size = collider.Dimensions;
        // Boxes have three extents; spheres, capsules and movers a radius and a height.
        int extents = collider is Physics.BoxCollider ? 3 : collider is Physics.SphereCollider ? 1 : 2;
        float largestScale = MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
        float largest = 0f;
        for (int i = 0; i < extents; i++) largest = MathF.Max(largest, MathF.Abs(size[i]) * largestScale);
        if (!float.IsFinite(largest) || largest > MaximumColliderSize)
            report.Error(component, "", $"its size with the object's scale is {largest} m; the physics takes sizes up to {MaximumColliderSize} m");
        else if (Enumerable.Range(0, extents).Any(i => size[i] < 0f))
            report.Error(component, "", "its size must not be negative");
        var place = transform.Position + collider.LocalCenter;
        if (!(MathF.Abs(place.X) <= MaximumCoordinate && MathF.Abs(place.Y) <= MaximumCoordinate && MathF.Abs(place.Z) <= MaximumCoordinate))
            report.Error(component, "", $"it lies at {place}; the physics takes positions up to {MaximumCoordinate} m from the origin");
    }

    /// <summary>Points an authoring problem at its component's field in the file (or at the placement of the prefab it came from).</summary>
    static SceneError Locate(AuthoringProblem problem, Dictionary<Component, ComponentSource> sources, SourceFile sceneFile)
    {
        string what = $"{problem.Component.GetType().Name}{(problem.Field.Length > 0 ? "." + problem.Field : "")}: {problem.Message}";
        if (!sources.TryGetValue(problem.Component, out var source))
            return new SceneError(sceneFile.Path, 1, 1, "", what);
        var place = problem.Field.Length > 0 ? source.Plan.FieldPlace(problem.Field) : source.Plan.Place;
        if (source.Placement is not { } placement)
        {
            var (line, column) = place.File.Position(place.KeyOffset);
            return new SceneError(place.File.Path, line, column, place.Path, what);
        }
        var (prefabLine, prefabColumn) = place.File.Position(place.KeyOffset);
        var (placementLine, placementColumn) = placement.File.Position(placement.Offset);
        return new SceneError(placement.File.Path, placementLine, placementColumn, placement.Path,
            $"{what} (in the prefab at {place.File.Path}:{prefabLine}:{prefabColumn}: {place.Path})");
    }

    static List<SceneError> Distinct(SceneErrors errors) => errors.List.Distinct().ToList();
}
