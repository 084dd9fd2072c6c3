using System.Runtime.CompilerServices;
using System.Text;

namespace Hollowhouse.Engine.Services;

public enum LogLevel { Debug, Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message);

/// <summary>
/// The game's log: console (optional), a file (optional) and an in-memory list that
/// tests and the simulate command read. Errors are counted for the exit code.
/// A line below <see cref="Level"/> is dropped before anything is kept, formatted or
/// written, so a per-frame debug line costs one compare: an interpolated message
/// (<c>log.Debug($"at {position}")</c>) is not even formatted then. The file is flushed at
/// each warning and error, not each line.
/// </summary>
public sealed class Log : IDisposable
{
    // Room for a long session's lines from the start: a line logged in play (an answer, a
    // level's load) does not grow the list then.
    readonly List<LogEntry> entries = new(EntryRoom);
    const int EntryRoom = 1024;
    const int FileBufferChars = 256;
    readonly StreamWriter? file;
    readonly object gate = new();
    const int MaxKeptEntries = 10_000;

    public Log(bool toConsole = false, string? filePath = null, LogLevel consoleLevel = LogLevel.Info, LogLevel level = LogLevel.Info)
    {
        Level = level;
        ToConsole = toConsole;
        ConsoleLevel = consoleLevel;
        if (filePath != null)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(filePath))!);
                // The writer's buffer is the only one, and small enough that it encodes on the
                // stack: the file stream's buffer and the writer's encoding buffer were made the
                // first time the lines filled it, in play (7 KB).
                var stream = new FileStream(filePath, FileMode.Create, FileAccess.Write, FileShare.Read, bufferSize: 0);
                file = new StreamWriter(stream, new UTF8Encoding(false), FileBufferChars) { AutoFlush = false };
                FilePath = filePath;
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"warning: cannot write the log file '{filePath}': {exception.Message}");
            }
        }
    }

    /// <summary>The log file of a desktop run: the user's data folder.</summary>
    public static string DefaultPath => Path.Combine(UserFolders.Data, "hollowhouse.log");

    /// <summary>The lowest level that is kept at all.</summary>
    public LogLevel Level { get; set; }
    public bool ToConsole { get; set; }
    public LogLevel ConsoleLevel { get; set; }
    public string? FilePath { get; }
    public int ErrorCount { get; private set; }
    public int WarningCount { get; private set; }

    /// <summary>The most recent entries (the oldest are dropped past ten thousand).</summary>
    public IReadOnlyList<LogEntry> Entries { get { lock (gate) return entries.ToArray(); } }

    public void Debug(string message) => Write(LogLevel.Debug, message);
    public void Info(string message) => Write(LogLevel.Info, message);
    public void Debug([InterpolatedStringHandlerArgument("")] ref DebugLine message)
    {
        if (message.Text is { } text) Write(LogLevel.Debug, text);
    }

    public void Info([InterpolatedStringHandlerArgument("")] ref InfoLine message)
    {
        if (message.Text is { } text) Write(LogLevel.Info, text);
    }
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public bool IsEnabled(LogLevel level) => level >= Level;

    public void Write(LogLevel level, string message)
    {
        if (level < Level) return;
        lock (gate)
        {
            if (level == LogLevel.Error) ErrorCount++;
            if (level == LogLevel.Warning) WarningCount++;
            if (entries.Count >= MaxKeptEntries) entries.RemoveRange(0, MaxKeptEntries / 10);
            entries.Add(new LogEntry(level, message));
            bool toConsole = ToConsole && level >= ConsoleLevel;
            if (file == null && !toConsole) return;
            if (file != null)
            {
                file.Write(Prefix(level));
                file.WriteLine(message);
                if (level >= LogLevel.Warning) file.Flush();
            }
            if (toConsole)
            {
                var console = level >= LogLevel.Warning ? Console.Error : Console.Out;
                console.Write(Prefix(level));
                console.WriteLine(message);
            }
        }
    }

    static string Prefix(LogLevel level) => level switch
    {
        LogLevel.Debug => "[debug] ",
        LogLevel.Info => "[info] ",
        LogLevel.Warning => "[warning] ",
        _ => "[error] ",
    };

    public bool Contains(LogLevel level, string text)
    {
        lock (gate)
            foreach (var entry in entries)
                if (entry.Level == level && entry.Message.Contains(text, StringComparison.Ordinal)) return true;
        return false;
    }

    public int Count(LogLevel level, string text)
    {
        int count = 0;
        lock (gate)
            foreach (var entry in entries)
                if (entry.Level == level && entry.Message.Contains(text, StringComparison.Ordinal)) count++;
        return count;
    }

    public void Clear()
    {
        lock (gate) { entries.Clear(); ErrorCount = 0; WarningCount = 0; }
    }

    public void Dispose() => file?.Dispose();
}

/// <summary>An interpolated debug line: its holes are formatted only when the log keeps debug lines.</summary>
[InterpolatedStringHandler]
public ref struct DebugLine
{
    LineBuilder line;
    public DebugLine(int literalLength, int formattedCount, Log log, out bool enabled) =>
        line = new LineBuilder(literalLength, formattedCount, enabled = log.IsEnabled(LogLevel.Debug));
    public void AppendLiteral(string text) => line.AppendLiteral(text);
    public void AppendFormatted<T>(T value) => line.AppendFormatted(value);
    public void AppendFormatted<T>(T value, string? format) => line.AppendFormatted(value, format);
    internal string? Text => line.Text();
}

/// <summary>An interpolated info line: its holes are formatted only when the log keeps info lines.</summary>
[InterpolatedStringHandler]
public ref struct InfoLine
{
    LineBuilder line;
    public InfoLine(int literalLength, int formattedCount, Log log, out bool enabled) =>
        line = new LineBuilder(literalLength, formattedCount, enabled = log.IsEnabled(LogLevel.Info));
    public void AppendLiteral(string text) => line.AppendLiteral(text);
    public void AppendFormatted<T>(T value) => line.AppendFormatted(value);
    public void AppendFormatted<T>(T value, string? format) => line.AppendFormatted(value, format);
    internal string? Text => line.Text();
}

/// <summary>The text of a line that is kept; nothing at all for one that is not.</summary>
ref struct LineBuilder
{
    DefaultInterpolatedStringHandler text;
    readonly bool kept;

    public LineBuilder(int literalLength, int formattedCount, bool kept)
    {
        this.kept = kept;
        if (kept) text = new DefaultInterpolatedStringHandler(literalLength, formattedCount);
    }

    public void AppendLiteral(string value) => text.AppendLiteral(value);
    public void AppendFormatted<T>(T value) => text.AppendFormatted(value);
    public void AppendFormatted<T>(T value, string? format) => text.AppendFormatted(value, format);
    public string? Text() => kept ? text.ToStringAndClear() : null;
}
