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
    readonly Dictionary<string, JsonValue> values = new(StringComparer.Ordinal);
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
        values.TryGetValue(key, out var value) && value.TryGetValue(out double number) && double.IsFinite(number) ? (float)number : defaultValue;

    public int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out var value) && value.TryGetValue(out double number) && number >= int.MinValue && number <= int.MaxValue ? (int)number : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        values.TryGetValue(key, out var value) && value.TryGetValue(out string? text) ? text : defaultValue;

    public void SetFloat(string key, float value) { values[key] = JsonValue.Create(float.IsFinite(value) ? (double)value : 0d); Save(); }
    public void SetInt(string key, int value) { values[key] = JsonValue.Create(value); Save(); }
    public void SetString(string key, string value) { values[key] = JsonValue.Create(value ?? ""); Save(); }

    public void DeleteKey(string key) { if (values.Remove(key)) Save(); }

    void Load()
    {
        if (FilePath == null || !File.Exists(FilePath)) return;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(FilePath), documentOptions: new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (root is not JsonObject table) throw new JsonException("the file does not hold a JSON object");
            foreach (var (key, node) in table)
                if (node is JsonValue value && (value.TryGetValue(out double _) || value.TryGetValue(out string? _)))
                    values[key] = JsonValue.Create(value.GetValue<JsonElement>())!;
                else
                    log.Warning($"Preferences '{FilePath}': ignored '{key}', which is not a number or a string.");
        }
        catch (Exception exception) when (exception is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException or FormatException)
        {
            values.Clear();
            string aside = FilePath + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss");
            try
            {
                File.Move(FilePath, aside, overwrite: true);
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

    void Save()
    {
        if (FilePath == null || saveBlocked) return;
        var table = new JsonObject();
        foreach (var (key, value) in values.OrderBy(pair => pair.Key, StringComparer.Ordinal)) table[key] = value.DeepClone();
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
