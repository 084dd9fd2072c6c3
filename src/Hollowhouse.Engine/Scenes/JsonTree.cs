using System.Buffers;
using System.Text;
using System.Text.Json;

namespace Hollowhouse.Engine.Scenes;

public enum JsonKind : byte { Null, Bool, Number, String, Array, Object }

/// <summary>
/// One value of a content file with where it came from: its byte offset, and its parent
/// and key or index, so an error anywhere can name the JSON path and the line and column.
/// </summary>
public sealed class JsonNode
{
    // Kept small: prefabs and data files keep their trees while they are read.
    SourceFile? file;               // the root's only; others ask their parent
    object? payload;                // the string of a string, or a NumberRow
    List<JsonNode>? items;          // the items of an array or object (kept when the node is reused)
    double number;                  // a number's value; 1 or 0 for true and false
    int index;                      // the position in the parent's items

    internal JsonNode(SourceFile? file, JsonKind kind, int offset, JsonNode? parent, string? key) => Reset(file, kind, offset, parent, key);

    /// <summary>Makes a node of a streamed file's reused tree into another value.</summary>
    internal void Reset(SourceFile? file, JsonKind kind, int offset, JsonNode? parent, string? key)
    {
        this.file = file;
        Kind = kind;
        Offset = offset;
        KeyOffset = offset;
        Parent = parent;
        Key = key;
        payload = null;
        items?.Clear();
        number = 0;
        index = 0;
    }

    public SourceFile File => file ?? Parent!.File;
    public JsonKind Kind { get; private set; }
    /// <summary>Byte offset of the value in the file.</summary>
    public int Offset { get; private set; }
    /// <summary>Byte offset of this value's key when it is an object property, else the value's.</summary>
    public int KeyOffset { get; internal set; }
    public JsonNode? Parent { get; private set; }
    /// <summary>The property name of an object's value; null for array items and the root.</summary>
    public string? Key { get; private set; }
    /// <summary>The position of an array item (or property) in its parent.</summary>
    public int Index { get => index; internal set => index = value; }

    /// <summary>Where this value is, kept by plans after the tree is gone.</summary>
    public SourcePlace Place => new(File, Offset, KeyOffset);

    public bool Bool { get => number != 0; internal set => number = value ? 1 : 0; }
    public double Number { get => number; internal set => number = value; }
    public string String { get => payload as string ?? ""; internal set => payload = value; }

    static readonly List<JsonNode> none = new();

    /// <summary>Array items or object properties, in file order (empty for other values).</summary>
    public List<JsonNode> Items => items ?? (payload is NumberRow row ? Unpack(row) : none);

    /// <summary>
    /// A short array of plain numbers (a vector, a colour) kept as numbers rather than nodes:
    /// scenes are full of them. Their nodes are made only when something asks for them.
    /// </summary>
    sealed class NumberRow(double[] values, int[] offsets)
    {
        public readonly double[] Values = values;
        public readonly int[] Offsets = offsets;
    }

    /// <summary>The numbers of an array of exactly count plain numbers, without making its item nodes.</summary>
    public bool TryGetNumbers(int count, out ReadOnlySpan<double> values)
    {
        if (payload is NumberRow row && row.Values.Length == count)
        {
            values = row.Values;
            return true;
        }
        values = default;
        return false;
    }

    internal void SetNumbers(ReadOnlySpan<double> values, ReadOnlySpan<int> offsets) => payload = new NumberRow(values.ToArray(), offsets.ToArray());

    List<JsonNode> Unpack(NumberRow row)
    {
        var list = new List<JsonNode>(row.Values.Length);
        for (int i = 0; i < row.Values.Length; i++) list.Add(new JsonNode(null, JsonKind.Number, row.Offsets[i], this, null) { number = row.Values[i], index = i });
        payload = null;
        items = list;
        return list;
    }
    /// <summary>Object properties in file order.</summary>
    public List<JsonNode> Properties => Items;

    internal void AddItem(JsonNode item)
    {
        items ??= new List<JsonNode>();
        item.index = items.Count;
        items.Add(item);
    }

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

/// <summary>
/// A value's place in a content file, kept by plans once the file's nodes are gone (a
/// streamed scene reuses them): the JSON path is found again only when an error needs it.
/// </summary>
public readonly record struct SourcePlace(SourceFile File, int Offset, int KeyOffset)
{
    public string Path => File.PathAt(Offset);
}

/// <summary>A content file's bytes and name, with line and column look-up for error messages.</summary>
public sealed class SourceFile
{
    int[]? lineStarts;
    JsonNode[]? valuesInOrder;
    byte[]? bytes;
    int length;
    bool pooled;
    // Where a released file's bytes come from again, should an error still need them.
    readonly string? fullPath;

    public SourceFile(string path, byte[] bytes)
    {
        Path = path;
        this.bytes = bytes;
        length = bytes.Length;
    }

    SourceFile(string path, string fullPath, byte[] rented, int length)
    {
        Path = path;
        this.fullPath = fullPath;
        bytes = rented;
        this.length = length;
        pooled = true;
    }

    /// <summary>
    /// Reads a file into a buffer borrowed from the shared pool: a level's file is read,
    /// checked and built once, then <see cref="Release"/> gives the buffer back for the next
    /// load instead of leaving the collector a file-sized array.
    /// </summary>
    internal static SourceFile ReadPooled(string path, string fullPath)
    {
        using var stream = new FileStream(fullPath, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1, FileOptions.SequentialScan);
        long size = stream.Length;
        if (size > Array.MaxLength) throw new IOException($"the file is {size} bytes long, more than can be read");
        if (size == 0) return new SourceFile(path, []);
        var rented = ArrayPool<byte>.Shared.Rent((int)size);
        int read = 0;
        try
        {
            while (read < rented.Length)
            {
                int got = stream.Read(rented, read, rented.Length - read);
                if (got == 0) break;
                read += got;
            }
        }
        catch
        {
            ArrayPool<byte>.Shared.Return(rented);
            throw;
        }
        return new SourceFile(path, fullPath, rented, read);
    }

    /// <summary>The path as error messages show it.</summary>
    public string Path { get; }

    public ReadOnlySpan<byte> Bytes => Data.AsSpan(0, length);

    byte[] Data
    {
        get
        {
            if (bytes != null) return bytes;
            // Released, and an error still wants a place in the file: read it again.
            try { bytes = File.ReadAllBytes(fullPath!); }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException) { bytes = []; }
            length = bytes.Length;
            return bytes;
        }
    }

    /// <summary>Gives a pooled buffer back; the file's text is read again if it is ever asked for.</summary>
    internal void Release()
    {
        if (!pooled || bytes == null) return;
        pooled = false;
        var rented = bytes;
        bytes = null;
        ArrayPool<byte>.Shared.Return(rented);
    }

    /// <summary>One-based line and column (in characters) of a byte offset.</summary>
    public (int Line, int Column) Position(int offset)
    {
        lineStarts ??= FindLineStarts(Bytes, out asciiLines);
        offset = Math.Clamp(offset, 0, length);
        int line = Array.BinarySearch(lineStarts, offset);
        if (line < 0) line = ~line - 1;
        int start = lineStarts[line];
        if (asciiLines![line]) return (line + 1, offset - start + 1);
        // Errors come in file order: on a long line of other text, count on from the last one.
        if (line != countedLine || offset < countedOffset) (countedLine, countedOffset, countedChars) = (line, start, 0);
        countedChars += Encoding.UTF8.GetCharCount(Bytes.Slice(countedOffset, offset - countedOffset));
        countedOffset = offset;
        return (line + 1, countedChars + 1);
    }

    bool[]? asciiLines;
    int countedLine = -1, countedOffset, countedChars;

    /// <summary>The JSON path of the value that starts at a byte offset ("" when none does).</summary>
    public string PathAt(int offset)
    {
        // Only errors ask, so the file is read a second time, once, for all of them.
        valuesInOrder ??= IndexValues();
        int low = 0, high = valuesInOrder.Length - 1;
        while (low <= high)
        {
            int middle = (low + high) / 2;
            int found = valuesInOrder[middle].Offset;
            if (found == offset) return valuesInOrder[middle].Path;
            if (found < offset) low = middle + 1;
            else high = middle - 1;
        }
        return "";
    }

    JsonNode[] IndexValues()
    {
        var root = JsonTreeReader.Read(this, new SceneErrors(), packNumbers: false);
        var values = new List<JsonNode>();
        if (root != null) AddInFileOrder(root, values);
        return values.ToArray();
    }

    static void AddInFileOrder(JsonNode node, List<JsonNode> values)
    {
        values.Add(node);
        foreach (var item in node.Items) AddInFileOrder(item, values);
    }

    static int[] FindLineStarts(ReadOnlySpan<byte> bytes, out bool[] ascii)
    {
        var starts = new List<int> { 0 };
        var plain = new List<bool>();
        bool lineAscii = true;
        for (int i = 0; i < bytes.Length; i++)
        {
            if (bytes[i] >= 0x80) lineAscii = false;
            if (bytes[i] != (byte)'\n') continue;
            starts.Add(i + 1);
            plain.Add(lineAscii);
            lineAscii = true;
        }
        plain.Add(lineAscii);
        ascii = plain.ToArray();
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

    public static JsonNode? Read(SourceFile file, SceneErrors errors) => Read(file, errors, packNumbers: true);

    internal static JsonNode? Read(SourceFile file, SceneErrors errors, bool packNumbers)
    {
        var bytes = file.Bytes;
        int bomLength = BomLength(bytes);
        var reader = new Utf8JsonReader(bytes[bomLength..], options);
        var tree = new TreeBuilder(file, bomLength) { PackNumbers = packNumbers };
        try
        {
            if (!reader.Read())
            {
                errors.Add(file, 1, 1, "", "malformed JSON: the file is empty");
                return null;
            }
            var root = tree.ReadValue(ref reader, null, null);
            if (reader.Read())
            {
                var (line, column) = file.Position((int)reader.TokenStartIndex + bomLength);
                errors.Add(file, line, column, "", "malformed JSON: more text after the end of the document");
                return null;
            }
            tree.ReportDuplicates(errors);
            return root;
        }
        catch (JsonException exception)
        {
            int line = (int)(exception.LineNumber ?? 0) + 1;
            int column = (int)(exception.BytePositionInLine ?? 0) + 1;
            // Cut short, the reader stops inside the innermost value still open: that is where to look.
            errors.Add(file, line, column, tree.Open?.Path ?? "", "malformed JSON: " + ReaderMessage(exception.Message));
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

    static int BomLength(ReadOnlySpan<byte> bytes) => bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? 3 : 0;

    /// <summary>
    /// Reads a file whose root is an object and hands over the items of its array
    /// <paramref name="streamedKey"/> one by one, each as soon as it is read. An item's nodes
    /// are reused for the next one: keep <see cref="JsonNode.Place"/>s, never the nodes.
    /// Returns the root with its other properties whole (the streamed array without items).
    /// A root that is not an object comes back whole and nothing is streamed. On malformed
    /// text the file is read again the ordinary way, so the error is exactly the one
    /// <see cref="Read(SourceFile, SceneErrors)"/> gives, and null comes back: discard what
    /// the items made.
    /// </summary>
    public static JsonNode? ReadStreamed(SourceFile file, SceneErrors errors, string streamedKey, Action<JsonNode> onItem)
    {
        var bytes = file.Bytes;
        int bomLength = BomLength(bytes);
        var reader = new Utf8JsonReader(bytes[bomLength..], options);
        var tree = new TreeBuilder(file, bomLength);
        var duplicates = new SceneErrors();
        bool inItem = false;
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return Read(file, errors);
            var root = new JsonNode(file, JsonKind.Object, (int)reader.TokenStartIndex + bomLength, null, null);
            while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
            {
                int keyOffset = (int)reader.TokenStartIndex + bomLength;
                string name = tree.ReadString(ref reader);
                reader.Read();
                JsonNode value;
                // Only the first of a key twice: the second is reported, never read as the first is.
                if (name == streamedKey && reader.TokenType == JsonTokenType.StartArray && root.Get(name) == null)
                {
                    value = new JsonNode(null, JsonKind.Array, (int)reader.TokenStartIndex + bomLength, root, name);
                    int index = 0;
                    while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                    {
                        tree.ReuseNodes = true;
                        var item = tree.ReadValue(ref reader, value, null);
                        item.Index = index++;
                        tree.ReportDuplicates(duplicates);
                        inItem = true;
                        onItem(item);
                        inItem = false;
                        tree.ReleaseNodes();
                    }
                    tree.ReuseNodes = false;
                }
                else value = tree.ReadValue(ref reader, root, name);
                value.KeyOffset = keyOffset;
                bool seen = root.Get(name) != null;
                root.AddItem(value);
                if (seen) tree.Duplicates.Add(value);
                tree.ReportDuplicates(duplicates);
            }
            if (reader.Read()) return Read(file, errors);
            foreach (var duplicate in duplicates.List) errors.Add(duplicate);
            return root;
        }
        catch (Exception exception) when (!inItem && exception is JsonException or InvalidOperationException)
        {
            var again = Read(file, errors);
            if (again != null) throw; // not the text's fault after all
            return null;
        }
    }

    sealed class TreeBuilder(SourceFile file, int shift)
    {
        /// <summary>Values whose key its object already had; reported once the tree is whole, so their paths are.</summary>
        public readonly List<JsonNode> Duplicates = new();

        /// <summary>Short arrays of numbers kept as numbers (see <see cref="JsonNode.TryGetNumbers"/>).</summary>
        public bool PackNumbers = true;

        /// <summary>While set, new values take the nodes of the last streamed item.</summary>
        public bool ReuseNodes;
        readonly List<JsonNode> reusable = new();
        int reused;

        JsonNode Make(SourceFile? owner, JsonKind kind, int offset, JsonNode? parent, string? key)
        {
            JsonNode node;
            if (!ReuseNodes) node = new JsonNode(owner, kind, offset, parent, key);
            else if (reused == reusable.Count) reusable.Add(node = new JsonNode(owner, kind, offset, parent, key));
            else (node = reusable[reused]).Reset(owner, kind, offset, parent, key);
            if (ReuseNodes) reused++;
            // Its place before it is whole: a file cut short inside it names the right item.
            if (parent != null) node.Index = parent.Items.Count;
            return node;
        }

        /// <summary>The last item is done with: its nodes make the next one.</summary>
        public void ReleaseNodes() => reused = 0;

        public void ReportDuplicates(SceneErrors errors)
        {
            foreach (var duplicate in Duplicates) errors.Add(duplicate, $"the key \"{duplicate.Key}\" appears twice in this object", atKey: true);
            Duplicates.Clear();
        }

        // Keys and short strings repeat all over a scene ("type", "position", "#door"): keep one copy each.
        readonly Dictionary<string, string> strings = new(StringComparer.Ordinal);
        Dictionary<string, string>.AlternateLookup<ReadOnlySpan<char>> stringsBySpan;

        /// <summary>The innermost object or array being read.</summary>
        public JsonNode? Open;

        public JsonNode ReadValue(ref Utf8JsonReader reader, JsonNode? parent, string? key)
        {
            int offset = (int)reader.TokenStartIndex + shift;
            var owner = parent == null ? file : null;
            switch (reader.TokenType)
            {
                case JsonTokenType.StartObject:
                {
                    var node = Make(owner, JsonKind.Object, offset, parent, key);
                    var outer = Open;
                    Open = node;
                    // Large objects look keys up in a set, so a file of many keys reads in linear time.
                    HashSet<string>? keys = null;
                    while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                    {
                        int keyOffset = (int)reader.TokenStartIndex + shift;
                        string name = ReadString(ref reader);
                        reader.Read();
                        var value = ReadValue(ref reader, node, name);
                        value.KeyOffset = keyOffset;
                        bool seen;
                        if (keys != null) seen = !keys.Add(name);
                        else
                        {
                            seen = node.Get(name) != null;
                            if (node.Items.Count >= 16) keys = new HashSet<string>(node.Items.Select(item => item.Key!), StringComparer.Ordinal) { name };
                        }
                        if (seen) Duplicates.Add(value);
                        node.AddItem(value);
                    }
                    Open = outer;
                    return node;
                }
                case JsonTokenType.StartArray:
                {
                    var node = Make(owner, JsonKind.Array, offset, parent, key);
                    var outer = Open;
                    Open = node;
                    // Up to four leading numbers wait here: if the array ends there, it is a packed row.
                    Span<double> numbers = stackalloc double[4];
                    Span<int> offsets = stackalloc int[4];
                    int pending = 0;
                    while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                    {
                        if (PackNumbers && !ReuseNodes && pending >= 0 && pending < 4 && reader.TokenType == JsonTokenType.Number)
                        {
                            numbers[pending] = reader.TryGetDouble(out double item) ? item : double.PositiveInfinity;
                            offsets[pending++] = (int)reader.TokenStartIndex + shift;
                            continue;
                        }
                        for (int i = 0; i < pending; i++) node.AddItem(new JsonNode(null, JsonKind.Number, offsets[i], node, null) { Number = numbers[i] });
                        pending = -1;
                        node.AddItem(ReadValue(ref reader, node, null));
                    }
                    if (pending > 0) node.SetNumbers(numbers[..pending], offsets[..pending]);
                    Open = outer;
                    return node;
                }
                case JsonTokenType.String:
                    {
                    var node = Make(owner, JsonKind.String, offset, parent, key);
                    node.String = ReadString(ref reader);
                    return node;
                }
                case JsonTokenType.Number:
                    // Numbers too large for a double read as infinity and are refused by the binder.
                    {
                    var node = Make(owner, JsonKind.Number, offset, parent, key);
                    node.Number = reader.TryGetDouble(out double number) ? number : double.PositiveInfinity;
                    return node;
                }
                case JsonTokenType.True:
                case JsonTokenType.False:
                    {
                    var node = Make(owner, JsonKind.Bool, offset, parent, key);
                    node.Bool = reader.TokenType == JsonTokenType.True;
                    return node;
                }
                default:
                    return Make(owner, JsonKind.Null, offset, parent, key);
            }
        }

        public string ReadString(ref Utf8JsonReader reader)
        {
            var span = reader.ValueSpan;
            if (reader.ValueIsEscaped || reader.HasValueSequence || span.Length > 48) return reader.GetString()!;
            Span<char> chars = stackalloc char[48];
            int length = Encoding.UTF8.GetChars(span, chars);
            if (stringsBySpan.Dictionary == null) stringsBySpan = strings.GetAlternateLookup<ReadOnlySpan<char>>();
            var lookup = stringsBySpan;
            if (lookup.TryGetValue(chars[..length], out var known)) return known;
            string text = reader.GetString()!; // decodes strictly: invalid UTF-8 is an error
            // Past a thousand, new strings are ids and names that never come again.
            if (strings.Count < 1024) strings[text] = text;
            return text;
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
