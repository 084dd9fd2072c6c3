using System.Runtime.InteropServices;

namespace Hollowhouse.Engine.Services;

public enum FileKind { Missing, Regular, Directory, Other }

/// <summary>
/// What sits at a path, following symlinks. Opening a named pipe or a device to read it
/// can block forever or never end, so user files are checked before they are opened.
/// </summary>
public static class FileKinds
{
    const int TypeMask = 0xF000;
    const int RegularType = 0x8000;
    const int DirectoryType = 0x4000;

    public static FileKind Of(string path)
    {
        if (Directory.Exists(path)) return FileKind.Directory;
        if (!File.Exists(path)) return FileKind.Missing;
        if (OperatingSystem.IsWindows()) return FileKind.Regular;
        int mode = UnixMode(path);
        if (mode < 0) return FileKind.Regular;
        return (mode & TypeMask) switch
        {
            RegularType => FileKind.Regular,
            DirectoryType => FileKind.Directory,
            _ => FileKind.Other,
        };
    }

    public static string Describe(FileKind kind) => kind switch
    {
        FileKind.Missing => "missing",
        FileKind.Regular => "a file",
        FileKind.Directory => "a folder",
        _ => "a pipe, socket or device",
    };

    // The runtime's own portable stat: its result starts with two ints, flags and the mode;
    // the buffer leaves room for the rest, which is not read.
    [DllImport("libSystem.Native", EntryPoint = "SystemNative_Stat", SetLastError = true, CharSet = CharSet.Ansi)]
    static extern int Stat(string path, [Out] byte[] status);

    /// <summary>The st_mode of path, or -1 when the runtime cannot say.</summary>
    static int UnixMode(string path)
    {
        var status = new byte[512];
        try { return Stat(path, status) == 0 ? BitConverter.ToInt32(status, sizeof(int)) : -1; }
        catch (Exception exception) when (exception is DllNotFoundException or EntryPointNotFoundException) { return -1; }
    }
}
