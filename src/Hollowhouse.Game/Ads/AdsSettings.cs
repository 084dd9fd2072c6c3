/*
 * Turns the settings file into a lookup from project name to identifier. The constructor is
 * private, so instances come from Load, which reads and checks the whole table up front; GameIdFor
 * then only looks names up. A file that can't be read or parsed gives an empty table, while one
 * bad entry costs only its own project.
 */
using System.Text.Json;
using Hollowhouse.Engine.Services;

namespace Hollowhouse.Game.Ads;

/// <summary>
/// The per-project game identifiers of the ads service, read from
/// content/data/ads_settings.json. A missing or broken file, or a missing or malformed
/// identifier, is logged with the file and the place; that project's identifier is then
/// empty, which the service refuses at initialisation.
/// </summary>
public sealed class AdsSettings
{
    readonly Dictionary<string, string> gameIds;

    AdsSettings(Dictionary<string, string> gameIds) { this.gameIds = gameIds; }

    public static string DefaultPath => Path.Combine(ContentPaths.Data, "ads_settings.json");

    /// <summary>
    /// The key is the enum member's name, so renaming a member means renaming its key in the JSON
    /// too. A value outside the enum becomes its number as text, such as "7", and gets "".
    /// </summary>
    public string GameIdFor(AdsManager.PROJECTNAME project) => gameIds.TryGetValue(project.ToString(), out var id) ? id : "";

    public static AdsSettings Load(string path, Log log)
    {
        var ids = new Dictionary<string, string>(StringComparer.Ordinal);
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException exception)
        {
            log.Error($"Ads settings '{path}': not valid JSON at line {exception.LineNumber + 1}, byte {exception.BytePositionInLine + 1}: {exception.Message}");
            return new AdsSettings(ids);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            log.Error($"Ads settings '{path}' cannot be read: {exception.Message}");
            return new AdsSettings(ids);
        }
        using (document)
        {
            // TryGetProperty throws on anything but an object, so the kind is tested first.
            if (document.RootElement.ValueKind != JsonValueKind.Object || !document.RootElement.TryGetProperty("gameIds", out var table) || table.ValueKind != JsonValueKind.Object)
            {
                log.Error($"Ads settings '{path}': expected an object with a \"gameIds\" object.");
                return new AdsSettings(ids);
            }
            foreach (var project in Enum.GetNames<AdsManager.PROJECTNAME>())
            {
                // Names must match in exact case. The kind is tested before GetString, which
                // throws on a number: an unquoted 1234 is logged, as are "" and "12a4", while
                // "0012" is kept with its zeros.
                if (!table.TryGetProperty(project, out var value))
                    log.Error($"Ads settings '{path}': gameIds.{project} is missing.");
                else if (value.ValueKind != JsonValueKind.String || value.GetString() is not { Length: > 0 } id || !id.All(char.IsAsciiDigit))
                    log.Error($"Ads settings '{path}': gameIds.{project} should be a string of digits, found {value.GetRawText()}.");
                else
                    ids[project] = id;
            }
        }
        return new AdsSettings(ids);
    }
}
