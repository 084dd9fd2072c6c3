using Hollowhouse.Engine.Services;

namespace Hollowhouse.Engine.Tests.Services;

public sealed class PreferencesTests : IDisposable
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "hollowhouse-prefs-" + Guid.NewGuid().ToString("N"));
    string FilePath => Path.Combine(folder, "config", "preferences.json");

    public void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void Values_survive_a_restart_and_the_file_is_written_whole()
    {
        var log = new Log();
        var preferences = new Preferences(log, FilePath);
        preferences.SetFloat("PlayerCamSpeed", 0.1f);
        preferences.SetInt("Level", 3);
        preferences.SetString("Name", "Ann \"the brave\"");
        Assert.Equal(0.1f, preferences.GetFloat("PlayerCamSpeed"));

        var again = new Preferences(log, FilePath);
        Assert.Equal(0.1f, again.GetFloat("PlayerCamSpeed"));
        Assert.Equal(3, again.GetInt("Level"));
        Assert.Equal("Ann \"the brave\"", again.GetString("Name"));
        Assert.Equal(7.5f, again.GetFloat("Missing", 7.5f));
        Assert.Equal("fallback", again.GetString("Level", "fallback")); // a number is not a string
        Assert.False(File.Exists(FilePath + ".tmp"));
        again.DeleteKey("Level");
        Assert.False(new Preferences(log, FilePath).HasKey("Level"));
        Assert.Equal(0, log.WarningCount);
    }

    [Theory]
    [InlineData("{ \"PlayerCamSpeed\": 2,, }")]
    [InlineData("[1, 2]")]
    [InlineData("\u0000\u0001garbage")]
    public void A_corrupt_file_is_moved_aside_with_a_warning_and_defaults_load(string content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        File.WriteAllText(FilePath, content);
        var log = new Log();
        var preferences = new Preferences(log, FilePath);
        Assert.Equal(1f, preferences.GetFloat("PlayerCamSpeed", 1f));
        Assert.True(log.Contains(LogLevel.Warning, $"Preferences '{FilePath}' could not be read"));
        var aside = Directory.GetFiles(Path.GetDirectoryName(FilePath)!, "preferences.json.corrupt-*");
        Assert.Single(aside);
        Assert.Equal(content, File.ReadAllText(aside[0]));

        // A second corrupt file never overwrites the first one set aside.
        File.WriteAllText(FilePath, "{");
        new Preferences(log, FilePath);
        Assert.Equal(2, Directory.GetFiles(Path.GetDirectoryName(FilePath)!, "preferences.json.corrupt-*").Length);

        preferences.SetFloat("PlayerCamSpeed", 2f);
        Assert.Equal(2f, new Preferences(log, FilePath).GetFloat("PlayerCamSpeed"));
    }

    [Fact]
    public void Entries_of_other_kinds_are_ignored_with_a_warning()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        File.WriteAllText(FilePath, "{ \"Volume\": 0.5, \"Nested\": { \"a\": 1 }, \"Flag\": true }");
        var log = new Log();
        var preferences = new Preferences(log, FilePath);
        Assert.Equal(0.5f, preferences.GetFloat("Volume"));
        Assert.False(preferences.HasKey("Nested"));
        Assert.Equal(2, log.Count(LogLevel.Warning, "which is not a number or a string"));
    }
}
