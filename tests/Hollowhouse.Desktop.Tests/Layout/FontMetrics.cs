/*
 * Parses a TrueType file once in the constructor, after which Width works from memory alone. The
 * constructor reads the table directory for offsets, takes the vertical scale and advance count
 * from hhea and the advances from hmtx, then has ReadCmap fill the map from codepoint to glyph.
 * Width goes from character to glyph to advance and scales the sum.
 */
using System.Buffers.Binary;

namespace Hollowhouse.Desktop.Tests.Layout;

/// <summary>
/// Text widths from the shipped TrueType font's own tables (cmap format 4, hmtx), measured
/// the way the window's font measures them: advances scaled to the ascent-to-descent
/// height, plus a twenty-fourth of the size between characters.
/// </summary>
public sealed class FontMetrics
{
    readonly Dictionary<int, int> glyphOfCodepoint = new();
    readonly ushort[] advances;
    readonly float unitsPerPixelHeight;

    public FontMetrics(string path)
    {
        var data = File.ReadAllBytes(path);
        var tables = new Dictionary<string, int>();
        int count = U16(data, 4);
        for (int i = 0; i < count; i++)
        {
            // Directory records start at byte 12 and take 16 bytes each: the tag first, the
            // table's offset at byte 8.
            int record = 12 + 16 * i;
            tables[System.Text.Encoding.ASCII.GetString(data, record, 4)] = (int)U32(data, record + 8);
        }
        int hhea = tables["hhea"];
        // Ascent minus descent. The casts matter because descent is normally negative: 1900 and
        // -500 give 2400, while an unsigned -500 would read as 65036.
        unitsPerPixelHeight = (short)U16(data, hhea + 4) - (short)U16(data, hhea + 6);
        int metrics = U16(data, hhea + 34);
        int hmtx = tables["hmtx"];
        advances = new ushort[metrics];
        // Each entry is four bytes, the advance and then a side bearing that is skipped.
        for (int i = 0; i < metrics; i++) advances[i] = U16(data, hmtx + 4 * i);
        ReadCmap(data, tables["cmap"]);
    }

    void ReadCmap(byte[] data, int cmap)
    {
        int subtables = U16(data, cmap + 2);
        for (int i = 0; i < subtables; i++)
        {
            int record = cmap + 4 + 8 * i;
            int offset = cmap + (int)U32(data, record + 4);
            // Takes only the Windows Unicode subtable (platform 3, encoding 1) in format 4.
            if (U16(data, record) != 3 || U16(data, record + 2) != 1 || U16(data, offset) != 4) continue;
            int segments = U16(data, offset + 6) / 2;
            // The extra 2 steps over a reserved field between the end codes and the start codes.
            int ends = offset + 14, starts = ends + 2 * segments + 2, deltas = starts + 2 * segments, ranges = deltas + 2 * segments;
            for (int s = 0; s < segments; s++)
            {
                int end = U16(data, ends + 2 * s), start = U16(data, starts + 2 * s);
                short delta = (short)U16(data, deltas + 2 * s);
                int range = U16(data, ranges + 2 * s);
                // 0xFFFF is left out because it only marks the closing segment.
                for (int c = start; c <= end && c != 0xFFFF; c++)
                {
                    // A nonzero range is a byte offset counted from its own entry in the ranges
                    // array. With range 0 the delta alone maps: codepoint 65 and delta -29 give
                    // glyph 36.
                    int glyph = range == 0 ? (c + delta) & 0xFFFF : U16(data, ranges + 2 * s + range + 2 * (c - start));
                    if (glyph != 0 && range != 0) glyph = (glyph + delta) & 0xFFFF;
                    glyphOfCodepoint[c] = glyph;
                }
            }
            return;
        }
        throw new InvalidDataException("no Unicode character map in the font");
    }

    /// <summary>The width of one line of text at a pixel size.</summary>
    public float Width(string text, float size)
    {
        float width = 0;
        int characters = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            int glyph = glyphOfCodepoint.GetValueOrDefault(rune.Value);
            // Unmapped characters use glyph 0, and glyphs past the end of the table share the last
            // advance, as hmtx defines.
            width += advances[Math.Min(glyph, advances.Length - 1)] / unitsPerPixelHeight * size;
            characters++;
        }
        // Gaps lie only between characters: three at size 24 add 2 pixels.
        return width + (characters > 1 ? (characters - 1) * size / 24f : 0);
    }

    static ushort U16(byte[] data, int at) => BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(at));
    static uint U32(byte[] data, int at) => BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at));
}
