using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Hollowhouse.Engine.Services;

/// <summary>
/// Float, int and string values by key that survive restarts, kept as one JSON object.
/// Saves go through a temporary file beside the real one and a rename, so a crash never
/// leaves half a file; a symlinked file is written where the link points.
/// A malformed file is moved aside (never deleted) with a warning, and the defaults load.
/// A file that cannot be opened (no permission, locked), is read-only or is not a regular
/// file is left as it is: the game runs on the defaults in memory and says so once.
/// Without a path (tests, benchmarks) values live in memory only.
/// </summary>
public sealed class Preferences
{
    // A number (double) or a string per key.
    readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    readonly Log log;
    // Where saves go: the file itself, or the end of its chain of symlinks.
    readonly string? target;
    bool saveBlocked;

    public Preferences(Log log, string? filePath)
    {
        this.log = log;
        FilePath = filePath;
        if (filePath == null) return;
        target = ResolveTarget(filePath);
        Load();
    }

    public string? FilePath { get; }

    public static string DefaultPath => Path.Combine(UserFolders.Config, "preferences.json");

    /// <summary>Whether saves reach the file; false after a warning that said why not.</summary>
    public bool Saves => FilePath != null && !saveBlocked;

    public bool HasKey(string key) => values.ContainsKey(key);

    public float GetFloat(string key, float defaultValue = 0f) =>
        values.TryGetValue(key, out var value) && value is double number && number is >= float.MinValue and <= float.MaxValue ? (float)number : defaultValue;

    public int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out var value) && value is double number && number >= int.MinValue && number <= int.MaxValue ? (int)number : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        values.TryGetValue(key, out var value) && value is string text ? text : defaultValue;

    /// <summary>
    /// Declares key a number from minimum to maximum: a stored entry that is not a number
    /// in that range is dropped with a warning, so the caller's default applies and nothing
    /// wrong is ever saved back.
    /// </summary>
    public void ExpectNumber(string key, double minimum, double maximum)
    {
        if (!values.TryGetValue(key, out var value)) return;
        if (value is double number && number >= minimum && number <= maximum) return;
        values.Remove(key);
        string found = value is double other ? other.ToString("R", CultureInfo.InvariantCulture) : $"\"{value}\"";
        log.Warning(string.Create(CultureInfo.InvariantCulture, $"Preferences '{FilePath}': '{key}' is {found}, not a number from {minimum} to {maximum}; using the default."));
    }

    // Floats are kept as the double of their shortest decimal text, so 0.1f reads back as 0.1f.
    public void SetFloat(string key, float value) { values[key] = float.IsFinite(value) ? double.Parse(value.ToString("R", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture) : 0d; Save(); }
    public void SetInt(string key, int value) { values[key] = (double)value; Save(); }
    public void SetString(string key, string value) { values[key] = value ?? ""; Save(); }

    public void DeleteKey(string key) { if (values.Remove(key)) Save(); }

    static string ResolveTarget(string path)
    {
        try { return new FileInfo(path).ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? path; }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException) { return path; }
    }

    void Load()
    {
        string path = target!;
        var kind = FileKinds.Of(path);
        if (kind == FileKind.Missing) return;
        if (kind != FileKind.Regular)
        {
            KeepDefaults($"is not a regular file ({FileKinds.Describe(kind)})");
            return;
        }
        string text;
        try
        {
            if (!TryReadText(path, out text, out string? unreadable))
            {
                MoveAside(path, unreadable);
                return;
            }
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            KeepDefaults($"cannot be opened ({exception.Message})");
            return;
        }
        string? problem = Parse(text);
        if (problem == null)
        {
            if (new FileInfo(path).IsReadOnly) KeepDefaults("is read-only; changes made now last until the game closes", clear: false);
            return;
        }
        MoveAside(path, problem);
    }

    void MoveAside(string path, string problem)
    {
        values.Clear();
        string aside = FreeAsideName(path);
        try
        {
            File.Move(path, aside, overwrite: false);
            log.Warning($"Preferences '{FilePath}' could not be read ({problem}); moved it to '{aside}' and loaded the defaults.");
        }
        catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
        {
            KeepDefaults($"could not be read ({problem}) nor moved aside ({moveError.Message})");
        }
    }

    /// <summary>Reads the file whole; too large or not UTF-8 is a malformed file (problem says which), not a failure to open.</summary>
    static bool TryReadText(string path, out string text, out string problem)
    {
        const int MaximumBytes = 1 << 20;
        text = problem = "";
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        if (stream.Length > MaximumBytes)
        {
            problem = $"larger than {MaximumBytes} bytes";
            return false;
        }
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        try { text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes); }
        catch (DecoderFallbackException)
        {
            problem = "not UTF-8 text";
            return false;
        }
        return true;
    }

    /// <summary>Fills the values from text; returns what is wrong with it, or null.</summary>
    string? Parse(string text)
    {
        try
        {
            using var document = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (document.RootElement.ValueKind != JsonValueKind.Object) return "the file does not hold a JSON object";
            foreach (var property in document.RootElement.EnumerateObject())
            {
                if (values.ContainsKey(property.Name))
                {
                    values.Clear();
                    return $"the key '{property.Name}' appears twice";
                }
                switch (property.Value.ValueKind)
                {
                    case JsonValueKind.Number when property.Value.TryGetDouble(out double number) && double.IsFinite(number):
                        values[property.Name] = number;
                        break;
                    case JsonValueKind.String:
                        values[property.Name] = property.Value.GetString()!;
                        break;
                    default:
                        log.Warning($"Preferences '{FilePath}': ignored '{property.Name}', which is not a number or a string.");
                        break;
                }
            }
            return null;
        }
        catch (JsonException exception)
        {
            values.Clear();
            return exception.Message;
        }
    }

    void KeepDefaults(string why, bool clear = true)
    {
        if (clear) values.Clear();
        saveBlocked = true;
        log.Warning($"Preferences '{FilePath}' {why}; left it untouched and not saving over it.");
    }

    /// <summary>A name beside the file that no earlier corrupt copy uses, so none is ever overwritten.</summary>
    static string FreeAsideName(string path)
    {
        string stamp = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        string candidate = stamp;
        for (int n = 2; File.Exists(candidate); n++) candidate = stamp + "-" + n;
        return candidate;
    }

    void Save()
    {
        if (target == null || saveBlocked) return;
        var table = new JsonObject();
        foreach (var (key, value) in values.OrderBy(pair => pair.Key, StringComparer.Ordinal))
            table[key] = value is double number ? JsonValue.Create(number) : JsonValue.Create((string)value);
        string temporary = target + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(target))!);
            var kind = FileKinds.Of(target);
            if (kind is not (FileKind.Missing or FileKind.Regular))
            {
                KeepDefaults($"is not a regular file ({FileKinds.Describe(kind)})", clear: false);
                return;
            }
            if (kind == FileKind.Regular && new FileInfo(target).IsReadOnly)
            {
                KeepDefaults("is read-only; changes made now last until the game closes", clear: false);
                return;
            }
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(Encoding.UTF8.GetBytes(table.ToJsonString(new JsonSerializerOptions { WriteIndented = true })));
                // On disk before the rename, so a power cut leaves the old file or the new one.
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, target, overwrite: true);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Preferences '{FilePath}' could not be saved: {exception.Message}");
            try { File.Delete(temporary); } catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException) { }
        }
    }
}
