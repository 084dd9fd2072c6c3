using Hollowhouse.Engine.Hosting;

namespace Hollowhouse.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        using var host = new GameHost(new GameHostOptions { LogToConsole = true });
        host.Log.Info("Hollowhouse: the window is not built yet.");
        return 0;
    }
}
