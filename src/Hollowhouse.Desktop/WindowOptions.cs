using Hollowhouse.Desktop.Rendering;
using Hollowhouse.Engine.Services;
using Raylib_cs;

namespace Hollowhouse.Desktop;

/// <summary>
/// Puts the player's display options on the window as soon as they change: brightness into
/// the scene shader, fullscreen or windowed, the window's size. A display given on the
/// command line (or a measured run with --frames) keeps the window it asked for at start.
/// </summary>
public sealed class WindowOptions
{
    readonly PlayerOptions options;
    bool? appliedFullscreen;
    (int Width, int Height)? appliedSize;

    public WindowOptions(PlayerOptions options, LaunchOptions launch)
    {
        this.options = options;
        if (launch.DisplayGiven || launch.SizeGiven || launch.Frames != null)
        {
            appliedFullscreen = options.Fullscreen;
            appliedSize = options.WindowSize;
        }
    }

    public void Apply(SceneRenderer renderer)
    {
        renderer.Gamma = options.Brightness;
        options.ShownFullscreen = Raylib.IsWindowFullscreen();
        if (!options.ShownFullscreen) options.ShownWindowSize = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var fullscreen = options.Fullscreen;
        if (fullscreen != appliedFullscreen)
        {
            appliedFullscreen = fullscreen;
            if (fullscreen is { } on && on != Raylib.IsWindowFullscreen())
            {
                if (on)
                {
                    int monitor = Raylib.GetCurrentMonitor();
                    Raylib.SetWindowSize(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
                }
                Raylib.ToggleFullscreen();
                if (!on) appliedSize = null; // back in a window: the chosen size again
            }
        }
        var size = options.WindowSize;
        if (size != appliedSize)
        {
            appliedSize = size;
            if (!Raylib.IsWindowFullscreen())
            {
                var (width, height) = size ?? (1280, 720);
                Raylib.SetWindowSize(width, height);
            }
        }
    }
}
