namespace Hollowhouse.Engine.Services;

/// <summary>
/// Finds the shipped content folder: HOLLOWHOUSE_CONTENT when set, else the first
/// "content" folder beside the program or above it (a build copies it next to the
/// program; tests and `dotnet run` find the repository's).
/// </summary>
public static class ContentPaths
{
    static string? root;

    public static string Root
    {
        get => root ??= Find();
        set => root = Path.GetFullPath(value);
    }

    public static string Scenes => Path.Combine(Root, "scenes");
    public static string Prefabs => Path.Combine(Root, "prefabs");
    public static string Data => Path.Combine(Root, "data");
    public static string Fonts => Path.Combine(Root, "fonts");
    public static string Textures => Path.Combine(Root, "textures");
    public static string Sounds => Path.Combine(Root, "sounds");

    static string Find()
    {
        string? fromEnvironment = Environment.GetEnvironmentVariable("HOLLOWHOUSE_CONTENT");
        if (!string.IsNullOrEmpty(fromEnvironment))
        {
            // Named on purpose: a wrong one is a mistake to report, not to paper over with another folder.
            if (!Directory.Exists(Path.Combine(fromEnvironment, "scenes"))) throw new ContentNotFoundException($"HOLLOWHOUSE_CONTENT is '{fromEnvironment}', which holds no content (no scenes folder).");
            return Path.GetFullPath(fromEnvironment);
        }
        for (var directory = new DirectoryInfo(AppContext.BaseDirectory); directory != null; directory = directory.Parent)
        {
            string candidate = Path.Combine(directory.FullName, "content");
            if (Directory.Exists(Path.Combine(candidate, "scenes"))) return candidate;
        }
        throw new ContentNotFoundException($"Cannot find the game's content folder above '{AppContext.BaseDirectory}'. Set HOLLOWHOUSE_CONTENT to it.");
    }
}

/// <summary>The game's content folder is not where it should be; nothing can start without it.</summary>
public sealed class ContentNotFoundException(string message) : DirectoryNotFoundException(message);
