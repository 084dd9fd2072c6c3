using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Hollowhouse.Desktop.Tests;

/// <summary>
/// The game in its window on a virtual screen of its own, worked by real X input (xdotool)
/// and looked at through the screen's own pixels. Every step waits on what the screen
/// shows, never on a fixed delay, so a loaded machine only makes it slower.
/// </summary>
sealed class LiveWindow : IDisposable
{
    public const int Width = 1280, Height = 720;
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    readonly Process screen;
    readonly Process game;
    readonly string display;
    readonly IntPtr connection;
    readonly Task<string> output;
    public string Window { get; }

    LiveWindow(Process screen, string display, Process game, Task<string> output)
    {
        this.screen = screen;
        this.display = display;
        this.game = game;
        this.output = output;
        Window = Tool("xdotool", "search --sync --onlyvisible --name ^Hollowhouse$").Split('\n')[0].Trim();
        connection = XOpenDisplay(display);
        if (connection == IntPtr.Zero) throw new InvalidOperationException($"cannot open the virtual screen {display}");
    }

    /// <summary>Starts a virtual screen and the game on it at the scene; skips when the tools are missing.</summary>
    public static LiveWindow Start(string scene, string extra = "")
    {
        foreach (string tool in new[] { "Xvfb", "xdotool" })
            if (FindTool(tool) == null) Assert.Fail($"{tool} is not installed; install it with: bash scripts/setup.sh");
        var screenStart = new ProcessStartInfo(FindTool("Xvfb")!, $"-displayfd 1 -screen 0 {Width}x{Height}x24 -nolisten tcp") { RedirectStandardOutput = true, RedirectStandardError = true };
        var screen = Process.Start(screenStart)!;
        _ = screen.StandardError.ReadToEndAsync();
        var number = screen.StandardOutput.ReadLineAsync();
        if (!number.Wait(Patience) || string.IsNullOrWhiteSpace(number.Result))
        {
            screen.Kill();
            throw new InvalidOperationException("the virtual screen did not start");
        }
        string display = ":" + number.Result.Trim();

        string program = Path.Combine(AppContext.BaseDirectory, "Hollowhouse.dll");
        string dotnet = Environment.ProcessPath is { } host && Path.GetFileNameWithoutExtension(host) == "dotnet" ? host : "dotnet";
        var start = new ProcessStartInfo(dotnet, $"\"{program}\" --scene {scene} --size {Width}x{Height} {extra}") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.Environment["DISPLAY"] = display;
        start.Environment["HOLLOWHOUSE_NO_AUDIO"] = "1";
        string home = Path.Combine(Path.GetTempPath(), "hollowhouse-live-window-test");
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, "config");
        start.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");
        var game = Process.Start(start)!;
        var error = game.StandardError.ReadToEndAsync();
        var output = game.StandardOutput.ReadToEndAsync().ContinueWith(o => o.Result + error.Result);
        try { return new LiveWindow(screen, display, game, output); }
        catch
        {
            game.Kill(entireProcessTree: true);
            screen.Kill();
            throw;
        }
    }

    /// <summary>Ends the game and gives what it wrote.</summary>
    public string Stop()
    {
        if (!game.HasExited) game.Kill(entireProcessTree: true);
        return output.Wait(TimeSpan.FromSeconds(30)) ? output.Result : "(the game's output did not end)";
    }

    public void Xdotool(string arguments) => Tool("xdotool", arguments);

    /// <summary>Starts xdotool without waiting for it: for input that goes on while the test does something else.</summary>
    public Process XdotoolInBackground(string arguments)
    {
        var start = new ProcessStartInfo(FindTool("xdotool")!, arguments) { RedirectStandardOutput = true, RedirectStandardError = true };
        start.Environment["DISPLAY"] = display;
        return Process.Start(start)!;
    }

    /// <summary>Holds the key down until the screen shows what it does, then lets go.</summary>
    public int[] Press(string key, Func<int[], bool> done, string what)
    {
        Xdotool($"keydown {key}");
        try { return WaitFor(done, what); }
        finally { Xdotool($"keyup {key}"); }
    }

    /// <summary>Gives the keyboard to the game's window, or (false) to the bare screen behind it.</summary>
    public void Focus(bool toGame) => Xdotool(toGame ? $"windowfocus --sync {Window}" : "windowfocus --sync " + Tool("xdotool", "search --maxdepth 0 --name .*").Split('\n')[0].Trim());

    /// <summary>The screen's pixels as 0xRRGGBB, row by row.</summary>
    public unsafe int[] Capture()
    {
        IntPtr root = XDefaultRootWindow(connection);
        IntPtr image = XGetImage(connection, root, 0, 0, Width, Height, ~0UL, ZPixmap);
        if (image == IntPtr.Zero) throw new InvalidOperationException("the screen could not be read");
        try
        {
            var header = (XImageHeader*)image;
            var pixels = new int[Width * Height];
            for (int y = 0; y < Height; y++)
            {
                var row = (uint*)(header->Data + y * header->BytesPerLine);
                for (int x = 0; x < Width; x++) pixels[y * Width + x] = (int)(row[x] & 0xFFFFFF);
            }
            return pixels;
        }
        finally { ((delegate* unmanaged<IntPtr, int>)((XImageHeader*)image)->DestroyImage)(image); }
    }

    /// <summary>Keeps a capture as PNG, for a person to look at.</summary>
    public static unsafe void Save(int[] picture, string path)
    {
        var image = Raylib_cs.Raylib.GenImageColor(Width, Height, Raylib_cs.Color.Black);
        var pixels = (byte*)image.Data;
        for (int i = 0; i < picture.Length; i++)
        {
            pixels[i * 4] = (byte)(picture[i] >> 16);
            pixels[i * 4 + 1] = (byte)(picture[i] >> 8);
            pixels[i * 4 + 2] = (byte)picture[i];
            pixels[i * 4 + 3] = 255;
        }
        Raylib_cs.Raylib.ExportImage(image, path);
        Raylib_cs.Raylib.UnloadImage(image);
    }

    /// <summary>How much two pictures differ: the share of pixels whose colour moved by more than a little.</summary>
    public static double Difference(int[] a, int[] b)
    {
        int changed = 0;
        for (int i = 0; i < a.Length; i++) if (Difference(a[i], b[i]) > 24) changed++;
        return changed / (double)a.Length;
    }

    /// <summary>How far apart two colours are, summed over red, green and blue.</summary>
    public static int Difference(int x, int y) =>
        Math.Abs((x >> 16 & 255) - (y >> 16 & 255)) + Math.Abs((x >> 8 & 255) - (y >> 8 & 255)) + Math.Abs((x & 255) - (y & 255));

    /// <summary>Captures until the picture is what the test waits for; the last capture on failure.</summary>
    public int[] WaitFor(Func<int[], bool> wanted, string what, TimeSpan? patience = null)
    {
        var limit = patience ?? Patience;
        var clock = Stopwatch.StartNew();
        while (true)
        {
            var picture = Capture();
            if (wanted(picture)) return picture;
            if (game.HasExited) Assert.Fail($"the game ended while waiting for {what}:\n{output.Result}");
            if (clock.Elapsed > limit)
            {
                string kept = Path.Combine(Path.GetTempPath(), $"hollowhouse-live-failed-{Guid.NewGuid():N}.png");
                Save(picture, kept);
                Assert.Fail($"{what}: not seen in {limit.TotalSeconds:0} s; the screen is kept in {kept}");
            }
            Thread.Sleep(100);
        }
    }

    /// <summary>Waits until two captures a moment apart agree: nothing on screen moves any more.</summary>
    public int[] WaitUntilStill(string what, TimeSpan? patience = null, double tolerance = 0.002, int apartMilliseconds = 0)
    {
        int[] before = Capture();
        return WaitFor(picture =>
        {
            if (apartMilliseconds > 0) { Thread.Sleep(apartMilliseconds); picture = Capture(); }
            bool still = Difference(before, picture) <= tolerance;
            before = picture;
            return still;
        }, what, patience);
    }

    public void Dispose()
    {
        if (connection != IntPtr.Zero) XCloseDisplay(connection);
        if (!game.HasExited) game.Kill(entireProcessTree: true);
        game.WaitForExit(10_000);
        if (!screen.HasExited) screen.Kill();
        screen.WaitForExit(10_000);
        game.Dispose();
        screen.Dispose();
    }

    string Tool(string name, string arguments)
    {
        var start = new ProcessStartInfo(FindTool(name)!, arguments) { RedirectStandardOutput = true, RedirectStandardError = true };
        start.Environment["DISPLAY"] = display;
        using var process = Process.Start(start)!;
        var error = process.StandardError.ReadToEndAsync();
        string text = process.StandardOutput.ReadToEnd();
        if (!process.WaitForExit(Patience)) { process.Kill(); Assert.Fail($"{name} {arguments} did not finish"); }
        if (process.ExitCode != 0) Assert.Fail($"{name} {arguments} failed ({process.ExitCode}): {error.Result}");
        return text;
    }

    static string? FindTool(string name)
    {
        foreach (string folder in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            string candidate = Path.Combine(folder, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    const int ZPixmap = 2;

    [StructLayout(LayoutKind.Sequential)]
    unsafe struct XImageHeader
    {
        public int Width, Height, XOffset, Format;
        public byte* Data;
        public int ByteOrder, BitmapUnit, BitmapBitOrder, BitmapPad, Depth, BytesPerLine, BitsPerPixel;
        public ulong RedMask, GreenMask, BlueMask;
        public IntPtr ObjectData;
        public IntPtr CreateImage, DestroyImage;
    }

    [DllImport("libX11.so.6")] static extern IntPtr XOpenDisplay(string name);
    [DllImport("libX11.so.6")] static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport("libX11.so.6")] static extern IntPtr XGetImage(IntPtr display, IntPtr drawable, int x, int y, uint width, uint height, ulong planes, int format);
}
