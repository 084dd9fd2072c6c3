using System.Text;
using System.Text.Json;

namespace Hollowhouse.Engine.Scenes;

public enum JsonKind { Null, Bool, Number, String, Array, Object }

/// <summary>
/// One value of a content file with where it came from: its byte offset, and its parent
/// and key or index, so an error anywhere can name the JSON path and the line and column.
/// </summary>
public sealed class JsonNode
{
    internal JsonNode(SourceFile file, JsonKind kind, int offset, JsonNode? parent, string? key, int index)
    {
        File = file;
        Kind = kind;
        Offset = offset;
        Parent = parent;
        Key = key;
        Index = index;
        KeyOffset = offset;
    }

    public SourceFile File { get; }
    public JsonKind Kind { get; }
    /// <summary>Byte offset of the value in the file.</summary>
    public int Offset { get; }
    /// <summary>Byte offset of this value's key when it is an object property, else the value's.</summary>
    public int KeyOffset { get; internal set; }
    public JsonNode? Parent { get; }
    public string? Key { get; }
    public int Index { get; }

    public bool Bool { get; internal set; }
    public double Number { get; internal set; }
    public string String { get; internal set; } = "";
    public List<JsonNode> Items { get; } = new();
    /// <summary>Object properties in file order.</summary>
    public List<JsonNode> Properties => Items;

    public JsonNode? Get(string key)
    {
        if (Kind != JsonKind.Object) return null;
        foreach (var property in Items)
            if (property.Key == key) return property;
        return null;
    }

    /// <summary>The JSON path of this value, like objects[3].components[1].m_Speed.</summary>
    public string Path
    {
        get
        {
            var parts = new List<JsonNode>();
            for (var node = this; node.Parent != null; node = node.Parent) parts.Add(node);
            var builder = new StringBuilder();
            for (int i = parts.Count - 1; i >= 0; i--)
            {
                var part = parts[i];
                if (part.Key == null) builder.Append('[').Append(part.Index).Append(']');
                else if (IsPlainKey(part.Key)) builder.Append(builder.Length == 0 ? "" : ".").Append(part.Key);
                else builder.Append("[\"").Append(part.Key).Append("\"]");
            }
            return builder.ToString();
        }
    }

    static bool IsPlainKey(string key)
    {
        if (key.Length == 0 || char.IsDigit(key[0])) return false;
        foreach (char c in key)
            if (!char.IsLetterOrDigit(c) && c != '_') return false;
        return true;
    }

    /// <summary>What the value is, for "expected ..., found ..." messages.</summary>
    public string Describe() => Kind switch
    {
        JsonKind.Null => "null",
        JsonKind.Bool => Bool ? "true" : "false",
        JsonKind.Number => $"the number {Number.ToString(System.Globalization.CultureInfo.InvariantCulture)}",
        JsonKind.String => $"the string \"{Shorten(String)}\"",
        JsonKind.Array => $"an array of {Items.Count}",
        _ => "an object",
    };

    static string Shorten(string text) => text.Length <= 40 ? text : text[..37] + "...";
}

/// <summary>A content file's bytes and name, with line and column look-up for error messages.</summary>
public sealed class SourceFile
{
    int[]? lineStarts;

    public SourceFile(string path, byte[] bytes)
    {
        Path = path;
        Bytes = bytes;
    }

    /// <summary>The path as error messages show it.</summary>
    public string Path { get; }
    public byte[] Bytes { get; }

    /// <summary>One-based line and column (in characters) of a byte offset.</summary>
    public (int Line, int Column) Position(int offset)
    {
        lineStarts ??= FindLineStarts(Bytes);
        offset = Math.Clamp(offset, 0, Bytes.Length);
        int line = Array.BinarySearch(lineStarts, offset);
        if (line < 0) line = ~line - 1;
        int start = lineStarts[line];
        int column = Encoding.UTF8.GetCharCount(Bytes, start, offset - start) + 1;
        return (line + 1, column);
    }

    static int[] FindLineStarts(byte[] bytes)
    {
        var starts = new List<int> { 0 };
        for (int i = 0; i < bytes.Length; i++)
            if (bytes[i] == (byte)'\n') starts.Add(i + 1);
        return starts.ToArray();
    }
}

/// <summary>
/// Reads JSON with comments and trailing commas into <see cref="JsonNode"/>s that keep
/// their positions. Malformed text becomes one error with the reader's line and column.
/// </summary>
public static class JsonTreeReader
{
    static readonly JsonReaderOptions options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 64,
    };

    public static JsonNode? Read(SourceFile file, SceneErrors errors)
    {
        var bytes = file.Bytes.AsSpan();
        int bomLength = bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? 3 : 0;
        var reader = new Utf8JsonReader(bytes[bomLength..], options);
        try
        {
            if (!reader.Read())
            {
                errors.Add(file, 1, 1, "", "malformed JSON: the file is empty");
                return null;
            }
            var root = ReadValue(ref reader, file, null, null, 0, bomLength, errors);
            if (reader.Read())
            {
                var (line, column) = file.Position((int)reader.TokenStartIndex + bomLength);
                errors.Add(file, line, column, "", "malformed JSON: more text after the end of the document");
                return null;
            }
            return root;
        }
        catch (JsonException exception)
        {
            int line = (int)(exception.LineNumber ?? 0) + 1;
            int column = (int)(exception.BytePositionInLine ?? 0) + 1;
            errors.Add(file, line, column, "", "malformed JSON: " + ReaderMessage(exception.Message));
            return null;
        }
        catch (InvalidOperationException exception)
        {
            // Invalid UTF-8 inside a string surfaces when the string is decoded.
            var (line, column) = file.Position((int)reader.TokenStartIndex + bomLength);
            errors.Add(file, line, column, "", "malformed JSON: " + exception.Message);
            return null;
        }
    }

    static JsonNode ReadValue(ref Utf8JsonReader reader, SourceFile file, JsonNode? parent, string? key, int index, int shift, SceneErrors errors)
    {
        int offset = (int)reader.TokenStartIndex + shift;
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
            {
                var node = new JsonNode(file, JsonKind.Object, offset, parent, key, index);
                while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                {
                    int keyOffset = (int)reader.TokenStartIndex + shift;
                    string name = reader.GetString()!;
                    reader.Read();
                    var value = ReadValue(ref reader, file, node, name, node.Items.Count, shift, errors);
                    value.KeyOffset = keyOffset;
                    if (node.Get(name) != null) errors.Add(value, $"the key \"{name}\" appears twice in this object", atKey: true);
                    node.Items.Add(value);
                }
                return node;
            }
            case JsonTokenType.StartArray:
            {
                var node = new JsonNode(file, JsonKind.Array, offset, parent, key, index);
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                    node.Items.Add(ReadValue(ref reader, file, node, null, node.Items.Count, shift, errors));
                return node;
            }
            case JsonTokenType.String:
                return new JsonNode(file, JsonKind.String, offset, parent, key, index) { String = reader.GetString()! };
            case JsonTokenType.Number:
                // Numbers too large for a double read as infinity and are refused by the binder.
                return new JsonNode(file, JsonKind.Number, offset, parent, key, index) { Number = reader.TryGetDouble(out double number) ? number : double.PositiveInfinity };
            case JsonTokenType.True:
            case JsonTokenType.False:
                return new JsonNode(file, JsonKind.Bool, offset, parent, key, index) { Bool = reader.TokenType == JsonTokenType.True };
            default:
                return new JsonNode(file, JsonKind.Null, offset, parent, key, index);
        }
    }

    /// <summary>The reader's message without its own position suffix (we print ours).</summary>
    static string ReaderMessage(string message)
    {
        int at = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        if (at < 0) at = message.IndexOf(" Path:", StringComparison.Ordinal);
        return (at >= 0 ? message[..at] : message).TrimEnd('.', ' ');
    }
}
