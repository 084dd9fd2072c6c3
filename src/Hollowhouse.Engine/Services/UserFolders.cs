namespace Hollowhouse.Engine.Services;

/// <summary>Where the game keeps the user's files, by the platform's convention.</summary>
public static class UserFolders
{
    const string AppName = "Hollowhouse";

    /// <summary>Preferences: XDG_CONFIG_HOME on Linux, AppData on Windows, Application Support on macOS.</summary>
    public static string Config => Path.Combine(Base(configFolder: true), AppName);

    /// <summary>Logs and other data: XDG_DATA_HOME on Linux, LocalAppData on Windows, Application Support on macOS.</summary>
    public static string Data => Path.Combine(Base(configFolder: false), AppName);

    static string Base(bool configFolder)
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsWindows())
            return Environment.GetFolderPath(configFolder ? Environment.SpecialFolder.ApplicationData : Environment.SpecialFolder.LocalApplicationData);
        if (OperatingSystem.IsMacOS())
            return Path.Combine(home, "Library", "Application Support");
        string? xdg = Environment.GetEnvironmentVariable(configFolder ? "XDG_CONFIG_HOME" : "XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return xdg;
        return Path.Combine(home, configFolder ? ".config" : Path.Combine(".local", "share"));
    }
}
