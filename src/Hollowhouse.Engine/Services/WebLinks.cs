using System.Diagnostics;
using Hollowhouse.Engine.Core;

namespace Hollowhouse.Engine.Services;

/// <summary>Hands a checked web address to whatever shows it.</summary>
public interface IWebLinkOpener
{
    /// <summary>False when the address could not be handed to anything that opens it.</summary>
    bool Open(string absoluteAddress);
}

/// <summary>Headless runs and tests: remembers the addresses instead of opening them.</summary>
public sealed class RecordingWebLinkOpener : IWebLinkOpener
{
    public List<string> Opened { get; } = new();
    public bool Open(string absoluteAddress)
    {
        Opened.Add(absoluteAddress);
        return true;
    }
}

/// <summary>
/// The system browser: xdg-open, open or explorer started directly with the address as
/// its one argument, never through a shell, so nothing in the address can run a command.
/// </summary>
public sealed class SystemBrowserOpener : IWebLinkOpener
{
    readonly Log log;

    public SystemBrowserOpener(Log log) { this.log = log; }

    /// <summary>How long a browser starter may take to say it found nothing, before it counts as started.</summary>
    const int FailureWaitMilliseconds = 300;

    public bool Open(string absoluteAddress)
    {
        string program = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var start = new ProcessStartInfo(program) { UseShellExecute = false, CreateNoWindow = true };
        start.ArgumentList.Add(absoluteAddress);
        try
        {
            using var process = Process.Start(start);
            if (process == null) return false;
            // xdg-open without a browser exits at once with a failure code; a browser keeps it waiting or exits with 0.
            if (!OperatingSystem.IsWindows() && process.WaitForExit(FailureWaitMilliseconds) && process.ExitCode != 0)
            {
                log.Warning($"Cannot open '{absoluteAddress}' in the browser: {program} exited with code {process.ExitCode}.");
                return false;
            }
            return true;
        }
        catch (Exception exception) when (exception is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            log.Warning($"Cannot open '{absoluteAddress}' in the browser: {program} failed ({exception.Message}).");
            return false;
        }
    }
}

/// <summary>
/// Opens the maker's web pages. Only absolute http and https addresses with a host go out;
/// anything else (file:, javascript:, relative paths, addresses with spaces or control
/// characters) is refused with a log line.
/// </summary>
public sealed class WebLinks
{
    readonly Log log;

    public WebLinks(Log log, IWebLinkOpener opener)
    {
        this.log = log;
        Opener = opener;
    }

    public IWebLinkOpener Opener { get; }

    public bool Open(string? address)
    {
        if (!IsAllowed(address, out var uri))
        {
            log.Warning($"Refused to open '{address}': only absolute http or https addresses are opened.");
            return false;
        }
        return Opener.Open(uri.AbsoluteUri);
    }

    public static bool IsAllowed(string? address, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(address)) return false;
        foreach (char c in address)
            if (char.IsControl(c) || char.IsWhiteSpace(c)) return false;
        if (!Uri.TryCreate(address, UriKind.Absolute, out var parsed)) return false;
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(parsed.Host)) return false;
        uri = parsed;
        return true;
    }
}

/// <summary>The current world's web links, for game code; a recorder unless the desktop host set the browser.</summary>
public static class GameLinks
{
    public static WebLinks Links => GameWorld.Current.GetService(static world => new WebLinks(world.Log, new RecordingWebLinkOpener()));
    public static bool Open(string address) => Links.Open(address);
}
