/*
 * Checks which lines a Log keeps in memory, what it writes to its file and when, and that it skips
 * the work for lines below its level. The file tests use a fresh folder under the system's
 * temporary path, close the log before reading the whole file and delete the folder in a finally
 * block. The last test checks where the default log and preferences files live.
 */
using Hollowhouse.Engine.Services;

namespace Hollowhouse.Engine.Tests.Services;

public class LogTests
{
    [Fact]
    public void Lines_go_to_the_file_and_stay_readable_for_tests()
    {
        // The random folder name keeps parallel runs apart. The test does not create the folder,
        // so the log has to.
        string path = Path.Combine(Path.GetTempPath(), "hollowhouse-log-" + Guid.NewGuid().ToString("N"), "game.log");
        try
        {
            using (var log = new Log(toConsole: false, filePath: path))
            {
                log.Info("level started");
                log.Warning("door has no hinge");
                log.Error("SendMessage X has no receiver on 'y'.");
                Assert.Equal((1, 1), (log.ErrorCount, log.WarningCount));
                Assert.True(log.Contains(LogLevel.Warning, "no hinge"));
                // Same text, other level: a match needs both.
                Assert.False(log.Contains(LogLevel.Error, "no hinge"));
            }
            Assert.Equal(new[] { "[info] level started", "[warning] door has no hinge", "[error] SendMessage X has no receiver on 'y'." }, File.ReadAllLines(path));
        }
        finally { Directory.Delete(Path.GetDirectoryName(path)!, recursive: true); }
    }

    [Fact]
    public void Lines_below_the_level_are_dropped_before_they_are_kept_or_written_and_warnings_reach_the_file_at_once()
    {
        string path = Path.Combine(Path.GetTempPath(), "hollowhouse-log-" + Guid.NewGuid().ToString("N"), "game.log");
        try
        {
            using (var log = new Log(toConsole: false, filePath: path))
            {
                Assert.False(log.IsEnabled(LogLevel.Debug));
                log.Debug("Im not exiting");
                Assert.Empty(log.Entries);
                log.Info("kept, written at the latest on close");
                log.Warning("a warning is on disk while the game still runs");
                // The log still holds the file open for writing, so the reader has to share write
                // access or the open can fail.
                using (var reader = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite)))
                    Assert.Contains("[warning] a warning is on disk", reader.ReadToEnd());
                // Changing the level affects later lines only. The debug line dropped earlier does
                // not come back, as the check after closing shows.
                log.Level = LogLevel.Debug;
                log.Debug("now kept");
                Assert.True(log.Contains(LogLevel.Debug, "now kept"));
            }
            Assert.DoesNotContain("Im not exiting", File.ReadAllText(path));
            Assert.Contains("[debug] now kept", File.ReadAllText(path));
        }
        finally { Directory.Delete(Path.GetDirectoryName(path)!, recursive: true); }
    }

    /// <summary>
    /// Counts its own formatting, which makes visible whether an interpolated hole was evaluated to
    /// text.
    /// </summary>
    sealed class CountsFormatting
    {
        public int Count;
        public override string ToString() => $"formatted {++Count}";
    }

    [Fact]
    public void An_interpolated_line_below_the_level_is_never_formatted_and_one_at_it_is()
    {
        var log = new Log(level: LogLevel.Info);
        var hole = new CountsFormatting();
        log.Debug($"hunter at {hole}");
        // If the string were built before the level check, the count would already be 1 here.
        Assert.Equal(0, hole.Count);
        Assert.Empty(log.Entries);

        log.Info($"level at {hole}");
        log.Level = LogLevel.Debug;
        log.Debug($"hunter at {hole}");
        Assert.Equal(2, hole.Count);
        Assert.Equal(new[] { new LogEntry(LogLevel.Info, "level at formatted 1"), new LogEntry(LogLevel.Debug, "hunter at formatted 2") }, log.Entries);

        log.Level = LogLevel.Warning;
        log.Info($"menu at {hole}");
        // The info and debug lines above brought the count to 2. At level Warning an info line is
        // below the limit, so it stays 2.
        Assert.Equal(2, hole.Count);
    }

    [Fact]
    public void The_default_log_lives_in_the_users_data_folder()
    {
        Assert.StartsWith(UserFolders.Data, Log.DefaultPath);
        Assert.StartsWith(UserFolders.Config, Preferences.DefaultPath);
        Assert.EndsWith("Hollowhouse", UserFolders.Config);
    }
}
