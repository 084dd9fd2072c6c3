/*
 * Carries the figures of one simulated run to and from an indented JSON file. Write puts a report
 * out as one object holding a "hunters" array and a "player" object, and Read builds a new report
 * from the same keys. The two methods spell each key separately, so a key that is renamed, added
 * or dropped in one must change in the other. Seconds lose precision on the way out, being rounded
 * to three decimals, so a report read back may differ slightly from the one in memory.
 */
using System.Text.Json;

namespace Hollowhouse.Desktop.Bots;

/// <summary>What one hunter did over a run.</summary>
public sealed class HunterReport
{
    public string Name = "";
    /// <summary>
    /// PlayTargets takes a hunter's round as complete when WaypointsReached equals WaypointsTotal,
    /// so both must count the same set of waypoints.
    /// </summary>
    public int WaypointsReached, WaypointsTotal, DoorsOpened, Chases, ChasesLost, Catches;
    /// <summary>Every stuck spell counted; the longest only of those with a complete path (a hunter with no way through is a level fault, not a stall).</summary>
    public double StuckSeconds, LongestStuckSeconds, StoppedInViewSeconds;
}

/// <summary>What happened to the player over a run.</summary>
public sealed class PlayerReport
{
    public int ObjectivesDone, NightsLost;
    /// <summary>
    /// PlayTargets counts a run as won only when this is exactly "win", in lower case.
    /// </summary>
    public string Outcome = "none";
    /// <summary>
    /// Null means no such catch happened, which differs from a catch at 0 seconds. The file keeps
    /// the difference by holding a JSON null.
    /// </summary>
    public double? FirstCatchSeconds, FirstCatchAfterRespawnSeconds;
    public double SecondsOutsideLevel;
}

/// <summary>
/// The play report simulate writes with --report: scripts read its keys, so they stay
/// as they are; <see cref="Read"/> is the reader the target checks use.
/// </summary>
public sealed class PlayReport
{
    public string Scene = "", Bot = "";
    public int Seed;
    public double Seconds;
    public List<HunterReport> Hunters = new();
    public PlayerReport Player = new();

    /// <summary>
    /// Replaces a file already at the path. Seconds must be finite numbers, since the JSON writer
    /// refuses NaN and infinity with an exception.
    /// </summary>
    public void Write(string path)
    {
        using var stream = File.Create(path);
        // Declared after the stream so that it is disposed first: disposing it flushes the
        // buffered JSON, which needs the stream still open.
        using var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        json.WriteStartObject();
        json.WriteString("scene", Scene);
        json.WriteNumber("seed", Seed);
        json.WriteNumber("seconds", Math.Round(Seconds, 3));
        json.WriteString("bot", Bot);
        json.WriteStartArray("hunters");
        foreach (var hunter in Hunters)
        {
            json.WriteStartObject();
            json.WriteString("name", hunter.Name);
            json.WriteNumber("waypointsReached", hunter.WaypointsReached);
            json.WriteNumber("waypointsTotal", hunter.WaypointsTotal);
            json.WriteNumber("doorsOpened", hunter.DoorsOpened);
            json.WriteNumber("chases", hunter.Chases);
            json.WriteNumber("chasesLost", hunter.ChasesLost);
            json.WriteNumber("catches", hunter.Catches);
            json.WriteNumber("stuckSeconds", Math.Round(hunter.StuckSeconds, 3));
            json.WriteNumber("longestStuckSeconds", Math.Round(hunter.LongestStuckSeconds, 3));
            json.WriteNumber("stoppedInViewSeconds", Math.Round(hunter.StoppedInViewSeconds, 3));
            json.WriteEndObject();
        }
        json.WriteEndArray();
        json.WriteStartObject("player");
        json.WriteNumber("objectivesDone", Player.ObjectivesDone);
        json.WriteNumber("nightsLost", Player.NightsLost);
        json.WriteString("outcome", Player.Outcome);
        WriteOptional(json, "firstCatchSeconds", Player.FirstCatchSeconds);
        WriteOptional(json, "firstCatchAfterRespawnSeconds", Player.FirstCatchAfterRespawnSeconds);
        json.WriteNumber("secondsOutsideLevel", Math.Round(Player.SecondsOutsideLevel, 3));
        json.WriteEndObject();
        json.WriteEndObject();
    }

    /// <summary>
    /// Writes the key even when there is no value, because Optional looks it up with GetProperty
    /// and a left-out key would make the whole report unreadable.
    /// </summary>
    static void WriteOptional(Utf8JsonWriter json, string name, double? value)
    {
        if (value is { } seconds) json.WriteNumber(name, Math.Round(seconds, 3));
        else json.WriteNull(name);
    }

    /// <summary>Reads a report back; a missing key or a wrong type is an error naming the file and the key.</summary>
    public static PlayReport Read(string path)
    {
        JsonDocument document;
        // Only malformed JSON is turned into an InvalidDataException here; a file that can't be
        // opened or read lets its own exception through to the caller.
        try { document = JsonDocument.Parse(File.ReadAllText(path)); }
        catch (JsonException exception)
        {
            throw new InvalidDataException($"{path}: not JSON at line {exception.LineNumber + 1}, byte {exception.BytePositionInLine + 1} ({exception.Message})");
        }
        // The elements below are views into the document, so it must stay open until the report is
        // filled. The strings and numbers put in the report don't depend on it afterwards.
        using var owned = document;
        var root = document.RootElement;
        // Holds the key being read, for the error message. Each lookup assigns it inside its own
        // argument, before the lookup can throw: if a hunter lacks "doorsOpened", the message
        // names 'doorsOpened', though not which hunter. A new field must set it the same way, or
        // the error blames the key before it.
        string at = "";
        try
        {
            var report = new PlayReport
            {
                Scene = Text(root, at = "scene"),
                Seed = root.GetProperty(at = "seed").GetInt32(),
                Seconds = root.GetProperty(at = "seconds").GetDouble(),
                Bot = Text(root, at = "bot"),
            };
            foreach (var hunter in root.GetProperty(at = "hunters").EnumerateArray())
            {
                report.Hunters.Add(new HunterReport
                {
                    Name = Text(hunter, at = "name"),
                    WaypointsReached = hunter.GetProperty(at = "waypointsReached").GetInt32(),
                    WaypointsTotal = hunter.GetProperty(at = "waypointsTotal").GetInt32(),
                    DoorsOpened = hunter.GetProperty(at = "doorsOpened").GetInt32(),
                    Chases = hunter.GetProperty(at = "chases").GetInt32(),
                    ChasesLost = hunter.GetProperty(at = "chasesLost").GetInt32(),
                    Catches = hunter.GetProperty(at = "catches").GetInt32(),
                    StuckSeconds = hunter.GetProperty(at = "stuckSeconds").GetDouble(),
                    LongestStuckSeconds = hunter.GetProperty(at = "longestStuckSeconds").GetDouble(),
                    StoppedInViewSeconds = hunter.GetProperty(at = "stoppedInViewSeconds").GetDouble(),
                });
            }
            var player = root.GetProperty(at = "player");
            report.Player = new PlayerReport
            {
                ObjectivesDone = player.GetProperty(at = "objectivesDone").GetInt32(),
                NightsLost = player.GetProperty(at = "nightsLost").GetInt32(),
                Outcome = Text(player, at = "outcome"),
                FirstCatchSeconds = Optional(player, at = "firstCatchSeconds"),
                FirstCatchAfterRespawnSeconds = Optional(player, at = "firstCatchAfterRespawnSeconds"),
                SecondsOutsideLevel = player.GetProperty(at = "secondsOutsideLevel").GetDouble(),
            };
            return report;
        }
        catch (Exception exception) when (exception is KeyNotFoundException or InvalidOperationException or FormatException)
        {
            // The three exception types cover a missing key, a value of another JSON kind, and a
            // number that doesn't fit, such as 1.5 or 3000000000 where an int is wanted.
            throw new InvalidDataException($"{path}: '{at}' is missing or not of its kind ({exception.Message})");
        }
    }

    /// <summary>
    /// GetString returns null for a JSON null instead of throwing, so that case is raised as a
    /// FormatException, which Read's catch turns into the same error as other bad values.
    /// </summary>
    static string Text(JsonElement element, string name) => element.GetProperty(name).GetString() ?? throw new FormatException("null");

    /// <summary>
    /// Accepts a null value but not an absent key, which still throws.
    /// </summary>
    static double? Optional(JsonElement element, string name)
    {
        var value = element.GetProperty(name);
        return value.ValueKind == JsonValueKind.Null ? null : value.GetDouble();
    }
}
