using System.Text.Json;
using System.Text.Json.Nodes;

namespace Hollowhouse.Engine.Services;

/// <summary>
/// Float, int and string values by key that survive restarts, kept as one JSON object.
/// Saves go through a temporary file and a rename, so a crash never leaves half a file.
/// A file that cannot be read is moved aside (never deleted) with a warning, and the
/// defaults load. Without a path (tests, benchmarks) values live in memory only.
/// </summary>
public sealed class Preferences
{
    // A number (double) or a string per key.
    readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    readonly Log log;

    public Preferences(Log log, string? filePath)
    {
        this.log = log;
        FilePath = filePath;
        Load();
    }

    public string? FilePath { get; }

    public static string DefaultPath => Path.Combine(UserFolders.Config, "preferences.json");

    public bool HasKey(string key) => values.ContainsKey(key);

    public float GetFloat(string key, float defaultValue = 0f) =>
        values.TryGetValue(key, out var value) && value is double number && double.IsFinite(number) ? (float)number : defaultValue;

    public int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out var value) && value is double number && number >= int.MinValue && number <= int.MaxValue ? (int)number : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        values.TryGetValue(key, out var value) && value is string text ? text : defaultValue;

    // Floats are kept as the double of their shortest decimal text, so 0.1f reads back as 0.1f.
    public void SetFloat(string key, float value) { values[key] = float.IsFinite(value) ? double.Parse(value.ToString("R", global::System.Globalization.CultureInfo.InvariantCulture), global::System.Globalization.CultureInfo.InvariantCulture) : 0d; Save(); }
    public void SetInt(string key, int value) { values[key] = (double)value; Save(); }
    public void SetString(string key, string value) { values[key] = value ?? ""; Save(); }

    public void DeleteKey(string key) { if (values.Remove(key)) Save(); }

    void Load()
    {
        if (FilePath == null || !File.Exists(FilePath)) return;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(FilePath), documentOptions: new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (root is not JsonObject table) throw new JsonException("the file does not hold a JSON object");
            foreach (var (key, node) in table)
                if (node is JsonValue value && value.GetValueKind() == JsonValueKind.Number)
                    values[key] = value.GetValue<double>();
                else if (node is JsonValue text && text.GetValueKind() == JsonValueKind.String)
                    values[key] = text.GetValue<string>();
                else
                    log.Warning($"Preferences '{FilePath}': ignored '{key}', which is not a number or a string.");
        }
        catch (Exception exception) when (exception is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException or FormatException)
        {
            values.Clear();
            string aside = FreeAsideName(FilePath);
            try
            {
                File.Move(FilePath, aside, overwrite: false);
                log.Warning($"Preferences '{FilePath}' could not be read ({exception.Message}); moved it to '{aside}' and loaded the defaults.");
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                log.Warning($"Preferences '{FilePath}' could not be read ({exception.Message}) nor moved aside ({moveError.Message}); using the defaults and not saving over it.");
                saveBlocked = true;
            }
        }
    }

    bool saveBlocked;

    /// <summary>A name beside the file that no earlier corrupt copy uses, so none is ever overwritten.</summary>
    static string FreeAsideName(string path)
    {
        string stamp = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", global::System.Globalization.CultureInfo.InvariantCulture);
        string candidate = stamp;
        for (int n = 2; File.Exists(candidate); n++) candidate = stamp + "-" + n;
        return candidate;
    }

    void Save()
    {
        if (FilePath == null || saveBlocked) return;
        var table = new JsonObject();
        foreach (var (key, value) in values.OrderBy(pair => pair.Key, StringComparer.Ordinal))
            table[key] = value is double number ? JsonValue.Create(number) : JsonValue.Create((string)value);
        string temporary = FilePath + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(FilePath))!);
            File.WriteAllText(temporary, table.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            File.Move(temporary, FilePath, overwrite: true);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Preferences '{FilePath}' could not be saved: {exception.Message}");
        }
    }
}
