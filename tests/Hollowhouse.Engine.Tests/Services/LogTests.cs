using Hollowhouse.Engine.Services;

namespace Hollowhouse.Engine.Tests.Services;

public class LogTests
{
    [Fact]
    public void Lines_go_to_the_file_and_stay_readable_for_tests()
    {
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
                Assert.False(log.Contains(LogLevel.Error, "no hinge"));
            }
            Assert.Equal(new[] { "[info] level started", "[warning] door has no hinge", "[error] SendMessage X has no receiver on 'y'." }, File.ReadAllLines(path));
        }
        finally { Directory.Delete(Path.GetDirectoryName(path)!, recursive: true); }
    }

    [Fact]
    public void The_default_log_lives_in_the_users_data_folder()
    {
        Assert.StartsWith(UserFolders.Data, Log.DefaultPath);
        Assert.StartsWith(UserFolders.Config, Preferences.DefaultPath);
        Assert.EndsWith("Hollowhouse", UserFolders.Config);
    }
}
