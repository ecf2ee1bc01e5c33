/*
 * Parses the font's table directory once in the constructor, then answers metric queries from the
 * raw bytes. The constructor locates the tables, reads the line metrics and expands the character
 * map into a dictionary; advances and glyph boxes are read from the byte array on demand. Callers
 * turn a code point into a glyph index first and pass that index to the other queries. For a
 * collection, the first face is used and copied out as a font of its own.
 */
using System.Buffers.Binary;

namespace Engine.Assets;

/// <summary>
/// Reads the metrics of one face of a TrueType file or collection: character map, advances, vertical metrics and
/// glyph boxes. Layout runs on these numbers alone, so text measures the same with or without a window.
/// </summary>
public sealed class TrueTypeFile
{
    /// <summary>
    /// Kept for the lifetime of the object, since AdvanceUnits and GlyphBox read from it.
    /// </summary>
    private readonly byte[] data;
    private readonly int faceOffset;
    private readonly Dictionary<string, (int Offset, int Length)> tables = new(StringComparer.Ordinal);
    /// <summary>
    /// Glyph 0, the missing glyph, is never stored, so having a key means having a real glyph.
    /// </summary>
    private readonly Dictionary<int, int> glyphOfCodepoint = new();
    private readonly int numberOfHMetrics;
    private readonly int hmtxOffset;
    private readonly int locaOffset;
    private readonly int glyfOffset;
    private readonly bool longLoca;

    /// <summary>Font units from the highest ascender to the lowest descender (what one pixel height scales).</summary>
    public int UnitsPerLine { get; }
    public int Ascender { get; }
    public int Descender { get; }
    public int LineGap { get; }
    public int GlyphCount { get; }
    /// <summary>The bytes of the selected face as a standalone font file (a collection's face is copied out).</summary>
    public byte[] FaceBytes { get; }

    public TrueTypeFile(byte[] fileBytes)
    {
        data = fileBytes;
        try
        {
            // A collection starts with the tag "ttcf" and holds the offset of its first face at
            // byte 12; a single font starts with its directory. Table offsets count from the start
            // of the file in both cases.
            faceOffset = ReadTag(0) == "ttcf" ? (int)U32(12) : 0;
            var numTables = U16(faceOffset + 4);
            for (var i = 0; i < numTables; i++)
            {
                var record = faceOffset + 12 + i * 16;
                var offset = (int)U32(record + 8);
                var length = (int)U32(record + 12);
                // An offset or length too large for int turns negative in the cast and is caught
                // here; the long sum cannot overflow.
                if (offset < 0 || length < 0 || offset + (long)length > data.Length)
                    throw new InvalidDataException($"font table {ReadTag(record)} lies outside the file");
                tables[ReadTag(record)] = (offset, length);
            }
            var head = Table("head");
            // Tells whether "loca" holds 4-byte offsets or 2-byte halved ones.
            longLoca = S16(head + 50) != 0;
            var hhea = Table("hhea");
            Ascender = S16(hhea + 4);
            Descender = S16(hhea + 6);
            LineGap = S16(hhea + 8);
            numberOfHMetrics = U16(hhea + 34);
            // The descender is normally negative: 1900 and -500 give 2400. The minimum of 1 keeps
            // a divisor usable.
            UnitsPerLine = Math.Max(1, Ascender - Descender);
            GlyphCount = U16(Table("maxp") + 4);
            hmtxOffset = Table("hmtx");
            // Outline tables are optional, since fonts with other outline formats lack them; -1
            // makes GlyphBox answer zeros.
            locaOffset = tables.TryGetValue("loca", out var loca) ? loca.Offset : -1;
            glyfOffset = tables.TryGetValue("glyf", out var glyf) ? glyf.Offset : -1;
            ReadCharacterMap(Table("cmap"));
            // A single font hands back the caller's own array, not a copy.
            FaceBytes = faceOffset == 0 ? data : CopyFace(numTables);
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException)
        {
            throw new InvalidDataException("font file is truncated or malformed", e);
        }
    }

    public bool HasGlyph(int codepoint) => glyphOfCodepoint.ContainsKey(codepoint);

    public int GlyphIndex(int codepoint) => glyphOfCodepoint.TryGetValue(codepoint, out var g) ? g : 0;

    /// <summary>Advance of a glyph in font units.</summary>
    public int AdvanceUnits(int glyph)
    {
        // Glyphs past the last metric share its advance: with 3 metrics, glyph 10 uses entry 2, at
        // byte 8. Each entry is an advance and a side bearing, 2 bytes each.
        var index = Math.Min(glyph, numberOfHMetrics - 1);
        return U16(hmtxOffset + index * 4);
    }

    /// <summary>Glyph box in font units (xMin, yMin, xMax, yMax), y up from the baseline; empty glyphs give zeros.</summary>
    public (int XMin, int YMin, int XMax, int YMax) GlyphBox(int glyph)
    {
        if (locaOffset < 0 || glyfOffset < 0 || glyph < 0 || glyph >= GlyphCount) return default;
        int start, end;
        // Entry n + 1 marks the end of glyph n. Short entries store half the offset, so 50 and 80
        // mean bytes 100 to 160.
        if (longLoca) { start = (int)U32(locaOffset + glyph * 4); end = (int)U32(locaOffset + glyph * 4 + 4); }
        else { start = U16(locaOffset + glyph * 2) * 2; end = U16(locaOffset + glyph * 2 + 2) * 2; }
        // Equal offsets mean a glyph without an outline, such as a space.
        if (end <= start) return default;
        var g = glyfOffset + start;
        // The box follows the 2-byte contour count.
        return (S16(g + 2), S16(g + 4), S16(g + 6), S16(g + 8));
    }

    private int Table(string tag) =>
        tables.TryGetValue(tag, out var t) ? t.Offset : throw new InvalidDataException($"font has no '{tag}' table");

    private void ReadCharacterMap(int cmap)
    {
        var count = U16(cmap + 2);
        int best = -1, bestRank = -1;
        for (var i = 0; i < count; i++)
        {
            var platform = U16(cmap + 4 + i * 8);
            var encoding = U16(cmap + 6 + i * 8);
            var sub = cmap + (int)U32(cmap + 8 + i * 8);
            var format = U16(sub);
            // Format 12 ranks above format 4 because it reaches code points beyond 0xFFFF.
            // Unsupported subtables rank -1 and can never win; among equals the first stays.
            var rank = (platform, encoding, format) switch
            {
                (3, 10, 12) or (0, 4, 12) or (0, 6, 12) => 3,
                (3, 1, 4) or (0, _, 4) => 2,
                _ => -1,
            };
            if (rank > bestRank) { best = sub; bestRank = rank; }
        }
        if (best < 0) throw new InvalidDataException("font has no Unicode character map");
        if (U16(best) == 12) ReadFormat12(best); else ReadFormat4(best);
    }

    /// <summary>
    /// Reads four parallel arrays with one entry per segment: ends, starts, deltas and range
    /// offsets.
    /// </summary>
    private void ReadFormat4(int sub)
    {
        var segments = U16(sub + 6) / 2;
        var ends = sub + 14;
        // The extra 2 skips a padding word after the end codes.
        var starts = ends + segments * 2 + 2;
        var deltas = starts + segments * 2;
        var rangeOffsets = deltas + segments * 2;
        for (var s = 0; s < segments; s++)
        {
            int end = U16(ends + s * 2), start = U16(starts + s * 2), delta = S16(deltas + s * 2);
            var rangeOffset = U16(rangeOffsets + s * 2);
            // 0xFFFF is the closing marker of the table, not a character.
            for (var c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                // The sum wraps at 65536: code 65 with delta -36 gives glyph 29.
                if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    // The range offset counts from its own position in the file: an offset of 4
                    // for the fourth code of a segment points 4 + 6 = 10 bytes past that entry.
                    var at = rangeOffsets + s * 2 + rangeOffset + (c - start) * 2;
                    glyph = U16(at);
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) glyphOfCodepoint[c] = glyph;
            }
        }
    }

    private void ReadFormat12(int sub)
    {
        var groups = (int)U32(sub + 12);
        for (var g = 0; g < groups; g++)
        {
            var at = sub + 16 + g * 12;
            var start = (int)U32(at);
            var end = (int)U32(at + 4);
            var glyph = (int)U32(at + 8);
            // Skips reversed or impossibly wide groups, which also bounds the loop below.
            if (end < start || end - start > 0x10FFFF) continue;
            // Glyphs run in step with codes: a group from 0x1F600 to 0x1F602 starting at glyph 500
            // gives 500, 501 and 502.
            for (var c = start; c <= end; c++, glyph++) if (glyph != 0) glyphOfCodepoint[c] = glyph;
        }
    }

    /// <summary>
    /// Writes the directory, then the tables in directory order, each padded with zeros to a
    /// multiple of 4: a length of 5 takes 8 bytes. With 10 tables the first one starts at 12 + 160
    /// = 172.
    /// </summary>
    private byte[] CopyFace(int numTables)
    {
        var headerLength = 12 + numTables * 16;
        var total = headerLength + tables.Values.Sum(t => (t.Length + 3) & ~3);
        var result = new byte[total];
        Array.Copy(data, faceOffset, result, 0, headerLength);
        var next = headerLength;
        for (var i = 0; i < numTables; i++)
        {
            var record = faceOffset + 12 + i * 16;
            var (offset, length) = tables[ReadTag(record)];
            Array.Copy(data, offset, result, next, length);
            // The copied record still holds the offset within the collection, so it is replaced by
            // the table's new place.
            BinaryPrimitives.WriteUInt32BigEndian(result.AsSpan(12 + i * 16 + 8), (uint)next);
            next += (length + 3) & ~3;
        }
        return result;
    }

    private string ReadTag(int at) => System.Text.Encoding.ASCII.GetString(data, at, 4);
    /// <summary>
    /// Font files are big-endian on every platform, so the byte order is explicit.
    /// </summary>
    private ushort U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(at, 2));
    private short S16(int at) => BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(at, 2));
    private uint U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at, 4));
}
