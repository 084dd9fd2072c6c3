using System.Globalization;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Hollowhouse.Desktop;

/// <summary>
/// Whether the window can be had: a display to open it on before it opens, and an OpenGL
/// context of the version the renderer needs after. Without these the graphics library
/// crashes the process instead of failing, so each gets one line and <see cref="ExitCode"/>.
/// </summary>
public static class DisplayCheck
{
    /// <summary>The exit code of a start that found no usable display or OpenGL.</summary>
    public const int ExitCode = 3;
    const int NeededMajor = 3, NeededMinor = 3;

    /// <summary>Why no window can be opened here, or null. Reads only the environment and the X server.</summary>
    public static string? BeforeOpening() => BeforeOpening(Environment.GetEnvironmentVariable, ProbeX);

    /// <param name="probe">Given DISPLAY, what is wrong with that X server for OpenGL, or null.</param>
    public static string? BeforeOpening(Func<string, string?> environment, Func<string, string?> probe)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        string? x = environment("DISPLAY");
        string? wayland = environment("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(x) && string.IsNullOrEmpty(wayland))
            return "no display: DISPLAY is not set (for a virtual screen run the game inside xvfb-run -a)";
        string? forced = environment("MESA_GL_VERSION_OVERRIDE");
        if (!string.IsNullOrEmpty(forced) && TryVersion(forced, out int major, out int minor) && (major, minor).CompareTo((NeededMajor, NeededMinor)) < 0)
            return $"no usable OpenGL: MESA_GL_VERSION_OVERRIDE asks for {forced}, the game needs OpenGL {NeededMajor}.{NeededMinor}";
        if (!string.IsNullOrEmpty(x) && string.IsNullOrEmpty(wayland)) return probe(x);
        return null;
    }

    /// <summary>Why the window that was opened cannot be drawn in, or null.</summary>
    public static string? AfterOpening()
    {
        if (!Raylib.IsWindowReady()) return "no usable display or OpenGL: the window could not be opened";
        var version = Rlgl.GetVersion();
        if (version is GlVersion.OpenGl11 or GlVersion.OpenGl21)
            return $"no usable OpenGL: the driver gives {version}, the game needs OpenGL {NeededMajor}.{NeededMinor}";
        return null;
    }

    static bool TryVersion(string text, out int major, out int minor)
    {
        major = minor = 0;
        var parts = text.Split('.');
        return parts.Length >= 2 &&
               int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out major) &&
               int.TryParse(new string(parts[1].TakeWhile(char.IsDigit).ToArray()), NumberStyles.None, CultureInfo.InvariantCulture, out minor);
    }

    [DllImport("libX11.so.6")] static extern IntPtr XOpenDisplay(string? name);
    [DllImport("libX11.so.6")] static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] static extern int XDefaultScreen(IntPtr display);
    [DllImport("libX11.so.6")] static extern IntPtr XSetErrorHandler(XErrorHandler? handler);
    [DllImport("libX11.so.6")] static extern int XFree(IntPtr data);
    [DllImport("libGL.so.1")] static extern bool glXQueryExtension(IntPtr display, out int errorBase, out int eventBase);
    [DllImport("libGL.so.1")] static extern IntPtr glXChooseFBConfig(IntPtr display, int screen, int[] attributes, out int count);
    [DllImport("libGL.so.1")] static extern IntPtr glXCreateNewContext(IntPtr display, IntPtr config, int renderType, IntPtr share, bool direct);
    [DllImport("libGL.so.1")] static extern void glXDestroyContext(IntPtr display, IntPtr context);

    delegate int XErrorHandler(IntPtr display, IntPtr errorEvent);
    // X reports a failed request through this; the default handler ends the process.
    static readonly XErrorHandler IgnoreXErrors = (_, _) => 0;

    const int GlxRenderType = 0x8011, GlxRgbaBit = 0x1, GlxDrawableType = 0x8010, GlxWindowBit = 0x1, GlxDoubleBuffer = 5, GlxRgbaType = 0x8014;

    /// <summary>
    /// Connects to the X server and makes one OpenGL context there, the step that crashes the
    /// graphics library when it fails. Without the X or GL libraries the window's own check decides.
    /// </summary>
    static string? ProbeX(string name)
    {
        try
        {
            IntPtr display = XOpenDisplay(name);
            if (display == IntPtr.Zero) return $"no display: cannot connect to DISPLAY '{name}'";
            var previous = XSetErrorHandler(IgnoreXErrors);
            try
            {
                if (!glXQueryExtension(display, out _, out _)) return $"no usable OpenGL: the display '{name}' offers no GLX";
                int[] attributes = { GlxRenderType, GlxRgbaBit, GlxDrawableType, GlxWindowBit, GlxDoubleBuffer, 1, 0 };
                IntPtr configs = glXChooseFBConfig(display, XDefaultScreen(display), attributes, out int count);
                if (configs == IntPtr.Zero || count == 0) return $"no usable OpenGL: the display '{name}' offers no OpenGL window format";
                IntPtr context = glXCreateNewContext(display, Marshal.ReadIntPtr(configs), GlxRgbaType, IntPtr.Zero, true);
                XFree(configs);
                if (context == IntPtr.Zero) return $"no usable OpenGL: no OpenGL context can be made on the display '{name}' (is the graphics driver installed?)";
                glXDestroyContext(display, context);
                return null;
            }
            finally
            {
                XSetErrorHandler(null);
                GC.KeepAlive(previous);
                XCloseDisplay(display);
            }
        }
        catch (Exception exception) when (exception is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }
}
